using Qen;

/// <summary>The upgrade panel's companion: no element accessors, the rows find themselves.</summary>
public class UpgradePanelComponents : UIPanel, IUIPanelComponents
{
    protected override void Awake()
    {
        base.Awake();
        BindButtonEvent();
    }
}
