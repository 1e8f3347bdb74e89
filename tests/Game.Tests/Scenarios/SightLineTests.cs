using Engine.Physics;
using Engine.Storage;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Scenarios;

/// <summary>
/// What the game camera must not lose behind scenery or past the screen's edge: the cook where it works, the names
/// on the floor, the hints over stations. Lines of sight run from the real camera, in portrait and landscape windows.
/// </summary>
public sealed class SightLineTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // Height of points on the cook's body: feet, waist, head.
    private static readonly float[] s_body = [0.15f, 0.9f, 1.7f];

    private readonly MemoryBackend _save = new();
    private World? _world;

    public void Dispose()
    {
        _world?.Dispose();
        Screen.SetResolution(540, 960);
    }

    private static Transform Objects => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform;

    // A restaurant on a save seeded by the test, in a window of the given size: a new world starts on the default
    // screen, so the size is set for this one.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_world))]
    private void Open(int width, int height, Action<KeyValueStore> seed)
    {
        var store = KeyValueStore.OpenMemory(_save);
        seed(store);
        store.Commit();
        _world = new World(KeyValueStore.OpenMemory(_save));
        Screen.SetResolution(width, height);
        _world.LoadScene(new RestaurantScene());
    }

    private static void Unlock(KeyValueStore store, params string[] ids)
    {
        Fixtures.RestaurantDriver.CompleteNodes(store, ids);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_cook_at_the_pizza_machines_intake_is_not_hidden_by_the_full_shelf_in_front_of_it(int width, int height)
    {
        Open(width, height, store =>
        {
            Unlock(store, "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine");
            store.SetInt("RawMaterialShelfRawMaterialContainerCount", 12);
        });
        var intake = KitchenLineContent.PizzaMachinePosition + KitchenLineContent.PizzaInputZone;
        var player = PlayerManager.Instance.PlayerBehaviour;
        player.transform.position = intake;

        // Long enough for the stack to land, the "MAX" marker to grow in and the camera to settle on the cook.
        _world.Step(Frame, 180);
        Assert.True(Vector3.Distance(player.transform.position, intake) < 0.05f, $"the cook moved off the intake to {player.transform.position}");

        var shelf = Objects.Find("RawMaterialShelf/Render/Container")!.GetComponent<StackObjectsContainerBehaviour>()!;
        Assert.Equal(12, shelf.StackObjects.Count);
        var sign = Objects.Find("RawMaterialShelf/Render")!.GetComponentInChildren<MaxSign>()!;
        Assert.True(sign.maxText!.activeInHierarchy, "the full shelf shows no marker");
        var plate = sign.maxText.transform.Find("Canvas/Plate")!;
        var eye = Camera.main!.transform.position;

        // A cook walking up from the front stops just inside the zone's front edge; one pushed on stands at its middle.
        foreach (var (depth, h) in s_body.SelectMany(h => new[] { (-0.4f, h), (0f, h) }))
        {
            var point = intake + new Vector3(0f, h, depth);
            foreach (var item in shelf.StackObjects)
            {
                var lo = item.transform.position + new Vector3(-0.2f, 0f, -0.2f);
                var hi = item.transform.position + new Vector3(0.2f, item.height, 0.2f);
                Assert.False(SegmentHitsBox(eye, point, lo, hi), $"a sack at {item.transform.position} hides the cook's body {h} m up, {depth} m from the zone's middle");
            }

            Assert.False(SegmentHitsPlate(eye, point, (RectTransform)plate), $"the shelf's marker at {plate.position} hides the cook's body {h} m up, {depth} m from the zone's middle");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void The_names_painted_on_the_upgrade_zones_are_not_hidden_by_the_rest_bench(int width, int height)
    {
        Open(width, height, store => Unlock(store, "PlayerUpgradeZone", "StaffUpgradeZone", "RestBench"));

        // The cook walks up to the zones from the middle of the room.
        PlayerManager.Instance.PlayerBehaviour.transform.position = new Vector3(2f, 0f, -2.4f);
        _world.Step(Frame, 120);
        var eye = Camera.main!.transform.position;
        var bench = Objects.Find("RestBench/Render")!;
        Assert.True(bench.gameObject.activeInHierarchy);
        foreach (var zone in new[] { "PlayerUpgradeZone", "StaffUpgradeZone" })
        {
            var label = (RectTransform)Objects.Find(zone + "/Render/Zone/Label")!;
            var text = label.GetComponent<Text>()!;
            var half = TextMetrics.Width(text.text, text.fontSize) / 2f;
            for (var x = -half; x <= half; x += half / 5f)
            {
                var point = label.TransformPoint(new Vector3(x, 0f, 0f));
                foreach (var part in bench.GetComponentsInChildren<MeshRenderer>())
                {
                    var t = part.transform;
                    var size = t.lossyScale;
                    Assert.False(SegmentHitsBox(eye, point, t.position - (size / 2f), t.position + (size / 2f)), $"the bench's {part.name} hides \"{text.text}\" at {point}");
                }
            }
        }
    }

    [Theory]
    [InlineData(540, 960, -5.5f)]
    [InlineData(540, 960, 5.5f)]
    [InlineData(1600, 900, 0f)]
    public void A_hint_over_a_station_at_the_screen_edge_slides_in_whole_and_its_tail_still_points_at_the_station(int width, int height, float cookX)
    {
        Open(width, height, store => Unlock(store, "RawMaterialShelf", "CostBoxDoughTable", "DoughTable"));
        PlayerManager.Instance.PlayerBehaviour.transform.position = new Vector3(cookX, 0f, 0f);
        _world.Step(Frame, 120);

        // The dough table waits for sacks: its hint shows.
        var hint = Objects.Find("DoughTable/Render")!.GetComponentInChildren<Sign>()!;
        Assert.True(hint.show);
        var camera = Camera.main!;
        var plate = (RectTransform)hint.transform.Find("Canvas/Plate")!;
        var half = plate.sizeDelta / 2f;
        foreach (var corner in new[] { new Vector3(-half.X, -half.Y, 0f), new Vector3(half.X, half.Y, 0f) })
        {
            var p = camera.WorldToScreenPoint(plate.TransformPoint(corner));
            Assert.InRange(p.X, 0f, width);
            Assert.InRange(p.Y, 0f, height);
        }

        // The tail stays over the place the hint is about, as far as the bubble's width allows.
        var about = camera.WorldToScreenPoint(hint.transform.position).X;
        var tail = camera.WorldToScreenPoint(hint.transform.Find("Canvas/Tail")!.position).X;
        var left = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(-half.X, 0f, 0f))).X;
        var right = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(half.X, 0f, 0f))).X;
        Assert.InRange(tail, left, right);
        if (about > left + 30f && about < right - 30f)
        {
            Assert.True(MathF.Abs(tail - about) < 3f, $"the tail points at {tail}, the station's hint belongs at {about}");
        }
    }

    [Fact]
    public void The_full_shelfs_marker_folds_away_while_the_full_cook_stands_at_the_shelf_and_its_own_marker_covers_the_spot()
    {
        var store = KeyValueStore.OpenMemory(_save);
        store.SetInt("RawMaterialShelfRawMaterialContainerCount", 12);
        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.SetInt("PlayerRawMaterialContainerCount", UpgradeEffects.PlayerCapacity(1));
        store.Commit();
        _world = new World(KeyValueStore.OpenMemory(_save));
        _world.LoadScene(new RestaurantScene());
        var player = PlayerManager.Instance.PlayerBehaviour;
        var shelfZone = Objects.Find("RawMaterialShelf")!.position + UnlockObjectsContent.ZoneOffset;
        player.transform.position = shelfZone;
        _world.Step(Frame, 120);

        var camera = Camera.main!;
        var carried = player.GetComponentInChildren<MaxSign>()!;
        var shelf = Objects.Find("RawMaterialShelf/Render")!.GetComponentInChildren<MaxSign>()!;
        Assert.True(carried.show && shelf.show, "both the cook and the shelf should be full");
        var (cookMin, cookMax) = ScreenBox(camera, carried);
        var (shelfMin, shelfMax) = ScreenBox(camera, shelf);
        Assert.True(cookMax.X - cookMin.X > 10f, "the cook's marker is not shown whole");
        var overlap = shelfMin.X < cookMax.X && cookMin.X < shelfMax.X && shelfMin.Y < cookMax.Y && cookMin.Y < shelfMax.Y;
        Assert.False(overlap && shelfMax.X - shelfMin.X > 1f, $"the shelf's marker {shelfMin}-{shelfMax} prints over the cook's {cookMin}-{cookMax}");

        // Walked off to the middle of the room, the cook leaves the shelf's marker in view again.
        player.transform.position = new Vector3(1.5f, 0f, -3f);
        _world.Step(Frame, 120);
        (shelfMin, shelfMax) = ScreenBox(camera, shelf);
        Assert.True(shelfMax.X - shelfMin.X > 10f, "the shelf's marker stayed folded away");
    }

    // The full cook at a shelf that refills: the shelf's count ("5/12") rode on its stack right where the cook's
    // "MAX" stands, and printed half under it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_stations_count_gives_way_to_the_full_cooks_marker_where_they_meet(int width, int height)
    {
        Open(width, height, store =>
        {
            store.SetInt("RawMaterialShelfRawMaterialContainerCount", 5);
            store.SetInt("PlayerSetDefaultStackObjects", 1);
            store.SetInt("PlayerRawMaterialContainerCount", UpgradeEffects.PlayerCapacity(1));
        });
        var player = PlayerManager.Instance.PlayerBehaviour;
        var shelfZone = Objects.Find("RawMaterialShelf")!.position + UnlockObjectsContent.ZoneOffset;
        var shelfCount = Objects.Find("RawMaterialShelf/Render/FillLabel")!.GetComponent<FillLabel>()!;
        var carried = player.GetComponentInChildren<MaxSign>()!;
        var camera = Camera.main!;
        var crossings = 0;

        // Along the zone's front edge, where a cook walking up from the room stops, and in its middle.
        for (var x = -1f; x <= 1f; x += 0.25f)
        {
            foreach (var depth in new[] { -0.4f, 0f })
            {
                // The shelf refills while the cook stands there: take it back to five first.
                var shelf = Objects.Find("RawMaterialShelf/Render/Container")!.GetComponent<StackObjectsContainerBehaviour>()!;
                while (shelf.StackObjects.Count > 5)
                {
                    StackObjectsManager.Instance.RecycleObject(shelf.RemoveObjectByType(StackObjectType.RawMaterial)!);
                }

                player.transform.position = shelfZone + new Vector3(x, 0f, depth);
                _world.Step(Frame, 40);
                Assert.True(carried.show && carried.maxText!.activeInHierarchy, "the full cook shows no marker");
                Assert.InRange(shelf.StackObjects.Count, 1, shelf.capacity - 1);
                var count = (RectTransform)shelfCount.plate!.transform;
                var (cookMin, cookMax) = ScreenBox(camera, carried);
                var (min, max) = ScreenBox(camera, count);
                var meet = min.X < cookMax.X && cookMin.X < max.X && min.Y < cookMax.Y && cookMin.Y < max.Y;
                crossings += meet ? 1 : 0;
                Assert.False(meet && shelfCount.plate.activeInHierarchy, $"with the cook at {x}, {depth} the shelf's count {min}-{max} prints under the cook's marker {cookMin}-{cookMax}");
            }
        }

        Assert.True(crossings > 0, "the shelf's count never met the cook's marker");

        // Off to the side, still near, the shelf's count shows.
        player.transform.position = shelfZone + new Vector3(2.2f, 0f, -1.5f);
        _world.Step(Frame, 60);
        Assert.True(shelfCount.plate!.activeInHierarchy, "the shelf's count stayed hidden with the cook away from it");
    }

    [Theory]
    [InlineData(540, 960, 1, KeyCode.W)]
    [InlineData(540, 960, 3, KeyCode.W)]
    [InlineData(1600, 900, 2, KeyCode.W)]
    [InlineData(540, 960, 1, KeyCode.S)]
    [InlineData(1600, 900, 3, KeyCode.S)]
    public void The_count_over_a_short_carried_stack_neither_hides_behind_the_cooks_head_nor_covers_the_face(int width, int height, int carried, KeyCode walk)
    {
        Open(width, height, store =>
        {
            store.SetInt("PlayerSetDefaultStackObjects", 1);
            store.SetInt("PlayerRawMaterialContainerCount", carried);
        });
        var player = PlayerManager.Instance.PlayerBehaviour;
        player.transform.position = new Vector3(1f, 0f, -4f);
        _world.Step(Frame, 60);

        // Walking away from the camera the cook holds the stack on the far side of its head; walking towards it, in
        // front of the face.
        _world.InputFeed.SetKey(walk, true);
        _world.Step(Frame, 30);
        _world.InputFeed.SetKey(walk, false);
        _world.Step(Frame, 30);
        var label = player.transform.Find("FillLabel")!.GetComponent<FillLabel>()!;
        Assert.True(label.plate!.activeInHierarchy, "the count is not shown");
        var eye = Camera.main!.transform.position;
        var plate = (RectTransform)label.plate.transform;
        var half = plate.sizeDelta / 2f;
        foreach (var part in new[] { "Head", "Cap", "Hair" })
        {
            if (player.GetComponentsInChildren<MeshRenderer>().FirstOrDefault(r => r.name == part) is not { } body)
            {
                continue;
            }

            var size = body.transform.lossyScale;
            foreach (var corner in new[] { Vector3.Zero, new Vector3(-half.X, -half.Y, 0f), new Vector3(half.X, -half.Y, 0f) })
            {
                var point = plate.TransformPoint(corner);
                Assert.False(SegmentHitsBox(eye, point, body.transform.position - (size / 2f), body.transform.position + (size / 2f)),
                    $"the cook's {part} hides the count \"{label.text!.text}\" at {point}");
            }
        }

        // The face (the front of the head) is not under the count's plate.
        var head = player.GetComponentsInChildren<MeshRenderer>().First(r => r.name == "Head").transform;
        var face = Camera.main.WorldToScreenPoint(head.position + (player.transform.forward * head.lossyScale.Z * 0.4f));
        var a = Camera.main.WorldToScreenPoint(plate.TransformPoint(new Vector3(-half.X, -half.Y, 0f)));
        var b = Camera.main.WorldToScreenPoint(plate.TransformPoint(new Vector3(half.X, half.Y, 0f)));
        var under = face.X > MathF.Min(a.X, b.X) && face.X < MathF.Max(a.X, b.X) && face.Y > MathF.Min(a.Y, b.Y) && face.Y < MathF.Max(a.Y, b.Y);
        Assert.False(under, $"the count {a}..{b} covers the cook's face at {face}");
    }

    // The first counter's box lies in front of the shelf's zone and the second oven's beside it: seen from the
    // camera, each label stands over the shelf's zone, and read as the shelf's price before a post tied it down.
    [Theory]
    [InlineData(540, 960, "PizzaMachine", "CostBoxCounter1")]
    [InlineData(540, 960, "Counter2", "CostBoxPizzaMachine2")]
    [InlineData(1600, 900, "Counter2", "CostBoxPizzaMachine2")]
    public void A_cost_boxs_label_stands_on_a_post_that_rises_from_its_own_pad(int width, int height, string lastDone, string waiting)
    {
        string[] order =
        [
            "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1",
            "CostBoxPlayerUpgrade", "PlayerUpgradeZone", "CostBoxRestBench", "RestBench", "CostBoxStaffUpgrade", "StaffUpgradeZone",
            "CostBoxCounter2", "Counter2",
        ];
        Open(width, height, store =>
        {
            Unlock(store, order[..(Array.IndexOf(order, lastDone) + 1)]);
            store.SetInt(waiting + "IsUnlocked", 1);

            // No money: the cook standing on the box later pays nothing.
            store.SetInt("PlayerSetDefaultStackObjects", 1);
        });
        var player = PlayerManager.Instance.PlayerBehaviour;
        var camera = Camera.main!;
        var box = Objects.Find(waiting.Replace("CostBox", "CostBox_", StringComparison.Ordinal))!;
        var render = box.Find("Render")!;
        var label = render.Find("Label")!;
        var keep = label.GetComponent<KeepOnScreen>()!;
        var post = render.Find("Post");
        Assert.NotNull(post);
        var checkedAt = 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var x = -6f; x <= 6f; x += 2f)
        {
            for (var z = -6f; z <= 4f; z += 2f)
            {
                player.transform.position = new Vector3(x, 0f, z);
                _world.Step(Frame, 90);
                if (!label.gameObject.activeInHierarchy || !keep.OnScreenNow)
                {
                    continue;
                }

                // The post's foot lies on the pad as the screen shows it, on its blue rim at the back.
                var (padMin, padMax) = ScreenBox(camera, render.Find("Edge")!);
                var foot = Screen2(camera, post!.TransformPoint(new Vector3(0f, -1f, 0f)));
                var where = $"with the cook at ({x}, {z})";
                Assert.True(foot.X > padMin.X && foot.X < padMax.X && foot.Y > padMin.Y && foot.Y < padMax.Y,
                    $"{where} the post's foot {foot} is off the pad {padMin}..{padMax}");

                // Its top meets the tip of the label's tail, while the label slides no further than the tail can follow.
                var tail = (RectTransform)label.Find("Tail")!;
                var room = (((RectTransform)label).sizeDelta.X / 2f) - 24f;
                if (MathF.Abs(keep.Shift) > room)
                {
                    continue;
                }

                tail.GetWorldCorners(corners);
                var tip = new Vector2(float.MaxValue);
                foreach (var c in corners)
                {
                    var p = Screen2(camera, c);
                    tip = p.Y < tip.Y ? p : tip;
                }

                var top = Screen2(camera, post.TransformPoint(new Vector3(0f, 1f, 0f)));
                var allowed = 0.15f * (padMax.X - padMin.X);
                Assert.True(Vector2.Distance(top, tip) < allowed, $"{where} the post's top {top} is {Vector2.Distance(top, tip):0.0} pixels from the tail's tip {tip}");
                checkedAt++;
            }
        }

        Assert.True(checkedAt > 5, $"the label was on the screen at only {checkedAt} places");

        // The cook paying on the pad stays below the label: its cap does not cover the price going down.
        player.transform.position = box.position;
        _world.Step(Frame, 90);
        var cap = Screen2(camera, box.position + new Vector3(0f, 1.9f, 0f));
        var plate = (RectTransform)label.Find("Plate")!;
        var bottom = Screen2(camera, plate.TransformPoint(new Vector3(0f, -plate.sizeDelta.Y / 2f, 0f)));
        Assert.True(label.gameObject.activeInHierarchy, "the label went with the cook on the pad");
        Assert.True(cap.Y < bottom.Y, $"the cook's cap at {cap} reaches over the label's bottom edge at {bottom}");
    }

    // Walking up to a box from the front, the cook's body covers the pad on the screen while its feet are still short
    // of the pad's edge: a player stopped there, saw the cook on the pad and waited for a payment that never came.
    [Theory]
    [InlineData(0f, -1.35f, true)]
    [InlineData(1.35f, 0f, false)]
    [InlineData(0f, 1.35f, false)]
    public void A_cook_whose_body_stands_over_a_cost_pad_on_the_screen_pays(float x, float z, bool pays)
    {
        // Empty-handed first, so the view settles on the cook before anything is paid.
        Open(540, 960, store => store.SetInt("PlayerSetDefaultStackObjects", 1));
        var player = PlayerManager.Instance.PlayerBehaviour;
        var box = Objects.Find("CostBox_DoughTable")!;
        var spot = box.position + new Vector3(x, 0f, z);
        player.transform.position = spot;
        _world.Step(Frame, 90);
        var camera = Camera.main!;
        var (padMin, padMax) = ScreenBox(camera, box.Find("Render/Edge")!);
        var waist = Screen2(camera, spot + new Vector3(0f, 0.9f, 0f));
        var over = waist.X > padMin.X && waist.X < padMax.X && waist.Y > padMin.Y && waist.Y < padMax.Y;
        Assert.True(pays == over, $"the cook's waist at {waist} is {(over ? "over" : "off")} the pad {padMin}..{padMax}");

        const int money = 30;
        player.Container.AddObjectAmount(StackObjectType.Money, money);
        _world.Step(Frame, 60);
        var left = player.Container.GetStackObjectsAmountByType(StackObjectType.Money);
        Assert.True(pays ? left < money : left == money, $"the cook at ({x}, {z}) from the box had {money}, has {left}");
    }

    // The second counter's box lies in front of the dough table: its label stands over the table's intake, where the
    // cook feeding sacks stood hidden behind it but for the legs.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_cost_label_over_a_zone_behind_its_box_fades_while_the_cook_works_there(int width, int height)
    {
        Open(width, height, store =>
        {
            Unlock(store, "RawMaterialShelf", "CostBoxDoughTable", "DoughTable", "CostBoxNext", "PizzaMachine", "CostBoxCounter1", "Counter1",
                "CostBoxPlayerUpgrade", "PlayerUpgradeZone", "CostBoxRestBench", "RestBench", "CostBoxStaffUpgrade", "StaffUpgradeZone");
            store.SetInt("CostBoxCounter2IsUnlocked", 1);
            store.SetInt("PlayerSetDefaultStackObjects", 1);
        });
        var player = PlayerManager.Instance.PlayerBehaviour;
        var box = Objects.Find("CostBox_Counter2")!;
        var label = box.Find("Render/Label")!;
        var plate = label.Find("Plate")!.GetComponent<Image>()!;
        var price = label.Find("Price")!.GetComponent<Text>()!;
        // A cook walking up from the front stops just inside the zone's front edge.
        var intake = KitchenLineContent.DoughTablePosition + KitchenLineContent.DoughInputZone + new Vector3(0f, 0f, -0.5f);
        player.transform.position = intake;
        _world.Step(Frame, 90);
        var eye = Camera.main!.transform.position;
        Assert.True(s_body.Any(h => SegmentHitsPlate(eye, intake + new Vector3(0f, h, 0f), (RectTransform)label.Find("Plate")!)), "the label does not stand over the cook at the intake");
        Assert.True(plate.color.a < 0.5f && price.color.a < 0.5f, $"the label over the cook is drawn at {plate.color.a} (price {price.color.a})");
        Assert.False(box.Find("Render/Post")!.gameObject.activeSelf, "the post crosses the cook under the faded label");

        // On its own pad the cook stands below the label, which shows whole.
        player.transform.position = box.position;
        _world.Step(Frame, 90);
        Assert.Equal(1f, plate.color.a);
        Assert.Equal(1f, price.color.a);
        Assert.True(box.Find("Render/Post")!.gameObject.activeSelf, "the post is gone with the cook on the pad");
    }

    // Every place the cook works (a station's zone, a cost box, an upgrade zone), in the finished restaurant with the
    // boxes' places included: no potted plant or seated customer stands between the camera and the cook's feet, waist
    // or head there (walking past them the cook may pass out of sight for a moment, as behind any counter).
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void Neither_a_potted_plant_nor_a_seated_customer_hides_the_cook_where_it_works(int width, int height)
    {
        var ids = Fixtures.RestaurantDriver.EveryNodeId();

        Open(width, height, store => Unlock(store, [.. ids]));
        var spots = Objects.GetComponentsInChildren<BoxCollider>(true)
            .Where(b => b.isTrigger && b.transform.TransformPoint(b.center).Y < 0.8f)
            .Select(b => (Place: b.transform.TransformPoint(b.center) with { Y = 0f }, Half: b.size * b.transform.lossyScale / 2f, Name: b.transform.name))
            .ToList();
        var plants = World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .Where(t => t.name == "Plant" && t.gameObject.activeInHierarchy)
            .ToList();
        Assert.True(spots.Count > 20 && plants.Count >= 10, $"{spots.Count} spots, {plants.Count} plants");
        var seats = Objects.GetComponentsInChildren<SeatBehaviour>(false);
        var player = PlayerManager.Instance.PlayerBehaviour;
        var hidden = new List<string>();
        foreach (var (place, half, name) in spots)
        {
            // Nor does a pot stand on the place itself.
            foreach (var plant in plants)
            {
                var d = Vector2.Abs(new Vector2(plant.position.X - place.X, plant.position.Z - place.Z));
                var pot = plant.Find("Pot")!.lossyScale.X / 2f;
                Assert.False(d.X < half.X + pot && d.Y < half.Z + pot, $"the plant at {plant.position} stands on {name} at {place}");
            }

            player.transform.position = place;
            _world.Step(Frame, 60);
            var eye = Camera.main!.transform.position;
            // The cook's middle and its sides, at its feet, waist and head.
            foreach (var (side, h) in s_body.SelectMany(h => new[] { (-0.25f, h), (0f, h), (0.25f, h) }))
            {
                var point = place + new Vector3(side, h, 0f);
                foreach (var plant in plants)
                {
                    foreach (var part in plant.GetComponentsInChildren<MeshRenderer>())
                    {
                        var t = part.transform;
                        var size = t.lossyScale;
                        var blocks = part.mesh == Mesh.Sphere
                            ? SegmentHitsEllipsoid(eye, point, t.position, size / 2f)
                            : SegmentHitsBox(eye, point, t.position - new Vector3(size.X / 2f, size.Y, size.Z / 2f), t.position + new Vector3(size.X / 2f, size.Y, size.Z / 2f));
                        if (blocks)
                        {
                            hidden.Add($"{name} at {place}: the plant at {plant.position} hides the cook {h} m up, {side} m aside");
                            break;
                        }
                    }
                }

                foreach (var seat in seats)
                {
                    if (SegmentHitsEllipsoid(eye, point, seat.transform.position + new Vector3(0f, 0.95f, 0f), new Vector3(0.3f, 0.55f, 0.3f)))
                    {
                        hidden.Add($"{name} at {place}: a customer seated at {seat.transform.position} hides the cook {h} m up, {side} m aside");
                    }
                }
            }
        }

        Assert.True(hidden.Count == 0, string.Join("\n", hidden.Distinct()));
    }

    private static bool SegmentHitsEllipsoid(Vector3 a, Vector3 b, Vector3 centre, Vector3 radii)
    {
        // In the ellipsoid's own units it is the unit sphere.
        var p = (a - centre) / radii;
        var d = (b - a) / radii;
        var t = Math.Clamp(-Vector3.Dot(p, d) / Vector3.Dot(d, d), 0f, 1f);
        return (p + (d * t)).LengthSquared() < 1f;
    }

    private static Vector2 Screen2(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, Transform cube)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = Screen2(camera, cube.TransformPoint(corner));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Screen2(camera, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, MaxSign sign)
    {
        var plate = (RectTransform)sign.maxText!.transform.Find("Canvas/Plate")!;
        var half = plate.sizeDelta / 2f;
        var a = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(-half.X, -half.Y, 0f)));
        var b = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(half.X, half.Y, 0f)));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    // Slab test of the segment from a to b against an axis-aligned box.
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 lo, Vector3 hi)
    {
        var d = b - a;
        var enter = 0f;
        var leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var v = d[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo[axis] || o > hi[axis])
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo[axis] - o) / v;
            var t1 = (hi[axis] - o) / v;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    // The segment from a to b against a canvas rectangle standing in the world.
    private static bool SegmentHitsPlate(Vector3 a, Vector3 b, RectTransform plate)
    {
        var half = plate.sizeDelta / 2f;
        var centre = plate.TransformPoint(Vector3.Zero);
        var right = plate.TransformPoint(new Vector3(half.X, 0f, 0f)) - centre;
        var up = plate.TransformPoint(new Vector3(0f, half.Y, 0f)) - centre;
        var normal = Vector3.Cross(right, up);
        var d = b - a;
        var denominator = Vector3.Dot(normal, d);
        if (MathF.Abs(denominator) < 1e-9f)
        {
            return false;
        }

        var t = Vector3.Dot(normal, centre - a) / denominator;
        if (t <= 0f || t >= 1f)
        {
            return false;
        }

        var hit = a + (d * t) - centre;
        return MathF.Abs(Vector3.Dot(hit, right) / right.LengthSquared()) <= 1f && MathF.Abs(Vector3.Dot(hit, up) / up.LengthSquared()) <= 1f;
    }
}
