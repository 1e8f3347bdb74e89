/*
 * Builds a PlayerFixture inside a simulated World and checks how the player's stack, upgrades,
 * hooks, money bounce and Holding flag come up and react. Saved counts and levels go into the
 * world's store before the fixture is built, and the first step afterwards initialises the
 * container from them. Later changes go straight to the container or the upgrade data and are
 * mostly read back without another step. xUnit creates a new instance for each test case, so each
 * one has its own world, disposed at the end.
 */
using Game.Tests.Fixtures;

namespace Game.Tests.Characters;

public sealed class PlayerBehaviourTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fresh_game_starts_empty_with_capacity_ten_speed_one_and_one_bounce()
    {
        var scene = new PlayerFixture();
        _world.Step(Frame);

        Assert.True(scene.Container.IsInitialized);
        Assert.Equal(0, scene.PlayerManager.GetPlayerObjectAmount(StackObjectType.Money));
        Assert.Equal(0, scene.Container.AllStackObjectsAmount);
        Assert.False(scene.Animator.GetBool("Holding"));
        Assert.Equal(10, scene.Container.capacity);
        Assert.Equal(1f, scene.Move.speed);

        // The money listener's call at registration bounces the character once.
        Assert.True(Bounces(scene, 6));
        _world.Step(Frame, 12);
        Assert.Equal(Vector3.One, scene.Player.transform.localScale);
    }

    [Fact]
    public void A_stored_stack_larger_than_the_capacity_comes_back_as_full_as_the_upgraded_stack_holds()
    {
        // Twelve stored dough meet a capacity of 10, so two are dropped. The 40 money come back
        // whole and stay out of AllStackObjectsAmount, which is why the total reads 10 and not 50.
        _world.Store.SetInt("PlayerDoughContainerCount", 12);
        _world.Store.SetInt("PlayerMoneyContainerCount", 40);
        var scene = new PlayerFixture();
        _world.Step(Frame);

        Assert.Equal(10, scene.Container.AllStackObjectsAmount);
        Assert.Equal(40, scene.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        Assert.Equal(10, scene.Container.capacity);
        Assert.True(scene.Container.IsReachMax);
        Assert.True(scene.Animator.GetBool("Holding"));
        // The reduced count is also written back, so the store now agrees with the container.
        Assert.Equal(10, _world.Store.GetInt("PlayerDoughContainerCount"));
    }

    [Fact]
    public void Hooks_wait_for_the_container_and_run_once_after_the_upgrades_or_at_once_later()
    {
        var scene = new PlayerFixture();
        var calls = new List<string>();
        // The text is built when the hook runs, so it records the capacity the hook itself can
        // see.
        scene.PlayerBehaviour.AddOnInitContainerAction(() => calls.Add($"early capacity {scene.Container.capacity}"));
        // A null hook is accepted and must neither throw nor add an entry when the container comes
        // up.
        scene.PlayerBehaviour.AddOnInitContainerAction(null);
        scene.PlayerManager.OnPlayerContainerInitialized(() => calls.Add("through the manager"));
        Assert.Empty(calls);

        _world.Step(Frame);
        Assert.Equal(new[] { "early capacity 10", "through the manager" }, calls);

        scene.PlayerBehaviour.AddOnInitContainerAction(() => calls.Add("late"));
        Assert.Equal("late", calls[^1]);
        _world.Step(Frame, 5);
        // Five further frames add no entry: two early hooks and the late one, once each.
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// Each level above 1 adds 2 capacity and 0.1 speed, so level 4 gives 10 + 3 * 2 = 16 and 1 + 3
    /// * 0.1 = 1.3.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 1.0f)]
    [InlineData(2, 12, 1.1f)]
    [InlineData(3, 14, 1.2f)]
    [InlineData(4, 16, 1.3f)]
    public void Stored_upgrade_levels_set_capacity_and_speed(int level, int capacity, float speed)
    {
        _world.Store.SetInt("UpgradePlayerCapacityLevel", level);
        _world.Store.SetInt("UpgradePlayerSpeedLevel", level);
        var scene = new PlayerFixture();
        _world.Step(Frame);

        Assert.Equal(capacity, scene.Container.capacity);
        Assert.Equal(speed, scene.Move.speed, 5);
    }

    [Fact]
    public void Raising_the_upgrades_changes_capacity_and_speed_at_once_without_touching_the_stack()
    {
        _world.Store.SetInt("UpgradePlayerCapacityLevel", 2);
        _world.Store.SetInt("PlayerRawMaterialContainerCount", 3);
        var scene = new PlayerFixture();
        _world.Step(Frame, 2);
        Assert.Equal(12, scene.Container.capacity);

        // No frame runs between these calls and the asserts, so the new values must arrive within
        // LevelUp itself. Capacity goes from level 2 to 3, speed from 1 to 2.
        UpgradeManager.Instance.GetUpgradeData(UpgradeType.PlayerCapacity).LevelUp();
        UpgradeManager.Instance.GetUpgradeData(UpgradeType.PlayerSpeed).LevelUp();

        Assert.Equal(14, scene.Container.capacity);
        Assert.Equal(1.1f, scene.Move.speed, 5);
        Assert.Equal(3, scene.Container.GetStackObjectsAmountByType(StackObjectType.RawMaterial));
    }

    [Fact]
    public void A_second_money_change_within_the_bounce_restarts_it_from_unit_scale()
    {
        var scene = new PlayerFixture();
        // Lets the opening bounce run out first, so that the swings below come from the money
        // changes.
        _world.Step(Frame, 30);
        Assert.Equal(Vector3.One, scene.Player.transform.localScale);

        scene.Container.AddObjectAmount(StackObjectType.Money, 5);
        Assert.True(Bounces(scene, 4));

        scene.Container.AddObjectAmount(StackObjectType.Money, -5);
        Assert.Equal(Vector3.One, scene.Player.transform.localScale);

        // The first bounce would end 8 frames from here; the second still swings after that.
        _world.Step(Frame, 8);
        // The second bounce is now 8 frames old. These three make 11 of its 12, and the three
        // after them carry it past its end.
        Assert.True(Bounces(scene, 3));
        _world.Step(Frame, 3);
        Assert.Equal(Vector3.One, scene.Player.transform.localScale);
    }

    /// <summary>
    /// Steps the world as it looks, and goes on after a swing is seen, so callers can count on
    /// exactly this many frames having passed.
    /// </summary>
    private bool Bounces(PlayerFixture scene, int frames)
    {
        var moved = false;
        for (var i = 0; i < frames; i++)
        {
            _world.Step(Frame);
            moved |= scene.Player.transform.localScale != Vector3.One;
        }

        return moved;
    }

    [Fact]
    public void Money_alone_never_makes_the_player_hold()
    {
        var scene = new PlayerFixture();
        _world.Step(Frame);

        // Fifty is far above the capacity of 10, so neither the amount nor a full stack of money
        // counts as holding.
        scene.Container.AddObjectAmount(StackObjectType.Money, 50);
        Assert.False(scene.Animator.GetBool("Holding"));

        scene.Container.AddObjectByType(StackObjectType.Hamburger);
        Assert.True(scene.Animator.GetBool("Holding"));

        scene.Container.RemoveObjectByType(StackObjectType.Hamburger);
        Assert.False(scene.Animator.GetBool("Holding"));
    }
}
