using Engine.UI;

namespace Qen;

/// <summary>
/// The base of every panel. <see cref="Show"/> and <see cref="Hide"/> switch the panel's object on and off;
/// a hide callback attached after showing runs inside every later hide, with that hide's argument.
/// </summary>
public class UIPanel : Behaviour
{
    /// <summary>The panel counts as shown.</summary>
    public bool isShowIng;

    /// <summary>Register the panel with the manager.</summary>
    public bool addToUIManager = true;

    /// <summary>The panel's own rect, for subclasses.</summary>
    public RectTransform? panelRect;

    /// <summary>The arguments of the last <see cref="Show"/> that had any.</summary>
    protected object?[]? Args;

    /// <summary>The argument of the last <see cref="Hide"/>.</summary>
    protected object? hideArg;

    /// <summary>Runs when the panel is hidden.</summary>
    public Action<object?>? GetOnPanelHideAction { get; private set; }

    /// <summary>For a subclass to run when its showing has finished.</summary>
    public Action? GetOnPanelShowAction { get; private set; }

    /// <summary>Shows the panel; an empty argument array keeps the previous arguments. Both callbacks are cleared.</summary>
    public UIPanel Show(params object?[]? args)
    {
        if (args is { Length: > 0 })
        {
            Args = args;
        }

        GetOnPanelHideAction = null;
        GetOnPanelShowAction = null;
        isShowIng = true;
        LShow();
        return this;
    }

    /// <summary>Hides the panel; the hide callback runs after the panel is switched off, with <paramref name="arg"/>.</summary>
    public UIPanel Hide(object? arg = null)
    {
        hideArg = arg;
        isShowIng = false;
        LHide();
        return this;
    }

    /// <summary>Replaces the show callback.</summary>
    public UIPanel OnPanelShow(Action? action)
    {
        GetOnPanelShowAction = action;
        return this;
    }

    /// <summary>Replaces the hide callback.</summary>
    public UIPanel OnPanelHide(Action<object?>? action)
    {
        GetOnPanelHideAction = action;
        return this;
    }

    /// <summary>The creation step: takes the panel's rect and counts the panel as shown.</summary>
    protected override void Awake()
    {
        panelRect = transform as RectTransform;
        isShowIng = true;
    }

    /// <summary>Switches the panel's object on.</summary>
    protected virtual void LShow() => gameObject.SetActive(true);

    /// <summary>Switches the panel's object off, then runs the hide callback.</summary>
    protected virtual void LHide()
    {
        gameObject.SetActive(false);
        InvokeHideAction();
    }

    /// <summary>Attaches the panel's button handlers; the companion's creation step calls it.</summary>
    protected virtual void BindButtonEvent()
    {
    }

    /// <summary>Runs the show callback if one is set.</summary>
    protected void InvokeShowAction() => GetOnPanelShowAction?.Invoke();

    /// <summary>Runs the hide callback, if one is set, with the argument of the last hide.</summary>
    protected void InvokeHideAction() => GetOnPanelHideAction?.Invoke(hideArg);
}
