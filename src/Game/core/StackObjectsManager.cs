/// <summary>
/// Owns every item: one template per kind and the pool of copies. Free items (inactive in the scene) are reused
/// before new copies are made; items are never destroyed.
/// </summary>
public sealed class StackObjectsManager : ManagerBase<StackObjectsManager>
{
    /// <summary>The item templates, one per kind; scene content.</summary>
    public List<StackObjectBehaviour> stackObjectPrefabs = new();

    /// <summary>The templates by kind, built at creation. Read for the price of one item of a kind.</summary>
    public Dictionary<StackObjectType, StackObjectBehaviour> _stackObjectPrefabDict = new();

    // Every item the pool ever made, in order of creation, handed out or free.
    private List<StackObjectBehaviour> _stackObjectPool = new();

    // The pool positions of the free items, by the kind they had when they went free. Items report going free
    // and being taken (switched off or on, themselves or through a parent), so a request finds the last free
    // item of its kind without walking the pool.
    private readonly Dictionary<StackObjectType, FreeSlots> _free = new();

    /// <summary>
    /// Free items of every kind kept in reserve: made as play starts, and made again a few a frame once takings
    /// have halved the reserve, so a burst (a cost box drawing coins by the handful) takes copies that exist
    /// already instead of building them in the middle of play. Scene content sets it; none by default.
    /// </summary>
    public int spareItemsPerKind;

    /// <summary>Coins kept in reserve on top of <see cref="spareItemsPerKind"/>.</summary>
    public int spareCoins;

    /// <summary>
    /// Items of a kind the whole restaurant has in use at once at most (stacks, shelves, counters, coins on the
    /// floor). Made with the reserve as play starts, so filling the restaurant takes copies that exist already
    /// and play builds none; the reserve's refill only runs when play goes beyond it. Scene content sets it.
    /// </summary>
    public Dictionary<StackObjectType, int> inUseAtMost = new();

    // Most copies the reserve makes in one frame when it runs low.
    private const int RefillPerFrame = 4;

    private bool _reserveLow;

    private static readonly int s_kindCount = (int)Enum.GetValues<StackObjectType>()[^1] + 1;

