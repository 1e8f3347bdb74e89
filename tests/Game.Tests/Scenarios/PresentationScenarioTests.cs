/*
 * Runs the restaurant scene on an in-memory save and checks what the player sees: stack positions,
 * the unlock close-up, the guide arrow, the camera's framing and the label on the carried stack. A
 * test that needs a given state writes integers to a store and commits them before calling Start,
 * which opens its own store on the same backend and loads the scene. Time then moves only through
 * World.Step, in frames of a sixtieth of a second. Player and Unlockable look objects up in the
 * running scene, so Start has to come first.
 */
using Engine.Storage;

namespace Game.Tests.Scenarios;

/// <summary>How the real restaurant presents itself: restored stacks, close-ups of early unlocks, the cook during them.</summary>
public sealed class PresentationScenarioTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryBackend _save = new();
    private World? _world;

    public void Dispose() => _world?.Dispose();

    private World Start()
    {
        // The fixed seed makes the engine's random draws repeat from run to run, so the checks on
        // positions and timing do too.
        Random.InitState(3);
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
        return _world;
    }

    private static PlayerBehaviour Player => PlayerManager.Instance.PlayerBehaviour;

    /// <summary>
    /// The last step searches the parent's children because it must also find objects that are
    /// still locked and inactive, as DoughTable is when the close-up test asks for it.
    /// </summary>
    private static UnlockObjectBaseBehaviour Unlockable(string name)
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find(name)!.GetComponent<UnlockObjectBaseBehaviour>()!;

    private static void AssertInPlace(StackObjectsContainerBehaviour container, string what)
    {
        // An empty container would pass the loop below without a single check.
        Assert.NotEmpty(container.StackObjects);
        foreach (var item in container.StackObjects)
        {
            // A target height of 100 or more counts as no place given. An item standing exactly at
            // such a target would still pass the distance check that follows.
            Assert.True(item.TargetLocalPos.Y < 100f, $"{what}: an item has no place");
            Assert.True(Vector3.Distance(item.TargetLocalPos, item.transform.localPosition) < 1e-3f,
                $"{what}: an item is at {item.transform.localPosition} instead of its place {item.TargetLocalPos}");
        }
    }

    [Fact]
    public void Restored_stacks_stand_in_place_on_the_first_drawn_frame_and_stay_there()
    {
        var store = KeyValueStore.OpenMemory(_save);
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 7);
        store.SetInt("PlayerRawMaterialContainerCount", 4);
        store.Commit();
        Start();

        // The first frame is the first one drawn.
        _world!.Step(Frame);
        var shelf = Unlockable("RawMaterialShelf").Container;
        Assert.Equal(7, shelf.StackObjects.Count);
        AssertInPlace(shelf, "shelf");
        AssertInPlace(Player.Container, "carried stack");
        // Each later frame is compared with these first-frame positions and not with the frame
        // before it, so a slow drift adds up and is caught as well as a sudden hop.
        var before = new List<Vector3>();
        foreach (var item in Player.Container.StackObjects)
        {
            before.Add(item.transform.localPosition);
        }

        // The next frame's layout pass finds nothing to move: no item flies in or hops (the cook itself may bounce).
        for (var f = 0; f < 30; f++)
        {
            _world.Step(Frame);
            for (var i = 0; i < before.Count; i++)
            {
                Assert.True(Vector3.Distance(before[i], Player.Container.StackObjects[i].transform.localPosition) < 1e-3f, "a restored item moved on the stack");
            }
        }
    }

    /// <summary>
    /// Steers a held drag towards the cost box until it is paid, then follows the close-up through
    /// its camera object: the first frame with it active fixes the cook's reference position, later
    /// ones must find the cook there, and the frame where it goes inactive ends the loop.
    /// </summary>
    [Fact]
    public void An_unlock_paid_in_the_first_seconds_gets_its_close_up_and_the_cook_waits_through_it()
    {
        Start();
        _world!.Step(Frame);
        var table = Unlockable("DoughTable");
        var closeUp = table.unlockZoomInCamera!.gameObject;
        var box = Unlockable("CostBox_DoughTable").transform.position;
        var feed = _world.InputFeed;
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // The pointer is never released after this, so the last part of the test shows the same
        // drag taking effect again once the close-up is over.
        feed.PressPointer(centre);
        _world.Step(Frame);

        // Keep dragging towards the box, and on past it, through the whole close-up.
        var sawCloseUp = false;
        var heldFrames = 0;
        Vector3? heldAt = null;
        // Gives up after 240 frames, which is four seconds of steps, or once the game clock
        // reaches 4.5 seconds.
        for (var f = 0; f < 60 * 4 && Time.time < 2.9f + 1.6f; f++)
        {
            var p = Player.transform.position;
            var to = new Vector2(box.X - p.X, box.Z - p.Z);
            // World X and Z map to screen X and Y here. Farther than 0.2 from the box the drag is
            // its direction scaled to 60 pixels; nearer, it is a plain upward drag, which also
            // avoids normalizing a vector of almost no length.
            feed.MovePointer(centre + (to.Length() > 0.2f ? Vector2.Normalize(to) * 60f : new Vector2(0f, 60f)));
            _world.Step(Frame);
            if (closeUp.activeSelf)
            {
                // Only the first close-up frame is held to the three-second limit; once sawCloseUp
                // is set, the clock no longer matters.
                Assert.True(Time.time < 3f || sawCloseUp, "the unlock came too late to show the fault");
                sawCloseUp = true;
                // Assigned once, so the distance below is measured from where the cook stood at
                // the start and creeping cannot hide in small steps.
                heldAt ??= Player.transform.position;

                // The first frame may still carry the step that was under way when the close-up began.
                if (heldFrames++ > 1)
                {
                    // The counter is compared before it is raised, giving 0, 1, 2, so these checks
                    // begin on the third close-up frame.
                    Assert.True(Vector3.Distance(heldAt.Value, Player.transform.position) < 0.05f, "the cook walked on during the close-up");
                    Assert.Equal(0f, Player.transform.Find("Animator")!.GetComponent<Animator>()!.GetFloat("Speed"));

                    // Signs are sized for the follow camera; close up they would fill the screen.
                    Assert.All(table.GetComponentsInChildren<HideDuringCloseUp>(), h => Assert.False(h.canvas.enabled));
                }
            }
            else if (sawCloseUp)
            {
                // Leaving here keeps heldFrames equal to the number of frames the close-up lasted.
                break;
            }
        }

        Assert.True(sawCloseUp, "the table appeared without its close-up");
        // More than 60 frames is more than one second, and it also proves that the standing-still
        // checks above really ran.
        Assert.True(heldFrames > 60, $"the close-up lasted {heldFrames} frames");

        // After the close-up the drag walks the cook again, and the signs are back.
        _world.Step(Frame);
        // Assert.All accepts an empty collection, so the signs must first be shown to exist.
        Assert.NotEmpty(table.GetComponentsInChildren<HideDuringCloseUp>());
        Assert.All(table.GetComponentsInChildren<HideDuringCloseUp>(), h => Assert.True(h.canvas.enabled));
        var after = Player.transform.position;
        for (var f = 0; f < 30; f++)
        {
            feed.MovePointer(centre + new Vector2(60f, 0f));
            _world.Step(Frame);
        }

        Assert.True(Vector3.Distance(after, Player.transform.position) > 0.5f, "the cook stayed put after the close-up");
    }

    /// <summary>
    /// The two counts lie on either side of the table's limit: with 10 raw materials on it the
    /// guide must have no target, with 9 it must point at the shelf's zone.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(9, true)]
    public void With_empty_hands_the_guide_sends_the_cook_to_the_shelf_only_while_the_table_has_room(int onTable, bool toShelf)
    {
        var store = KeyValueStore.OpenMemory(_save);
        // Stores the cost box as open and paid and the table as open. With
        // PlayerSetDefaultStackObjects set and no money count stored, the cook starts without
        // coins, which the check on Money below confirms.
        foreach (var key in new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked", "PlayerSetDefaultStackObjects" })
        {
            store.SetInt(key, 1);
        }

        store.SetInt("DoughTableRawMaterialContainerCount", onTable);
        // The shelf is stocked in both cases, so the room on the table is the only thing that
        // differs between them.
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 5);
        store.Commit();
        Start();
        _world!.Step(Frame, 3);

        var guide = Player.GetComponent<GuideArrow>()!;
        var shelfZone = Unlockable("RawMaterialShelf").transform.Find("Render/Zone");
        Assert.Equal(0, Player.Container.GetStackObjectsAmountByType(StackObjectType.Money));
        if (toShelf)
        {
            Assert.Same(shelfZone, guide.Target);
        }
        else
        {
            Assert.Null(guide.Target);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(720, 720)]
    public void The_view_shows_the_rooms_width_and_little_beyond_its_front_wall_for_any_window_shape(int width, int height)
    {
        try
        {
            // A new world starts on the default screen: the window size is set for this one.
            Start();
            Screen.SetResolution(width, height);
            // The new size is set after the scene has loaded, so frames are stepped before
            // anything is projected through the camera.
            _world!.Step(Frame, 2);
            var camera = Camera.main!;

            // The stations and pads of the first corner are all in view at the start.
            foreach (var name in new[] { "RawMaterialShelf", "CostBox_DoughTable" })
            {
                var p = camera.WorldToScreenPoint(Unlockable(name).transform.position);
                Assert.InRange(p.X, 0f, width);
                Assert.InRange(p.Y, 0f, height);
            }

            // The outer edges of the stations on both sides (the next pad's at the right) are in view in every shape.
            foreach (var x in new[] { -3.8f, 3.7f })
            {
                var p = camera.WorldToScreenPoint(new Vector3(x, 0f, -3.4f));
                Assert.InRange(p.X, 0f, width);
            }

            // The bottom of the screen meets the ground just past the front wall, not far out in the street.
            var ray = camera.ScreenPointToRay(new Vector3(width / 2f, 0f, 0f));
            // Follows the ray down to height zero. From a camera height of 10 with a direction Y
            // of -0.5, for example, the factor is -10 / -0.5 = 20 units along the ray.
            var ground = ray.origin + (ray.direction * (-ray.origin.Y / ray.direction.Y));
            Assert.InRange(ground.Z, -10f, -7.5f);
        }
        finally
        {
            // The screen size is static and not owned by this test's world, so it is put back even
            // when an assertion throws.
            Screen.SetResolution(540, 960);
        }
    }

    [Fact]
    public void A_carried_stack_pressed_against_a_wall_stays_out_of_it()
    {
        var store = KeyValueStore.OpenMemory(_save);
        store.SetInt("PlayerRawMaterialContainerCount", 6);
        store.Commit();
        Start();
        _world!.Step(Frame);
        var feed = _world.InputFeed;
        // Holds A for 240 frames, or four seconds, then lets 30 frames pass without input before
        // positions are read.
        feed.SetKey(KeyCode.A, true);
        _world.Step(Frame, 240);
        feed.SetKey(KeyCode.A, false);
        _world.Step(Frame, 30);

        // The cook leans on the left wall (its inner face at x = -6); no carried item reaches into it.
        Assert.True(Player.transform.position.X < -5f, $"the cook did not reach the wall: {Player.transform.position}");
        foreach (var item in Player.Container.StackObjects)
        {
            // The item's X less 0.15 must stay right of the wall's face, so its position has to be
            // greater than -5.85.
            Assert.True(item.transform.position.X - 0.15f > -6f, $"an item stands in the wall at {item.transform.position}");
        }
    }

    /// <summary>
    /// A null text means the plate must be hidden: at 0 there is nothing to count, and at 10 the
    /// stack is full. Only the count of 6 expects a text, written as carried over capacity.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(6, "6/10")]
    [InlineData(10, null)]
    public void The_carried_stack_shows_how_full_it_is_until_the_max_sign_takes_over(int carried, string? shown)
    {
        var store = KeyValueStore.OpenMemory(_save);
        store.SetInt("PlayerRawMaterialContainerCount", carried);
        store.Commit();
        Start();
        _world!.Step(Frame, 3);

        var label = Player.transform.Find("FillLabel")!.GetComponent<FillLabel>()!;
        Assert.Equal(shown is not null, label.plate!.activeSelf);
        if (shown is not null)
        {
            Assert.Equal(shown, label.text!.text);
            var top = 0f;
            // Heights are taken in world space because the label and the items need not share a
            // parent, which would make their local heights incomparable.
            foreach (var item in Player.Container.StackObjects)
            {
                top = MathF.Max(top, item.transform.position.Y);
            }

            Assert.True(label.transform.position.Y > top, "the count sits under the top of the stack");
        }
    }

    [Fact]
    public void A_target_out_of_view_gets_a_pointer_at_the_screen_edge_and_one_in_view_does_not()
    {
        var store = KeyValueStore.OpenMemory(_save);
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 5);
        store.SetInt("PlayerSetDefaultStackObjects", 1);
        // An open table with room, a stocked shelf and empty hands give the guide the shelf as its
        // target.
        foreach (var key in new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked" })
        {
            store.SetInt(key, 1);
        }

        store.Commit();
        Start();
        _world!.Step(Frame, 3);
        var guide = Player.GetComponent<GuideArrow>()!;
        Assert.NotNull(guide.Target);
        // With the shelf in view the pointer must be off, which shows that the later change comes
        // from moving the cook.
        Assert.False(guide.PointsOffScreen);
        Assert.False(guide.edgePointer!.gameObject.activeSelf);

        // Far to the right, the shelf on the left leaves the picture.
        Player.transform.position = new Vector3(5.4f, 0f, -6f);
        // The cook is placed by hand, so 90 frames, a second and a half, give the camera time to
        // follow it.
        _world.Step(Frame, 90);
        Assert.True(guide.PointsOffScreen);
        Assert.True(guide.edgePointer.gameObject.activeSelf);
        var at = guide.edgePointer.position;
        // The shelf lies to the left of the cook, so the pointer belongs in the left half of the
        // screen, and still within its borders.
        Assert.InRange(at.X, 0f, Screen.width / 2f);
        Assert.InRange(at.Y, 0f, Screen.height);
    }
    [Fact]
    public void A_target_still_in_view_at_the_screen_edge_gets_no_pointer_over_it()
    {
        Start();
        _world!.Step(Frame, 3);
        var guide = Player.GetComponent<GuideArrow>()!;
        var box = Unlockable("CostBox_DoughTable").transform;
        var camera = Camera.main!;
        // Counts the places where the box's foot is on the screen and its top is not. Without at
        // least one of them the test would pass without meeting the case it is about.
        var edgeCases = 0;
        foreach (var (x, z) in new[] { (6f, -2f), (6f, 0f), (5.5f, 2f), (6f, 4f), (-6f, -2f), (-6f, 2f), (-5.5f, 4f) })
        {
            Player.transform.position = new Vector3(x, 0f, z);
            _world.Step(Frame, 90);
            // If the guide aimed at something else, the pointer's state would say nothing about
            // the box.
            Assert.Same(box, guide.Target);
            var foot = camera.WorldToScreenPoint(box.position);
            // A point 2.1 above the box's position serves as its upper end.
            var top = camera.WorldToScreenPoint(box.position + new Vector3(0f, 2.1f, 0f));
            var footIn = foot.X >= 0f && foot.X <= Screen.width && foot.Y >= 0f && foot.Y <= Screen.height;
            var topIn = top.X >= 0f && top.X <= Screen.width && top.Y >= 0f && top.Y <= Screen.height;
            if (footIn && !topIn)
            {
                edgeCases++;
            }

            // The box itself is on the screen: the player sees it, and a pointer there would sit over its label.
            Assert.True(!footIn || !guide.edgePointer!.gameObject.activeSelf, $"a pointer shows with the box in view at {foot} (cook at {x}, {z})");
        }

        Assert.True(edgeCases > 0, "no place put the box at the screen's edge");
    }

    [Fact]
    public void The_edge_pointer_is_drawn_under_the_upgrade_panels()
    {
        Start();
        _world!.Step(Frame, 3);
        var pointer = Player.GetComponent<GuideArrow>()!.edgePointer!;
        // Sibling indexes can be compared only among children of one parent, so the panels are
        // looked up under the pointer's own parent. Later siblings are drawn over earlier ones,
        // hence the pointer needs the lower index.
        var canvas = pointer.parent!;
        foreach (var name in new[] { "PlayerUpgradePanel", "StaffUpgradePanel" })
        {
            var panel = canvas.Find(name)!;
            Assert.True(pointer.GetSiblingIndex() < panel.GetSiblingIndex(), $"the pointer is drawn over {name}");
        }
    }
}
