using Engine.Storage;

/// <summary>
/// The typed stack container: counts items per kind, keeps the visible ones in arrival order (the stack),
/// persists the counts under its owner's <see cref="IWithContainer.Id"/>, tells listeners of every change and
/// hands layout to its order attachment. Hidden kinds are only counted. Callers respect <see cref="capacity"/>.
/// </summary>
public sealed class StackObjectsContainerBehaviour : Behaviour
{
    /// <summary>The player's physics layer, its alone: stations, cost boxes, upgrade zones and loose coins react to it.</summary>
    public const int CharacterLayer = 8;

    private const string CountKeyFormat = "{0}{1}ContainerCount";
    private const float HideDuration = 0.3f;

    // Items of a counted-only kind on their way in at once (a heap of coins walked over, a box paid off quickly;
    // long play leaves heaps of four hundred coins and more): room is kept for them under the container, as for
    // its capacity, so a burst of them allocates nothing.
    private const int HiddenInFlight = 512;

    // No hidden count gets near this in play; it keeps a damaged save's value far from overflowing.
    private const int HiddenCountLimit = 1_000_000_000;
    private static readonly StackObjectType[] s_kinds = Enum.GetValues<StackObjectType>();

    /// <summary>The owner; set by <see cref="Init"/>.</summary>
    public IWithContainer owner = null!;

    [SerializeField] private int _capacity = 10;

    // Behaviours that sleep until the count or the capacity changes (a hint, a full marker, a stack's shadow, its
    // count, the marker's ride on the stack's top; on the cook's stack, every station's marker that gives way to
    // the cook's as well).
    private readonly Behaviour?[] _watchers = new Behaviour?[16];

    // Behaviours asleep until the next change only (stations waiting on a character's stack): room for every
    // receptor the cook may pass without its stack changing, so waiting allocates nothing in play.
    private readonly SleepingWatchers _wakeOnce = new(16);

    /// <summary>The limit for <see cref="AllStackObjectsAmount"/> that callers respect.</summary>
    public int capacity
    {
        get => _capacity;
        set
        {
            if (_capacity != value)
            {
                _capacity = value;
                WakeWatchers();
            }
        }
    }

    /// <summary>A machine's output that workers fetch from: its changes bring seated workers back to look at it.</summary>
    internal bool feedsWorkers;

    /// <summary>The worker that has claimed this container, or none; workers set and clear it, the container never reads it.</summary>
    public WorkerBehaviour? worker;

    /// <summary>The kinds this container only counts.</summary>
    public List<StackObjectType> hideTypeList = new();

    /// <summary>Marks the hidden point; optional, a child of this object.</summary>
    public Transform? hideTrans;

    private Dictionary<StackObjectType, int> _perTypeObjectAmountDict = null!;
    private Dictionary<StackObjectType, List<StackObjectBehaviour>> _perTypeObjectListDict = null!;
    private Dictionary<StackObjectType, Action<int>?> _onStackCountChangedActionDict = null!;
    private List<StackObjectBehaviour> _allStackObjectList = null!;
    private Action<int>? _onStackAmountCountChanged;

    // The persisted key of each kind, formed once so a count change allocates nothing.
    private string[] _countKeys = null!;

    // What Prepare made ahead of Init: the attachments, and the owner id the keys were formed for.
    private ContainerAttachmentBase[] _attachments = [];
    private string? _preparedFor;

    /// <summary>False until <see cref="Init"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The layout attachment; the attachment sets itself here.</summary>
    public ContainerOrderAttachmentBase? OrderAttachmentBase { get; set; }

    /// <summary>The visible items, oldest first: the stack order.</summary>
    public IReadOnlyList<StackObjectBehaviour> StackObjects => _allStackObjectList;

