/// <summary>
/// Checks when a loose item lying in the scene goes into the container of a character that walks
/// onto it. Each test creates owners at the origin, drops an item at x = 5, moves a transform there
/// and steps the world so that the overlap is noticed. The item's canBeCollectBySelfTrigger flag
/// tells the outcome: still true while it lies free, false once it was taken.
/// </summary>
public sealed class LooseItemPickupTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    // A loose item at x = 5, pinned so that the character walking in does not push it away; the character
    // walks by moving its transform.
    private StackObjectBehaviour DropLoose(StackObjectType type)
    {
        var item = _f.Pool.GetNewObject(type);
        item.transform.position = new Vector3(5, 0, 0);
        item.EnablePhysics();
        item.rigidBody.isKinematic = true;
        return item;
    }

    private ContainerOwner Character(string id, int capacity, StackObjectType[]? hidden = null)
    {
        var owner = _f.CreateOwner(id, new Vector3(0, 0, 0), capacity, hidden, character: true);
        owner.InitContainer();
        return owner;
    }

    private void WalkTo(ContainerOwner who, float x)
    {
        who.transform.position = new Vector3(x, 0, 0);
        _f.Step(2);
    }

    [Fact]
    public void A_full_container_leaves_the_item_lying_until_it_enters_again_with_room()
    {
        var player = Character("Player", capacity: 1);
        player.Container.AddObjectByType(StackObjectType.Dough);
        var burger = DropLoose(StackObjectType.Hamburger);

        WalkTo(player, 5);
        // Refused for lack of room (1 of 1 taken), the item keeps its flag, so a later entry can
        // still take it.
        Assert.True(burger.canBeCollectBySelfTrigger);
        Assert.Equal(1, player.Container.AllStackObjectsAmount);

        // Walking off first makes the second arrival a new entry; gaining room while standing on
        // the item is not covered here.
        WalkTo(player, 0);
        player.Container.RemoveLastStackObject();
        WalkTo(player, 5);

        Assert.False(burger.canBeCollectBySelfTrigger);
        Assert.False(burger.collider.enabled);
        Assert.Same(burger, player.Container.GetLastObject());
    }

    [Fact]
    public void A_hidden_kind_is_picked_up_by_a_full_container()
    {
        var player = Character("Player", capacity: 1, hidden: [StackObjectType.Money]);
        player.Container.AddObjectByType(StackObjectType.Dough);
        var money = DropLoose(StackObjectType.Money);

        WalkTo(player, 5);

        // Money is hidden here and takes no room, so it goes in although the dough already fills
        // the capacity of 1.
        Assert.Equal(1, player.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.False(money.canBeCollectBySelfTrigger);
    }

    [Fact]
    public void Two_characters_entering_together_pick_the_item_up_once()
    {
        var first = Character("First", capacity: 5);
        var second = Character("Second", capacity: 5);
        var money = DropLoose(StackObjectType.Money);

        first.transform.position = new Vector3(5, 0, 0);
        second.transform.position = new Vector3(5, 0, 0.1f);
        _f.Step(2);

        // Either character may win, so the sum is checked: 2 would mean that both counted the same
        // coin.
        Assert.Equal(1, first.Container.GetStackObjectsAmountByType(StackObjectType.Money) + second.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Single(first.Container.StackObjects.Concat(second.Container.StackObjects));
    }

    [Fact]
    public void Colliders_off_layer_8_are_ignored()
    {
        var cart = Character("Cart", capacity: 5);
        cart.gameObject.layer = 0;
        var money = DropLoose(StackObjectType.Money);

        // Capacity 5 leaves ample room, so the layer alone can be what stops the pickup.
        WalkTo(cart, 5);

        Assert.True(money.canBeCollectBySelfTrigger);
        Assert.Equal(0, cart.Container.AllStackObjectsAmount);
    }
}
