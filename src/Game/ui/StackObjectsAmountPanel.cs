using System.Globalization;
using Qen;

/// <summary>The money counter: follows the player's money from the moment the player's container is ready.</summary>
public class StackObjectsAmountPanel : StackObjectsAmountPanelComponents
{
    private bool _isFirst = true;

    public static StackObjectsAmountPanel Panel => UIManager.GetPanel<StackObjectsAmountPanel>();

    public static StackObjectsAmountPanel ShowPanel(params object[] args) => (StackObjectsAmountPanel)Panel.Show(args);

    public static StackObjectsAmountPanel HidePanel(object? arg = null) => (StackObjectsAmountPanel)Panel.Hide(arg);

    protected override void BindButtonEvent()
    {
    }

    protected override void OnEnable()
    {
        if (!_isFirst)
        {
            return;
        }

        var player = PlayerManager.Instance.PlayerBehaviour;
        player.AddOnInitContainerAction(() => player.Container.RegisterOnTypeAmountChangedAction(StackObjectType.Money, UpdateMoneyAmountText));
        _isFirst = false;
    }

    /// <summary>Shows an amount as "$" and the number.</summary>
    public void UpdateMoneyAmountText(int amount)
    {
        MoneyAmountTextText.text = string.Format(CultureInfo.InvariantCulture, "${0}", amount);
    }
}
