using Engine.UI;
using Qen;

/// <summary>Cached accessors of the coin counter's elements.</summary>
public class CoinAmountPanelComponents : UIPanel, IUIPanelComponents
{
    private Image? _coinAmountBackImg;
    private Image? _coinIconImg;
    private Text? _coinAmountTextText;

    protected Image CoinAmountBackImg => Cached(ref _coinAmountBackImg, "CoinAmountBack");

    protected Image CoinIconImg => Cached(ref _coinIconImg, "CoinIcon");

    protected Text CoinAmountTextText => Cached(ref _coinAmountTextText, "CoinAmountText");

    protected override void Awake()
    {
        base.Awake();
        BindButtonEvent();
    }

    private T Cached<T>(ref T? field, string path) where T : Component
    {
        if (!field.IsAlive())
        {
            field = transform.Find(path)?.GetComponent<T>();
        }

        return field!;
    }
}
