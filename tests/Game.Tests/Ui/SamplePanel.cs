/*
 * Gives tests a panel that counts its own binding and showing, with static accessors that reach
 * the instance through `UIManager`.
 */
using Qen;

namespace Game.Tests.Ui;

/// <summary>A panel of the pattern: static accessors, button handlers bound at creation.</summary>
public class SamplePanel : SamplePanelComponents
{
    public int bindCount;
    public int showCount;

    public static SamplePanel Panel => UIManager.GetPanel<SamplePanel>();

    public static SamplePanel ShowPanel(params object?[] args) => (SamplePanel)Panel.Show(args);

    public static SamplePanel HidePanel(object? arg = null) => (SamplePanel)Panel.Hide(arg);

    public object?[]? LastArgs => Args;

    public string? Title => TitleText?.text;

    public bool HasIcon => BoxIconImg is not null;

    /// <summary>
    /// Called from the base class's `Awake`, so the count follows awakenings, not shows.
    /// </summary>
    protected override void BindButtonEvent() => bindCount++;

    protected override void LShow()
    {
        base.LShow();
        showCount++;
    }
}
