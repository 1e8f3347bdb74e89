/*
 * Checks what a trash bin takes from a character standing in its trigger, in which order, and when
 * it stops. Bin and Character place the two apart; a test then sets the character's position and
 * steps the world, which is when the bin can notice it. Thrown goods are seen as changes in the
 * length of StackObjects, while money is read by type because it is not in that list. Each test
 * gets its own fixture from xUnit's new instance.
 */
using Engine.Physics;

namespace Game.Tests.Stations;

/// <summary>A bin with a 2 m trigger at x = 5; characters walk in by their transform.</summary>
public sealed class TrashBinBehaviourTests : IDisposable
{
    private static readonly Vector3 Away = new(-10f, 0f, 0f);
    private static readonly Vector3 Zone = new(5f, 0f, 0f);
    private readonly GameFixture _f = new(moneyPrice: 5);

    public void Dispose() => _f.Dispose();

    private TrashBinBehaviour Bin()
    {
        var go = new GameObject("TrashBin");
        go.transform.position = Zone;
        var zone = go.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(2f, 2f, 2f);
        // The bin keeps its default interval; tests read it from the component or wait for the
        // first throw instead of assuming a length.
        return go.AddComponent<TrashBinBehaviour>();
    }

    private ContainerOwner Character(string id, Vector3 at)
    {
        var owner = _f.CreateOwner(id, at, capacity: 20, [StackObjectType.Money], character: true);
        owner.InitContainer();
        return owner;
    }

    [Fact]
    public void A_character_at_the_bin_loses_its_goods_newest_first_one_per_interval_and_keeps_its_money()
    {
        var bin = Bin();
        var player = Character("Player", Away);
        var carried = player.Container;
        carried.AddObjectByType(StackObjectType.RawMaterial);
        carried.AddObjectByType(StackObjectType.Dough);
        carried.AddObjectByType(StackObjectType.PizzaBox);
        carried.AddObjectAmount(StackObjectType.Money, 40);
        _f.Step(10);
        // Forty money add nothing to this list, so it holds just the three goods. The ten frames
        // before also show that a bin takes nothing from a distance.
        Assert.Equal(3, carried.StackObjects.Count);

        player.transform.position = Zone;
        var left = new List<StackObjectType?>();
        for (var f = 0; f < 200 && carried.StackObjects.Count > 0; f++)
        {
            var before = carried.StackObjects.Count;
            _f.Step();
            if (carried.StackObjects.Count != before)
            {
                // Records what is on top after a throw, or null once the stack is empty and there
                // is no last object to ask. Two throws in one frame would add one entry instead of
                // two, so the three expected entries also prove separate frames.
                left.Add(before > 1 ? carried.GetLastObject().type : null);
            }
        }

        // The pizza box goes first, then the dough, then the sack; each is a separate throw.
        Assert.Equal([StackObjectType.Dough, StackObjectType.RawMaterial, null], left);
        Assert.Equal(0, carried.GetStackObjectsAmountByType(StackObjectType.PizzaBox));
        Assert.Equal(40, carried.GetStackObjectsAmountByType(StackObjectType.Money));

        // Money alone stays however long the character stands there.
        _f.StepSeconds(5f * bin.interval);
        // Waits in multiples of the bin's own interval, so the check holds if that value changes.
        Assert.Equal(40, carried.GetStackObjectsAmountByType(StackObjectType.Money));
    }

    [Fact]
    public void The_bin_takes_nothing_from_a_character_that_has_walked_away_or_from_one_that_never_came()
    {
        Bin();
        var walker = Character("Walker", Away);
        // Stands 5 m to the side of Away and is never moved, so a loss here would mean the bin
        // reaches beyond its zone.
        var bystander = Character("Bystander", Away + new Vector3(0f, 0f, 5f));
        for (var i = 0; i < 5; i++)
        {
            walker.Container.AddObjectByType(StackObjectType.PizzaBox);
            bystander.Container.AddObjectByType(StackObjectType.PizzaBox);
        }

        _f.Step(5);
        walker.transform.position = Zone;
        // Stops at the first throw, so the walker leaves with goods still on the stack.
        for (var f = 0; f < 200 && walker.Container.StackObjects.Count == 5; f++)
        {
            _f.Step();
        }

        walker.transform.position = Away;
        _f.Step(5);
        var kept = walker.Container.StackObjects.Count;
        // At least one must be gone, or the bin never worked, and at least one must remain, or the
        // wait below could prove nothing.
        Assert.InRange(kept, 1, 4);
        _f.StepSeconds(2f);
        Assert.Equal(kept, walker.Container.StackObjects.Count);
        Assert.Equal(5, bystander.Container.StackObjects.Count);
    }
}
