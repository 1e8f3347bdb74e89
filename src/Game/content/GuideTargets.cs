/// <summary>
/// The choice of the next thing to do, for the guide arrow (and so for anyone who follows it). In order:
/// keep going to the cost box chosen last while the money still covers it; fill up at the output the player stands at; bring what the player carries to the station that wants it most
/// (a counter with customers and little stock first); save up for the first worker once the staff zone is open,
/// then for the player's first upgrade, before any box; once a worker is hired, buy an upgrade the money covers when
/// it costs no more than the next box still needs; pay a cost box the money covers; pick up loose coins once they add up; fetch the goods that earn the
/// most from an output some station wants them from; wait with the goods at a full station that takes them; throw
/// goods nothing will take into the bin.
/// </summary>
public sealed class GuideTargets
{
    // Loose money worth a walk to the seats for its own sake.
    private const int CoinsWorthAWalk = 60;

    // Half a cost pad and the cook's body: a coin nearer a box's centre than this on both axes is picked up on the pad.
    private const float BoxReach = 1.3f;

    // Around a coin given up on, other coins count as out of reach for a while.
    private const float DeadSpotRadius = 0.45f;
    private const float DeadSpotSeconds = 30f;

    // Seconds of chasing coins with no money picked up before coins are left alone, and for how long.
    private const float CoinsFruitless = 8f;
    private const float CoinsPause = 20f;

    // The player's first upgrade is saved for ahead of a box only while the two together cost no more than this.
    private const int SaveAheadOf = 3400;

    // Seconds in one slice of the income count (four slices are kept).
    private const float IncomeSlice = 30f;

    // An upgrade bought while saving for a box must leave the box opening within this many seconds of the last one.
    private const float UpgradeWithin = 180f;

    // Seconds the cook waits at a full station with the goods for it before it empties its hands at the bin.
    private const float GiveUpWaiting = 20f;

    // How much better (in metres of walk) another station must be to take the place of the one chosen last.
    private const float StickTo = 6f;

    // Standing this close to a zone's centre counts as standing on it.
    private const float OnZone = 1.4f;

    private readonly List<CostBoxBehaviour> _costBoxes = new();
    private readonly List<StackObjectsDistributor> _distributors = new();
    private readonly List<StackObjectsReceptor> _receptors = new();
    private readonly List<(Transform Zone, UpgradeType Type)> _upgrades = new();
    private readonly List<TrashBinBehaviour> _bins = new();

    // What each station is looked up once for: its zone, the counter or machine it belongs to.
    private Transform?[] _receptorZones = [];
    private VendingMachineBehaviour?[] _receptorCounters = [];
    private StackObjectProcessMachineBehaviour?[] _receptorMachines = [];
    private Transform?[] _distributorZones = [];
    private StackObjectProcessMachineBehaviour?[] _distributorMachines = [];

    // Answers that hold for the whole of one choice, worked out the first time it asks: whether each receptor
    // will take more, and how much room there is for each kind.
    private int _choice;
    private int[] _willTakeAt = [];
    private bool[] _willTake = [];
    private readonly int[] _roomAt = new int[s_goods.Length];
    private readonly int[] _room = new int[s_goods.Length];
    // Every coin chased stays listed until given up on: room for the coins the pool makes, so a chase allocates nothing.
    private readonly Dictionary<StackObjectBehaviour, (Vector3 At, float Since, float Reached, float Last)> _chased = new(512);
    private readonly (Vector3 At, float Until)[] _deadSpots = new (Vector3, float)[32];
    private int _nextDeadSpot;
    private float _coinRunStart = -1f;
    private float _coinRunLast = -1f;
    private int _coinRunMoney;
    private float _coinsPausedUntil = -1f;
    private readonly int[] _earned = new int[4];
    private int _slice;
    private int _slicesSeen;
    private float _sliceStart = -1f;
    private int _lastMoney = -1;
    private int _paidSeen = -1;
    private float _lastPaidAt;
    private int _levelsSeen = -1;
    private int _boxesAtUpgrade = -1;
    private int _boxesPaid;
    private Transform? _waitAt;
    private Transform? _deliverTo;
    private Transform? _fetchFrom;
    private CostBoxBehaviour? _payingFor;
    private float _waitSince;
    private static readonly UpgradeType[] s_kinds = Enum.GetValues<UpgradeType>();
    private static readonly StackObjectType[] s_goods = [StackObjectType.PizzaBox, StackObjectType.Dough, StackObjectType.RawMaterial];

    /// <summary>How many choices stood as they were because nothing they read had changed (for tests and the bench).</summary>
    public int KeptChoices { get; private set; }

    /// <summary>The upgrade the last choice recommends buying at its zone, or null when the choice is no upgrade zone.</summary>
    public UpgradeType? Upgrade { get; private set; }

