using System.Globalization;
using System.Text;
using Engine.Navigation;
using Engine.Tweening;
using Game.Tests.Fixtures;
using Game.Tests.Scenarios;

namespace Game.Tests.Characters;

/// <summary>
/// A customer who left goes back to the pool and comes again as a new visitor: whatever state it left in, it
/// starts exactly as a new copy of its look (every part's pose, its walk, seat, stack, car and save rows), and its
/// next visit runs as a new customer's does. Played in the full restaurant with the game's own looks and cars.
/// </summary>
public sealed class CustomerReuseTests
{
    public enum Leaving
    {
        /// <summary>Bought everything, walked out of the door.</summary>
        WalkedOut,

        /// <summary>Bought everything, walked to its car and drove off.</summary>
        DroveOff,

        /// <summary>Taken out while walking off with its boxes, mid-stride, with a path.</summary>
        MidWalk,

        /// <summary>Taken out the moment the counter let it go, the bounce of its last purchase still under way.</summary>
        JustReleased,
    }

    [Theory]
    [InlineData(Leaving.WalkedOut)]
    [InlineData(Leaving.DroveOff)]
    [InlineData(Leaving.MidWalk)]
    [InlineData(Leaving.JustReleased)]
    public void A_customer_back_from_the_pool_starts_as_a_new_copy_and_visits_like_one(Leaving how)
    {
        var save = SteadyFrameAllocationTests.FullSave();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var customers = CustomerManager.Instance;

        // Only the customers brought in here.
        customers.enabled = false;
        foreach (var c in customers.Customers.ToArray())
        {
            customers.RecycleCustomer(c);
        }

        SteadyFrameAllocationTests.Stock();
        customers.carShare = how == Leaving.DroveOff ? 1f : 0f;
        var first = customers.GenerateCustomer();
        first.targetCount = 2;
        Assert.Equal(how == Leaving.DroveOff, first.carAnime is not null);
        var look = first.template!;
        Visit(game, first, how);
        Assert.Equal(CustomerState.Out, first.customerState);
        if (how is Leaving.MidWalk or Leaving.JustReleased)
        {
            customers.RecycleCustomer(first);
        }
        else
        {
            for (var f = 0; f < 1200 && first.gameObject.activeSelf; f++)
            {
                game.Step();
            }
        }

        Assert.False(first.gameObject.activeSelf, "the customer did not leave");
        Assert.DoesNotContain(first, customers.Customers);
        Assert.Empty(RowsOf(game, first));

        // Only its look is left to come, so the next visitor is the same object.
        (how == Leaving.DroveOff ? customers.carCustomerPrefabs : customers.customerLooks).RemoveAll(t => t != look);
        var again = customers.GenerateCustomer();
        Assert.Same(first, again);
        Assert.True(Tweens.Kill(again.BounceTarget) == 0, "a tween of the last visit still moves the body");

        // A new copy of the same look made beside it the way the manager makes one, compared at once.
        var freshGo = SceneObject.Instantiate(look.gameObject, again.transform.position, Quaternion.Identity, customers.customersRootTrans);
        freshGo.SetActive(true);
        var fresh = freshGo.GetComponent<CustomerBehaviour>()!;
        if (again.carAnime is not null)
        {
            fresh.ArriveByCar(customers.carLaneInTrans!.position with { Y = again.transform.position.Y }, customers.carDriveSeconds);
        }

        Assert.Equal(Describe(fresh), Describe(again));
        game.World.DestroyImmediate(freshGo);

        // And it visits as a new one: walks in, sits, buys all it wants and leaves again.
        again.targetCount = 2;
        Visit(game, again, Leaving.WalkedOut);
        Assert.Equal(0, again.targetCount);
        for (var f = 0; f < 1200 && again.gameObject.activeSelf; f++)
        {
            game.Step();
        }

        Assert.False(again.gameObject.activeSelf, "the reused customer did not leave");
        Assert.Contains(again, customers.FreeCustomers);
    }

