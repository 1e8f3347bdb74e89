/*
 * Gives the money counter its elements through protected properties, each passing its own field by
 * reference to a lookup by slash-separated path.
 */
using Engine.UI;
using Qen;

/// <summary>Cached accessors of the money counter's elements.</summary>
public class StackObjectsAmountPanelComponents : UIPanel, IUIPanelComponents
{
    private RectTransform? _moneyAmountRect;
    private Image? _moneyBlackBackImg;
    private Image? _moneyIconImg;
    private Text? _moneyAmountTextText;

    /// <summary>
    /// May be null: FitToText then skips this rect and still sizes the plate.
    /// </summary>
    protected RectTransform? MoneyAmountRect => UIPanelElement.Get(ref _moneyAmountRect, this, "MoneyAmount");

    protected Image? MoneyBlackBackImg => UIPanelElement.Get(ref _moneyBlackBackImg, this, "MoneyAmount/MoneyBlackBack");

    protected Image? MoneyIconImg => UIPanelElement.Get(ref _moneyIconImg, this, "MoneyAmount/MoneyIcon");

    protected Text? MoneyAmountTextText => UIPanelElement.Get(ref _moneyAmountTextText, this, "MoneyAmount/MoneyAmountText");

    protected override void Awake()
    {
        base.Awake();
        // StackObjectsAmountPanel's override is empty; it subscribes to money in OnEnable instead.
        BindButtonEvent();
    }
}
