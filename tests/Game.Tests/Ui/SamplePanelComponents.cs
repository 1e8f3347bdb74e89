using Engine.UI;
using Qen;

namespace Game.Tests.Ui;

/// <summary>A companion class written by hand, as the game's panels have them.</summary>
public class SamplePanelComponents : UIPanel, IUIPanelComponents
{
    private Text? _titleText;
    private Image? _boxIconImg;

    protected Text? TitleText => UIPanelElement.Get(ref _titleText, this, "Title");

    protected Image? BoxIconImg => UIPanelElement.Get(ref _boxIconImg, this, "Box/Icon");

    protected override void Awake()
    {
        base.Awake();
        BindButtonEvent();
    }
}
