/*
 * Builds the scene tree of things the player can unlock, and supplies the helpers that other
 * content classes build theirs with. Build makes the holder and root, runs the station builders
 * under that root, then marks renderers for the static shadow map, which has to come last because
 * it only reaches what already hangs there. An unlockable starts from Unlockable, which splits it
 * into an outer node for logic and a "Render" child for what grows into view; Container, CloseUp,
 * CostBox and ZoneMarker add to that pair. RawMaterialShelf shows the whole pattern on one
 * station.
 */
using Engine.Rendering;

/// <summary>The unlockable objects of the restaurant, under "InteactiveObjects/UnlockObjects".</summary>
public static class UnlockObjectsContent
{
    /// <summary>Where a station's serving zone lies, from the station's own position: in front of it.</summary>
    public static readonly Vector3 ZoneOffset = new(0, 0, -1.1f);

    /// <summary>Builds the holder and every unlockable object.</summary>
    public static GameObject Build()
    {
        var interactive = new GameObject(UnlockManager.UnlockObjectsHolderName);
        var root = SceneKit.Node(UnlockManager.UnlockObjectsName, interactive.transform, Vector3.Zero);
        RawMaterialShelf(root.transform, new Vector3(-2.7f, 0, 1.6f));
        CostBox(root.transform, "CostBox_DoughTable", new Vector3(0.4f, 0, -2f));
        KitchenLineContent.DoughTable(root.transform);
        CostBox(root.transform, "CostBox_Next", KitchenLineContent.PizzaCostBoxPosition);
        KitchenLineContent.PizzaMachine(root.transform);
        FrontOfHouseContent.BuildUnlockables(root.transform);
        ExtraCountersContent.Build(root.transform);
        SecondLineContent.Build(root.transform);
        DiningRoomContent.Build(root.transform);
        DecorContent.Build(root.transform);

        // Stations stand still once shown, so they cast into the shadow map of the static scenery; their
        // animated machines do not, or the map would be redrawn at every squash.
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The shelf's crate shows the exception: it carries an Animator, so its renderer stays
            // out of the static map while the shelf board beneath it goes in.
            renderer.isStaticShadow = renderer.castShadows && renderer.GetComponentInParent<Animator>(includeInactive: true) is null;
        }

