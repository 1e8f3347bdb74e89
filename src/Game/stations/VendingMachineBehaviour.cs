using Engine.Storage;
using Engine.Tweening;

/// <summary>
/// A selling counter: customers queue at its queue points, the front one moves to a free seat, and seated
/// customers are served one item at a time from the counter's stock; every item sold is paid with money thrown
/// out above the customer, which falls to the floor for the player to collect. Coins that lie uncollected are
/// kept in the save and put back on the floor after a restart.
/// </summary>
public class VendingMachineBehaviour : StackObjectInteractorBase
{
    /// <summary>The kind this counter sells.</summary>
    public StackObjectType type = StackObjectType.PizzaBox;

    /// <summary>Queued customers, front first; the customer at index i belongs at <see cref="queueList"/>[i].</summary>
    public List<CustomerBehaviour> inQueueCustomerList = new();

    /// <summary>Customers on a seat or walking to one.</summary>
    public List<CustomerBehaviour> inSeatCustomerList = new();

    /// <summary>The seats, in serving order.</summary>
    public List<SeatBehaviour> seatList = new();

    /// <summary>The queue points, front first.</summary>
    public List<Transform> queueList = new();

    /// <summary>Length of the door-opening phase and of the closing delay, in seconds.</summary>
    public float waitTime = 0.5f;

    /// <summary>Accumulated time between two sales, in seconds.</summary>
    public float intervalTime = 0.3f;

    /// <summary>Where coins left lying at the last quit are put back; the first seat when none is set.</summary>
    public Transform? coinRestorePoint;

    private const float FallenBelow = -3f;

    // A coin counts as at rest below this speed for this long, then it is checked once for being in reach.
    private const float RestSpeed = 0.05f;
    private const float RestSeconds = 0.4f;
    private const float HopSeconds = 0.6f;
    private const int MaxHops = 4;

    // Coins that came to rest are looked at a few a frame, so a heap coming to rest costs no long frame.
    private const int ChecksPerFrame = 4;

    // Restored coins spread over at most this many spots of free floor; more share them.
    private const int MaxRestoreSpots = 40;

    // The kinds' names by value, so a sale reports its kind without making a string.
    private static readonly string[] s_kindNames = Enum.GetNames<StackObjectType>();

    private float _lastSellTime;
    private float _waitForOpen;
    private float _waitForClose;

    // Room for a heap of uncollected coins (long play leaves four hundred and more), so a payment allocates nothing.
    private readonly List<LooseCoin> _looseCoins = new(512);
    private string? _looseKey;
    private int _looseValue = -1;
    private bool _looseRestored;
    private bool _layOutRestored;
    private int _seenGridVersion = -1;
    private readonly List<Vector3> _spots = new(MaxRestoreSpots);
    private Engine.Navigation.NavigationSystem? _navigation;

    // Off only where the counter is held to the one that looked at every frame.
    internal bool _restsWhileWaiting = true;

    /// <summary>The accumulated time towards the next sale.</summary>
    public float LastSellTime => _lastSellTime;

    /// <summary>The accumulated time of the door-opening phase.</summary>
    public float WaitForOpen => _waitForOpen;

    /// <summary>The accumulated time of the door-closing phase.</summary>
    public float WaitForClose => _waitForClose;

    /// <summary>Rises whenever a customer joins or leaves any counter's queue or seats, or a coin any counter threw comes or goes: a reader of them may keep what it worked out until then.</summary>
    public static int Changes { get; private set; }

    /// <summary>Coins this counter threw that still lie in the world.</summary>
    public int LooseCoinCount => _looseCoins.Count;

    /// <summary>One of the coins this counter threw that still lie in the world (index below <see cref="LooseCoinCount"/>).</summary>
    public StackObjectBehaviour LooseCoinAt(int index) => _looseCoins[index].Coin;

    /// <summary>The saved value of this counter's uncollected coins.</summary>
    public int LooseMoney => LooseValue;

    /// <summary>The key under which the value of the uncollected coins is kept: the node id and ":LooseMoney".</summary>
    public string LooseMoneyKey => _looseKey ??= Data!.id + ":LooseMoney";