    [Fact]
    public void Characters_made_ready_as_play_starts_wait_switched_off_and_write_nothing_to_the_save()
    {
        // Every node done, no worker hired yet.
        var save = SteadyFrameAllocationTests.FullSave().Select(kv => kv.Key == "UpgradeWorkerLevel" ? (kv.Key, Value: 1) : kv).ToList();
        using var game = new RestaurantDriver(store => save.ForEach(kv => store.SetInt(kv.Key, kv.Value)));
        var customers = CustomerManager.Instance;
        var looks = customers.customerLooks.Concat(customers.carCustomerPrefabs).ToList();
        Assert.All(looks, look => Assert.Contains(customers.FreeCustomers, c => c.template == look));
        Assert.True(customers.FreeCustomers.Count(c => c.carAnime is null) >= CustomerManager.MostCustomers);
        Assert.All(customers.FreeCustomers, c => Assert.False(c.gameObject.activeSelf));

        var staff = WorkerManager.Instance;
        var ready = staff.workerRootTrans.Select(root => root.GetComponentInChildren<WorkerBehaviour>(true)).ToList();
        Assert.Empty(staff.Workers);
        Assert.Equal(UpgradeEffects.WorkerLimit(UpgradeData.MaxLevel), ready.Count(w => w is not null));
        Assert.All(ready, w => Assert.False(w!.gameObject.activeSelf));

        var ids = customers.FreeCustomers.Select(c => c.Id).Concat(ready.Select(w => w!.Id)).ToList();
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.DoesNotContain(game.World.Store.Values.Keys, k => ids.Exists(id => k.StartsWith(id, StringComparison.Ordinal)));

        // A hire takes the worker made for the first seat.
        UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).LevelUp();
        game.Wait(1f);
        Assert.Same(ready[0], Assert.Single(staff.Workers));
        Assert.True(ready[0]!.gameObject.activeInHierarchy);
    }

    // Plays until the customer has bought everything and is let go; for MidWalk until it walks off in stride.
    private static void Visit(RestaurantDriver game, CustomerBehaviour customer, Leaving how)
    {
        var seated = false;
        for (var f = 0; f < 3600; f++)
        {
            game.Step();
            seated |= customer.customerState == CustomerState.InSeat;
            if (customer.customerState != CustomerState.Out)
            {
                continue;
            }

            if (how != Leaving.MidWalk)
            {
                if (how == Leaving.JustReleased)
                {
                    Assert.NotEqual(customer.bodyScale, customer.BounceTarget.localScale.X, 3);
                }

                break;
            }

            var agent = customer.movementTrans.GetComponent<NavMeshAgent>()!;
            if (agent.hasPath && customer.CurrentAnimSpeed > 0.2f)
            {
                Assert.True(customer.container.AllStackObjectsAmount > 0, "it walks off empty-handed");
                break;
            }
        }

        Assert.True(seated, $"the customer never sat down ({customer.customerState})");
        Assert.Equal(CustomerState.Out, customer.customerState);
    }

    private static List<string> RowsOf(RestaurantDriver game, CustomerBehaviour customer)
        => game.World.Store.Values.Keys.Where(k => k.StartsWith(customer.Id, StringComparison.Ordinal)).ToList();

    // Everything a visit can change: the customer's own state, its stack, agent, animation and rigs, and the
    // pose and switch of every part under it (limbs, body, marker, car, doors).
    private static string Describe(CustomerBehaviour c)
    {
        var s = new StringBuilder();
        string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        string V(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";
        string Q(Quaternion q)
        {
            // q and -q are the same turn.
            var w = q.W < 0f ? -1f : 1f;
            return $"({F(q.X * w)} {F(q.Y * w)} {F(q.Z * w)} {F(q.W * w)})";
        }

        s.AppendLine($"state {c.customerState} wants {c.targetCount} {c.targetType} opened {c.opened} seat {c.seat?.name ?? "none"} inCar {c.InCar} speed {F(c.CurrentAnimSpeed)}");
        s.AppendLine($"stack {c.container.AllStackObjectsAmount} listed {c.container.StackObjects.Count} capacity {c.container.capacity}");
        foreach (var kind in Enum.GetValues<StackObjectType>())
        {
            s.Append($"{kind}={c.container.GetStackObjectsAmountByType(kind)} ");
        }

        s.AppendLine();
        var agent = c.movementTrans.GetComponent<NavMeshAgent>()!;
        s.AppendLine($"agent path {agent.hasPath} stopped {agent.isStopped} velocity {V(agent.velocity)} speed {F(agent.speed)}");
        foreach (var animator in c.GetComponentsInChildren<Animator>(true))
        {
            s.Append($"animator {animator.name} parameters {animator.parameterCount}:");
            foreach (var p in new[] { "Speed", "Holding", "Sitting", "inflate" })
            {
                s.Append($" {p}={F(animator.GetFloat(p))}");
            }

            s.AppendLine();
        }

        foreach (var rig in c.GetComponentsInChildren<CharacterRig>(true))
        {
            s.AppendLine($"walk phase {F(rig.phase)} hold {F(rig.hold)}");
        }

        foreach (var rig in c.GetComponentsInChildren<CustomerRig>(true))
        {
            s.AppendLine($"seated {F(rig.sit)}");
        }

        foreach (var rig in c.GetComponentsInChildren<CarSwellRig>(true))
        {
            s.AppendLine($"swell {F(rig.swell)}");
        }

        if (c.carAnime is not null)
        {
            s.AppendLine($"car driving {c.carAnime.IsDriving}");
        }

        void Walk(Transform t, string path)
        {
            s.AppendLine($"{path} {t.gameObject.activeSelf} {V(t.localPosition)} {Q(t.localRotation)} {V(t.localScale)}");
            for (var i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                Walk(child, path + "/" + child.name);
            }
        }

        for (var i = 0; i < c.transform.childCount; i++)
        {
            var child = c.transform.GetChild(i);
            Walk(child, child.name);
        }

        return s.ToString();
    }
}
