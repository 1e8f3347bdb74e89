using Qen;

/// <summary>A coin counter whose text the game never changes.</summary>
public class CoinAmountPanel : CoinAmountPanelComponents
{
    public static CoinAmountPanel Panel => UIManager.GetPanel<CoinAmountPanel>();

    public static CoinAmountPanel ShowPanel(params object[] args) => (CoinAmountPanel)Panel.Show(args);

    public static CoinAmountPanel HidePanel(object? arg = null) => (CoinAmountPanel)Panel.Hide(arg);

    protected override void BindButtonEvent()
    {
    }
}