    /// <summary>The sum of the counts of the kinds that are not hidden.</summary>
    public int AllStackObjectsAmount
    {
        get
        {
            // Read many times a frame by stations, signs and the guide: summed again only after a count or the
            // hidden kinds changed.
            if (_visibleSum >= 0 && _visibleSumHidden == hideTypeList.Count)
            {
                return _visibleSum;
            }

            var sum = 0;
            foreach (var kind in s_kinds)
            {
                if (!IsHideType(kind))
                {
                    sum += _perTypeObjectAmountDict[kind];
                }
            }

            _visibleSum = sum;
            _visibleSumHidden = hideTypeList.Count;
            return sum;
        }
    }

    // The last sum of the shown kinds (-1: to be summed) and how many kinds were hidden then.
    private int _visibleSum = -1;
    private int _visibleSumHidden;

    /// <summary>True when <see cref="AllStackObjectsAmount"/> has reached <see cref="capacity"/>.</summary>
    public bool IsReachMax => AllStackObjectsAmount >= capacity;

    private Vector3 HiddenPoint => hideTrans is not null ? hideTrans.localPosition : Vector3.Zero;

    /// <summary>
    /// Makes the tables, the save keys of <paramref name="owner"/> and the list of attachments ahead of
    /// <see cref="Init"/>, so that an object unlocked in the middle of play starts its stack without allocating.
    /// Counts nothing and restores nothing; Init makes them itself when this was not called for the same owner id.
    /// </summary>
    public void Prepare(IWithContainer owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var id = owner.Id;
        if (IsInitialized || string.Equals(_preparedFor, id, StringComparison.Ordinal))
        {
            return;
        }

        _allStackObjectList = new List<StackObjectBehaviour>(capacity);
        _perTypeObjectAmountDict = new Dictionary<StackObjectType, int>();
        _visibleSum = -1;
        _perTypeObjectListDict = new Dictionary<StackObjectType, List<StackObjectBehaviour>>();
        _onStackCountChangedActionDict = new Dictionary<StackObjectType, Action<int>?>();
        _countKeys = new string[s_kinds.Length];
        foreach (var kind in s_kinds)
        {
            _perTypeObjectListDict[kind] = new List<StackObjectBehaviour>(capacity);
            _onStackCountChangedActionDict[kind] = null;
            _perTypeObjectAmountDict[kind] = 0;
            _countKeys[(int)kind] = CountKey(id, kind);
        }

        // Inactive ones too: a locked object is switched off while it is prepared. Init starts the active ones.
        _attachments = GetComponentsInChildren<ContainerAttachmentBase>(includeInactive: true);
        foreach (var attachment in _attachments)
        {
            attachment.Prepare(id);
        }

        _preparedFor = id;
        EnsureRoom();
    }

    /// <summary>Creates the tables (unless prepared), initialises the attachments and restores the stored counts.</summary>
    public void Init(IWithContainer owner)
    {
        if (IsInitialized)
        {
            Debug.Log("===>多次初始化");
            return;
        }

        Prepare(owner);
        this.owner = owner;
        IsInitialized = true;
        EnsureRoom();
        foreach (var attachment in _attachments)
        {
            if (attachment.gameObject.activeInHierarchy)
            {
                attachment.Init(this);
            }
        }

        foreach (var kind in s_kinds)
        {
            var key = _countKeys[(int)kind];
            if (IsHideType(kind))
            {
                _perTypeObjectAmountDict[kind] = 0;
                _visibleSum = -1;
                AddObjectAmount(kind, Prefs.GetInt(key, 0, 0, HiddenCountLimit));
                continue;
            }

            // A visible kind comes back within the room the stack has left (a damaged save could ask for millions
            // of items). A default-count attachment has just stored what it added, so the first start keeps exactly
            // its items and every later start restores the stored count.
            var present = _perTypeObjectAmountDict[kind];
            var stored = Prefs.GetInt(key, 0, 0, Math.Max(present, capacity - AllStackObjectsAmount + present));
            var missing = stored - present;
            // Free money items could never add up to a stored value: none are restored.
            var items = kind != StackObjectType.Money ? missing : MoneyPrice > 0 ? missing / MoneyPrice : 0;
            for (var i = 0; i < items; i++)
            {
                AddObjectByType(kind);
            }
        }

        // A default-count attachment ahead of the order attachment fills the stack before anyone is marked,
        // and the exact restore adds nothing after it: mark once so the first start is laid out too.
        if (_allStackObjectList.Count > 0)
        {
            OrderAttachmentBase?.ReadyOrderStackObjects(_allStackObjectList);
            OrderAttachmentBase?.PlaceAtOnce(_allStackObjectList);
        }
    }

