using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;

using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>
/// Coins come to rest where the cook can pick them up, in the finished restaurant: thrown from every seat of every
/// counter (the drive-through's on the pavement, the dining room's), and heaped back on the floor after a restart.
/// "Reachable" is measured with the real player's capsule and the real coin's pickup zone: some spot of the walkable
/// floor that the player can walk to from where it starts, with room for its capsule, puts the capsule into the zone.
/// </summary>
public sealed class CoinReachTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // Contacts closer than this to the edge of touching are not counted on.
    private const float Slack = 0.05f;

    private readonly MemoryBackend _save = new();
    private World _world = null!;

    public void Dispose() => _world?.Dispose();

    [Theory]
    [InlineData(1, null, 4)]
    [InlineData(2, null, 4)]
    [InlineData(3, null, 4)]
    // Stages with boxes still to pay by the counters: the first counter only, and the dining room's box by its seats.
    [InlineData(4, "CostBoxPlayerUpgrade", 1)]
    [InlineData(5, "CostBoxDiningRoom", 3)]
    public void Coins_thrown_from_every_seat_come_to_rest_within_the_players_reach(int seed, string? lastNode, int selling)
    {
        Start(seed, loose: null, lastNode);
        var thrown = new List<(StackObjectBehaviour Coin, string From)>();
        var counters = VendingMachineManager.Instance.VendingMachines;
        Assert.Equal(selling, counters.Count);

        // Five coins a sale, as a pizza pays, from each seat in turn: 200 coins a counter.
        for (var sale = 0; sale < 20; sale++)
        {
            foreach (var counter in counters)
            {
                foreach (var seat in counter.seatList)
                {
                    for (var i = 0; i < 5; i++)
                    {
                        thrown.Add((counter.ThrowCoin(seat.transform.position with { Y = 0f }), counter.name));
                    }
                }
            }

            Step(5);
        }

        SettleAndCheck(thrown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Coins_left_lying_come_back_on_reachable_floor_clear_of_walls_counters_seats_and_pads(int seed)
    {
        // 200 coins' worth left at each counter at the last quit.
        Start(seed, loose: 200 * ItemTemplates.CoinPrice);
        var restored = new List<(StackObjectBehaviour Coin, string From)>();
        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            Assert.Equal(200, counter.LooseCoinCount);
            for (var i = 0; i < counter.LooseCoinCount; i++)
            {
                restored.Add((counter.LooseCoinAt(i), counter.name));
            }
        }

        SettleAndCheck(restored);
        var seats = new List<Vector3>();
        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            foreach (var seat in counter.seatList)
            {
                seats.Add(seat.transform.position);
            }
        }

        foreach (var (coin, from) in restored)
        {
            var at = coin.transform.position;
            foreach (var seat in seats)
            {
                Assert.True(Flat(at - seat).Length() > 0.4f, $"a coin of {from} came back on a seat, at {at}");
            }
        }
    }

    [Fact]
    public void Coins_left_lying_keep_off_the_pad_of_a_box_still_to_pay()
    {
        // The dining room's box lies by the first counter's seats, waiting for money.
        Start(5, loose: 120 * ItemTemplates.CoinPrice, lastNode: "CostBoxDiningRoom");
        var pad = RestaurantDriver.Unlockable("CostBox_DiningRoom").GetComponent<BoxCollider>()!;
        Assert.True(pad.gameObject.activeInHierarchy);
        var coins = new List<(StackObjectBehaviour Coin, string From)>();
        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            Assert.Equal(120, counter.LooseCoinCount);
            for (var i = 0; i < counter.LooseCoinCount; i++)
            {
                coins.Add((counter.LooseCoinAt(i), counter.name));
            }
        }

        SettleAndCheck(coins);
        var b = pad.bounds;
        foreach (var (coin, from) in coins)
        {
            var at = coin.transform.position;
            Assert.False(at.X > b.min.X && at.X < b.max.X && at.Z > b.min.Z && at.Z < b.max.Z, $"a coin of {from} came back on the pad of {pad.name}, at {at}");
        }
    }

    [Fact]
    public void Coins_lying_where_a_cost_pad_appears_move_off_it()
    {
        // The drive-through's box is still to pay; once paid, the dining room's box appears by the first counter.
        Start(4, loose: null, lastNode: "CostBoxDriveThrough");
        var counter = RestaurantDriver.Unlockable("Counter1").GetComponent<VendingMachineBehaviour>()!;
        var coins = new List<(StackObjectBehaviour Coin, string From)>();
        for (var sale = 0; sale < 16; sale++)
        {
            foreach (var seat in counter.seatList)
            {
                for (var i = 0; i < 5; i++)
                {
                    coins.Add((counter.ThrowCoin(seat.transform.position with { Y = 0f }), counter.name));
                }
            }

            Step(5);
        }

        SettleAndCheck(coins);
        var pad = RestaurantDriver.Unlockable("CostBox_DiningRoom");
        Assert.False(pad.gameObject.activeSelf);
        var b = pad.GetComponent<BoxCollider>()!.bounds;
        bool OnPad(StackObjectBehaviour c) => c.transform.position.X > b.min.X && c.transform.position.X < b.max.X && c.transform.position.Z > b.min.Z && c.transform.position.Z < b.max.Z;
        Assert.Contains(coins, c => OnPad(c.Coin));

        Assert.True(UnlockManager.Instance.TryGetNode("CostBoxDriveThrough", out var paid));
        paid.Complete();
        UnlockManager.Instance.UpdateUnlockState();
        Assert.True(pad.gameObject.activeSelf);
        SettleAndCheck(coins);
        Assert.DoesNotContain(coins, c => OnPad(c.Coin));
    }

    [Fact]
    public void The_cook_walks_out_to_the_drive_through_seats_and_collects_every_coin_paid_there()
    {
        var ids = RestaurantDriver.EveryNodeId();

        using var game = new RestaurantDriver(store =>
        {
            RestaurantDriver.CompleteNodes(store, ids);
        });
        var window = RestaurantDriver.Unlockable("DriveThrough").GetComponent<VendingMachineBehaviour>()!;
        var before = RestaurantDriver.Carried.GetStackObjectsAmountByType(StackObjectType.Money);
        var coins = new List<StackObjectBehaviour>();
        for (var sale = 0; sale < 4; sale++)
        {
            foreach (var seat in window.seatList)
            {
                for (var i = 0; i < 5; i++)
                {
                    coins.Add(window.ThrowCoin(seat.transform.position with { Y = 0f }));
                }
            }

            game.Wait(0.3f);
        }

        game.Wait(4f);
        Assert.All(coins, c => Assert.True(c.canBeCollectBySelfTrigger, "a coin was taken before the cook came"));

        // Out through the doorway onto the pavement, then from coin to coin along it.
        game.WalkTo(new Vector3(FrontOfHouseContent.DoorX, 0f, -7.4f));
        game.WalkTo(new Vector3(FrontOfHouseContent.DoorX, 0f, -9.3f));
        coins.Sort((a, b) => a.transform.position.X.CompareTo(b.transform.position.X));
        foreach (var coin in coins)
        {
            if (coin.canBeCollectBySelfTrigger)
            {
                var at = coin.transform.position;
                game.WalkTo(new Vector3(at.X, 0f, -9.3f));
                game.WalkTo(new Vector3(at.X, 0f, MathF.Max(at.Z, -9.9f)));
                game.Wait(0.2f);
                Assert.False(coin.canBeCollectBySelfTrigger, $"the cook stood by the coin at {at} and did not pick it up");
            }
        }

        Assert.Equal(before + (coins.Count * ItemTemplates.CoinPrice), RestaurantDriver.Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(0, window.LooseCoinCount);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(30f)]
    [InlineData(0f)]
    public void The_cook_walking_at_a_coin_picks_it_up_where_it_lies_instead_of_shoving_it(float slant)
    {
        using var game = new RestaurantDriver();
        var start = RestaurantDriver.Player.transform.position;
        // Off to the left, clear of the first cost box.
        var way = new Vector3(-MathF.Cos(slant * MathF.PI / 180f), 0f, MathF.Sin(slant * MathF.PI / 180f));
        var coin = StackObjectsManager.Instance.GetNewObject(StackObjectType.Money);
        coin.EnablePhysics();
        coin.transform.position = start + (way * 2.5f);
        coin.gameObject.SetActive(true);
        game.Wait(1f);
        var lay = coin.transform.position;
        var money = RestaurantDriver.Carried.GetStackObjectsAmountByType(StackObjectType.Money);
        var moved = 0f;
        game.OnFrame = () =>
        {
            if (coin.canBeCollectBySelfTrigger)
            {
                moved = MathF.Max(moved, Flat(coin.transform.position - lay).Length());
            }
        };

        game.WalkTo(start + (way * 4f));
        Assert.False(coin.canBeCollectBySelfTrigger);
        Assert.Equal(money + ItemTemplates.CoinPrice, RestaurantDriver.Carried.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.True(moved < 0.02f, $"the coin was pushed {moved:0.00} m before it was picked up");
    }

    // Every node unlocked and paid up to the last one, which is unlocked only (all of them by default), so every
    // counter of that stage sells and every obstacle of it stands.
    private void Start(int seed, int? loose, string? lastNode = null)
    {
        _world = Start();
        var rows = new List<KeyValuePair<string, int?>>();
        foreach (var node in UnlockManager.Instance.Nodes)
        {
            rows.Add(new(node.id + "IsUnlocked", 1));
            if (node.id == lastNode)
            {
                break;
            }

            rows.Add(new(node.id + "IsCompleted", 1));
            if (loose is not null && node.id is "Counter1" or "Counter2" or "Counter3" or "DriveThrough")
            {
                rows.Add(new(node.id + ":LooseMoney", loose));
            }
        }

        _world.Dispose();
        _save.Commit(rows);
        Random.InitState(seed);
        _world = Start(pickup: false);
    }

    // Without its pickup the player leaves the coins where they lie, to be looked at.
    private World Start(bool pickup = true)
    {
        var world = new World(KeyValueStore.OpenMemory(_save));
        world.LoadScene(new RestaurantScene());
        PlayerManager.Instance.PlayerBehaviour.GetComponent<CapsuleCollider>()!.enabled = pickup;
        world.Step(Frame);
        return world;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(Frame);
        }
    }

    // Steps until every coin lies still (or 15 s), then checks each is within the player's reach.
    private void SettleAndCheck(List<(StackObjectBehaviour Coin, string From)> coins)
    {
        for (var t = 0f; t < 15f; t += 0.5f)
        {
            Step(30);
            var moving = false;
            foreach (var (coin, _) in coins)
            {
                moving |= coin.rigidBody.velocity.LengthSquared() > 0.01f;
            }

            if (!moving && t > 2f)
            {
                break;
            }
        }

        var reach = new PlayerReach(_world);
        var misses = new List<string>();
        foreach (var (coin, from) in coins)
        {
            Assert.True(coin.canBeCollectBySelfTrigger && coin.gameObject.activeInHierarchy, $"a coin of {from} is no longer loose");
            if (!reach.Reaches(coin))
            {
                misses.Add($"{from}: {coin.transform.position}");
            }
        }

        Assert.True(misses.Count == 0, $"{misses.Count} of {coins.Count} coins lie out of the player's reach:\n{string.Join("\n", misses.Take(40))}");

        // Nor does one lie where picking it up would cost the player: on a cost pad, an upgrade zone or the bin.
        var zones = new List<BoxCollider>();
        foreach (var box in FindLive<CostBoxBehaviour>())
        {
            zones.Add(box.GetComponent<BoxCollider>()!);
        }

        foreach (var zone in FindLive<ShowUpgradeBoxBehaviour>())
        {
            zones.Add(zone.GetComponent<BoxCollider>()!);
        }

        foreach (var bin in FindLive<TrashBinBehaviour>())
        {
            zones.Add(bin.GetComponent<BoxCollider>()!);
        }

        foreach (var (coin, from) in coins)
        {
            var at = coin.transform.position;
            foreach (var zone in zones)
            {
                var b = zone.bounds;
                Assert.False(at.X > b.min.X && at.X < b.max.X && at.Z > b.min.Z && at.Z < b.max.Z, $"a coin of {from} lies in the zone of {zone.name}, at {at}");
            }
        }
    }

    // The live components of a kind anywhere in the scene.
    private static List<T> FindLive<T>() where T : Component
    {
        var found = new List<T>();
        foreach (var root in World.Current.Roots)
        {
            foreach (var c in root.GetComponentsInChildren<T>())
            {
                found.Add(c);
            }
        }

        return found;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The spots of the walkable floor the player can walk to, and whether its capsule meets a coin's pickup zone from one.</summary>
    private sealed class PlayerReach
    {
        private const int Scenery = ~((1 << StackObjectsContainerBehaviour.CharacterLayer) | (1 << AIBehaviour.AILayer) | (1 << ItemTemplates.CoinLayer));

        private readonly List<Vector3> _spots = new();
        private readonly List<Collider> _hits = new();
        private readonly PhysicsSystem _physics;
        private readonly float _radius;
        private readonly float _bottom;
        private readonly float _top;

        public PlayerReach(World world)
        {
            var player = PlayerManager.Instance.PlayerBehaviour;
            var capsule = player.GetComponent<CapsuleCollider>()!;
            _radius = capsule.radius;
            var centre = player.transform.position + capsule.center;
            _bottom = centre.Y - (capsule.height / 2f) + _radius;
            _top = centre.Y + (capsule.height / 2f) - _radius;
            var grid = world.GetSystem<NavigationSystem>().grid!;
            _physics = world.GetSystem<PhysicsSystem>();

            // Walkable cells with room for the capsule (nothing solid but characters and loose items in the way),
            // joined to the player's start.
            var room = new bool[grid.columns * grid.rows];
            for (var z = 0; z < grid.rows; z++)
            {
                for (var x = 0; x < grid.columns; x++)
                {
                    if (!grid.IsWalkable(x, z))
                    {
                        continue;
                    }

                    room[(z * grid.columns) + x] = Fits(grid.CellCenter(x, z));
                }
            }

            var start = player.transform.position;
            var (sx, sz) = Cell(grid, start);
            Assert.True(room[(sz * grid.columns) + sx], $"the player starts on no walkable floor, at {start}");
            var seen = new bool[room.Length];
            var open = new Queue<(int X, int Z)>();
            open.Enqueue((sx, sz));
            seen[(sz * grid.columns) + sx] = true;
            while (open.Count > 0)
            {
                var (x, z) = open.Dequeue();
                _spots.Add(grid.CellCenter(x, z));
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var (nx, nz) = (x + dx, z + dz);
                    if (nx >= 0 && nz >= 0 && nx < grid.columns && nz < grid.rows && room[(nz * grid.columns) + nx] && !seen[(nz * grid.columns) + nx])
                    {
                        seen[(nz * grid.columns) + nx] = true;
                        open.Enqueue((nx, nz));
                    }
                }
            }
        }

        public bool Reaches(StackObjectBehaviour coin)
        {
            var zone = coin.GetComponent<SphereCollider>()!;
            var centre = coin.transform.TransformPoint(zone.center);
            var touch = _radius + zone.radius - Slack;
            var target = new Vector3(centre.X, 0f, centre.Z);
            foreach (var spot in _spots)
            {
                // From each spot near enough, the player walks straight at the coin as far as its capsule fits.
                var gap = Vector3.Distance(spot, target);
                if (gap > touch + 1f)
                {
                    continue;
                }

                for (var walked = 0f; walked <= gap; walked += 0.05f)
                {
                    var at = Vector3.Lerp(spot, target, gap > 0f ? walked / gap : 0f);
                    if (walked > 0f && !Fits(at))
                    {
                        break;
                    }

                    // The nearest point of the capsule's axis to the zone's centre.
                    var axis = new Vector3(at.X, Math.Clamp(centre.Y, _bottom, _top), at.Z);
                    if (Vector3.Distance(axis, centre) < touch)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        // The capsule at a place touches nothing solid but characters and loose items, at its feet or its head.
        private bool Fits(Vector3 at)
        {
            foreach (var y in new[] { _radius + 0.05f, _top })
            {
                _physics.OverlapSphere(at + new Vector3(0f, y, 0f), _radius, _hits, Scenery);
                if (_hits.Exists(h => h.attachedRigidbody is not { isKinematic: false }))
                {
                    return false;
                }
            }

            return true;
        }

        private static (int X, int Z) Cell(NavGrid grid, Vector3 at)
        {
            var origin = grid.CellCenter(0, 0);
            return ((int)MathF.Round((at.X - origin.X) / grid.cellSize), (int)MathF.Round((at.Z - origin.Z) / grid.cellSize));
        }
    }
}
