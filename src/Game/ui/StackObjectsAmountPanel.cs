using Engine.UI;
using Qen;

/// <summary>
/// The money counter: follows the player's money from the moment the player's container is ready. The first
/// amount is shown at once; every change after it counts up or down to the new amount, and the dark plate
/// behind the label grows and shrinks with the text.
/// </summary>
public class StackObjectsAmountPanel : StackObjectsAmountPanelComponents
{
    private static readonly Func<int, string> s_format = MoneyText.Format;

    /// <summary>Space between the end of the text and the plate's right edge, in canvas units.</summary>
    public float textPadding = 40f;

    /// <summary>The plate is never narrower than this (it holds the icon).</summary>
    public float minWidth = 200f;

    private bool _isFirst = true;
    private bool _shown;
    private string? _fittedText;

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
            // Switching the counter off stopped any count half-way: it shows the amount as it is now.
            var container = PlayerManager.Instance.PlayerBehaviour.Container;
            if (_shown && container.IsInitialized && MoneyAmountTextText is { } label)
            {
                TextExtend.Show(label, container.GetStackObjectsAmountByType(StackObjectType.Money), s_format);
                FitToText();
            }

            return;
        }

        var player = PlayerManager.Instance.PlayerBehaviour;
        player.AddOnInitContainerAction(() => player.Container.RegisterOnTypeAmountChangedAction(StackObjectType.Money, UpdateMoneyAmountText));
        _isFirst = false;
    }

    /// <summary>Shows an amount as "$" and the number (shortened from a thousand on), counting from the amount shown.</summary>
    public void UpdateMoneyAmountText(int amount)
    {
        updatesEachFrame = true;
        var label = MoneyAmountTextText;
        if (label is null)
        {
            return;
        }

        // A label that is not counting (its object is off) cannot run the count, so it jumps.
        if (!_shown || !label.isActiveAndEnabled)
        {
            TextExtend.Show(label, amount, s_format);
            _shown = true;
        }
        else
        {
            label.TextChangeTween(amount, s_format);
        }

        FitToText();
    }

    // The count rewrites the label over several frames; the plate follows whenever the text changed. Between
    // counts nothing rewrites it: the panel sleeps until the money changes again.
    protected override void LateUpdate()
    {
        if (MoneyAmountTextText is not { } label)
        {
            return;
        }

        if (!ReferenceEquals(label.text, _fittedText))
        {
            FitToText();
        }

        if (!TextExtend.IsCounting(label))
        {
            updatesEachFrame = false;
        }
    }

    private void FitToText()
    {
        var label = MoneyAmountTextText;
        if (label is null)
        {
            return;
        }

        _fittedText = label.text;
        var textRect = (RectTransform)label.transform;
        var textWidth = label.preferredWidth;
        textRect.sizeDelta = new Vector2(textWidth, textRect.sizeDelta.Y);
        var width = MathF.Max(minWidth, textRect.anchoredPosition.X + textWidth + textPadding);
        if (MoneyBlackBackImg is { } back)
        {
            var backRect = (RectTransform)back.transform;
            backRect.sizeDelta = new Vector2(width, backRect.sizeDelta.Y);
        }

        if (MoneyAmountRect is { } amountRect)
        {
            amountRect.sizeDelta = new Vector2(width, amountRect.sizeDelta.Y);
        }
    }
}
