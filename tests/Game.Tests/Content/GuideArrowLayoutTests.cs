using Engine.Physics;
using Engine.Storage;
using Engine.UI;
using Game.Desktop;

namespace Game.Tests.Content;

/// <summary>
/// The guide arrow keeps where it placed the arrow, the marker and the edge pointer while nothing they were worked
/// out from changes. A second arrow on the same cook works everything out in full every frame; both are asked at the
/// same moment, so a change the kept layout fails to hear of shows as a frame where the two stand apart.
/// </summary>
public sealed class GuideArrowLayoutTests
{
    private const float Frame = 1f / 60f;

    // Runs both arrows one after the other, in the frame's updates: before the signs and the stack have answered
    // this frame's changes in their own late updates, so that only what the arrow itself hears of counts.
    private sealed class Judge : Behaviour
    {
        public GuideArrow? kept;
        public GuideArrow? full;
        public int frames;
        public int disagreements;
        public string? first;

        protected override void Update()
        {
            kept!.PointTheWay();
            full!.PointTheWay();
            frames++;
            if (Apart(kept, full) is { } why)
            {
                disagreements++;
                first ??= $"at {Time.time:0.00} s (frame {frames}): {why}";
            }
        }

        public void AssertAgreed()
            => Assert.True(disagreements == 0, $"{disagreements} of {frames} frames disagree, first {first}");
    }

    private static string? Apart(GuideArrow a, GuideArrow b)
    {
        if (!ReferenceEquals(a.Target, b.Target))
        {
            return $"targets {a.Target?.name} and {b.Target?.name}";
        }

        if (Pose(a.arrow!, b.arrow!) is { } arrow)
        {
            return "arrow " + arrow;
        }

        if (Pose(a.marker!, b.marker!) is { } marker)
        {
            return "marker " + marker;
        }

        if (a.PointsOffScreen != b.PointsOffScreen)
        {
            return $"pointer off screen {a.PointsOffScreen} and {b.PointsOffScreen}";
        }

        if (Pose(a.edgePointer!, b.edgePointer!) is { } pointer)
        {
            return "pointer " + pointer;
        }

        var chevronA = a.edgePointer!.Find("Chevron")!.GetComponent<Image>()!.sprite;
        var chevronB = b.edgePointer!.Find("Chevron")!.GetComponent<Image>()!.sprite;
        return a.edgePointer.gameObject.activeSelf && !ReferenceEquals(chevronA, chevronB) ? $"chevrons {chevronA?.name} and {chevronB?.name}" : null;
    }

    private static string? Pose(Transform a, Transform b)
    {
        if (a.gameObject.activeSelf != b.gameObject.activeSelf)
        {
            return $"shown {a.gameObject.activeSelf} and {b.gameObject.activeSelf}";
        }

        if (!a.gameObject.activeSelf)
        {
            return null;
        }

        if (Vector3.Distance(a.position, b.position) > 1e-3f)
        {
            return $"at {a.position} and {b.position}";
        }

        return MathF.Abs(Quaternion.Dot(a.rotation, b.rotation)) < 0.99999f ? $"turned {a.rotation} and {b.rotation}" : null;
    }

    // The game's own arrow keeps its layout; a second one on the cook works it out every frame. Both only run
    // when the judge asks.
    private static Judge Watch()
    {
        var player = PlayerManager.Instance.PlayerBehaviour;
        var kept = player.GetComponent<GuideArrow>()!;
        var full = GuideArrow.AddTo(player.gameObject);
        full.keepsLayout = false;
        kept.updatesEachFrame = false;
        full.updatesEachFrame = false;
        var judge = new GameObject("ArrowJudge").AddComponent<Judge>();
        (judge.kept, judge.full) = (kept, full);
        return judge;
    }

