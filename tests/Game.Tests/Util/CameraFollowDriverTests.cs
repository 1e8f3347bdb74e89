/// <summary>
/// Checks how `CameraFollowDriver` moves a camera towards its target plus an offset. Tests attach a
/// driver with `Follow`, step once so that it settles with the target at the origin, then move
/// something and compare positions. Each step closes a fraction of the remaining distance, speed
/// times step time capped at one, so the expected values can be worked out by hand.
/// </summary>
public sealed class CameraFollowDriverTests : IDisposable
{
    private readonly World _world = new();
    private readonly Transform _target = new GameObject("Player").transform;
    private readonly Transform _camera = new GameObject("Main Camera").transform;

    public CameraFollowDriverTests()
    {
        _camera.position = new Vector3(0f, 10f, -10f);
        _camera.rotation = Mathf.Euler(45f, 0f, 0f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sets neither the offset nor `cameraTrans`: the driver takes the offset from where camera and
    /// target stand, and moves the object it sits on.
    /// </summary>
    private CameraFollowDriver Follow(CameraFollowMode mode, float speed = 5f)
    {
        var driver = _camera.gameObject.AddComponent<CameraFollowDriver>();
        driver.followTarget = _target;
        driver.followMode = mode;
        driver.followSpeed = speed;
        return driver;
    }

    /// <summary>
    /// 5 × 0.02 gives 0.1, while 200 × 0.02 = 4 is cut to 1, which keeps a fast camera or a long
    /// frame from overshooting.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.02f, 0.1f)]
    [InlineData(5f, 0.1f, 0.5f)]
    [InlineData(200f, 0.02f, 1f)]
    [InlineData(5f, 1f, 1f)]
    public void Step_fraction_is_speed_times_step_capped_at_one(float speed, float step, float expected)
    {
        Assert.Equal(expected, CameraFollowDriver.StepFraction(speed, step), 5);
    }

    [Theory]
    [InlineData(CameraFollowMode.Update)]
    [InlineData(CameraFollowMode.FixedUpdate)]
    [InlineData(CameraFollowMode.LateUpdate)]
    public void At_fifty_frames_a_second_each_frame_closes_a_tenth_of_the_distance(CameraFollowMode mode)
    {
        var driver = Follow(mode);
        // Has to come before the target moves, so that the offset is taken with the target at the
        // origin: (0, 10, -10).
        _world.Step(0.02f);
        _target.position = new Vector3(10f, 0f, 0f);

        _world.Step(0.02f);
        Assert.Equal(1f, _camera.position.X, 4);
        _world.Step(0.02f);
        // The second step closes a tenth of the 9 units left: 1 + 0.9 = 1.9.
        Assert.Equal(1.9f, _camera.position.X, 4);

        Assert.Equal(new Vector3(0f, 10f, -10f), driver.followOffset);
        Assert.Equal(10f, _camera.position.Y, 4);
        Assert.Equal(Mathf.Euler(45f, 0f, 0f), _camera.rotation);
    }

    [Fact]
    public void The_camera_comes_to_rest_on_its_goal_instead_of_creeping_for_hundreds_of_frames()
    {
        // Everything that sleeps while the view stands still waits for the camera to stop.
        Follow(CameraFollowMode.LateUpdate);
        _world.Step(0.02f);
        _target.position = new Vector3(7.3f, 0f, 3.1f);
        var frames = 0;
        var goal = _target.position + new Vector3(0f, 10f, -10f);
        // Waits for exact equality; the limit of 1000 ends the loop if the camera never arrives.
        while (_camera.position != goal && frames < 1000)
        {
            _world.Step(0.02f);
            frames++;
        }

        Assert.Equal(goal, _camera.position);
        // At a tenth per frame the first 7.9 units shrink to about 0.014 after 60 frames and
        // 0.00003 after 120, so landing exactly within this range takes a final snap onto the
        // goal.
        Assert.InRange(frames, 60, 120);
    }

    // At rest on its goal the driver sleeps; each of these must set it going again.
    [Theory]
    [InlineData("target moved", 4f, 10f, -6f)]
    [InlineData("camera moved", 0f, 10f, -10f)]
    [InlineData("offset set", 0f, 5f, -5f)]
    [InlineData("target swapped", 2f, 10f, -8f)]
    [InlineData("camera swapped", 0f, 10f, -10f)]
    public void A_camera_at_rest_follows_again_when_the_goal_or_the_camera_changes(string change, float x, float y, float z)
    {
        var driver = Follow(CameraFollowMode.LateUpdate);
        _world.Step(0.02f, 5);
        var other = new GameObject("Other").transform;
        // Serves as the new target in one case, giving the goal (2, 10, -8), and as the new camera
        // in another, where it must travel to (0, 10, -10).
        other.position = new Vector3(2f, 0f, 2f);
        var moved = _camera;
        switch (change)
        {
            case "target moved":
                _target.position = new Vector3(4f, 0f, 4f);
                break;
            case "camera moved":
                _camera.position = new Vector3(1f, 3f, 0f);
                break;
            case "offset set":
                driver.followOffset = new Vector3(0f, 5f, -5f);
                break;
            case "target swapped":
                driver.followTarget = other;
                break;
            default:
                driver.cameraTrans = other;
                moved = other;
                break;
        }

        // A long frame closes the whole distance.
        _world.Step(0.3f);
        Assert.Equal(new Vector3(x, y, z), moved.position);
    }

    [Fact]
    public void Physics_mode_steps_once_per_physics_step_and_frame_modes_once_per_frame()
    {
        var fixedDriver = Follow(CameraFollowMode.FixedUpdate);
        var frameCamera = new GameObject("Other Camera").transform;
        frameCamera.position = new Vector3(0f, 10f, -10f);
        var frameDriver = frameCamera.gameObject.AddComponent<CameraFollowDriver>();
        frameDriver.followTarget = _target;
        // A step of no time sets both drivers up without leaving part of a physics step over, so
        // the next 0.04 s splits evenly.
        _world.Step(0f);
        _target.position = new Vector3(10f, 0f, 0f);

        // 0.04 s is two physics steps of 10 % each, but one frame step of 20 %.
        _world.Step(0.04f);

        Assert.Equal(1.9f, _camera.position.X, 4);
        // This driver keeps its default mode and speed; 2 units of 10 in 0.04 s is what a speed of
        // 5 gives in one frame step.
        Assert.Equal(2f, frameCamera.position.X, 4);
        Assert.Same(_camera, fixedDriver.cameraTrans);
    }

    [Fact]
    public void A_long_frame_lands_on_the_goal_and_a_new_offset_is_kept()
    {
        var driver = Follow(CameraFollowMode.LateUpdate);
        _world.Step(0.02f);
        _target.position = new Vector3(4f, 0f, 4f);

        // 5 × 0.3 = 1.5 is capped at 1, so the camera lands exactly and can be compared without
        // tolerance.
        _world.Step(0.3f);
        Assert.Equal(new Vector3(4f, 10f, -6f), _camera.position);

        _camera.position = new Vector3(4f, 5f, 0f);
        // Takes the offset anew from the current positions: (4, 5, 0) minus (4, 0, 4) is (0, 5,
        // -4). Without this call the camera would be drawn back to the old offset.
        driver.GetFollowOffset();
        _target.position = new Vector3(0f, 0f, 0f);
        _world.Step(0.3f);
        Assert.Equal(new Vector3(0f, 5f, -4f), _camera.position);
    }
}
