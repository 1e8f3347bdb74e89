using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The front-right corner of the room: the player's upgrade zone, the staff zone that hires workers, the
/// staff's rest bench with the workers' root points, the worker template and the two upgrade panels.
/// </summary>
public static class StaffContent
{
    /// <summary>Where the player's upgrade zone lies.</summary>
    public static readonly Vector3 PlayerZonePosition = new(4.8f, 0, -1.4f);

    /// <summary>Where the staff zone lies.</summary>
    public static readonly Vector3 StaffZonePosition = new(4.8f, 0, -3.4f);

    /// <summary>Where the rest bench stands: its seats run along z, the workers face their table (+x).</summary>
    public static readonly Vector3 BenchPosition = new(4.7f, 0, -5.9f);

    /// <summary>Seats on the bench, from its centre; one worker root point each, in order of hiring.</summary>
    public static readonly Vector3[] SeatOffsets = [new(0, 0, 1.05f), new(0, 0, 0f), new(0, 0, -1.05f)];

    /// <summary>How fast a new worker walks before the speed upgrade applies.</summary>
    public const float WorkerBaseSpeed = 3f;

    /// <summary>The pad size of an upgrade zone.</summary>
    public const float ZoneSize = 1.8f;

    // The trigger's side. The player's collider (radius 0.4) reaches it once the cook's centre is on the pad, and
    // the two zones side by side are never reached at once, so only one panel opens at a time.
    private const float ZoneTrigger = 1f;

    private static readonly Color PlayerZoneColor = Color.FromHex("#7A5AF8");
    private static readonly Color StaffZoneColor = Color.FromHex("#13A89E");

    /// <summary>Builds the corner's objects under the unlock root and its panels on the HUD canvas.</summary>
    public static void Build(Transform unlockRoot, Transform canvas)
    {
        var playerPanel = Panel(canvas, "PlayerUpgradePanel", "UPGRADES", PlayerZoneColor,
        [
            (UpgradeType.PlayerCapacity, "Carry more", "+"),
            (UpgradeType.PlayerSpeed, "Walk faster", "»"),
        ]);
        var staffPanel = Panel(canvas, "StaffUpgradePanel", "STAFF", StaffZoneColor,
        [
            (UpgradeType.Worker, "Hire a worker", "+1"),
            (UpgradeType.WorkerCapacity, "Staff carry more", "+"),
            (UpgradeType.WorkerSpeed, "Staff walk faster", "»"),
        ]);

        UnlockObjectsContent.CostBox(unlockRoot, "CostBox_PlayerUpgrade", PlayerZonePosition);
        Zone(unlockRoot, "PlayerUpgradeZone", PlayerZonePosition, PlayerZoneColor, "UPGRADE", playerPanel);
        UnlockObjectsContent.CostBox(unlockRoot, "CostBox_StaffUpgrade", StaffZonePosition);
        Zone(unlockRoot, "StaffUpgradeZone", StaffZonePosition, StaffZoneColor, "STAFF", staffPanel);
        UnlockObjectsContent.CostBox(unlockRoot, "CostBox_RestBench", BenchPosition + new Vector3(0.4f, 0, 0));
        Bench(unlockRoot, BenchPosition);
        Staff();

        // Woken as play starts and put away: their rows register and form their texts then, not at the first open.
        canvas.gameObject.AddComponent<UpgradePanelWaker>().panels.AddRange([playerPanel, staffPanel]);
    }

    /// <summary>
    /// The worker manager with its template and one root point per seat. The roots stay active whether the bench
    /// is there yet or not, so that workers hired early still appear.
    /// </summary>
    public static WorkerManager Staff()
    {
        var staff = new GameObject("Staff");
        var manager = staff.AddComponent<WorkerManager>();
        manager.workerPrefab = WorkerTemplate();
        manager.workerRootTrans = new Transform[SeatOffsets.Length];
        for (var i = 0; i < SeatOffsets.Length; i++)
        {
            manager.workerRootTrans[i] = SceneKit.Node("WorkerRoot" + i, staff.transform, BenchPosition + SeatOffsets[i]).transform;
        }

        return manager;
    }

    /// <summary>A worker in the staff's green, with the seated pose; a template outside the scene.</summary>
    public static WorkerBehaviour WorkerTemplate()
    {
        var worker = AICharacterKit.Build<WorkerBehaviour>("Worker", null, Vector3.Zero, CharacterColors.Worker, WorkerBaseSpeed, template: true);
        var rig = worker.animator.gameObject.AddComponent<WorkerRig>();
        rig.body = worker.animator.GetComponent<CharacterRig>();
        worker.animator.rig = rig;
        worker.workerAnime = worker.animator;
        return worker;
    }