    /// <inheritdoc/>
    public override void Prepare(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour? container)
    {
        ArgumentNullException.ThrowIfNull(unlockObjectData);
        _looseKey ??= unlockObjectData.id + ":LooseMoney";
        inQueueCustomerList.EnsureCapacity(queueList.Count);
        inSeatCustomerList.EnsureCapacity(seatList.Count);
    }

    private int LooseValue
    {
        get
        {
            if (_looseValue == -1)
            {
                _looseValue = Prefs.GetInt(LooseMoneyKey, 0);
            }

            return _looseValue;
        }
        set
        {
            _looseValue = value;

            // Nothing left lying leaves no row behind.
            if (value > 0)
            {
                Prefs.SetInt(LooseMoneyKey, value);
            }
            else
            {
                Prefs.DeleteKey(LooseMoneyKey);
            }
        }
    }

    /// <inheritdoc/>
    public override void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
    {
        base.Init(unlockObjectData, container);
        VendingMachineManager.Instance.RegisterToManager(this);
        if (!_looseRestored)
        {
            _looseRestored = true;
            RestoreLooseCoins();
        }
    }

    /// <summary>True when the queue has a free place.</summary>
    public bool IsQueueEmpty() => inQueueCustomerList.Count < queueList.Count;

    /// <summary>Appends the customer to the queue and returns the world position of its place. Callers check for room first.</summary>
    public Vector3 AddCustomerToQueueAndReturnQueuePoint(CustomerBehaviour customer)
    {
        inQueueCustomerList.Add(customer);
        Changes++;
        updatesEachFrame = true;
        return queueList[inQueueCustomerList.Count - 1].position;
    }

    /// <summary>True when a seat is free.</summary>
    public bool IsSeatEmpty() => inSeatCustomerList.Count < seatList.Count;

    /// <summary>Seats the customer on the first free seat and returns its world position; (0, 0, 0) when none is free.</summary>
    public Vector3 AddCustomerToSeatAndReturnSeatPoint(CustomerBehaviour customer)
    {
        inSeatCustomerList.Add(customer);
        Changes++;
        updatesEachFrame = true;
        for (var i = 0; i < seatList.Count; i++)
        {
            var seat = seatList[i];
            if (seat.customer is null)
            {
                seat.customer = customer;
                customer.seat = seat;
                return seat.transform.position;
            }
        }

        return Vector3.Zero;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        // Starts empty, with room for as many as its queue points and seats hold (made while loading, so a counter
        // that wakes at its unlock allocates nothing).
        inQueueCustomerList.Clear();
        Changes++;
        inQueueCustomerList.EnsureCapacity(queueList.Count);
        inSeatCustomerList.EnsureCapacity(seatList.Count);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsInitialized)
        {
            return;
        }

        if (_layOutRestored)
        {
            LayOutRestoredCoins();
        }

        FindCustomerFromQueueToSeat();
        InSeatCustomerDo();
        WatchLooseCoins();