    /// <summary>Every item the pool made, in order of creation.</summary>
    public IReadOnlyList<StackObjectBehaviour> Pool => _stackObjectPool;

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        _stackObjectPool = new List<StackObjectBehaviour>();
        _stackObjectPrefabDict = new Dictionary<StackObjectType, StackObjectBehaviour>();
        foreach (var prefab in stackObjectPrefabs)
        {
            if (!_stackObjectPrefabDict.TryAdd(prefab.type, prefab))
            {
                throw new InvalidOperationException(
                    $"StackObjectsManager: a second item template for kind {prefab.type} ('{prefab.name}'); the first is '{_stackObjectPrefabDict[prefab.type].name}'. Give each kind exactly one template.");
            }
        }
    }

    // Made once every manager is awake: a copy wakes as it is made and may reach for them.
    protected override void Start()
    {
        Span<int> inUse = stackalloc int[s_kindCount];
        foreach (var item in _stackObjectPool)
        {
            if (item.gameObject.activeInHierarchy)
            {
                inUse[(int)item.type]++;
            }
        }

        foreach (var prefab in stackObjectPrefabs)
        {
            // What the restaurant will hold beyond what it holds already, and the reserve free on top of that.
            var later = Math.Max(0, inUseAtMost.GetValueOrDefault(prefab.type) - inUse[(int)prefab.type]);
            for (var i = later + Reserve(prefab.type) - FreeCount(prefab.type); i > 0; i--)
            {
                MakeSpare(prefab);
            }
        }
    }

    protected override void Update()
    {
        // The reserve is full enough: asleep until an item taken leaves it at half.
        if (!_reserveLow)
        {
            updatesEachFrame = false;
            return;
        }

        // Refilled in small steps, and only after the reserve fell to half: items taken and given back in
        // steady play make nothing.
        _reserveLow = false;
        foreach (var prefab in stackObjectPrefabs)
        {
            var missing = Reserve(prefab.type) - FreeCount(prefab.type);
            for (var i = Math.Min(missing, RefillPerFrame); i > 0; i--)
            {
                MakeSpare(prefab);
            }

            _reserveLow |= missing > RefillPerFrame;
        }
    }

    private void MakeSpare(StackObjectBehaviour prefab)
    {
        var item = Instantiate(prefab, transform);
        Join(item);
        item.gameObject.SetActive(false);
    }

    private int Reserve(StackObjectType type) => spareItemsPerKind + (type == StackObjectType.Money ? spareCoins : 0);

    private int FreeCount(StackObjectType type) => _free.TryGetValue(type, out var slots) ? slots.Count : 0;

    /// <summary>The template of a kind; stops with a message naming the kind when there is none.</summary>
    public StackObjectBehaviour GetPrefab(StackObjectType type)
        => _stackObjectPrefabDict.TryGetValue(type, out var prefab)
            ? prefab
            : throw new InvalidOperationException($"StackObjectsManager: no item template for kind {type}; add one to stackObjectPrefabs.");

    /// <summary>An active, held item of the kind with scale (1, 1, 1) and physics off; the caller places it.</summary>
    public StackObjectBehaviour GetNewObject(StackObjectType type)
    {
        // Of several free items of the kind, the one latest in the pool is taken.
        var item = LastFree(type);
        if (item is null)
        {
            item = Instantiate(GetPrefab(type), transform);
            Join(item);
        }
        else
        {
            // A free item may still be vanishing into a container that was switched off; its pending
            // recycle must not pull it out of the container that takes it now.
            item.KillTween();
        }

        item._vanishing = false;
        item.transform.localScale = Vector3.One;
        item.gameObject.SetActive(true);

        // Free only because the container it was vanishing into was switched off: it comes back under the pool,
        // in the scene, where it is. A caller that places it by position alone would leave it in the hidden
        // container, out of reach (a thrown coin, and the money of the sale with it).
        if (!item.gameObject.activeInHierarchy)
        {
            item.transform.SetParent(transform, true);
        }

        item.DisablePhysics();
        return item;
    }

    /// <summary>Takes an item back: inactive, motion stopped, under the manager, where it was in the world.</summary>
    public void RecycleObject(StackObjectBehaviour stackObject)
    {
        stackObject.gameObject.SetActive(false);
        stackObject.KillTween();
        stackObject._vanishing = false;
        stackObject.transform.SetParent(transform, true);
        if (!ReferenceEquals(stackObject._pool, this))
        {
            Join(stackObject);
        }
        else
        {
            // Switched off while already out of the scene through a parent, it may not have reported going free.
            FreeChanged(stackObject, true);
        }
    }

    /// <summary>Called by an item of this pool when it stops or starts being active in the scene.</summary>
    internal void FreeChanged(StackObjectBehaviour item, bool free)
    {
        if (item._freeAs is { } kind)
        {
            var slots = _free[kind];
            slots.Remove(item._poolIndex);
            item._freeAs = null;
            if (!free && slots.Count * 2 < Reserve(kind))
            {
                _reserveLow = true;
                updatesEachFrame = true;
            }
        }

        if (free)
        {
            if (!_free.TryGetValue(item.type, out var kindSlots))
            {
                kindSlots = new FreeSlots();
                _free.Add(item.type, kindSlots);
            }

            kindSlots.Add(item._poolIndex);
            item._freeAs = item.type;
        }
    }

    private void Join(StackObjectBehaviour item)
    {
        item._pool = this;
        item._poolIndex = _stackObjectPool.Count;
        _stackObjectPool.Add(item);
        if (!item.gameObject.activeInHierarchy)
        {
            FreeChanged(item, true);
        }
    }

    private StackObjectBehaviour? LastFree(StackObjectType type)
    {
        if (!_free.TryGetValue(type, out var slots))
        {
            return null;
        }

        for (var i = slots.Highest(); i >= 0; i = slots.Highest())
        {
            var candidate = _stackObjectPool[i];
            var free = !candidate.gameObject.activeInHierarchy && (!candidate.gameObject.activeSelf || candidate._vanishing);
            if (candidate.type == type && free)
            {
                return candidate;
            }

            // Its kind changed while it was free, it is in the scene after all, or it is held by a container that
            // is switched off (a customer in its car): file it where it belongs; a held one is filed again when
            // it is recycled.
            FreeChanged(candidate, free);
        }

        return null;
    }
}
