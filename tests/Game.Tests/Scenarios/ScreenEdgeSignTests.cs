/*
 * Runs a full restaurant world frame by frame and checks where the guide's pointer, marker and
 * arrow and the stations' signs end up. Each test begins with StartWholeRestaurant, which seeds an
 * in-memory save and puts a running world in _world; the player, camera and scene objects are
 * looked up only after that. The test then places the cook, steps the world so the UI can react,
 * and reads the result, with ScreenBox turning signs into pixel rectangles where overlap matters.
 * The two tests that sweep the floor also count the cases they met, so a sweep in which nothing
 * appeared fails.
 */
using Engine.Storage;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>
/// Signs at the screen's edge in the whole restaurant: a sign that slid in does not cover its neighbour, and the guide's
/// pointer at the edge does not cover the signs.
/// </summary>
public sealed class ScreenEdgeSignTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Null until StartWholeRestaurant runs. A test that starts a second restaurant has to dispose
    /// the first itself, since only the latest world is kept here.
    /// </summary>
    private World? _world;

    public void Dispose()
    {
        _world?.Dispose();
        // The resolution is static and outlives the world, so a 600 x 1200 case would otherwise
        // leave its size to the next test.
        Screen.SetResolution(540, 960);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1200)]
    public void The_edge_pointer_never_sits_over_a_sign_on_the_screen(int width, int height)
    {
        StartWholeRestaurant(width, height);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var guide = player.GetComponent<GuideArrow>()!;
        // Inactive signs are collected too, because the list is made once while the cook's place,
        // and with it what is visible, changes at each grid point.
        var signs = GameObject.Find("InteactiveObjects")!.GetComponentsInChildren<KeepOnScreen>(true);
        var camera = Camera.main!;
        var shown = 0;
        for (var x = -12f; x <= 6f; x += 1.5f)
        {
            for (var z = -9f; z <= 5f; z += 1.4f)
            {
                player.transform.position = new Vector3(x, 0f, z);
                _world!.Step(Frame, 40);
                var pointer = guide.edgePointer!;
                if (!pointer.gameObject.activeInHierarchy)
                {
                    continue;
                }

                shown++;
                var centre = new Vector2(pointer.position.X, pointer.position.Y);
                // The pointer is treated as a circle: half its width, scaled to the screen. A
                // width of 80 at scale 0.5 gives a radius of 20 pixels.
                var radius = pointer.sizeDelta.X / 2f * pointer.lossyScale.X;
                // The whole circle has to fit, not just its centre: with a width of 540 and a
                // radius of 20, X may run from 20 to 520.
                Assert.InRange(centre.X, radius, width - radius);
                Assert.InRange(centre.Y, radius, height - radius);
                foreach (var sign in signs)
                {
                    // A sign without a Canvas on its rect still counts as visible; only a Canvas
                    // that is present and disabled rules it out.
                    if (sign.rect is not { } rect || !rect.gameObject.activeInHierarchy || rect.GetComponent<Canvas>() is { enabled: false })
                    {
                        continue;
                    }

                    var (min, max) = ScreenBox(camera, rect);
                    // Clamping the centre to the box gives the box's nearest point. For a box from
                    // (100, 50) to (200, 80) and a centre at (230, 65) that is (200, 65), 30
                    // pixels away, so a radius of 20 passes. A centre inside the box is its own
                    // nearest point, and the distance of 0 fails.
                    var nearest = Vector2.Clamp(centre, min, max);
                    Assert.True(Vector2.Distance(nearest, centre) >= radius,
                        $"the pointer at {centre} (cook at {x}, {z}) covers the sign {sign.transform.parent?.name}/{sign.name} at {min}..{max}");
                }
            }
        }

        Assert.True(shown > 10, $"the pointer showed at only {shown} places");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1200)]
    public void A_sign_slid_in_from_the_edge_does_not_cover_its_neighbour(int width, int height)
    {
        StartWholeRestaurant(width, height);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var signs = GameObject.Find("InteactiveObjects")!.GetComponentsInChildren<KeepOnScreen>(true);
        var camera = Camera.main!;
        var slid = 0;
        for (var x = -6f; x <= 6f; x += 1.5f)
        {
            for (var z = -9f; z <= 5f; z += 1.4f)
            {
                // Long enough for the camera to settle: the signs place themselves for the camera of the frame before.
                player.transform.position = new Vector3(x, 0f, z);
                _world!.Step(Frame, 100);
                // The boxes are all measured before any are compared, so both sides of a pair come
                // from the same frame.
                var shown = new List<(KeepOnScreen Sign, Vector2 Min, Vector2 Max)>();
                foreach (var sign in signs)
                {
                    if (sign.rect is { } rect && rect.gameObject.activeInHierarchy && rect.GetComponent<Canvas>() is not { enabled: false })
                    {
                        var (min, max) = ScreenBox(camera, rect);
                        shown.Add((sign, min, max));
                    }
                }

                // Only a sign that has been shifted is held to the rule; two signs that overlap
                // without either having slid are not reported.
                foreach (var a in shown.Where(s => MathF.Abs(s.Sign.Shift) > 0.5f))
                {
                    // Counted per sign and per place of the cook, so one sign can add to this many
                    // times.
                    slid++;
                    foreach (var b in shown.Where(s => s.Sign != a.Sign))
                    {
                        // Width and height of the shared area, negative on an axis where the signs
                        // are apart. Spans 100..200 and 190..300 share min(200, 300) - max(100,
                        // 190) = 10 pixels. Both axes must exceed one pixel to fail, so signs that
                        // merely touch pass.
                        var overlap = Vector2.Min(a.Max, b.Max) - Vector2.Max(a.Min, b.Min);
                        Assert.False(overlap.X > 1f && overlap.Y > 1f,
                            $"with the cook at ({x}, {z}) the sign {Name(a.Sign)} slid in over {Name(b.Sign)} ({overlap.X:0} x {overlap.Y:0} pixels)");
                    }
                }
            }
        }

        Assert.True(slid > 10, $"only {slid} signs slid in");
    }

    [Theory]
    [InlineData("a sign")]
    [InlineData("a HUD control")]
    public void The_edge_pointer_gives_way_to_what_moves_under_it_while_the_cook_stands_still(string what)
    {
        StartWholeRestaurant(540, 960);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var guide = player.GetComponent<GuideArrow>()!;
        var camera = Camera.main!;
        var pointer = guide.edgePointer!;
        // Also ends both loops: the first place where the pointer shows is the only one used.
        RectTransform? covering = null;
        var view = -1;
        for (var x = -12f; x <= 6f && covering is null; x += 1.5f)
        {
            for (var z = -9f; z <= 5f && covering is null; z += 1.4f)
            {
                player.transform.position = new Vector3(x, 0f, z);
                _world!.Step(Frame, 40);
                if (!pointer.gameObject.activeInHierarchy)
                {
                    continue;
                }

                // Once the view has settled, something is brought to where the pointer stands; the cook and the view
                // stay as they are.
                for (var i = 0; i < 600 && view != camera.transform.version; i++)
                {
                    // The version is noted before the step, so the loop ends only after a frame
                    // that left the camera's transform unchanged. It gives up after 600 frames,
                    // ten seconds of game time, and the check below then fails.
                    view = camera.transform.version;
                    _world.Step(Frame);
                }

                Assert.Equal(view, camera.transform.version);
                var at = pointer.position;
                if (what == "a HUD control")
                {
                    covering = (RectTransform)pointer.parent!.Find("SoundButton")!;
                    // The pointer and the button are both placed in screen pixels, so the position
                    // carries over directly; the button keeps its own Z.
                    covering.position = new Vector3(at.X, at.Y, covering.position.Z);
                }
                else
                {
                    var sign = GameObject.Find("InteactiveObjects")!.GetComponentsInChildren<KeepOnScreen>().First(s => s.Shown && s.rect != s.transform);
                    // The sign stands in the world, so the pointer's pixel is turned back into a
                    // world point at the sign's own distance from the camera.
                    var depth = camera.WorldToScreenPoint(sign.rect!.position).Z;
                    // The sign's root is moved by the gap between that point and its rect, which
                    // brings the rect, not the root, under the pointer.
                    sign.transform.position += camera.ScreenToWorldPoint(new Vector3(at.X, at.Y, depth)) - sign.rect.position;
                    covering = sign.rect;
                }
            }
        }

        Assert.NotNull(covering);
        _world!.Step(Frame, 10);
        // A moved view could shift the pointer or the sign by itself, and the distance below would
        // then prove nothing about giving way.
        Assert.True(view == camera.transform.version, $"the view moved: {camera.transform.position} {camera.transform.rotation} {camera.fieldOfView}");
        // Hiding the pointer does not count as giving way.
        Assert.True(pointer.gameObject.activeInHierarchy);
        var centre = new Vector2(pointer.position.X, pointer.position.Y);
        var radius = pointer.sizeDelta.X / 2f * pointer.lossyScale.X;
        Span<Vector3> corners = stackalloc Vector3[4];
        covering!.GetWorldCorners(corners);
        // A HUD control's corners are already pixels, and two opposite ones span its box; a sign's
        // corners have to be projected through the camera first.
        var (min, max) = what == "a HUD control"
            ? (new Vector2(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y)), new Vector2(MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y)))
            : ScreenBox(camera, covering);
        Assert.True(Vector2.Distance(Vector2.Clamp(centre, min, max), centre) >= radius, $"the pointer at {centre} stayed over {what} at {min}..{max}");
    }

    [Fact]
    public void The_guides_marker_bounces_over_stations_but_not_over_loose_coins()
    {
        // Dough in the hands: a pizza machine wants it, and the marker stands over the machine.
        StartWholeRestaurant(540, 960);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var guide = player.GetComponent<GuideArrow>()!;
        player.transform.position = new Vector3(3f, 0f, -4f);
        _world!.Step(Frame, 30);
        Assert.NotNull(guide.Target?.GetComponentInParent<UnlockObjectBaseBehaviour>());
        Assert.True(guide.marker!.gameObject.activeSelf, "no marker over the station");

        // Coins worth the walk lie by a counter: the arrow leads there, and the coins shine by themselves (a marker
        // over coins by the door hangs over the door's sign).
        _world.Dispose();
        StartWholeRestaurant(540, 960, loose: 120, dough: 0);
        // The player and guide found earlier belong to the disposed world, so both are looked up
        // again.
        player = PlayerManager.Instance.PlayerBehaviour;
        guide = player.GetComponent<GuideArrow>()!;
        player.transform.position = new Vector3(3f, 0f, 2f);
        _world!.Step(Frame, 30);
        Assert.Equal(StackObjectType.Money, guide.Target?.GetComponent<StackObjectBehaviour>()?.type);
        Assert.True(guide.arrow!.gameObject.activeSelf, "no arrow to the coins");
        Assert.False(guide.marker!.gameObject.activeSelf, "a marker over the coins");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1500, 1000)]
    public void A_hint_bubble_with_the_cook_under_it_fades_so_the_cook_shows_through(int width, int height)
    {
        StartWholeRestaurant(width, height, dough: 0);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var counter = GameObject.Find("InteactiveObjects/UnlockObjects/Counter1")!.transform;
        var hint = counter.Find("Render")!.GetComponentInChildren<SeeThrough>()!;
        // Without a visible hint the fade checks below would have nothing to measure.
        Assert.True(hint.GetComponent<Sign>()!.show, "the empty counter shows no hint");

        // Behind the counter, where the cook hands pizza over, the bubble over the counter covers the cook.
        player.transform.position = counter.position + new Vector3(0f, 0f, 1.2f);
        _world!.Step(Frame, 60);
        Assert.Equal(SeeThrough.GhostAlpha, hint.Alpha);
        var plate = hint.keep!.rect!.Find("Plate")!.GetComponent<Image>()!;
        // Reads the colour of the plate itself, so an Alpha that changed without reaching the
        // image is caught.
        Assert.True(plate.color.a < 0.5f, $"the bubble's plate is drawn at {plate.color.a}");

        // Out from under it, the bubble is whole again.
        player.transform.position = counter.position + new Vector3(0f, 0f, -4f);
        _world.Step(Frame, 60);
        Assert.Equal(1f, hint.Alpha);
        Assert.Equal(1f, plate.color.a);
    }

    private static string Name(KeepOnScreen sign) => $"{sign.GetComponentInParent<UnlockObjectBaseBehaviour>(true)?.name}/{sign.name}";

    // Every node open, dough in the hands (the guide points at a pizza machine wherever the cook stands) and every
    // counter waiting for pizza under its hint.
    private void StartWholeRestaurant(int width, int height, int loose = 0, int dough = 3)
    {
        var ids = RestaurantDriver.EveryNodeId();

        var save = new MemoryBackend();
        // This store only writes the seed. The world opens a second store over the same backend,
        // which is why the seed must be committed before the world is built.
        var store = KeyValueStore.OpenMemory(save);
        RestaurantDriver.CompleteNodes(store, ids);

        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Dough), dough);
        if (loose > 0)
        {
            store.SetInt("Counter1:LooseMoney", loose);
        }

        store.Commit();
        // A fixed seed, so that random choices repeat from run to run.
        Random.InitState(5);
        _world = new World(KeyValueStore.OpenMemory(save));
        // Set after the world is created, because a new world starts on the default screen size,
        // and before the scene loads.
        Screen.SetResolution(width, height);
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame, 120);

    }

    /// <summary>
    /// Upright pixel box around the four projected corners. For a sign that looks tilted on the
    /// screen it is larger than the sign itself, so the overlap checks err on the strict side.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // The limits start inverted, so the first corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = camera.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }
}