    /// <summary>Collects the stations, cost boxes and upgrade zones under the unlock root (shown or not), and the bins.</summary>
    public void Collect(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var top in World.Current.Roots)
        {
            _bins.AddRange(top.GetComponentsInChildren<TrashBinBehaviour>(includeInactive: true));
        }

        _costBoxes.AddRange(root.GetComponentsInChildren<CostBoxBehaviour>(includeInactive: true));
        _distributors.AddRange(root.GetComponentsInChildren<StackObjectsDistributor>(includeInactive: true));
        _receptors.AddRange(root.GetComponentsInChildren<StackObjectsReceptor>(includeInactive: true));
        foreach (var zone in root.GetComponentsInChildren<ShowUpgradeBoxBehaviour>(includeInactive: true))
        {
            if (zone.curPanel is null)
            {
                continue;
            }

            foreach (var row in zone.curPanel.GetComponentsInChildren<UpgradeButton>(includeInactive: true))
            {
                _upgrades.Add((zone.transform, row.type));
            }
        }

        _receptorZones = new Transform?[_receptors.Count];
        _receptorCounters = new VendingMachineBehaviour?[_receptors.Count];
        _receptorMachines = new StackObjectProcessMachineBehaviour?[_receptors.Count];
        _willTakeAt = new int[_receptors.Count];
        _willTake = new bool[_receptors.Count];
        for (var i = 0; i < _receptors.Count; i++)
        {
            _receptorCounters[i] = _receptors[i].GetComponent<VendingMachineBehaviour>();
            _receptorMachines[i] = _receptors[i].GetComponent<StackObjectProcessMachineBehaviour>();
        }

        _distributorZones = new Transform?[_distributors.Count];
        _distributorMachines = new StackObjectProcessMachineBehaviour?[_distributors.Count];
        for (var i = 0; i < _distributors.Count; i++)
        {
            _distributorMachines[i] = _distributors[i].transform.parent?.GetComponent<StackObjectProcessMachineBehaviour>();
        }

