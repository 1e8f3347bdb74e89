/*
 * Lets a derived panel reach its elements through protected properties, each handing its own
 * private field by reference to a lookup by element name.
 */
using Engine.UI;
using Qen;

/// <summary>Cached accessors of the coin counter's elements.</summary>
public class CoinAmountPanelComponents : UIPanel, IUIPanelComponents
{
    private Image? _coinAmountBackImg;
    private Image? _coinIconImg;
    private Text? _coinAmountTextText;

    protected Image CoinAmountBackImg => UIPanelElement.Get(ref _coinAmountBackImg, this, "CoinAmountBack")!;

    protected Image CoinIconImg => UIPanelElement.Get(ref _coinIconImg, this, "CoinIcon")!;

    protected Text CoinAmountTextText => UIPanelElement.Get(ref _coinAmountTextText, this, "CoinAmountText")!;

    protected override void Awake()
    {
        base.Awake();
        // Dispatches to the derived panel's override; CoinAmountPanel's is empty, so no button is
        // bound.
        BindButtonEvent();
    }
}