        return interactive;
    }

    /// <summary>
    /// Visible parts belong under the returned render, because UnlockCelebration watches that
    /// transform's x scale and fires when it leaves zero. Parts hung on the outer node do not scale
    /// with the growth.
    /// </summary>
    internal static UnlockObjectBaseBehaviour Unlockable(Transform parent, string name, Vector3 position, out Transform render)
    {
        var go = SceneKit.Node(name, parent, position);
        render = SceneKit.Node("Render", go.transform, Vector3.Zero).transform;
        var unlockable = go.AddComponent<UnlockObjectBaseBehaviour>();
        UnlockCelebration.AddTo(unlockable, render);
        return unlockable;
    }

    /// <summary>
    /// The owner holds a single container reference, so a second call for the same owner would
    /// replace the first in that field while both nodes stay in the scene.
    /// </summary>
    internal static StackObjectsContainerBehaviour Container(UnlockObjectBaseBehaviour owner, Transform render, Vector3 localPosition, int capacity)
    {
        var go = SceneKit.Node("Container", render, localPosition);
        var container = go.AddComponent<StackObjectsContainerBehaviour>();
        container.capacity = capacity;
        owner.container = container;
        return container;
    }

    private static void RawMaterialShelf(Transform parent, Vector3 position)
    {
        var unlock = Unlockable(parent, "RawMaterialShelf", position, out var render);
        var shelf = SceneKit.Solid("Shelf", render, Mesh.Cube, Palette.Wood, new Vector3(0, 0.45f, 0.3f), new Vector3(2.2f, 0.9f, 1.1f));
        SceneKit.Box(shelf.gameObject, Vector3.One);
        SceneKit.Solid("Top", render, Mesh.Cube, Palette.WoodDark, new Vector3(0, 0.92f, 0.3f), new Vector3(2.3f, 0.06f, 1.2f));
        var crate = SceneKit.Solid("Crate", render, Mesh.Cube, Palette.WoodDark, new Vector3(-0.75f, 1.3f, 0.55f), new Vector3(0.7f, 0.7f, 0.6f));
        SceneKit.Solid("Spout", render, Mesh.Cylinder, Palette.SteelDark, new Vector3(-0.75f, 1.2f, 0.2f), new Vector3(0.3f, 0.12f, 0.3f), new Vector3(90, 0, 0));

        // Height 0.95 is the upper face of the top board: centre 0.92 plus half its 0.06
        // thickness.
        var container = Container(unlock, render, new Vector3(0, 0.95f, 0.3f), 12);
        // Two rows of three columns keep a full shelf low: a taller pile hides the pizza machine's intake behind it.
        var layout = container.gameObject.AddComponent<ContainerOrderAttachmentMultiple>();
        for (var i = 0; i < 6; i++)
        {
            // Columns 0 to 2 fill the row nearer the serving zone, 3 to 5 the one behind. Column 4
            // gives x = -0.1 + 1 * 0.5 = 0.4 and z = 0.15. Starting at -0.1 keeps the columns
            // right of the crate, whose side ends at x = -0.4.
            var at = new Vector3(-0.1f + (i % 3 * 0.5f), 0, i < 3 ? -0.35f : 0.15f);
            layout.columnsRoots.Add(SceneKit.Node("Column" + i, container.transform, at).transform);
        }

        var machine = crate.gameObject.AddComponent<Animator>();
        machine.rig = crate.gameObject.AddComponent<MachineWorkRig>();
        var spawn = SceneKit.Node("SpawnPoint", render, new Vector3(-0.75f, 1.2f, 0.1f));
        var generator = unlock.gameObject.AddComponent<StackObjectsGenerator>();
        generator.generateType = StackObjectType.RawMaterial;
        generator.generateInitTrans = spawn.transform;
        generator.generateInterval = 1f;
        generator.machine = machine;
        unlock.gameObject.AddComponent<StackObjectsDistributor>();
        unlock.unlockZoomInCamera = CloseUp(unlock.transform, new Vector3(1.2f, 4.2f, -4.4f), new Vector3(0, 0.8f, 0.2f));

        // The serving zone is in front of the shelf, where the player walks up to it.
        SceneKit.Box(unlock.gameObject, new Vector3(2.4f, 1.2f, 1.6f), ZoneOffset + new Vector3(0, 0.6f, 0), trigger: true);
        // The painted mark is 0.2 smaller than the trigger each way, so the trigger reaches 0.1
        // past the paint on every side.
        ZoneMarker(render, ZoneOffset + new Vector3(0, 0.01f, 0), new Vector2(2.2f, 1.4f));
    }

    internal static VirtualCamera CloseUp(Transform parent, Vector3 localPosition, Vector3 localLookAt)
    {
        var go = SceneKit.Node("ZoomCamera", parent, localPosition);
        // LookAt takes a world point, so the parent must already stand in its final place when
        // this runs.
        go.transform.LookAt(parent.TransformPoint(localLookAt));
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = 20;
        cam.fieldOfView = 45f;
        // Left inactive so that its priority of 20 does not count until the camera is switched on.
        go.SetActive(false);
        return cam;
    }

    internal static void CostBox(Transform parent, string name, Vector3 position)
    {
        var unlock = Unlockable(parent, name, position, out var render);
        CostPadContent.Build(unlock, render);
    }

    /// <summary>
    /// A plane mesh is 10 units wide, hence the division: a 2.2 by 1.4 zone scales to 0.22 by 0.14.
    /// The inner plane is 0.12 smaller, leaving a 0.06 border, and lies 0.002 higher so the two do
    /// not flicker. Both sides of size must exceed 0.12.
    /// </summary>
    internal static void ZoneMarker(Transform parent, Vector3 localPosition, Vector2 size)
    {
        SceneKit.Solid("Zone", parent, Mesh.Plane, Palette.PadEdge, localPosition, new Vector3(size.X / 10f, 1f, size.Y / 10f), castShadows: false);
        SceneKit.Solid("ZoneInner", parent, Mesh.Plane, Palette.FloorTile, localPosition + new Vector3(0, 0.002f, 0), new Vector3((size.X - 0.12f) / 10f, 1f, (size.Y - 0.12f) / 10f), castShadows: false);
    }
}
