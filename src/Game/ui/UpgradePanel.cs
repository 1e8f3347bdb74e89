using Engine.Tweening;
using Qen;

/// <summary>The panel an upgrade zone opens: one row per upgrade it sells.</summary>
public class UpgradePanel : UpgradePanelComponents
{
    /// <summary>Seconds the rows take to pop in when the panel is shown through the framework.</summary>
    public const float PopInDuration = 0.4f;

    private UpgradeButton[] _upgradeButtons = [];

    public static UpgradePanel Panel => UIManager.GetPanel<UpgradePanel>();

    public static UpgradePanel ShowPanel(params object[] args) => (UpgradePanel)Panel.Show(args);

    public static UpgradePanel HidePanel(object? arg = null) => (UpgradePanel)Panel.Hide(arg);

    /// <summary>The rows, collected when the panel was first switched on.</summary>
    public IReadOnlyList<UpgradeButton> Rows => _upgradeButtons;

    protected override void Awake()
    {
        base.Awake();
        _upgradeButtons = GetComponentsInChildren<UpgradeButton>(includeInactive: false);
    }

    protected override void LShow()
    {
        base.LShow();
        foreach (var row in _upgradeButtons)
        {
            // A pop-in still running from the last show starts over instead of fighting the new one.
            Tweens.Kill(row.transform);
            row.transform.localScale = Vector3.Zero;
            row.transform.TweenScale(1f, PopInDuration).SetEase(Ease.OutBack);
        }
    }

    protected override void BindButtonEvent()
    {
    }
}
