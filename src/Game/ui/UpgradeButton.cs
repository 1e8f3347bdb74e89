using System.Globalization;
using Engine.Tweening;

/// <summary>
/// One row of an upgrade panel: shows its kind's level and price and buys the next level with the player's
/// money when tapped. The button is interactable while the player can pay and the level is below the last.
/// </summary>
public class UpgradeButton : UpgradeButtonComponents
{
    /// <summary>How much a row swells when it sells a level.</summary>
    public const float PurchasePunch = 0.08f;

    /// <summary>Seconds of that swell.</summary>
    public const float PurchasePunchDuration = 0.3f;

    /// <summary>The kind this row sells.</summary>
    public UpgradeType type;

    private UpgradeData _data = null!;
    private StackObjectsContainerBehaviour? _playerContainer;

    /// <summary>Whether a tap would buy now (the button's state).</summary>
    public bool IsInteractable => UpgradeButton.interactable;

    protected override void Awake()
    {
        _data = UpgradeManager.Instance.GetUpgradeData(type);
        UpgradeManager.Instance.RegisterOnLevelUpgrade(type, OnUpgradeLevelChanged);
        UpgradeButton.onClick.AddListener(OnUpgradeBtnClick);
        var player = PlayerManager.Instance.PlayerBehaviour;
        player.AddOnInitContainerAction(() =>
        {
            _playerContainer = player.Container;
            _playerContainer.RegisterOnTypeAmountChangedAction(StackObjectType.Money, OnPlayerMoneyChanged);
        });
    }

    private void OnUpgradeLevelChanged(int level)
    {
        LevelTextText.text = LevelText(level);
        PriceTextText.text = PriceText(level);
        if (NextTextText is { } next)
        {
            next.text = UpgradeEffects.Preview(type, level);
        }

        // A level raised elsewhere (a second row of the same kind) re-evaluates this one even if money stayed.
        if (_playerContainer is not null)
        {
            OnPlayerMoneyChanged(_playerContainer.GetStackObjectsAmountByType(StackObjectType.Money));
        }
    }

    // The few texts a row shows, formed once: a purchase then changes labels without building strings.
    private static readonly string[] s_levelTexts = Texts(UpgradeData.MaxLevel, l => string.Format(CultureInfo.InvariantCulture, "Level {0}", l));
    private static readonly string[] s_priceTexts = Texts(UpgradeData.MaxLevel, l => UpgradeData.PriceAt(l).ToString(CultureInfo.InvariantCulture));

    private static string[] Texts(int last, Func<int, string> form)
    {
        var texts = new string[last + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = form(i);
        }

        return texts;
    }

    private static string LevelText(int level) => (uint)level < (uint)s_levelTexts.Length
        ? s_levelTexts[level]
        : string.Format(CultureInfo.InvariantCulture, "Level {0}", level);

    private static string PriceText(int level) => (uint)level < (uint)s_priceTexts.Length
        ? s_priceTexts[level]
        : UpgradeData.PriceAt(level).ToString(CultureInfo.InvariantCulture);

    private void OnUpgradeBtnClick()
    {
        // The button's state is only its look: the handler checks the rules itself.
        if (_playerContainer is null || _data.Level >= UpgradeData.MaxLevel)
        {
            return;
        }

        var money = PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money);
        var price = _data.Price;
        if (money < price)
        {
            return;
        }

        _data.LevelUp();
        _playerContainer.AddObjectAmount(StackObjectType.Money, -price);

        // The row bounces once so the purchase is felt; a pop-in still running ends where the bounce starts.
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        transform.TweenPunchScale(new Vector3(PurchasePunch), PurchasePunchDuration, vibrato: 6, elasticity: 0.5f);
    }

    private void OnPlayerMoneyChanged(int moneyAmount)
        => UpgradeButton.interactable = moneyAmount >= _data.Price && _data.Level < UpgradeData.MaxLevel;
}