    private static void Zone(Transform parent, string name, Vector3 position, Color color, string label, UpgradePanel panel)
    {
        var unlock = UnlockObjectsContent.Unlockable(parent, name, position, out var render);
        var edge = new Material(color) { name = name + "Edge" };
        var fill = new Material(Color.Lerp(color, Color.white, 0.72f)) { name = name + "Fill" };
        var mark = new Material(Color.white) { name = name + "Mark" };

        // The zone itself swells while the player stands on it; its trigger swells along, which no one notices.
        var zone = SceneKit.Node("Zone", render, Vector3.Zero);
        SceneKit.Solid("Edge", zone.transform, Mesh.Cube, edge, new Vector3(0, 0.02f, 0), new Vector3(ZoneSize, 0.04f, ZoneSize), castShadows: false);
        SceneKit.Solid("Pad", zone.transform, Mesh.Cube, fill, new Vector3(0, 0.03f, 0), new Vector3(ZoneSize - 0.22f, 0.04f, ZoneSize - 0.22f), castShadows: false);

        // A wide arrow pointing up the screen at the zone's name, painted on the pad. The name goes at the far edge:
        // the rest bench's back stands in front of the staff zone and hides the near one.
        SceneKit.Solid("ArrowShaft", zone.transform, Mesh.Cube, mark, new Vector3(0, 0.055f, -0.44f), new Vector3(0.34f, 0.01f, 0.56f), castShadows: false);
        SceneKit.Solid("ArrowHead", zone.transform, Mesh.Cone, mark, new Vector3(0, 0.055f, -0.02f), new Vector3(0.9f, 0.5f, 0.02f), new Vector3(90, 0, 0), castShadows: false);
        WorldLabel(zone.transform, label, color, new Vector3(0, 0.07f, 0.6f));
        SceneKit.Box(zone, new Vector3(ZoneTrigger, 1f, ZoneTrigger), new Vector3(0, 0.5f, 0), trigger: true);
        zone.AddComponent<ShowUpgradeBoxBehaviour>().curPanel = panel;

        // A floating arrow above the pad, bobbing, seen from across the room.
        var sign = SceneKit.Node("Sign", render, new Vector3(0.75f, 1.7f, 0.75f));
        SceneKit.Solid("Head", sign.transform, Mesh.Cone, edge, new Vector3(0, 0.28f, 0), new Vector3(0.62f, 0.42f, 0.62f));
        SceneKit.Solid("Shaft", sign.transform, Mesh.Cylinder, edge, new Vector3(0, -0.08f, 0), new Vector3(0.26f, 0.2f, 0.26f));
        SignBob.AddTo(sign);
        unlock.unlockZoomInCamera = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(-1.8f, 4.6f, -4.2f), new Vector3(0, 0.5f, 0));
    }

    private static void Bench(Transform parent, Vector3 position)
    {
        var unlock = UnlockObjectsContent.Unlockable(parent, "RestBench", position, out var render);
        var length = ((SeatOffsets.Length - 1) * 1.05f) + 0.8f;
        var seat = SceneKit.Solid("Seat", render, Mesh.Cube, Palette.Wood, new Vector3(0, 0.42f, 0), new Vector3(0.55f, 0.1f, length));
        SceneKit.Box(seat.gameObject, Vector3.One).isObstacle = false;
        SceneKit.Solid("Back", render, Mesh.Cube, Palette.WoodDark, new Vector3(-0.32f, 0.78f, 0), new Vector3(0.08f, 0.55f, length));
        foreach (var z in new[] { -length / 2 + 0.15f, length / 2 - 0.15f })
        {
            SceneKit.Solid("Leg", render, Mesh.Cube, Palette.WoodDark, new Vector3(0, 0.19f, z), new Vector3(0.45f, 0.38f, 0.08f));
        }

        // A long low table in front of the bench, a cup at every seat.
        var table = SceneKit.Solid("Table", render, Mesh.Cube, Palette.Counter, new Vector3(0.95f, 0.52f, 0), new Vector3(0.55f, 0.06f, length - 0.2f));
        SceneKit.Box(table.gameObject, Vector3.One);
        foreach (var z in new[] { -length / 2 + 0.35f, length / 2 - 0.35f })
        {
            SceneKit.Solid("TableLeg", render, Mesh.Cube, Palette.SteelDark, new Vector3(0.95f, 0.25f, z), new Vector3(0.08f, 0.5f, 0.08f));
        }

        var cup = new Material(Color.FromHex("#E94F37")) { name = "Cup" };
        foreach (var place in SeatOffsets)
        {
            SceneKit.Solid("Cup", render, Mesh.Cylinder, cup, place + new Vector3(1.0f, 0.6f, 0.18f), new Vector3(0.11f, 0.06f, 0.11f));
        }

        unlock.unlockZoomInCamera = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(-2.2f, 4.2f, -3.6f), new Vector3(0.4f, 0.5f, 0));
    }

    private static void WorldLabel(Transform parent, string text, Color color, Vector3 localPosition)
    {
        var canvasGo = new GameObject("Label", parent, rectTransform: true);
        canvasGo.transform.localPosition = localPosition;
        canvasGo.transform.localRotation = Mathf.Euler(90, 0, 0);
        canvasGo.transform.localScale = new Vector3(0.01f);
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        ((RectTransform)canvasGo.transform).sizeDelta = new Vector2(160, 40);
        var label = canvasGo.AddComponent<Text>();
        label.text = text;
        label.fontSize = 30;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = color;
    }

    /// <summary>An upgrade panel (inactive) on a canvas, one row per entry, laid out from the bottom of the screen.</summary>
    internal static UpgradePanel Panel(Transform canvas, string name, string title, Color color, (UpgradeType Type, string Text, string Symbol)[] rows)
    {
        const float rowHeight = 168f, rowGap = 16f, header = 96f, padding = 24f;
        var height = header + (rows.Length * (rowHeight + rowGap)) + padding;
        var panelGo = new GameObject(name, canvas, rectTransform: true);

        // Built switched off: the panel and its rows wake when the zone first opens it.
        panelGo.SetActive(false);
        var panelRect = UiKit.Place(panelGo, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(960, height), new Vector2(0.5f, 0));
        var back = panelGo.AddComponent<Image>();
        back.sprite = UiKit.Card(new Vector2(960, height), 48f);
        back.color = new Color(1f, 0.98f, 0.95f, 0.97f);
        var panel = panelGo.AddComponent<UpgradePanel>();
        panelGo.AddComponent<PanelDock>();

        var band = UiKit.Place(new GameObject("Header", panelRect, rectTransform: true), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(920, header - 20), new Vector2(0.5f, 1));
        var bandImage = band.gameObject.AddComponent<Image>();
        bandImage.sprite = UiKit.Card(new Vector2(920, header - 20), 32f);
        bandImage.color = color;
        bandImage.raycastTarget = false;
        Label(band, "Title", title, 52, Color.white, Vector2.Zero, new Vector2(900, header - 20), TextAnchor.MiddleCenter);

        for (var i = 0; i < rows.Length; i++)
        {
            var y = -header - (i * (rowHeight + rowGap)) - (rowHeight / 2);
            Row(panelRect, rows[i].Type, rows[i].Text, rows[i].Symbol, color, new Vector2(0, y), new Vector2(920, rowHeight));
        }

        return panel;
    }

    private static void Row(RectTransform panel, UpgradeType type, string text, string symbol, Color color, Vector2 position, Vector2 size)
    {
        var rowGo = new GameObject("Upgrade" + type, panel, rectTransform: true);
        var row = UiKit.Place(rowGo, new Vector2(0.5f, 1), position, size, new Vector2(0.5f, 0.5f));
        var back = rowGo.AddComponent<Image>();
        back.sprite = UiKit.Card(size, 36f);
        back.color = Color.FromHex("#F1E6D6");

        var icon = UiKit.Place(new GameObject("Icon", row, rectTransform: true), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(120, 120), new Vector2(0, 0.5f));
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.sprite = Sprite.Circle;
        iconImage.color = color;
        iconImage.raycastTarget = false;
        Label(icon, "Symbol", symbol, 60, Color.white, Vector2.Zero, new Vector2(120, 120), TextAnchor.MiddleCenter);

        Label(row, "DesText", text, 44, Color.FromHex("#2B3A55"), new Vector2(-60, 30), new Vector2(440, 60), TextAnchor.MiddleLeft);
        Label(row, "NextText", string.Empty, 36, color, new Vector2(-60, -30), new Vector2(440, 50), TextAnchor.MiddleLeft);
        Label(row, "LevelText", string.Empty, 30, Color.FromHex("#8A7A66"), new Vector2(200, 50), new Vector2(200, 40), TextAnchor.MiddleCenter);

        // The price pill is the button's graphic: green while the player can pay, grey when not.
        var pill = UiKit.Place(new GameObject("PricePill", row, rectTransform: true), new Vector2(1, 0.5f), new Vector2(-24, -18), new Vector2(230, 96), new Vector2(1, 0.5f));
        var pillImage = pill.gameObject.AddComponent<Image>();
        pillImage.sprite = UiKit.Card(new Vector2(230, 96), 28f);
        pillImage.color = Color.white;
        pillImage.raycastTarget = false;
        var coin = UiKit.Place(new GameObject("CoinIcon", row, rectTransform: true), new Vector2(1, 0.5f), new Vector2(-204, -18), new Vector2(62, 62), new Vector2(0.5f, 0.5f));
        var coinImage = coin.gameObject.AddComponent<Image>();
        coinImage.sprite = Sprite.Circle;
        coinImage.color = Color.FromHex("#FFC83D");
        coinImage.raycastTarget = false;
        Label(coin, "Symbol", "$", 40, Color.FromHex("#B7791F"), Vector2.Zero, new Vector2(62, 62), TextAnchor.MiddleCenter);
        Label(row, "PriceText", string.Empty, 44, Color.white, new Vector2(365, -18), new Vector2(130, 80), TextAnchor.MiddleCenter);

        var button = rowGo.AddComponent<Button>();
        button.targetGraphic = pillImage;
        button.normalColor = Color.FromHex("#3DBE5B");
        button.disabledColor = Color.FromHex("#B9B2A8");
        rowGo.AddComponent<UpgradeButton>().type = type;
    }

    private static void Label(Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        UiKit.Place(go, new Vector2(0.5f, 0.5f), position, box, new Vector2(0.5f, 0.5f));
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = FontStyle.Bold;
        label.alignment = alignment;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = color;
        label.raycastTarget = false;
    }
}