    // The dough table open and the cook's hands full of raw material for it.
    private static World DoughTableOpen(bool open)
    {
        var save = new MemoryBackend();
        var store = KeyValueStore.OpenMemory(save);
        foreach (var key in open ? new[] { "CostBoxDoughTableIsUnlocked", "CostBoxDoughTableIsCompleted", "DoughTableIsUnlocked", "PlayerSetDefaultStackObjects" } : [])
        {
            store.SetInt(key, 1);
        }

        store.SetInt("PlayerRawMaterialContainerCount", open ? UpgradeEffects.PlayerCapacity(1) : 0);
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", open ? 4 : 0);
        store.Commit();
        Random.InitState(5);
        var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        return world;
    }

    private static (Vector3 Arrow, Vector3 Marker, Vector3 Pointer, bool Off) Seen(GuideArrow guide)
        => (guide.arrow!.position, guide.marker!.position, guide.edgePointer!.position, guide.PointsOffScreen);

    // One change of what the layout was worked out from, made while the cook stands still with the time stopped,
    // so that nothing else moves. From beside the dough table (the full stack and its "MAX" between the cook and
    // the arrow's first place), from far to its side (the target off screen, the pointer at the edge), on the
    // first cost pad's trigger (too far from its middle to count as there without the trigger), or near that pad
    // with nothing in the hands.
    [Theory]
    [InlineData("camera moved", "far")]
    [InlineData("screen size", "far")]
    [InlineData("cook turned", "near")]
    [InlineData("cook turned", "far")]
    [InlineData("cook turned", "empty-handed")]
    [InlineData("target moved", "near")]
    [InlineData("target moved", "far")]
    [InlineData("carried item moved", "near")]
    [InlineData("carried item taken", "near")]
    [InlineData("carried item added", "near")]
    [InlineData("hud control moved", "far")]
    [InlineData("sign moved", "far")]
    [InlineData("trigger switched off", "pad")]
    public void The_kept_layout_follows_a_change_of_what_it_stands_on(string change, string where)
    {
        using var world = DoughTableOpen(where is "near" or "far");
        var judge = Watch();
        world.Step(Frame, 3);
        var kept = judge.kept!;
        var target = kept.Target!;
        var player = PlayerManager.Instance.PlayerBehaviour;
        var far = where == "far";

        player.transform.position = target.position + where switch
        {
            "pad" => new Vector3(0f, 0f, -1.3f),
            "far" => new Vector3(8f, 0f, 0f),
            "near" => new Vector3(0.8f, 0f, -3.5f),
            _ => new Vector3(3f, 0f, -2f),
        };
        player.transform.position = player.transform.position with { Y = 0f };
        try
        {
            // Long enough for the view to settle on the cook, but on the pad not so long that the cook pays.
            world.Step(Frame, where == "pad" ? 1 : 400);
            Time.timeScale = 0f;

            // Signs still settling place themselves each frame; they sleep within a few frames.
            world.Step(Frame, StillView.Frames + 3);
            var held = kept.KeptLayouts;
            world.Step(Frame, 3);
            Assert.True(kept.KeptLayouts >= held + 3, "the layout was not kept while nothing changed");
            Assert.True(kept.arrow!.gameObject.activeSelf == (where != "pad") && kept.PointsOffScreen == far, $"arrow {kept.arrow.gameObject.activeSelf}, off screen {kept.PointsOffScreen}");
            var before = Seen(judge.full!);
            var camera = Camera.main!;
            switch (change)
            {
                case "camera moved":
                    camera.transform.position += new Vector3(1.5f, 0f, 0f);
                    break;
                case "screen size":
                    Screen.SetResolution(720, 900);
                    break;
                case "cook turned":
                    player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * player.transform.rotation;
                    break;
                case "target moved":
                    target.position += new Vector3(1f, 0f, 1f);
                    break;
                case "carried item moved":
                    // Over the arrow, on the screen: the arrow must find another place.
                    player.Container.StackObjects[^1].transform.position = kept.arrow.position + new Vector3(0f, 0.3f, 0f);
                    break;
                case "carried item added":
                    // An item from the shelf (nothing comes out of the pool or is switched on), held over the arrow.
                    var shelf = GameObject.Find(UnlockManager.UnlockObjectsPath + "/RawMaterialShelf")!.GetComponentInChildren<StackObjectsContainerBehaviour>()!;
                    var item = shelf.RemoveObjectByType(StackObjectType.RawMaterial)!;
                    player.Container.EnsureRoom(player.Container.capacity + 1);
                    player.Container.Add(item);
                    item.transform.position = kept.arrow.position + new Vector3(0f, 0.3f, 0f);
                    break;
                case "carried item taken":
                    player.Container.RemoveLastStackObject();
                    break;
                case "sign moved":
                    // A sign elsewhere comes to stand under the pointer (its holder moves; the sign follows).
                    var sign = GameObject.Find(UnlockManager.UnlockObjectsPath)!.GetComponentsInChildren<KeepOnScreen>().First(k => k.Shown && !target.IsChildOf(k.rect!.parent!));
                    var at = camera.WorldToScreenPoint(sign.rect!.position);
                    var pointer = kept.edgePointer!.position;
                    sign.rect.parent!.position += camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, at.Z)) - sign.rect.position;
                    break;
                case "trigger switched off":
                    var triggers = target.GetComponents<Collider>().Where(c => c.isTrigger).ToList();
                    Assert.NotEmpty(triggers);
                    triggers.ForEach(c => c.enabled = false);

                    break;
                case "hud control moved":
                    // Under the pointer: it must slide along its edge.
                    var money = (RectTransform)GameObject.Find("UI")!.transform.Find("StackObjectsAmountPanel/MoneyAmount")!;
                    money.position = kept.edgePointer!.position;
                    break;
            }

