using Engine.UI;
using Qen;

/// <summary>Cached accessors of an upgrade row's elements; the row's own object holds its button.</summary>
public class UpgradeButtonComponents : Behaviour
{
    private Button? _button;
    private Text? _desTextText;
    private Text? _levelTextText;
    private Image? _coinIconImg;
    private Text? _priceTextText;
    private Text? _nextTextText;

    protected Button UpgradeButton => UIPanelElement.Get(ref _button, this, string.Empty)!;

    protected Text DesTextText => UIPanelElement.Get(ref _desTextText, this, "DesText")!;

    protected Text LevelTextText => UIPanelElement.Get(ref _levelTextText, this, "LevelText")!;

    protected Image CoinIconImg => UIPanelElement.Get(ref _coinIconImg, this, "CoinIcon")!;

    protected Text PriceTextText => UIPanelElement.Get(ref _priceTextText, this, "PriceText")!;

    /// <summary>The line about the next level; optional, a row without it shows only level and price.</summary>
    protected Text? NextTextText => UIPanelElement.Get(ref _nextTextText, this, "NextText");
}
