/*
 * Steers the player with simulated pointer drags and key presses, steps the world and checks
 * position, facing, the animator's Speed and which parts have gone to sleep. Input set through the
 * feed takes effect in the following step, so each test sets it, runs frames and then reads the
 * scene. PlayInputs works apart from the other tests: it plays one fixed script in a world of its
 * own and records each frame, so that a run with a sleeping joystick can be compared with one kept
 * awake.
 */
using Game.Tests.Fixtures;

namespace Game.Tests.Characters;

public sealed class PlayerMoveBehaviourTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Presses at the joystick's centre and runs one frame, so the press is taken in before the
    /// pointer moves. The move itself waits for the caller's next step, and the pointer stays down
    /// until ReleasePointer.
    /// </summary>
    private static void Drag(World world, PlayerFixture scene, Vector2 offset)
    {
        world.InputFeed.PressPointer(scene.ScreenOf(Vector2.Zero));
        world.Step(Frame);
        world.InputFeed.MovePointer(scene.ScreenOf(offset));
    }

    [Fact]
    public void A_push_below_a_tenth_of_the_radius_turns_the_player_but_never_moves_it()
    {
        var scene = new PlayerFixture();
        Drag(_world, scene, new Vector2(4f, 0f));
        // Two seconds of pushing, so even a slow drift would show against the exact zero position.
        _world.Step(Frame, 120);

        Assert.Equal(Vector3.Zero, scene.Player.transform.position);
        Assert.Equal(0f, scene.Animator.GetFloat("Speed"));
        var facing = scene.Player.transform.forward;
        // A forward X above 0.99 means within about 8 degrees of +x.
        Assert.True(facing.X > 0.99f, $"should face +x, faces {facing}");
    }

    [Fact]
    public void Letting_go_stops_the_cooks_legs_and_its_pose_rests_until_the_next_push()
    {
        var scene = new PlayerFixture();
        var rig = CharacterModel.Build(scene.Animator.transform, CharacterColors.Player);
        _world.InputFeed.SetKey(KeyCode.D, true);
        _world.Step(Frame, 60);
        Assert.False(scene.Animator.isResting);

        _world.InputFeed.SetKey(KeyCode.D, false);
        _world.Step(Frame, 120);
        Assert.Equal(0f, scene.Animator.GetFloat("Speed"));
        Assert.True(scene.Animator.isResting);
        // The leg is back at its exact rest rotation, so the pose did not just freeze in the
        // middle of a stride.
        Assert.Equal(Quaternion.Identity, rig.legL!.localRotation);

        _world.InputFeed.SetKey(KeyCode.D, true);
        _world.Step(Frame, 10);
        Assert.False(scene.Animator.isResting);
        Assert.NotEqual(Quaternion.Identity, rig.legL.localRotation);
    }

    [Fact]
    public void A_cook_that_stood_still_sleeps_its_steps_and_walks_at_the_next_push()
    {
        var scene = new PlayerFixture();
        _world.InputFeed.SetKey(KeyCode.D, true);
        _world.Step(Frame, 30);
        _world.InputFeed.SetKey(KeyCode.D, false);
        _world.Step(Frame, 120);
        // The move component has left the per-frame update, so the W push below must bring it back
        // before the cook can walk.
        Assert.False(scene.Move.updatesEachFrame);
        var stood = scene.Player.transform.position;

        _world.InputFeed.SetKey(KeyCode.W, true);
        _world.Step(Frame, 30);
        Assert.True(scene.Player.transform.position.Z > stood.Z + 0.5f, $"walked on from {stood} to {scene.Player.transform.position}");
    }

    /// <summary>
    /// The pace is 3.5 units a second times the upgrade speed: level 4 has speed 1.3, and 3.5 * 1.3
    /// = 4.55.
    /// </summary>
    [Theory]
    [InlineData(1, 3.5f)]
    [InlineData(4, 4.55f)]
    public void A_steady_full_push_walks_three_and_a_half_units_a_second_times_speed(int speedLevel, float unitsPerSecond)
    {
        _world.Store.SetInt("UpgradePlayerSpeedLevel", speedLevel);
        var scene = new PlayerFixture();
        _world.InputFeed.SetKey(KeyCode.D, true);
        // The first two seconds let the walk reach its steady pace, so the start-up does not lower
        // the average measured afterwards.
        _world.Step(Frame, 120);

        var from = scene.Player.transform.position;
        _world.Step(Frame, 180);
        var walked = scene.Player.transform.position - from;

        // 180 frames are 3 seconds, hence the division. The float argument is a tolerance of one
        // percent, 0.035 at level 1, while the int arguments below count decimals.
        Assert.Equal(unitsPerSecond, walked.X / 3f, unitsPerSecond * 0.01f);
        Assert.Equal(0f, walked.Z, 3);
        // Speed reads 1.5 at both levels, so the upgrade changes the pace on the ground but not
        // this value.
        Assert.Equal(1.5f, scene.Animator.GetFloat("Speed"), 2);
    }

    [Fact]
    public void The_push_is_turned_by_the_camera_yaw()
    {
        var scene = new PlayerFixture();
        // A yaw of 90 degrees turns the forward push from +z to +x. The pitch of 50 must not leak
        // into the direction.
        scene.Camera.transform.localRotation = Mathf.Euler(50f, 90f, 0f);
        _world.InputFeed.SetKey(KeyCode.W, true);
        _world.Step(Frame, 120);

        var p = scene.Player.transform.position;
        Assert.True(p.X > 3f, $"should walk along the camera's view (+x), is at {p}");
        Assert.Equal(0f, p.Z, 2);
        Assert.True(scene.Player.transform.forward.X > 0.99f);
    }

    // A script of keys and drags, with idle stretches between them, and the cook's pose and "Speed" after every frame.
    private static List<(Vector3 Position, Quaternion Rotation, float Speed)> PlayInputs(bool keepPanelAwake, out int asleepFrames)
    {
        // Each run has its own world, so the second starts from the same state as the first.
        using var world = new World();
        var scene = new PlayerFixture();
        if (keepPanelAwake)
        {
            // A subscriber that wants every frame keeps the panel from ever sleeping.
            scene.JoyStick.OnJoyStickInput(_ => { });
        }

        var feed = world.InputFeed;
        // Each action runs once, before its frames; the script lasts 376 frames. It includes a
        // press and release with no frame between them, and a change of direction when W is let go
        // while A is still held.
        var steps = new List<(Action Act, int Frames)>
        {
            (() => { }, 20),
            (() => feed.SetKey(KeyCode.D, true), 30),
            (() => feed.SetKey(KeyCode.D, false), 60),
            (() => { feed.PressPointer(scene.ScreenOf(Vector2.Zero)); feed.ReleasePointer(); }, 30),
            (() => feed.PressPointer(scene.ScreenOf(Vector2.Zero)), 1),
            (() => feed.MovePointer(scene.ScreenOf(new Vector2(-20f, 60f))), 40),
            (() => feed.ReleasePointer(), 60),
            (() => { feed.SetKey(KeyCode.W, true); feed.SetKey(KeyCode.A, true); }, 20),
            (() => feed.SetKey(KeyCode.W, false), 20),
            (() => feed.SetKey(KeyCode.A, false), 60),
            (() => feed.SetKey(KeyCode.Escape, true), 5),
            (() => feed.SetKey(KeyCode.Escape, false), 30),
        };

        var frames = new List<(Vector3, Quaternion, float)>();
        asleepFrames = 0;
        foreach (var (act, count) in steps)
        {
            act();
            for (var i = 0; i < count; i++)
            {
                world.Step(Frame);
                frames.Add((scene.Player.transform.position, scene.Player.transform.rotation, scene.Animator.GetFloat("Speed")));
                // Read after the step, so it counts frames that ended with the joystick asleep.
                asleepFrames += scene.JoyStick.updatesEachFrame ? 0 : 1;
            }
        }

        return frames;
    }

    [Fact]
    public void A_joystick_asleep_between_inputs_walks_the_cook_exactly_as_one_that_reports_every_frame()
    {
        var awake = PlayInputs(keepPanelAwake: true, out _);
        var sleeping = PlayInputs(keepPanelAwake: false, out var asleepFrames);

        Assert.True(asleepFrames > 50, $"the panel slept only {asleepFrames} frames: the comparison shows nothing");
        Assert.Equal(awake.Count, sleeping.Count);
        for (var i = 0; i < awake.Count; i++)
        {
            // The tuples are compared without tolerance, so waking one frame late or adding up
            // time differently fails here.
            Assert.True(awake[i] == sleeping[i], $"frame {i}: awake {awake[i]}, sleeping {sleeping[i]}");
        }

        // Two runs that both stood still would also match, so the walk has to have covered some
        // ground.
        Assert.True(sleeping[^1].Position.Length() > 3f, "the script walked the cook nowhere");
    }

    [Fact]
    public void After_the_release_the_walk_decays_and_stops()
    {
        var scene = new PlayerFixture();
        Drag(_world, scene, new Vector2(0f, 100f));
        _world.Step(Frame, 60);
        Assert.True(scene.Animator.GetFloat("Speed") > 1f);

        _world.InputFeed.ReleasePointer();
        _world.Step(Frame, 60);
        // One second after the release the position must already be final: half a second later it
        // is compared exactly, while Speed may still hold a remainder below 0.05.
        var stopped = scene.Player.transform.position;
        _world.Step(Frame, 30);

        Assert.Equal(stopped, scene.Player.transform.position);
        Assert.True(scene.Animator.GetFloat("Speed") < 0.05f);
    }
}