    /// <summary>Takes an item in; false only when the container is not initialised. There is no capacity test.</summary>
    public bool Add(StackObjectBehaviour stackObject)
    {
        if (!IsInitialized)
        {
            Debug.Log("===>未初始化");
            return false;
        }

        var type = stackObject.type;
        AddObjectAmount(type, type == StackObjectType.Money ? stackObject.price : 1);
        stackObject.transform.SetParent(transform, true);
        if (IsHideType(type))
        {
            stackObject._vanishing = true;
            stackObject.DoLocalMoveHide(HiddenPoint, HideDuration, stackObject.RecycleToPool);
            return true;
        }

        _allStackObjectList.Add(stackObject);
        _perTypeObjectListDict[type].Add(stackObject);
        OrderAttachmentBase?.ReadyOrderStackObjects(_allStackObjectList);
        return true;
    }

    /// <summary>
    /// Keeps room for <see cref="capacity"/> items (and a burst of counted-only ones in flight) in the stack's lists
    /// and under its transform, so filling the stack allocates nothing. Called by Prepare and Init, and after raising the capacity.
    /// </summary>
    public void EnsureRoom() => EnsureRoom(capacity);

    /// <summary>
    /// Makes room for at least <paramref name="room"/> items (and the capacity), e.g. the capacity the last upgrade
    /// level gives, so buying it moves nothing. Does nothing before the container is initialised.
    /// </summary>
    public void EnsureRoom(int room)
    {
        if (_allStackObjectList is null)
        {
            return;
        }

        room = Math.Max(room, capacity);
        _allStackObjectList.EnsureCapacity(room);
        foreach (var list in _perTypeObjectListDict.Values)
        {
            list.EnsureCapacity(room);
        }

        transform.EnsureChildCapacity(transform.childCount + room + (hideTypeList.Count > 0 ? HiddenInFlight : 0));
    }

    /// <summary>Adds a new item of the kind from the pool.</summary>
    public bool AddObjectByType(StackObjectType type) => Add(StackObjectsManager.Instance.GetNewObject(type));

    /// <summary>
    /// Gives out an item of the kind: the newest listed one, or for a hidden kind a new pool item at the hidden
    /// point. Empty when not initialised. Callers test the count first.
    /// </summary>
    public StackObjectBehaviour? RemoveObjectByType(StackObjectType type)
    {
        if (!IsInitialized)
        {
            return null;
        }

        // Money leaves by the template's price, whatever the price of the item that leaves.
        AddObjectAmount(type, type == StackObjectType.Money ? -MoneyPrice : -1);
        StackObjectBehaviour item;
        if (IsHideType(type))
        {
            item = StackObjectsManager.Instance.GetNewObject(type);
            item.transform.position = transform.TransformPoint(HiddenPoint);
        }
        else
        {
            var list = _perTypeObjectListDict[type];
            item = list[^1];
            list.RemoveAt(list.Count - 1);
            item.KillTween();
            _allStackObjectList.Remove(item);
        }

        OrderAttachmentBase?.ReadyOrderStackObjects(_allStackObjectList);
        return item;
    }

    /// <summary>Gives out the newest visible item.</summary>
    public StackObjectBehaviour RemoveLastStackObject() => RemoveObjectByType(GetLastObject().type)!;

    /// <summary>The newest visible item, left in place.</summary>
    public StackObjectBehaviour GetLastObject() => _allStackObjectList[^1];

    /// <summary>The save key under which an owner's count of a kind is kept.</summary>
    public static string CountKey(string ownerId, StackObjectType kind) => string.Format(CountKeyFormat, ownerId, kind);

    /// <summary>The count of a kind, hidden kinds included (money by value).</summary>
    public int GetStackObjectsAmountByType(StackObjectType type) => _perTypeObjectAmountDict[type];