        WatchWhatMoves();
    }

    // The machines the choice waits on to be ready, and the places it measures the walk to: a move of any of them
    // makes the next choice a full one, and so does a change of an upgrade level.
    private void WatchWhatMoves()
    {
        foreach (var m in _receptorMachines)
        {
            if (m is not null && !_machines.Contains(m))
            {
                _machines.Add(m);
            }
        }

        foreach (var m in _distributorMachines)
        {
            if (m is not null && !_machines.Contains(m))
            {
                _machines.Add(m);
            }
        }

        for (var i = 0; i < _receptors.Count; i++)
        {
            _places.Add(ReceptorZone(i));
        }

        for (var i = 0; i < _distributors.Count; i++)
        {
            _places.Add(DistributorZone(i));
        }

        foreach (var b in _costBoxes)
        {
            _places.Add(b.transform);
        }

        foreach (var b in _bins)
        {
            _places.Add(b.transform);
        }

        foreach (var (zone, _) in _upgrades)
        {
            _places.Add(zone);
        }

        foreach (var kind in s_kinds)
        {
            UpgradeManager.Instance.RegisterOnLevelUpgrade(kind, _ => _levelChanges++);
        }

        _seen = new int[4];
        _now = new int[_seen.Length];
        _moved = new GameObject("GuideWatch").AddComponent<MovedLatch>();
        _moved.updatesEachFrame = true;
    }

    // Switched on by a change of any watched place's pose; it has nothing to do each frame itself.
    private sealed class MovedLatch : Behaviour
    {
    }

    /// <summary>The next thing to do for a player at <paramref name="here"/> carrying <paramref name="carried"/>, or null.</summary>
    public Transform? Choose(Vector3 here, StackObjectsContainerBehaviour carried)
    {
        ArgumentNullException.ThrowIfNull(carried);

        // Nothing the last choice read has changed: it stands. The income is counted each frame all the same.
        if (Unchanged(here, carried))
        {
            KeptChoices++;

            // No container changed, so neither did the money.
            TrackIncome(_lastMoney);
            Upgrade = _keptUpgrade;
            return _kept;
        }

        _timeBound = false;
        _keepUntil = float.PositiveInfinity;
        var target = ChooseNow(here, carried);
        Keep(here, carried, target);
        return target;
    }

    // What the last full choice read, to tell whether it still stands: where the cook stood with which hands, the
    // containers' counts, what is live, the counters' customers and coins, the upgrade levels and the places' poses,
    // each heard of as a count of changes. A machine's belt gains or loses items only as a container gives or takes
    // them or the pool hands out a product (which goes live), so the counts and what is live cover the belts; and a
    // choice is kept only once every live machine is ready. A choice that looked at the clock (coins, upgrades
    // against the income, a wait) is made in full every frame; one that waits for the coins' pause to end stands
    // until then.
    private readonly List<StackObjectProcessMachineBehaviour> _machines = new();
    private readonly List<Transform> _places = new();
    private int[] _seen = [];
    private int[] _now = [];
    private int _levelChanges;
    private MovedLatch? _moved;
    private bool _keeps;
    private bool _timeBound;
    private float _keepUntil;
    private Vector3 _keptHere;
    private StackObjectsContainerBehaviour? _keptCarried;
    private Transform? _kept;
    private UpgradeType? _keptUpgrade;
    private int _allReadyAt = -1;

    private bool Unchanged(Vector3 here, StackObjectsContainerBehaviour carried)
    {
        if (!_keeps || _moved is null || _moved.updatesEachFrame || here != _keptHere || !ReferenceEquals(carried, _keptCarried)
            || !(Time.time < _keepUntil))
        {
            return false;
        }

        ReadState(_now);
        return _now.AsSpan().SequenceEqual(_seen);
    }

    private void Keep(Vector3 here, StackObjectsContainerBehaviour carried, Transform? target)
    {
        _keeps = false;
        if (_moved is null || _timeBound || !AllReady())
        {
            return;
        }

        // Listen again for the places moving once they have been heard of.
        if (_moved.updatesEachFrame)
        {
            _moved.updatesEachFrame = false;
            for (var i = 0; i < _places.Count; i++)
            {
                _places[i].WakeOnChange(_moved);
            }
        }

        ReadState(_seen);
        (_keeps, _keptHere, _keptCarried, _kept, _keptUpgrade) = (true, here, carried, target, Upgrade);
    }

    private void ReadState(int[] into)
    {
        into[0] = StackObjectsContainerBehaviour.Changes;
        into[1] = World.Current.liveVersion;
        into[2] = VendingMachineBehaviour.Changes;
        into[3] = _levelChanges;
    }

    // Stations made ready only after they were shown would change the choice unheard of: none may be waiting.
    // Being ready is for good, so a check that found none waiting holds until something else goes live.
    private bool AllReady()
    {
        var live = World.Current.liveVersion;
        if (_allReadyAt == live)
        {
            return true;
        }

        for (var i = 0; i < _receptors.Count; i++)
        {
            if (_receptors[i].isActiveAndEnabled && !_receptors[i].IsInitialized)
            {
                return false;
            }
        }

        for (var i = 0; i < _distributors.Count; i++)
        {
            if (_distributors[i].isActiveAndEnabled && !_distributors[i].IsInitialized)
            {
                return false;
            }
        }

        for (var i = 0; i < _costBoxes.Count; i++)
        {
            if (_costBoxes[i].isActiveAndEnabled && !_costBoxes[i].IsInitialized)
            {
                return false;
            }
        }

        for (var i = 0; i < _machines.Count; i++)
        {
            if (_machines[i].isActiveAndEnabled && !_machines[i].IsInitialized)
            {
                return false;
            }
        }

        _allReadyAt = live;
        return true;
    }

    private Transform? ChooseNow(Vector3 here, StackObjectsContainerBehaviour carried)
    {
        Upgrade = null;
        _choice++;
        var money = carried.GetStackObjectsAmountByType(StackObjectType.Money);
        TrackIncome(money);
        var holds = carried.AllStackObjectsAmount > 0;

        // A box the money covers stays the choice until it is paid: goods picked up on the way (the straight way
        // from the dough table to the first counter's box crosses the shelf's zone) would turn the cook back with
        // them, again and again, with the money for the box in the hands.
        if (_payingFor is { } paying)
        {
            if (paying.isActiveAndEnabled && paying.IsInitialized && paying.RemainingCount > 0 && money >= paying.RemainingCount)
            {
                return paying.transform;
            }

            _payingFor = null;
        }

        if (holds && !carried.IsReachMax && FillingUp(here, carried) is { } output)
        {
            return output;
        }

        // A machine input that takes one at a time keeps the cook while its machine works through the goods.
        if (holds && Feeding(here, carried) is { } feeding)
        {
            return feeding;
        }

        if (holds && Delivery(here, carried, waitForRoom: false) is { } delivery)
        {
            return delivery;
        }

        // An upgrade the money covers and that costs no more than the next box still needs comes first: it pays back.
        var box = NearestBox(here, out var boxNeeds, out var boxBehaviour);
        TrackUpgrades();
        var saving = false;
        if (SavingFor(box is null ? 0 : boxNeeds, out var saveType) is { } saveZone)
        {
            saving = true;
            // The first worker, and then a player upgrade, are worth more than the next box: the money waits for them.
            if (money >= UpgradeManager.Instance.GetUpgradeData(saveType).Price)
            {
                Upgrade = saveType;
                return saveZone;
            }

            box = null;
            boxNeeds = UpgradeManager.Instance.GetUpgradeData(saveType).Price;
        }
        else if (Affordable(money, box is null ? int.MaxValue : boxNeeds) is { } upgrade)
        {
            return upgrade;
        }

        if (box is not null && money >= boxNeeds)
        {
            _payingFor = boxBehaviour;
            return box;
        }

        // Coins are worth the walk once they add up, or when they would finish the next box.
        var loose = 0;
        var paused = CoinsPaused(money);
        if (paused)
        {
            _keepUntil = MathF.Min(_keepUntil, _coinsPausedUntil);
        }
        else if (Time.time - _coinRunLast <= 1f)
        {
            // A run of chasing coins is under way: how long it has lasted decides the next choice.
            _timeBound = true;
        }

        var coin = paused ? null : NearestCoin(here, out loose, offBoxes: saving);
        if (coin is not null && (loose >= CoinsWorthAWalk || (boxNeeds > 0 && money + loose >= boxNeeds)))
        {
            return Chase(coin, here);
        }

        // Goods nothing has room for would only take the place of goods that sell: into the bin with them.
        if (holds && DeadWeight(carried) && NearestBin(here) is { } dump)
        {
            return dump;
        }

        if (!carried.IsReachMax && Fetch(here, 1, carried) is { } fetch)
        {
            return fetch;
        }

        if (coin is not null)
        {
            return Chase(coin, here);
        }

        // A full machine input or counter takes more as soon as it has room: wait there with the goods.
        if (holds && Delivery(here, carried, waitForRoom: true) is { } wait)
        {
            _timeBound = true;
            if (!ReferenceEquals(wait, _waitAt))
            {
                _waitAt = wait;
                _waitSince = Time.time;
            }

            // A station that stays full this long waits on goods behind it that nobody carries while the hands
            // are full: free them at the bin.
            if (Time.time - _waitSince < GiveUpWaiting || NearestBin(here) is not { } drop)
            {
                return wait;
            }

            return drop;
        }

        _waitAt = null;

        // Nothing takes what the player carries, and nothing will: into the bin with it, to free the hands.
        if (holds && NearestBin(here) is { } bin)
        {
            return bin;
        }

        // Nothing to do: wait where it is. Money is saved up for a box whole, not paid in bits, so that an upgrade
        // stays in reach.
        return null;
    }

    // A coin chased for long without being picked up lies out of reach (between a bench and its table, or sunk):
    // it is left where it is. The same coin thrown again elsewhere is a new chase.
    private Transform Chase(Transform coin, Vector3 here)
    {
        _timeBound = true;
        var item = coin.GetComponent<StackObjectBehaviour>()!;

        // A chase counts from when the coin became the choice: one left for other work and taken up again starts anew.
        if (!_chased.TryGetValue(item, out var chase) || Vector3.DistanceSquared(chase.At, coin.position) > 0.25f || Time.time - chase.Last > 1f)
        {
            chase = (coin.position, Time.time, -1f, Time.time);
        }

        chase.Last = Time.time;
        _coinRunLast = Time.time;

        // Standing on a coin that is not picked up: it lies too high on a pile or under a stool.
        if (chase.Reached < 0f && Flat(coin.position - here).Length() < 0.9f)
        {
            chase.Reached = Time.time;
        }

        _chased[item] = chase;
        return coin;
    }

    // A coin given up on marks its spot: the coins heaped around it lie just as far out of reach, and trying each
    // of them in turn would keep the cook there for minutes.
    private bool OutOfReach(StackObjectBehaviour coin)
    {
        var at = coin.transform.position;
        if (!_chased.TryGetValue(coin, out var chase) || Vector3.DistanceSquared(chase.At, at) > 0.25f)
        {
            return InDeadSpot(at);
        }

        // A customer who sat over a coin gets up, a heap settles: after a while a coin given up on is tried again.
        if (Time.time - chase.Last > DeadSpotSeconds)
        {
            _chased.Remove(coin);
            return InDeadSpot(at);
        }

        if (Time.time - chase.Since > 12f || (chase.Reached >= 0f && Time.time - chase.Reached > 1.5f))
        {
            if (!InDeadSpot(at))
            {
                _deadSpots[_nextDeadSpot] = (at, Time.time + DeadSpotSeconds);
                _nextDeadSpot = (_nextDeadSpot + 1) % _deadSpots.Length;
            }

            return true;
        }

        return InDeadSpot(at);
    }

    private bool InDeadSpot(Vector3 at)
    {
        for (var i = 0; i < _deadSpots.Length; i++)
        {
            var (spot, until) = _deadSpots[i];
            if (until > Time.time && Flat(spot - at).LengthSquared() < DeadSpotRadius * DeadSpotRadius)
            {
                return true;
            }
        }

        return false;
    }

    // Coins chased this long with no money coming in lie where the cook cannot get at them: leave coins alone
    // for a while and go back to the work that earns.
    private bool CoinsPaused(int money)
    {
        var now = Time.time;
        if (now < _coinsPausedUntil)
        {
            return true;
        }

        if (_coinRunStart < 0f || now - _coinRunLast > 1f || money > _coinRunMoney)
        {
            _coinRunStart = now;
            _coinRunMoney = money;
        }

        _coinRunMoney = Math.Min(_coinRunMoney, money);
        if (now - _coinRunStart <= CoinsFruitless)
        {
            return false;
        }

        _coinsPausedUntil = now + CoinsPause;
        _coinRunStart = -1f;
        return true;
    }

    private Transform? NearestBin(Vector3 here)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _bins.Count; i++)
        {
            var b = _bins[i];
            var d = Flat(b.transform.position - here).Length();
            if (b.isActiveAndEnabled && d < bestDistance)
            {
                bestDistance = d;
                best = b.transform;
            }
        }

        return best;
    }

    // Still standing on an output of what the player carries, with more of it there: take it all before walking off.
    private Transform? FillingUp(Vector3 here, StackObjectsContainerBehaviour carried)
    {
        for (var i = 0; i < _distributors.Count; i++)
        {
            var d = _distributors[i];
            if (!d.isActiveAndEnabled || !d.IsInitialized)
            {
                continue;
            }

            // An output whose machine is still working is worth waiting at: more comes in a moment.
            var stock = d.Container!;
            var working = stock.AllStackObjectsAmount == 0 && _distributorMachines[i] is { } machine
                && machine.AllProcessingObjectCount > 0 && CarriesKind(carried, machine.targetType);
            if (stock.AllStackObjectsAmount == 0 && !working)
            {
                continue;
            }

            var zone = DistributorZone(i);
            if (Flat(zone.position - here).Length() < OnZone && (working || (Carries(carried, stock) && SomeoneWants(stock, out _) && MoreWanted(stock, carried))))
            {
                return zone;
            }
        }

        return null;
    }

    // The stations that take a kind have room for more than the player already carries of it.
    private bool MoreWanted(StackObjectsContainerBehaviour stock, StackObjectsContainerBehaviour carried)
    {
        for (var k = 0; k < s_goods.Length; k++)
        {
            var kind = s_goods[k];
            if (stock.GetStackObjectsAmountByType(kind) > 0 && carried.GetStackObjectsAmountByType(kind) < RoomFor(kind))
            {
                return true;
            }
        }

        return false;
    }

    // Three or more sacks that no table has room for: the shelf makes more for nothing, the hands are worth more.
    private bool DeadWeight(StackObjectsContainerBehaviour carried)
        => carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial) >= 3 && RoomFor(StackObjectType.RawMaterial) == 0;

    // How many of a kind the stations can take: their free places, and as many as a carry for a machine input fed
    // one at a time or a counter with customers, which both keep making room.
    private int RoomFor(StackObjectType kind)
    {
        var slot = Rank(kind);
        if (_roomAt[slot] == _choice && s_goods[slot] == kind)
        {
            return _room[slot];
        }

        var room = 0;
        for (var i = 0; i < _receptors.Count; i++)
        {
            var r = _receptors[i];
            if (r.type != kind || !r.isActiveAndEnabled || !r.IsInitialized)
            {
                continue;
            }

            var c = r.Container!;
            room += OneAtATime(i) || (WillTake(i) && c.IsReachMax) ? 10 : Math.Max(0, c.capacity - c.AllStackObjectsAmount);
        }

        if (s_goods[slot] == kind)
        {
            _roomAt[slot] = _choice;
            _room[slot] = room;
        }

        return room;
    }

    private static bool CarriesKind(StackObjectsContainerBehaviour carried, StackObjectType kind)
        => carried.GetStackObjectsAmountByType(kind) > 0 && carried.GetStackObjectsAmountByType(kind) < RoomLimit(carried);

    private static int RoomLimit(StackObjectsContainerBehaviour carried) => carried.capacity;

    // The machine takes the next item only while its output and its belt together hold less than the output's room.
    private static bool BeltHasRoom(StackObjectProcessMachineBehaviour machine)
        => machine.targetContainer.AllStackObjectsAmount + machine.AllProcessingObjectCount < machine.targetContainer.capacity;

    // A machine input that holds a single item and takes the next as its machine works.
    private bool OneAtATime(int i)
        => _receptors[i].Container!.capacity <= 2 && _receptorMachines[i] is { IsInitialized: true } machine && BeltHasRoom(machine);

    private static bool Carries(StackObjectsContainerBehaviour carried, StackObjectsContainerBehaviour stock)
        => (stock.GetStackObjectsAmountByType(StackObjectType.PizzaBox) > 0 && carried.GetStackObjectsAmountByType(StackObjectType.PizzaBox) > 0)
            || (stock.GetStackObjectsAmountByType(StackObjectType.Dough) > 0 && carried.GetStackObjectsAmountByType(StackObjectType.Dough) > 0)
            || (stock.GetStackObjectsAmountByType(StackObjectType.RawMaterial) > 0 && carried.GetStackObjectsAmountByType(StackObjectType.RawMaterial) > 0);

    // The receptor that wants what the player carries: a counter with customers waiting and the least stock comes
    // first, then the one with the least stock, then the nearest.
    private Transform? Delivery(Vector3 here, StackObjectsContainerBehaviour carried, bool waitForRoom)
    {
        Transform? best = null;
        var bestScore = float.MaxValue;
        var keptScore = float.MaxValue;
        for (var i = 0; i < _receptors.Count; i++)
        {
            var r = _receptors[i];
            if (!(waitForRoom ? WillTake(i) : Wants(r)) || carried.GetStackObjectsAmountByType(r.type) == 0)
            {
                continue;
            }

            var zone = ReceptorZone(i);
            var score = Flat(zone.position - here).Length() + (r.Container!.AllStackObjectsAmount * 2f) + (Rank(r.type) * 20f);
            if (_receptorCounters[i] is { } counter && counter.inSeatCustomerList.Count + counter.inQueueCustomerList.Count == 0)
            {
                score += 100f;
            }

            if (ReferenceEquals(zone, _deliverTo))
            {
                keptScore = score;
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = zone;
            }
        }

        // The station chosen last stays the choice unless another is clearly better: two machines or counters
        // that want the same goods would otherwise turn the cook back and forth as it walks.
        if (_deliverTo is not null && keptScore < float.MaxValue && keptScore - bestScore < StickTo)
        {
            return _deliverTo;
        }

        _deliverTo = best;
        return best;
    }

    private Transform? NearestBox(Vector3 here, out int needs, out CostBoxBehaviour? nearest)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        needs = 0;
        nearest = null;
        for (var i = 0; i < _costBoxes.Count; i++)
        {
            var b = _costBoxes[i];
            if (!b.isActiveAndEnabled || !b.IsInitialized)
            {
                continue;
            }

            var d = Flat(b.transform.position - here).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b.transform;
                needs = b.RemainingCount;
                nearest = b;
            }
        }

        return best;
    }

    // An upgrade worth its money now: affordable, not above what the next box still needs, and of use (staff
    // upgrades only once someone is hired). The cheapest wins; at a tie the first row in the panels.
    // Counts the boxes paid and notes how many there were when the upgrade levels last changed.
    private void TrackUpgrades()
    {
        var upgrades = UpgradeManager.Instance;
        var levels = 0;
        for (var i = 0; i < s_kinds.Length; i++)
        {
            levels += upgrades.GetUpgradeData(s_kinds[i]).Level;
        }

        var paid = 0;
        for (var i = 0; i < _costBoxes.Count; i++)
        {
            if (_costBoxes[i].Data is { IsCompleted: true })
            {
                paid++;
            }
        }

        if (levels != _levelsSeen)
        {
            _boxesAtUpgrade = _levelsSeen < 0 ? -1 : paid;
            _levelsSeen = levels;
        }

        _boxesPaid = paid;
    }

    // The upgrade to save up for ahead of any box: the first worker as soon as the staff zone is open (the workers
    // carry the trade from then on), then, one box later, the player's first upgrade. Null when neither is due.
    private Transform? SavingFor(int boxNeeds, out UpgradeType type)
    {
        var upgrades = UpgradeManager.Instance;
        type = UpgradeType.Worker;
        if (upgrades.GetUpgradeData(UpgradeType.Worker).Level == UpgradeData.MinLevel)
        {
            return ZoneSelling(UpgradeType.Worker);
        }

        if (upgrades.GetUpgradeData(UpgradeType.PlayerCapacity).Level > UpgradeData.MinLevel
            || upgrades.GetUpgradeData(UpgradeType.PlayerSpeed).Level > UpgradeData.MinLevel
            || _boxesPaid <= _boxesAtUpgrade)
        {
            return null;
        }

        // Not ahead of one of the big boxes: saving for both would hold the restaurant up too long.
        type = UpgradeType.PlayerCapacity;
        return boxNeeds + upgrades.GetUpgradeData(type).Price <= SaveAheadOf ? ZoneSelling(type) : null;
    }

    // Money coming in, in slices of IncomeSlice seconds: what the last few slices earned says how long a sum takes.
    private void TrackIncome(int money)
    {
        var now = Time.time;
        if (_lastMoney >= 0 && money > _lastMoney)
        {
            _earned[_slice] += money - _lastMoney;
        }

        _lastMoney = money;
        if (_sliceStart < 0f)
        {
            _sliceStart = now;
        }

        while (now - _sliceStart >= IncomeSlice)
        {
            _sliceStart += IncomeSlice;
            _slice = (_slice + 1) % _earned.Length;
            _earned[_slice] = 0;
            _slicesSeen++;
        }

        if (_boxesPaid != _paidSeen)
        {
            _paidSeen = _boxesPaid;
            _lastPaidAt = now;
        }
    }

    private float IncomePerSecond()
    {
        var total = 0;
        for (var i = 0; i < _earned.Length; i++)
        {
            total += _earned[i];
        }

        var span = (Math.Min(_slicesSeen, _earned.Length - 1) * IncomeSlice) + (Time.time - _sliceStart);
        return span <= 0f ? 0f : total / span;
    }

    // An upgrade is worth buying now only if, at the money coming in, the next box still opens within its time:
    // otherwise it holds the restaurant up, and the choice is the box.
    private bool Fits(int price, int boxNeeds, int money)
    {
        // Counted low: the money of the last two minutes is no promise, and a box held up too long is worse than
        // an upgrade bought a box later.
        _timeBound = true;
        var rate = IncomePerSecond() * 0.8f;
        if (rate <= 0f)
        {
            return false;
        }

        var stillNeeded = Math.Max(0, price + boxNeeds - money);
        return Time.time - _lastPaidAt + (stillNeeded / rate) < UpgradeWithin;
    }

    private Transform? ZoneSelling(UpgradeType type)
    {
        for (var i = 0; i < _upgrades.Count; i++)
        {
            if (_upgrades[i].Type == type && _upgrades[i].Zone.gameObject.activeInHierarchy)
            {
                return _upgrades[i].Zone;
            }
        }

        return null;
    }

    private Transform? Affordable(int money, int boxNeeds)
    {
        Transform? best = null;
        var bestPrice = int.MaxValue;
        var upgrades = UpgradeManager.Instance;

        // One upgrade between two boxes, so the restaurant keeps growing.
        if (_boxesPaid <= _boxesAtUpgrade)
        {
            return null;
        }

        // Before the first worker the money goes to the boxes that lead to the staff zone: the workers come first.
        var hired = upgrades.GetUpgradeData(UpgradeType.Worker).Level > UpgradeData.MinLevel;
        if (!hired)
        {
            return null;
        }

        for (var i = 0; i < _upgrades.Count; i++)
        {
            var (zone, type) = _upgrades[i];
            if (!zone.gameObject.activeInHierarchy)
            {
                continue;
            }

            var data = upgrades.GetUpgradeData(type);
            var price = data.Price;
            if (data.Level >= UpgradeData.MaxLevel || price > money || price > boxNeeds || price >= bestPrice
                || !Fits(price, boxNeeds == int.MaxValue ? 0 : boxNeeds, money))
            {
                continue;
            }

            bestPrice = price;
            best = zone;
            Upgrade = type;
        }

        return best;
    }

    private Transform? NearestCoin(Vector3 here, out int loose, bool offBoxes)
    {
        var counters = VendingMachineManager.Instance.VendingMachines;
        var grid = World.Current.GetSystem<Engine.Navigation.NavigationSystem>()?.grid;
        Transform? best = null;
        loose = 0;
        var bestDistance = float.MaxValue;
        for (var c = 0; c < counters.Count; c++)
        {
            var counter = counters[c];
            for (var i = 0; i < counter.LooseCoinCount; i++)
            {
                // Coins given up on are tried again after a while: the clock decides.
                _timeBound = true;
                var coin = counter.LooseCoinAt(i);
                if (!coin.canBeCollectBySelfTrigger || !coin.gameObject.activeInHierarchy || OutOfReach(coin)
                    || (offBoxes && OnABox(coin.transform.position)) || OffTheFloor(grid, coin.transform.position))
                {
                    continue;
                }

                loose += coin.price;
                var d = Flat(coin.transform.position - here).Length();
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = coin.transform;
                }
            }
        }

        return best;
    }

    // A coin on the road or over a wall, where the cook cannot walk: not worth chasing.
    private static bool OffTheFloor(Engine.Navigation.NavGrid? grid, Vector3 at)
    {
        if (grid is null)
        {
            return false;
        }

        const float Reach = 0.5f;
        return !grid.IsWalkable(at) && !grid.IsWalkable(at + new Vector3(Reach, 0f, 0f)) && !grid.IsWalkable(at - new Vector3(Reach, 0f, 0f))
            && !grid.IsWalkable(at + new Vector3(0f, 0f, Reach)) && !grid.IsWalkable(at - new Vector3(0f, 0f, Reach));
    }

    // A coin the cook cannot pick up without standing on a cost box, which would take the money saved.
    private bool OnABox(Vector3 at)
    {
        for (var i = 0; i < _costBoxes.Count; i++)
        {
            var b = _costBoxes[i];
            var d = b.transform.position - at;
            if (b.isActiveAndEnabled && MathF.Abs(d.X) < BoxReach && MathF.Abs(d.Z) < BoxReach)
            {
                return true;
            }
        }

        return false;
    }

    // Free hands: the trip worth most, by what it brings (as many goods as the takers have room for, boxed pizza
    // worth three sacks and dough two) over the walk to them; a single item is worth a trip only with nothing better.
    // Goods of a lesser kind than the hands already hold are not fetched: sacks on top of dough would stay in the
    // way of the dough. The trip chosen last stays the choice unless another is clearly worth more, so the cook
    // does not turn back and forth between two outputs.
    private Transform? Fetch(Vector3 here, int atLeast, StackObjectsContainerBehaviour carried)
    {
        Transform? best = null;
        var bestValue = 0f;
        var keptValue = 0f;
        var held = BestRankCarried(carried);
        for (var i = 0; i < _distributors.Count; i++)
        {
            var d = _distributors[i];
            var stock = d.Container;
            if (!d.isActiveAndEnabled || !d.IsInitialized || stock!.AllStackObjectsAmount < atLeast || !SomeoneWants(stock, out var rank)
                || rank > held)
            {
                continue;
            }

            var kind = s_goods[Math.Min(rank, s_goods.Length - 1)];
            var worth = Math.Min(Math.Min(stock.GetStackObjectsAmountByType(kind), RoomFor(kind)), carried.capacity - carried.AllStackObjectsAmount) * (3 - rank);
            var zone = DistributorZone(i);
            var value = worth / (Flat(zone.position - here).Length() + 3f);
            if (ReferenceEquals(zone, _fetchFrom))
            {
                keptValue = value;
            }

            if (value > bestValue)
            {
                bestValue = value;
                best = zone;
            }
        }

        if (_fetchFrom is not null && keptValue > 0f && keptValue * 1.5f >= bestValue)
        {
            return _fetchFrom;
        }

        _fetchFrom = best;
        return best;
    }

    // The best kind of goods in the hands by rank (pizza 0, dough 1, sacks 2); any kind when they are empty.
    private static int BestRankCarried(StackObjectsContainerBehaviour carried)
    {
        if (carried.AllStackObjectsAmount == 0)
        {
            return int.MaxValue;
        }

        for (var k = 0; k < s_goods.Length; k++)
        {
            if (carried.GetStackObjectsAmountByType(s_goods[k]) > 0)
            {
                return k;
            }
        }

        return int.MaxValue;
    }

    // Standing at a machine input that holds one item at a time, with more of its kind in the hands and room on
    // its belt: stay, it takes the next as soon as it has taken the last.
    private Transform? Feeding(Vector3 here, StackObjectsContainerBehaviour carried)
    {
        for (var i = 0; i < _receptors.Count; i++)
        {
            var r = _receptors[i];
            if (!r.isActiveAndEnabled || !r.IsInitialized || carried.GetStackObjectsAmountByType(r.type) == 0 || !OneAtATime(i))
            {
                continue;
            }

            var zone = ReceptorZone(i);
            if (Flat(zone.position - here).Length() < OnZone)
            {
                return zone;
            }
        }

        return null;
    }

    private static bool Wants(StackObjectsReceptor r) => r.isActiveAndEnabled && r.IsInitialized && !r.Container!.IsReachMax;

    // Has room now, or is a machine input fed one at a time that makes room as its machine works (its output not
    // full); a full counter makes room as customers buy.
    private bool WillTake(int i)
    {
        if (_willTakeAt[i] != _choice)
        {
            _willTakeAt[i] = _choice;
            _willTake[i] = WillTakeNow(i);
        }

        return _willTake[i];
    }

    private bool WillTakeNow(int i)
    {
        var r = _receptors[i];
        if (!r.isActiveAndEnabled || !r.IsInitialized)
        {
            return false;
        }

        if (!r.Container!.IsReachMax)
        {
            return true;
        }

        if (_receptorCounters[i] is { } counter)
        {
            return counter.inSeatCustomerList.Count + counter.inQueueCustomerList.Count > 0;
        }

        return r.Container.capacity <= 2 && _receptorMachines[i] is { IsInitialized: true } machine && BeltHasRoom(machine);
    }

    private bool SomeoneWants(StackObjectsContainerBehaviour stock, out int rank)
    {
        rank = int.MaxValue;
        for (var i = 0; i < _receptors.Count; i++)
        {
            var r = _receptors[i];
            if (WillTake(i) && !ReferenceEquals(r.Container, stock) && stock.GetStackObjectsAmountByType(r.type) > 0)
            {
                rank = Math.Min(rank, Rank(r.type));
            }
        }

        return rank != int.MaxValue;
    }

    private static int Rank(StackObjectType type) => type switch
    {
        StackObjectType.PizzaBox => 0,
        StackObjectType.Dough => 1,
        _ => 2,
    };

    // A station is served from the marked zone in front of it.
    private static Transform ZoneOf(Transform station) => station.Find("Render/Zone") ?? station;

    private Transform ReceptorZone(int i) => _receptorZones[i] ??= ZoneOf(_receptors[i].transform);

    private Transform DistributorZone(int i) => _distributorZones[i] ??= ZoneOf(_distributors[i].transform);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