            world.Step(Frame, 2);
            var after = Seen(judge.full!);
            var moved = MathF.Max(MathF.Max(Vector3.Distance(before.Arrow, after.Arrow), Vector3.Distance(before.Marker, after.Marker)), Vector3.Distance(before.Pointer, after.Pointer));
            // A cook turning on the spot leaves everything where it stood in the world; the arrow, held by the cook,
            // must not turn with it.
            Assert.True(moved > 0.05f || before.Off != after.Off || change == "cook turned" || judge.full!.arrow!.gameObject.activeSelf != (where != "pad"), $"the change moved nothing: {before} {after}");
        }
        finally
        {
            Time.timeScale = 1f;
            Screen.SetResolution(540, 960);
        }

        judge.AssertAgreed();
    }

    [Fact]
    public void The_kept_layout_agrees_with_the_full_one_every_frame_of_a_whole_game()
    {
        Random.InitState(11);
        using var world = new World(KeyValueStore.OpenMemory(new MemoryBackend()));
        world.LoadScene(new RestaurantScene());

        // Made before the first frame, the second arrow's chooser starts with the game's own and so agrees with it.
        var judge = Watch();
        var kept = judge.kept!;
        var pilot = new Autopilot(world);
        var shownFrames = 0;
        var pointerFrames = 0;
        while (!pilot.Finished && pilot.StuckReason is null && Time.time < 35f * 60f)
        {
            pilot.BeforeFrame();
            world.Step(Frame);
            shownFrames += kept.arrow!.gameObject.activeSelf ? 1 : 0;

            pointerFrames += kept.PointsOffScreen ? 1 : 0;
        }

        Assert.True(pilot.Finished, pilot.StuckReason ?? "not finished");
        judge.AssertAgreed();

        // What is on trial must have been seen a good deal: the arrow up, and the pointer at the edge.
        Assert.True(shownFrames > 10_000 && pointerFrames > 500 && kept.KeptLayouts > 2_000,
            $"arrow shown {shownFrames}, pointer {pointerFrames}, layout kept {kept.KeptLayouts} of {judge.frames} frames");
    }
}
