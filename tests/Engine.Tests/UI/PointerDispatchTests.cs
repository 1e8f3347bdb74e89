/*
 * Checks which button a pointer press and release reaches, and when the pair counts as a click.
 * The tests queue pointer events on world.InputFeed and then step the world, since the events take
 * effect in a frame; UIFixture.Click does this for a whole click, and tests that change something
 * while the pointer is down do it by hand. Results come back through the buttons' callbacks, which
 * count or record names in order. PressProbe instead reads the raw input from inside a frame, as
 * game code would.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerDispatchTests
{
    // 540 x 960 screen on a 540 x 960 reference: canvas units are pixels, the canvas centre is (270, 480).
    private static Canvas Canvas(int sortingOrder = 0, string name = "Canvas")
        => UIFixture.OverlayCanvas(new Vector2(540, 960), sortingOrder: sortingOrder, name: name);

    [Fact]
    public void A_click_goes_to_the_topmost_button_only()
    {
        using var world = new World();
        var clicks = new List<string>();
        var canvas = Canvas();
        // Below spans x 170 to 370 and Above, added later and so drawn over it, x 270 to 370. That
        // is why x = 330 hits both and x = 200 hits Below alone.
        UIFixture.Button(canvas.transform, "Below", Vector2.Zero, new Vector2(200, 200), () => clicks.Add("Below"));
        var above = UIFixture.Button(canvas.transform, "Above", new Vector2(50, 0), new Vector2(100, 100), () => clicks.Add("Above"));

        UIFixture.Click(world, new Vector2(330, 480)); // inside both
        UIFixture.Click(world, new Vector2(200, 480)); // only the lower one
        above.transform.SetAsFirstSibling(); // now drawn first, so under the other
        UIFixture.Click(world, new Vector2(330, 480));

        Assert.Equal(["Above", "Below", "Below"], clicks);
    }

    [Fact]
    public void A_click_that_starts_the_first_tween_of_the_game_tweens_from_the_next_frame()
    {
        // The click runs inside the engine-systems phase; the tween system is created right there.
        using var world = new World();
        var canvas = Canvas();
        var button = UIFixture.Button(canvas.transform, "Play", Vector2.Zero, new Vector2(100, 100), () => { });
        // The listener is added afterwards because it needs the button itself, which the fixture's
        // callback argument can't name yet.
        button.onClick.AddListener(() => Engine.Tweening.TransformTweens.TweenScale(button.transform, 2f, 0.1f));

        UIFixture.Click(world, new Vector2(270, 480));
        // Ten frames are about 0.167 s, longer than the 0.1 s tween, so it must have reached its
        // end value if it was started properly.
        world.Step(1 / 60f, 10);

        Assert.Equal(new Vector3(2f), button.transform.localScale);
    }

    [Fact]
    public void A_higher_sorting_order_wins_over_hierarchy_order()
    {
        using var world = new World();
        var clicks = new List<string>();
        // The canvas with the higher order is made first, so creation order alone would give the
        // opposite result, both for the click and for the list below.
        var top = Canvas(sortingOrder: 5, name: "Top");
        var bottom = Canvas(sortingOrder: 0, name: "Bottom");
        UIFixture.Button(top.transform, "OnTop", Vector2.Zero, new Vector2(100, 100), () => clicks.Add("OnTop"));
        UIFixture.Button(bottom.transform, "OnBottom", Vector2.Zero, new Vector2(100, 100), () => clicks.Add("OnBottom"));

        UIFixture.Click(world, new Vector2(270, 480));

        Assert.Equal(["OnTop"], clicks);
        var order = new List<Canvas>();
        world.GetSystem<UIEventSystem>().GetCanvases(order);
        // The list runs from the lowest sorting order to the highest, so the canvas drawn on top
        // comes last.
        Assert.Equal([bottom, top], order);
    }

    [Fact]
    public void A_non_interactable_button_is_dimmed_and_neither_clicks_nor_lets_the_click_through()
    {
        using var world = new World();
        var clicks = new List<string>();
        var canvas = Canvas();
        UIFixture.Button(canvas.transform, "Below", Vector2.Zero, new Vector2(200, 200), () => clicks.Add("Below"));
        var above = UIFixture.Button(canvas.transform, "Above", Vector2.Zero, new Vector2(100, 100), () => clicks.Add("Above"));
        var image = above.GetComponent<Image>()!;
        image.color = new Color(1, 0, 0);

        above.interactable = false;
        UIFixture.Click(world, new Vector2(270, 480));
        // Empty means two things: Above did not fire, and it still caught the pointer, or Below
        // would have been recorded.
        Assert.Empty(clicks);
        // The disabled tint multiplies the image's own colour: red 1 * 0.784 with alpha 0.5. The
        // tint shows in drawColor, and the plain red is back once the button is interactable
        // again.
        Assert.Equal(new Color(0.784f, 0, 0, 0.5f), image.drawColor);

        above.interactable = true;
        UIFixture.Click(world, new Vector2(270, 480));
        Assert.Equal(["Above"], clicks);
        Assert.Equal(new Color(1, 0, 0), image.drawColor);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_is_no_click()
    {
        using var world = new World();
        var clicks = 0;
        var canvas = Canvas();
        UIFixture.Button(canvas.transform, "Left", new Vector2(-100, 0), new Vector2(100, 100), () => clicks++);
        UIFixture.Button(canvas.transform, "Right", new Vector2(100, 0), new Vector2(100, 100), () => clicks++);

        // Left spans x 120 to 220 and Right x 320 to 420, so the press lands in the middle of Left
        // and the release in the middle of Right. Stepping between the events gives the press, the
        // move and the release a frame of their own.
        world.InputFeed.PressPointer(new Vector2(170, 480));
        world.Step(1 / 60f);
        world.InputFeed.MovePointer(new Vector2(370, 480));
        world.Step(1 / 60f);
        world.InputFeed.ReleasePointer();
        world.Step(1 / 60f);

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The text picks the change made during the hold, and the ending "and back" has it undone
    /// before the release. A new case needs its own arm in the switch, since an unknown text falls
    /// to the default and turns interactable off.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("switched off")]
    [InlineData("deactivated and back")]
    [InlineData("not interactable and back")]
    public void A_button_that_goes_away_or_stops_being_interactable_while_held_is_not_clicked(string what)
    {
        using var world = new World();
        var clicks = 0;
        var button = UIFixture.Button(Canvas().transform, "Button", Vector2.Zero, new Vector2(100, 100), () => clicks++);
        world.InputFeed.PressPointer(new Vector2(270, 480));
        world.Step(1 / 60f);

        switch (what)
        {
            case "destroyed": SceneObject.Destroy(button.gameObject); break;
            case "deactivated" or "deactivated and back": button.gameObject.SetActive(false); break;
            case "switched off": button.enabled = false; break;
            default: button.interactable = false; break;
        }

        // This frame runs while the button is gone or disabled. Without it the "and back" cases
        // would undo the change before any frame could notice it.
        world.Step(1 / 60f);
        if (what.EndsWith("and back", StringComparison.Ordinal))
        {
            // Setting both flags covers both "and back" cases; the one that was not changed is
            // already true.
            button.gameObject.SetActive(true);
            button.interactable = true;
        }

        world.InputFeed.ReleasePointer();
        world.Step(1 / 60f);
        // The button may be back under the pointer by now, but the press was lost for good when it
        // went away, so the release must not click.
        Assert.Equal(0, clicks);

        // IsAlive comes first so that a destroyed button is not asked whether it is interactable.
        if (button.IsAlive() && button.IsInteractable())
        {
            UIFixture.Click(world, new Vector2(270, 480)); // a fresh press clicks again
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void The_raw_pointer_sees_every_press_and_pointer_over_ui_tells_where_it_landed()
    {
        using var world = new World();
        var canvas = Canvas();
        UIFixture.Button(canvas.transform, "Button", Vector2.Zero, new Vector2(100, 100), () => { });
        var probe = new GameObject("Probe").AddComponent<PressProbe>();

        world.InputFeed.PressPointer(new Vector2(270, 480));
        world.Step(1 / 60f);
        world.InputFeed.ReleasePointer();
        world.Step(1 / 60f);
        // The canvas fills the screen, yet (10, 10) has no graphic under it: the button spans 220
        // to 320 by 430 to 530. An empty part of a canvas must not count as UI.
        world.InputFeed.PressPointer(new Vector2(10, 10));
        world.Step(1 / 60f);

        // Two entries show that both presses reached the probe, even the one the button caught.
        // The first is true already in the frame of the press, so the UI must have handled the
        // pointer before Update asks.
        Assert.Equal([true, false], probe.Presses);
    }

    [Fact]
    public void Hidden_or_non_target_graphics_do_not_catch_the_pointer()
    {
        using var world = new World();
        var clicks = 0;
        var canvas = Canvas();
        UIFixture.Button(canvas.transform, "Button", Vector2.Zero, new Vector2(100, 100), () => clicks++);
        var cover = UIFixture.Rect(canvas.transform, "Cover", Vector2.Zero, new Vector2(540, 960)).gameObject.AddComponent<Image>();
        // Cover is a later sibling that fills the screen, so it would take the click if it were a
        // target.
        cover.raycastTarget = false;
        var scaledAway = UIFixture.Rect(canvas.transform, "Popup", Vector2.Zero, new Vector2(540, 960));
        scaledAway.gameObject.AddComponent<Image>();
        // Popup keeps its raycastTarget as it was made; the zero scale alone leaves it no area to
        // hit.
        scaledAway.localScale = Vector3.Zero;

        UIFixture.Click(world, new Vector2(270, 480));

        Assert.Equal(1, clicks);
    }

    private sealed class PressProbe : Behaviour
    {
        public readonly List<bool> Presses = new();

        protected override void Update()
        {
            // True in the frame the button goes down, so a held pointer adds one entry and not one
            // per frame.
            if (Input.GetMouseButtonDown(0))
            {
                Presses.Add(UIEventSystem.IsPointerOverUI());
            }
        }
    }
}
