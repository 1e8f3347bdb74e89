using Engine.UI;
using Qen;

/// <summary>Cached accessors of the money counter's elements.</summary>
public class StackObjectsAmountPanelComponents : UIPanel, IUIPanelComponents
{
    private RectTransform? _moneyAmountRect;
    private Image? _moneyBlackBackImg;
    private Image? _moneyIconImg;
    private Text? _moneyAmountTextText;

    protected RectTransform MoneyAmountRect => Cached(ref _moneyAmountRect, "MoneyAmount");

    protected Image MoneyBlackBackImg => Cached(ref _moneyBlackBackImg, "MoneyAmount/MoneyBlackBack");

    protected Image MoneyIconImg => Cached(ref _moneyIconImg, "MoneyAmount/MoneyIcon");

    protected Text MoneyAmountTextText => Cached(ref _moneyAmountTextText, "MoneyAmount/MoneyAmountText");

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
