/*
 * Drives the on-screen joystick frame by frame with a fed pointer and keys, and checks what it
 * reports to its subscribers and where it draws its base and knob. The constructor subscribes a
 * list to the joystick, so each test feeds input, steps the world and then reads the newest report
 * beside the drawn positions. Input shows up only once the world is stepped, so each feed needs a
 * step before its checks. Positions are written in canvas units about the centre and turned into
 * screen points for the feed.
 */
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Characters;

/// <summary>
/// xUnit makes a new instance for each test case, so the world, the scene and the list of reports
/// start fresh and no case sees another's input.
/// </summary>
public sealed class JoyStickPanelTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly PlayerFixture _scene;
    private readonly List<Vector2> _reports = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the scene is
    /// built.
    /// </summary>
    public JoyStickPanelTests()
    {
        _scene = new PlayerFixture();
        _scene.JoyStick.OnJoyStickInput(_reports.Add);
    }

    public void Dispose() => _world.Dispose();

    private InputFeed Feed => _world.InputFeed;

    private RectTransform Back => (RectTransform)_scene.JoyStick.transform.Find("JoyStickBack")!;

    private RectTransform Stick => (RectTransform)Back.Find("Stick")!;

    /// <summary>
    /// Throws while the list is empty, so a test must step at least one frame before reading it.
    /// </summary>
    private Vector2 Last => _reports[^1];

    /// <summary>
    /// Compares by straight-line distance, not axis by axis; a distance equal to the tolerance
    /// still passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_press_shows_the_base_under_the_finger_with_the_knob_centred()
    {
        _world.Step(Frame);
        Assert.False(Back.gameObject.activeSelf);

        var press = new Vector2(-120f, 200f);
        Feed.PressPointer(_scene.ScreenOf(press));
        _world.Step(Frame);

        Assert.True(Back.gameObject.activeInHierarchy);
        Near(press, Back.anchoredPosition, 0.05f);
        Near(Vector2.Zero, Stick.anchoredPosition);
        Near(Vector2.Zero, Last);

        Feed.ReleasePointer();
        _world.Step(Frame);
        Assert.False(Back.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, Last);
    }

    [Fact]
    public void A_drag_within_the_radius_reports_the_offset_and_leaves_the_base()
    {
        Feed.PressPointer(_scene.ScreenOf(Vector2.Zero));
        _world.Step(Frame);
        Feed.MovePointer(_scene.ScreenOf(new Vector2(30f, 0f)));
        // Ten frames, because a creeping base would show only over time: closing a twelfth of the
        // gap in each of the last nine would bring the report from 30 down to about 13.7.
        _world.Step(Frame, 10);

        Near(new Vector2(30f, 0f), Last);
        Near(Vector2.Zero, Back.anchoredPosition);
        Near(new Vector2(30f, 0f), Stick.anchoredPosition);
    }

    [Fact]
    public void A_drag_beyond_the_radius_reports_it_unclamped_draws_the_knob_on_the_rim_and_the_base_creeps_after()
    {
        Feed.PressPointer(_scene.ScreenOf(Vector2.Zero));
        _world.Step(Frame);
        Feed.MovePointer(_scene.ScreenOf(new Vector2(80f, 0f)));
        _world.Step(Frame);

        // The report keeps the full 80 while the knob stops at the radius of 50, so the two must
        // be checked apart. The base has not moved yet on this first report.
        Near(new Vector2(80f, 0f), Last);
        Near(new Vector2(50f, 0f), Stick.anchoredPosition);
        Near(Vector2.Zero, Back.anchoredPosition);

        // The base closes min(1, dt x 5) of the gap each frame: 80 -> 80 - 80/12 on the next report.
        _world.Step(Frame);
        Near(new Vector2(80f * (11f / 12f), 0f), Last, 0.05f);
        Assert.True(Back.anchoredPosition.X > 0f);

        // Six closings suffice: 80 x (11/12)^6 is about 47.5, the first value under 50. A base
        // that went on creeping would bring the report close to zero in this time, which the lower
        // bound of 45 catches.
        _world.Step(Frame, 120);
        Assert.True(Last.Length() <= JoyStickPanel.Radius + 0.01f, $"still beyond the rim: {Last}");
        Assert.True(Last.X > 45f, "the base stops creeping at the rim, it does not run onto the finger");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0f)]
    public void A_press_at_the_screen_edge_draws_the_whole_base_inside_yet_stands_still_and_pushes_from_the_press(float fx, float fy)
    {
        // The row gives fractions of the screen, so (0, 0) is a corner and (1, 0.5) the middle of
        // a side; the press is already in pixels and needs no conversion.
        var press = new Vector2(fx * Screen.width, fy * Screen.height);
        Feed.PressPointer(press);
        // The finger is held still while the base is drawn away from it. Measuring from the drawn
        // centre instead of the press would report that shift as a push.
        _world.Step(Frame, 3);
        Near(Vector2.Zero, Last);
        Near(Vector2.Zero, Stick.anchoredPosition);
        // Canvas positions count from the centre, so the base is whole while its centre stays
        // within half the canvas less half its own size on each axis.
        var half = _scene.CanvasSize / 2f;
        var r = Back.sizeDelta / 2f;
        Assert.True(MathF.Abs(Back.anchoredPosition.X) <= half.X - r.X + 0.01f && MathF.Abs(Back.anchoredPosition.Y) <= half.Y - r.Y + 0.01f,
            $"the base at {Back.anchoredPosition} is cut by the {_scene.CanvasSize} canvas's edge");

        // A pull inwards pushes by the pull, and the knob stands off the drawn base by as much.
        var inwards = new Vector2(fx < 0.5f ? 30f : fx > 0.5f ? -30f : 0f, fy < 0.5f ? 30f : fy > 0.5f ? -30f : 0f);
        // The pull is added in canvas units, then turned back into pixels. Even from a corner,
        // (30, 30) is about 42.4 long, under the radius of 50, so neither clamping nor creeping
        // alters the expected values.
        Feed.MovePointer(_scene.ScreenOf(ZelmorToolkit.ScreenToAnchorPos(new Vector3(press, 0f), _scene.CanvasSize) + inwards));
        _world.Step(Frame);
        Near(inwards, Last, 0.05f);
        Near(inwards, Stick.anchoredPosition, 0.05f);
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_without_walking_while_the_hand_shakes_and_a_real_drag_from_it_walks()
    {
        var go = new GameObject("Row", _scene.Canvas.transform, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = new Vector2(300f, 120f);
        rect.anchoredPosition = new Vector2(0f, -300f);
        go.AddComponent<Image>();
        var clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        _world.Step(Frame);

        // A shaky click: a few canvas units about the press.
        var press = new Vector2(-20f, -300f);
        Feed.PressPointer(_scene.ScreenOf(press));
        _world.Step(Frame);
        // Each shake is an offset from the press, not from the previous point; the longest is 18
        // units, against the 40 of the real drag further down.
        foreach (var shake in new[] { new Vector2(12f, 6f), new Vector2(-8f, -14f), new Vector2(18f, 0f) })
        {
            Feed.MovePointer(_scene.ScreenOf(press + shake));
            _world.Step(Frame);
        }

        Assert.False(Back.gameObject.activeSelf);
        // Checks the whole history, since a single stray push during the shaking would already
        // move the player.
        Assert.All(_reports, r => Near(Vector2.Zero, r));
        Feed.ReleasePointer();
        _world.Step(Frame);
        Assert.Equal(1, clicks);

        // A drag that starts on the button pushes from the press, as a drag from anywhere does.
        Feed.PressPointer(_scene.ScreenOf(press));
        _world.Step(Frame);
        Feed.MovePointer(_scene.ScreenOf(press + new Vector2(40f, 0f)));
        _world.Step(Frame);
        Assert.True(Back.gameObject.activeSelf);
        Near(press, Back.anchoredPosition, 0.05f);
        Near(new Vector2(40f, 0f), Last, 0.05f);
        Feed.ReleasePointer();
        _world.Step(Frame);
        Assert.False(Back.gameObject.activeSelf);
    }

    [Fact]
    public void After_a_resize_a_press_lands_under_the_finger_and_a_diagonal_drag_stays_diagonal()
    {
        // A full press at the old size comes first, so a canvas size kept from it would misplace
        // the press after the resize.
        Feed.PressPointer(_scene.ScreenOf(Vector2.Zero));
        _world.Step(Frame);
        Feed.ReleasePointer();
        _world.Step(Frame);

        // A portrait window turned landscape: the canvas and the screen ratio change under the joystick.
        Screen.SetResolution(960, 540);
        var press = new Vector2(100f, 100f);
        Feed.PressPointer(_scene.ScreenOf(press));
        _world.Step(Frame);
        Near(press, Back.anchoredPosition, 0.05f);

        Feed.MovePointer(_scene.ScreenOf(press + new Vector2(30f, 30f)));
        _world.Step(Frame);
        Near(new Vector2(30f, 30f), Last, 0.05f);
        // Equal offsets on both axes give 45 degrees; scaling the axes by different ratios would
        // turn the angle even where each offset looked plausible.
        Assert.Equal(45f, MathF.Atan2(Last.Y, Last.X) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void Every_subscriber_gets_every_report_and_idle_frames_report_zero()
    {
        var twice = new List<Vector2>();
        Action<Vector2> add = twice.Add;
        // The same delegate goes in twice and is not merged: five frames give it ten reports.
        _scene.JoyStick.OnJoyStickInput(add).OnJoyStickInput(add);

        _world.Step(Frame, 5);

        // The player's movement subscribed first; the fixture's list and the doubled one after it.
        Assert.Equal(5, _reports.Count);
        Assert.All(_reports, r => Assert.Equal(Vector2.Zero, r));
        Assert.Equal(10, twice.Count);
    }

    [Fact]
    public void A_tap_between_two_frames_shows_the_base_for_one_frame_and_then_idles()
    {
        _world.Step(Frame);
        Feed.PressPointer(_scene.ScreenOf(new Vector2(40f, 40f)));
        // Released before any step, so the press is already over when the frame runs and must
        // still be shown once.
        Feed.ReleasePointer();
        _world.Step(Frame);
        Assert.True(Back.gameObject.activeSelf);
        Near(Vector2.Zero, Last);

        _world.Step(Frame);
        Assert.False(Back.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, Last);
    }

    /// <summary>
    /// A push has length 50 whatever the keys: W with D gives 50 / √2 = 35.3553 on each axis, two
    /// keys for the same direction count once, and opposite keys cancel to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 50f)]
    [InlineData(new[] { KeyCode.UpArrow }, 0f, 50f)]
    [InlineData(new[] { KeyCode.S }, 0f, -50f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -50f, 0f)]
    [InlineData(new[] { KeyCode.D }, 50f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 35.3553f, 35.3553f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.A }, -35.3553f, -35.3553f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.W }, 0f, 50f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    public void Held_keys_push_the_knob_fully_in_their_direction(KeyCode[] keys, float x, float y)
    {
        foreach (var key in keys)
        {
            Feed.SetKey(key, true);
        }

        _world.Step(Frame);
        Near(new Vector2(x, y), Last, 0.001f);
        Assert.False(Back.gameObject.activeSelf);

        foreach (var key in keys)
        {
            Feed.SetKey(key, false);
        }

        _world.Step(Frame);
        Assert.Equal(Vector2.Zero, Last);
    }

    [Fact]
    public void A_pointer_press_wins_over_held_keys()
    {
        // D stays down throughout. Adding the two inputs would give (50, 20) during the drag;
        // after the release the key takes over again without being pressed anew.
        Feed.SetKey(KeyCode.D, true);
        Feed.PressPointer(_scene.ScreenOf(Vector2.Zero));
        _world.Step(Frame);
        Feed.MovePointer(_scene.ScreenOf(new Vector2(0f, 20f)));
        _world.Step(Frame);

        Near(new Vector2(0f, 20f), Last);

        Feed.ReleasePointer();
        _world.Step(Frame);
        Near(new Vector2(50f, 0f), Last);
    }

    [Fact]
    public void An_invisible_joystick_reports_as_before_with_nothing_drawn()
    {
        _scene.JoyStick.SetJoystickInvisible();
        Feed.PressPointer(_scene.ScreenOf(Vector2.Zero));
        _world.Step(Frame);
        Feed.MovePointer(_scene.ScreenOf(new Vector2(-30f, 10f)));
        _world.Step(Frame);

        Near(new Vector2(-30f, 10f), Last);
        // Checked while the press is still held, when a visible joystick would be showing its
        // base.
        Assert.All(_scene.JoyStick.GetComponentsInChildren<Image>(), i => Assert.Equal(0f, i.color.a));
    }

    [Fact]
    public void GetJoyStickPanel_copies_the_template_under_the_root_or_the_first_live_canvas()
    {
        // Comes before the calls below, which copy the registered template.
        JoyStickPanelBuilder.RegisterTemplate();

        var underCanvas = JoyStickPanel.GetJoyStickPanel(true, null);
        Assert.Same(_scene.Canvas.transform, underCanvas.transform.parent);
        Assert.True(underCanvas.transform.Find("JoyStickBack/Stick")!.GetComponent<Image>()!.color.a > 0f);

        var root = new GameObject("Root", _scene.Canvas.transform, rectTransform: true);
        var hidden = JoyStickPanel.GetJoyStickPanel(false, root.transform);
        Assert.Same(root.transform, hidden.transform.parent);
        Assert.Equal(0f, hidden.transform.Find("JoyStickBack/Stick")!.GetComponent<Image>()!.color.a);

        // An inactive canvas is passed over; with no live one a standard canvas is made for the panel.
        _scene.Canvas.gameObject.SetActive(false);
        var fallback = JoyStickPanel.GetJoyStickPanel(true, null);
        var made = fallback.transform.parent!.GetComponent<Canvas>();
        Assert.NotNull(made);
        Assert.NotSame(_scene.Canvas, made);
        Assert.True(made!.gameObject.activeInHierarchy);
    }
}