    /// <summary>Changes a count without moving items: the count, the kind's listeners, the total listeners, the store.</summary>
    public void AddObjectAmount(StackObjectType type, int count)
    {
        var value = _perTypeObjectAmountDict[type] + count;
        _perTypeObjectAmountDict[type] = value;
        _visibleSum = -1;
        _onStackCountChangedActionDict[type]?.Invoke(value);
        _onStackAmountCountChanged?.Invoke(AllStackObjectsAmount);
        WakeWatchers();
        Prefs.SetInt(_countKeys[(int)type], value);
    }

    /// <summary>Returns every visible item to the pool; hidden counts stay.</summary>
    public void RemoveAllStackObject()
    {
        while (AllStackObjectsAmount > 0)
        {
            StackObjectsManager.Instance.RecycleObject(RemoveLastStackObject());
        }
    }

    /// <summary>
    /// Deletes the saved count of every kind under the owner's id, with the keys formed at the start (nothing is
    /// allocated): for an owner that leaves play, whose rows would only fill the save. The counts themselves stay.
    /// </summary>
    public void DeleteSavedCounts()
    {
        if (_countKeys is null)
        {
            return;
        }

        foreach (var key in _countKeys)
        {
            if (key is not null)
            {
                Prefs.DeleteKey(key);
            }
        }
    }

    /// <summary>Whether the container only counts this kind.</summary>
    public bool IsHideType(StackObjectType type) => hideTypeList.Contains(type);

    /// <summary>Appends kinds to the hidden ones; counts and listed items stay as they are.</summary>
    public void SetHideTypes(StackObjectType[] types) => hideTypeList.AddRange(types);

    /// <summary>Calls <paramref name="action"/> at once with the kind's count, then at every change of it.</summary>
    public void RegisterOnTypeAmountChangedAction(StackObjectType type, Action<int>? action)
    {
        if (action is null)
        {
            return;
        }

        action(_perTypeObjectAmountDict[type]);
        _onStackCountChangedActionDict[type] += action;
    }

    /// <summary>
    /// Switches <paramref name="watcher"/>'s per-frame calls back on at every change of a count or of
    /// <see cref="capacity"/>, so it may sleep in between. False when the container has no room for another
    /// watcher: that one should stay awake.
    /// </summary>
    public bool WakeOnChange(Behaviour watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        for (var i = 0; i < _watchers.Length; i++)
        {
            if (_watchers[i] is null || ReferenceEquals(_watchers[i], watcher))
            {
                _watchers[i] = watcher;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Switches <paramref name="watcher"/>'s per-frame calls back on at the next change of a count or of
    /// <see cref="capacity"/>, once: a station that sleeps until a character's stack changes asks again each time,
    /// and takes none of the lasting places of <see cref="WakeOnChange"/>.
    /// </summary>
    public void WakeOnNextChange(Behaviour watcher)
    {
        _wakeOnce.Add(watcher);
    }

    /// <summary>Rises at every change of a count or a capacity of any container: a choice that read none since may stand.</summary>
    public static int Changes { get; private set; }

    private void WakeWatchers()
    {
        Changes++;
        if (feedsWorkers)
        {
            WorkerBehaviour.WakeSeatedWorkers();
        }

        for (var i = 0; i < _watchers.Length; i++)
        {
            if (_watchers[i] is { } watcher && watcher.IsAlive())
            {
                watcher.updatesEachFrame = true;
            }
        }

        _wakeOnce.WakeAll(forget: true);
    }

    /// <summary>Calls <paramref name="action"/> at once with <see cref="AllStackObjectsAmount"/>, then at every change.</summary>
    public void RegisterOnStackAmountChangedAction(Action<int>? action)
    {
        if (action is null)
        {
            return;
        }

        action(AllStackObjectsAmount);
        _onStackAmountCountChanged += action;
    }

    private static int MoneyPrice => StackObjectsManager.Instance.GetPrefab(StackObjectType.Money).price;
}
