using Engine.Tweening;

/// <summary>
/// Makes the player character a carrier: owns its container (money hidden, the rest a visible stack),
/// restores it at the first frame, bounces on money changes, holds while carrying, applies the capacity
/// and speed upgrades, and runs the hooks of components waiting for the container.
/// </summary>
public class PlayerBehaviour : Behaviour, IWithContainer
{
    private readonly int _holdingAnimHash = Animator.StringToHash("Holding");
    private StackObjectsContainerBehaviour? _container;
    private Animator _animator = null!;
    private Tween _tween;
    private List<Action?> _onPlayerContainerInitializedActions = null!;

    /// <summary>The player's counts are stored under keys beginning with "Player".</summary>
    public string Id => "Player";

    /// <summary>The container on the direct child named "Container", found on first use.</summary>
    public StackObjectsContainerBehaviour Container
    {
        get
        {
            if (_container is null)
            {
                _container = transform.Find("Container")!.GetComponent<StackObjectsContainerBehaviour>()!;
            }

            return _container;
        }
    }

    /// <summary>Restores the container, registers the player's listeners and upgrades, then runs the queued hooks.</summary>
    public void InitContainer()
    {
        // The capacity is set before the stack is restored, which brings back as much as the upgraded stack holds.
        UpgradeManager.Instance.RegisterOnLevelUpgrade(UpgradeType.PlayerCapacity, level =>
        {
            Container.capacity = UpgradeEffects.PlayerCapacity(level);
            Container.EnsureRoom();
        });
        Container.Init(this);

        // Room for the last level's stack from the start: buying a level then moves no list.
        Container.EnsureRoom(UpgradeEffects.PlayerCapacity(UpgradeData.MaxLevel));
        Container.RegisterOnTypeAmountChangedAction(StackObjectType.Money, OnMoneyAmountChanged);
        Container.RegisterOnStackAmountChangedAction(OnStackAmountChanged);
        var move = GetComponent<PlayerMoveBehaviour>()!;
        UpgradeManager.Instance.RegisterOnLevelUpgrade(UpgradeType.PlayerSpeed, level => move.speed = 1f + (0.1f * (level - 1)));

        foreach (var action in _onPlayerContainerInitializedActions)
        {
            action?.Invoke();
        }
    }

    /// <summary>Runs <paramref name="action"/> once the container is initialised: queued before, at once after.</summary>
    public void AddOnInitContainerAction(Action? action)
    {
        if (!Container.IsInitialized)
        {
            _onPlayerContainerInitializedActions.Add(action);
        }
        else
        {
            action?.Invoke();
        }
    }

    protected override void Awake()
    {
        _animator = transform.Find("Animator")!.GetComponent<Animator>()!;
        _onPlayerContainerInitializedActions = new List<Action?>();
    }

    protected override void Start() => InitContainer();

    private void OnMoneyAmountChanged(int amount)
    {
        if (_tween.IsActive())
        {
            _tween.Kill();
        }

        transform.localScale = Vector3.One;
        _tween = transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 1f);
    }

    // The total leaves hidden kinds out, so money alone never makes the character hold.
    private void OnStackAmountChanged(int amount) => _animator.SetBool(_holdingAnimHash, amount > 0);
}