        // Nobody queued or seated and no coin of its own lying about: nothing to do until a customer queues.
        if (inQueueCustomerList.Count == 0 && inSeatCustomerList.Count == 0 && _looseCoins.Count == 0 && !_layOutRestored)
        {
            updatesEachFrame = false;
        }
        else if (_restsWhileWaiting && !_layOutRestored && NothingToDo())
        {
            Rest();
        }
    }

    // True when a frame would change nothing: the front of the queue is still walking (or no seat is free), every
    // seated customer waits for stock the counter lacks with its car's doors shut, and every coin of its own has
    // landed, been looked at and lies where it lay.
    private bool NothingToDo()
    {
        if (inQueueCustomerList.Count > 0 && IsSeatEmpty() && inQueueCustomerList[0].customerState == CustomerState.InQueue)
        {
            return false;
        }

        for (var i = 0; i < seatList.Count; i++)
        {
            var c = seatList[i].customer;
            if (c is null || c.customerState != CustomerState.InSeat)
            {
                continue;
            }

            // Stock to sell, doors to close, or one who bought all it came for to let go.
            if (Container!.GetStackObjectsAmountByType(c.targetType) > 0 || (c.opened && c.carAnime is not null) || (c.targetCount < 1 && !c.opened))
            {
                return false;
            }
        }

        for (var i = 0; i < _looseCoins.Count; i++)
        {
            var loose = _looseCoins[i];
            var coin = loose.Coin;
            if (!loose.Landed || !loose.Checked || loose.Still != 0f || !coin.canBeCollectBySelfTrigger || !coin.gameObject.activeInHierarchy
                || coin.transform.position.Y < FallenBelow)
            {
                return false;
            }
        }

        return true;
    }

    // Asleep until stock comes or goes, a customer reaches its place (the manager wakes every counter), a coin moves,
    // is taken or switched off, or the ground changes under the coins.
    private void Rest()
    {
        if (!Container!.WakeOnChange(this))
        {
            return;
        }

        for (var i = 0; i < _looseCoins.Count; i++)
        {
            // Picked up, it is parented to a stack; taken back by the pool, it is switched off: both wake it too.
            _looseCoins[i].Coin.transform.WakeOnChange(this);
        }

        if (_looseCoins.Count > 0)
        {
            _navigation?.WakeOnGroundChange(this);
        }

        updatesEachFrame = false;
    }

    // At most one customer moves from the queue to a seat per frame; the rest of the queue steps forward.
    private void FindCustomerFromQueueToSeat()
    {
        if (!IsSeatEmpty() || inQueueCustomerList.Count == 0)
        {
            return;
        }

        var front = inQueueCustomerList[0];
        if (front.customerState != CustomerState.InQueue)
        {
            return;
        }

        inQueueCustomerList.RemoveAt(0);
        Changes++;
        front.SetPosition(AddCustomerToSeatAndReturnSeatPoint(front));
        front.ChangeState(CustomerState.MoveToSeat);
        for (var i = 0; i < inQueueCustomerList.Count; i++)
        {
            var customer = inQueueCustomerList[i];
            customer.SetPosition(queueList[i].position);
            customer.ChangeState(CustomerState.MoveToQueue);
        }
    }

    // The three accumulators belong to the counter: every seat visited in a frame advances them.
    private void InSeatCustomerDo()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < seatList.Count; i++)
        {
            var seat = seatList[i];
            var c = seat.customer;
            if (c is null || c.customerState != CustomerState.InSeat)
            {
                continue;
            }

            var stock = Container!.GetStackObjectsAmountByType(c.targetType);
            if (stock == 0 && c.targetCount < 1 && !c.opened)
            {
                // One who has bought all it came for does not sit waiting for stock it will not buy.
                Release(seat, c);
                continue;
            }

            if (stock == 0)
            {
                if (c.opened && c.carAnime is not null)
                {
                    _waitForClose += dt;
                    if (_waitForClose > waitTime)
                    {
                        _waitForOpen = 0f;
                        _waitForClose = 0f;
                        c.carAnime.Close();
                        c.opened = false;
                    }
                }

                continue;
            }

            if (_waitForOpen < waitTime)
            {
                _waitForOpen += dt;
                if (!c.opened && c.carAnime is not null)
                {
                    c.carAnime.Open();
                    c.opened = true;
                }

                continue;
            }

            if (_lastSellTime < intervalTime)
            {
                _lastSellTime += dt;
                continue;
            }

            if (stock < 1 || c.targetCount < 1)
            {
                Release(seat, c);
                continue;
            }

            Sell(c);
        }
    }

    private void Release(SeatBehaviour seat, CustomerBehaviour c)
    {
        c.ChangeState(CustomerState.Out);
        inSeatCustomerList.Remove(c);
        Changes++;
        seat.customer = null;
        c.seat = null;
    }

    private void Sell(CustomerBehaviour c)
    {
        _lastSellTime = 0f;
        var item = Container!.RemoveObjectByType(c.targetType)!;
        c.container.Add(item);
        GameSounds.Cue(GameCue.Sale);
        Engine.Analytics.AnalyticsService.Record("sale", s_kindNames[(int)item.type], item.price);

        // Each sale brings the customer one step closer to leaving.
        c.targetCount--;
        c.carAnime?.Inflation();

        // The visible body bounces from its own size (looks differ in size) and back to it; scaling the
        // customer's root would shift the seated body off its seat.
        var body = c.BounceTarget;
        Tweens.Sequence().Append(body.TweenScale(c.bodyScale * 1.1f, 0.3f)).Append(body.TweenScale(c.bodyScale, 0.3f));
        Pay(c, item.price);
    }

    private void Pay(CustomerBehaviour c, int price)
    {
        var origin = c.movementTrans.position;
        while (price >= 1)
        {
            price -= ThrowCoin(origin).price;
        }
    }

    /// <summary>Throws one coin out above a customer standing at <paramref name="origin"/>; it falls near them.</summary>
    internal StackObjectBehaviour ThrowCoin(Vector3 origin)
    {
        var money = StackObjectsManager.Instance.GetNewObject(StackObjectType.Money);
        money.EnablePhysics();
        money.transform.position = origin
            + (Vector3.UnitY * Random.Range(2.5f, 3.5f))
            + (Vector3.UnitZ * Random.Range(-1f, -0.5f))
            + (Vector3.UnitX * Random.Range(-1f, 1f));
        var x = Random.value < 0.5f ? Random.Range(100, 200) : Random.Range(-200, -100);
        var y = Random.Range(0, 200);
        money.rigidBody.AddForce(new Vector3(x, y, 0f), Engine.Physics.ForceMode.Force);
        VendingMachineManager.Instance.Spin(money);
        money.gameObject.SetActive(true);
        Track(money, fromSave: false);
        return money;
    }

    private void Track(StackObjectBehaviour coin, bool fromSave)
    {
        // A coin put back from the save does not clink as it is set down.
        _looseCoins.Add(new LooseCoin { Coin = coin, Landed = fromSave });
        Changes++;
        updatesEachFrame = true;
        if (!fromSave)
        {
            LooseValue += coin.price;
        }
    }

    // Coins left lying at the last quit come back on the floor by the seats, ready to be collected. They are laid
    // out in the first frame, once every unlocked object of the restored run stands and blocks its ground.
    private void RestoreLooseCoins()
    {
        var value = LooseValue;
        if (value <= 0)
        {
            return;
        }

        var centre = RestoreCentre;
        var coinValue = VendingMachineManager.MoneyValue();
        while (value >= 1)
        {
            var coin = StackObjectsManager.Instance.GetNewObject(StackObjectType.Money);
            coin.EnablePhysics();
            coin.transform.position = centre + new Vector3(0f, 0.3f, 0f);
            VendingMachineManager.Instance.Spin(coin);
            Track(coin, fromSave: true);
            value -= coinValue;
        }

        _layOutRestored = true;
    }

    // Free floor by the seats, a spot for each coin up to a heap's worth; more coins share the spots.
    private void LayOutRestoredCoins()
    {
        _layOutRestored = false;
        var centre = RestoreCentre;
        CoinSpots.Find(centre, Math.Min(_looseCoins.Count, MaxRestoreSpots), _spots);
        for (var i = 0; i < _looseCoins.Count; i++)
        {
            var loose = _looseCoins[i];
            loose.Coin.rigidBody.velocity = Vector3.Zero;
            loose.Coin.transform.position = RestoreSpot(centre, i);

            // Laid on free floor, it needs no look once it rests.
            loose.Checked = _spots.Count > 0;
            _looseCoins[i] = loose;
        }
    }

    private Vector3 RestoreCentre => coinRestorePoint is not null ? coinRestorePoint.position : seatList.Count > 0 ? seatList[0].transform.position : transform.position;

    // The n-th coin's spot among those found; where none was found, a small grid around the centre.
    private Vector3 RestoreSpot(Vector3 centre, int n)
    {
        if (_spots.Count == 0)
        {
            return centre + new Vector3(((n % 5) - 2) * 0.4f, 0.3f, -(n / 5) * 0.4f);
        }

        // A coin sharing a spot sits a little to the side of the one below it, so a heap reads as a heap.
        var layer = n / _spots.Count;
        var spot = _spots[n % _spots.Count];
        return spot + new Vector3(((layer % 3) - 1) * 0.07f, 0.3f + (Math.Min(layer, 4) * 0.05f), 0f);
    }

    private void WatchLooseCoins()
    {
        // When the ground changes (something shown or hidden), coins lying still are looked at again: a zone may
        // have appeared under them.
        _navigation ??= World.Current.TryGetSystem<Engine.Navigation.NavigationSystem>();
        var version = _navigation?.gridVersion ?? 0;
        var recheck = _seenGridVersion != -1 && version != _seenGridVersion;
        _seenGridVersion = version;
        var budget = ChecksPerFrame;
        for (var i = _looseCoins.Count - 1; i >= 0; i--)
        {
            var loose = _looseCoins[i];
            var coin = loose.Coin;
            if (!coin.canBeCollectBySelfTrigger || !coin.gameObject.activeInHierarchy)
            {
                // Picked up (or taken back by the pool): its value is the player's now.
                _looseCoins.RemoveAt(i);
                Changes++;
                LooseValue -= coin.price;
                continue;
            }

            var vy = coin.rigidBody.velocity.Y;
            if (!loose.Landed && loose.FallSpeed < -1.5f && vy > -0.5f)
            {
                loose.Landed = true;
                GameSounds.Cue(GameCue.CoinLand);
            }

            loose.FallSpeed = vy;
            loose.Checked &= !recheck;
            if (!loose.Checked && coin.rigidBody.velocity.LengthSquared() < RestSpeed * RestSpeed)
            {
                loose.Still += Time.deltaTime;
                if (loose.Still > RestSeconds && budget-- > 0)
                {
                    loose.Checked = true;
                    if (!CoinSpots.IsCollectable(coin.transform.position))
                    {
                        loose = MoveToFreeFloor(coin, loose);
                    }
                }
            }
            else
            {
                loose.Still = 0f;
            }

            if (coin.transform.position.Y < FallenBelow)
            {
                // A coin knocked out of the world is put back where it can be reached.
                var centre = RestoreCentre;
                CoinSpots.Find(centre, MaxRestoreSpots, _spots);

                coin.rigidBody.velocity = Vector3.Zero;
                coin.transform.position = RestoreSpot(centre, i);
            }

            _looseCoins[i] = loose;
        }
    }

    // A coin that came to rest out of the player's reach (wedged behind a bench, on a table top, on a cost pad) hops
    // to the nearest free floor; one that does not get there is set down on it.
    private LooseCoin MoveToFreeFloor(StackObjectBehaviour coin, LooseCoin loose)
    {
        // One that keeps failing (the floor changed under it again and again) is left where it is.
        if (loose.Hops >= MaxHops)
        {
            return loose;
        }

        var from = coin.transform.position;
        CoinSpots.Find(from, 1, _spots);
        if (_spots.Count == 0)
        {
            CoinSpots.Find(RestoreCentre, 1, _spots);
        }

        if (_spots.Count == 0)
        {
            return loose;
        }

        var to = _spots[0];
        loose.Hops++;
        loose.Checked = false;
        loose.Landed = false;
        loose.Still = 0f;
        if (loose.Hops > 1)
        {
            coin.rigidBody.velocity = Vector3.Zero;
            coin.transform.position = to + new Vector3(0f, 0.3f, 0f);
            return loose;
        }

        // A high arc over whatever holds it, landing on the spot.
        var g = -Engine.Physics.Physics.gravity.Y;
        var v = new Vector3((to.X - from.X) / HopSeconds, ((to.Y - from.Y) / HopSeconds) + (0.5f * g * HopSeconds), (to.Z - from.Z) / HopSeconds);
        coin.rigidBody.velocity = v;
        return loose;
    }

    private struct LooseCoin
    {
        public StackObjectBehaviour Coin;
        public float FallSpeed;
        public bool Landed;

        // Seconds it has lain still; once checked, a coin in reach is left alone.
        public float Still;
        public bool Checked;
        public int Hops;
    }
}
