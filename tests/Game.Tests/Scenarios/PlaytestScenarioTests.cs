/*
 * Plays a fresh game through RestaurantDriver: the cook fills its carried stack at the shelf, the
 * game is optionally restarted, and a walk to the bin must bring the carried count down to zero.
 */
using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>Stumbles met playing the real restaurant by hand, replayed with scripted drags.</summary>
public sealed class PlaytestScenarioTests : IDisposable
{
    private readonly RestaurantDriver _game = new();

    public void Dispose() => _game.Dispose();

    private static StackObjectsContainerBehaviour Carried => RestaurantDriver.Carried;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_up_to_the_bin_with_a_full_stack_empties_it(bool restart)
    {
        var shelf = RestaurantDriver.Unlockable("RawMaterialShelf");
        _game.Wait(5f);
        _game.WalkTo(shelf.transform.position + UnlockObjectsContent.ZoneOffset);
        _game.Wait(4f);
        Assert.Equal(Carried.capacity, Carried.AllStackObjectsAmount);
        // The restart case checks that a stack rebuilt from the save empties just like one picked
        // up in play.
        if (restart)
        {
            _game.Restart();
            _game.Wait(1f);
        }

        var bin = KitchenRoom.TrashBinPosition;
        _game.WalkTo(new Vector3(bin.X + 0.8f, 0f, bin.Z));
        _game.Wait(4f);
        Assert.Equal(0, Carried.AllStackObjectsAmount);
    }
}
