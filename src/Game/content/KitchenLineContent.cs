using Engine.Rendering;

/// <summary>
/// The kitchen line in the back half of the room: the dough machine that kneads raw material into dough, and
/// the pizza machine whose belt carries dough past the chef (toppings), through the oven (tag "Fire") and the
/// packaging (tag "Packaging") to a stack of pizza boxes. Each machine's input is its own object's container;
/// its output is a child unlockable with its own container and distributor.
/// </summary>
public static class KitchenLineContent
{
    /// <summary>Where the dough machine stands (its node id and object name stay "DoughTable").</summary>
    public static readonly Vector3 DoughTablePosition = new(2.7f, 0, 1.6f);

    /// <summary>Where the pizza machine stands, along the back wall.</summary>
    public static readonly Vector3 PizzaMachinePosition = new(1f, 0, 5.4f);

    /// <summary>Where the pizza machine's cost box lies, in front of the machine.</summary>
    public static readonly Vector3 PizzaCostBoxPosition = new(0.2f, 0, 3.1f);

    /// <summary>The dough machine's serving zone, from its position: in front of its input end.</summary>
    public static readonly Vector3 DoughInputZone = new(-0.5f, 0, -1.1f);

    /// <summary>The dough output's serving zone, from the dough machine's position.</summary>
    public static readonly Vector3 DoughOutputZone = new(1.95f, 0, -1.1f);

    /// <summary>The pizza machine's serving zone, from its position: in front of its dough tray.</summary>
    public static readonly Vector3 PizzaInputZone = new(-3.75f, 0, -1.15f);

    /// <summary>The pizza output's serving zone, from the pizza machine's position.</summary>
    public static readonly Vector3 PizzaOutputZone = new(3.75f, 0, -1.15f);

    private static readonly Vector3 DoughOutputOffset = new(1.95f, 0, 0);
    private static readonly Vector3 PizzaOutputOffset = new(3.75f, 0, 0);
    private static Texture? s_beltTexture;

    /// <summary>Builds the dough machine under the unlock root.</summary>
    public static StackObjectProcessMachineBehaviour DoughTable(Transform parent)
    {
        var unlock = UnlockObjectsContent.Unlockable(parent, "DoughTable", DoughTablePosition, out var render);
        Solid(unlock.transform, new Vector3(0, 0.45f, 0.3f), new Vector3(2.6f, 0.9f, 1.1f));
        SceneKit.Solid("Table", render, Mesh.Cube, Palette.Steel, new Vector3(0, 0.45f, 0.3f), new Vector3(2.6f, 0.9f, 1.1f));
        SceneKit.Solid("Top", render, Mesh.Cube, Palette.Counter, new Vector3(0, 0.92f, 0.3f), new Vector3(2.7f, 0.06f, 1.2f));

        // Input: sacks in two columns at the left end, and a flour bin that bumps at each intake.
        var input = UnlockObjectsContent.Container(unlock, render, new Vector3(-1.0f, 0.95f, 0.3f), 10);
        Columns(input, new Vector3(-0.05f, 0, 0.25f), new Vector3(-0.05f, 0, -0.22f));
        var bin = SceneKit.Solid("FlourBin", render, Mesh.Cylinder, Palette.Sack, new Vector3(-0.45f, 1.12f, 0.68f), new Vector3(0.34f, 0.17f, 0.34f));
        SceneKit.Solid("Flour", bin.transform, Mesh.Sphere, Palette.Dough, new Vector3(0, 0.9f, 0), new Vector3(0.9f, 0.5f, 0.9f));

        // The belt over the top, and the mixer at its centre that kneads each sack into a ball of dough.
        var machine = unlock.gameObject.AddComponent<StackObjectProcessMachineBehaviour>();
        machine.belt = Belt(render, new Vector3(0.35f, 0.965f, 0.3f), new Vector3(0.5f, 0.03f, 1.9f), 3f);
        machine.startPointTrans = SceneKit.Node("BeltStart", unlock.transform, new Vector3(-0.45f, 0.98f, 0.3f)).transform;
        machine.centerPointTrans = SceneKit.Node("BeltCenter", unlock.transform, new Vector3(0.3f, 0.98f, 0.3f)).transform;
        machine.endPointTrans = SceneKit.Node("BeltEnd", unlock.transform, new Vector3(1.15f, 0.98f, 0.3f)).transform;
        var mixer = SceneKit.Node("Mixer", render, new Vector3(0.3f, 0.95f, 0.72f));
        SceneKit.Solid("Column", mixer.transform, Mesh.Cube, Palette.PadEdge, new Vector3(0, 0.32f, 0), new Vector3(0.3f, 0.64f, 0.3f));
        SceneKit.Solid("Arm", mixer.transform, Mesh.Cube, Palette.PadEdge, new Vector3(0, 0.62f, -0.22f), new Vector3(0.32f, 0.2f, 0.7f));
        SceneKit.Solid("Hook", mixer.transform, Mesh.Cylinder, Palette.SteelDark, new Vector3(0, 0.4f, -0.42f), new Vector3(0.07f, 0.14f, 0.07f));
        machine.worker = WorkAnimator(mixer);
        machine.box = WorkAnimator(bin.gameObject);
        machine.targetType = StackObjectType.Dough;
        machine.processInterval = 1.2f;
        machine.waitForProcess = 0.3f;

        var receptor = unlock.gameObject.AddComponent<StackObjectsReceptor>();
        receptor.type = StackObjectType.RawMaterial;
        receptor.receiveInterval = 0.25f;
        Zone(unlock, render, DoughInputZone, new Vector2(1.6f, 1.4f));
        unlock.unlockZoomInCamera = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(-0.6f, 4.2f, -4.4f), new Vector3(0.5f, 0.8f, 0.2f));

        // Output: a tray at the right end where the dough balls gather, handed to whoever stands in front.
        var output = UnlockObjectsContent.Unlockable(unlock.transform, "DoughOutput", DoughOutputOffset, out var outRender);
        Solid(output.transform, new Vector3(0, 0.45f, 0.3f), new Vector3(0.9f, 0.9f, 1.0f));
        SceneKit.Solid("Stand", outRender, Mesh.Cube, Palette.Steel, new Vector3(0, 0.45f, 0.3f), new Vector3(0.9f, 0.9f, 1.0f));
        SceneKit.Solid("Tray", outRender, Mesh.Cube, Palette.Wood, new Vector3(0, 0.93f, 0.3f), new Vector3(0.95f, 0.06f, 1.05f));
        var doughStack = UnlockObjectsContent.Container(output, outRender, new Vector3(0, 0.96f, 0.3f), 10);
        Columns(doughStack, new Vector3(-0.2f, 0, 0.2f), new Vector3(0.2f, 0, 0.2f), new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 0, -0.2f));
        output.gameObject.AddComponent<StackObjectsDistributor>();
        Zone(output, outRender, DoughOutputZone - DoughOutputOffset, new Vector2(1.1f, 1.4f));
        Link(unlock, output, machine, input, doughStack);
        return machine;
    }

    /// <summary>Builds the pizza machine under the unlock root.</summary>
    public static StackObjectProcessMachineBehaviour PizzaMachine(Transform parent) => PizzaMachine(parent, "PizzaMachine", PizzaMachinePosition, 0f);

    /// <summary>Builds a pizza machine under the unlock root with its own name, place and heading (degrees about y).</summary>
    public static StackObjectProcessMachineBehaviour PizzaMachine(Transform parent, string name, Vector3 position, float yaw)
    {
        var unlock = UnlockObjectsContent.Unlockable(parent, name, position, out var render);
        unlock.transform.localRotation = Mathf.Euler(0, yaw, 0);
        Solid(unlock.transform, new Vector3(0, 0.42f, 0), new Vector3(6.6f, 0.84f, 1.0f));
        SceneKit.Solid("Frame", render, Mesh.Cube, Palette.Steel, new Vector3(0, 0.42f, 0), new Vector3(6.6f, 0.84f, 1.0f));
        SceneKit.Solid("RailFront", render, Mesh.Cube, Palette.SteelDark, new Vector3(0, 0.9f, -0.42f), new Vector3(6.6f, 0.08f, 0.08f));
        SceneKit.Solid("RailBack", render, Mesh.Cube, Palette.SteelDark, new Vector3(0, 0.9f, 0.42f), new Vector3(6.6f, 0.08f, 0.08f));

        // Input: a dough tray at the left end that bumps at each intake.
        Solid(unlock.transform, new Vector3(-3.75f, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.9f));
        var tray = SceneKit.Solid("DoughTray", render, Mesh.Cube, Palette.Steel, new Vector3(-3.75f, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.9f));
        SceneKit.Solid("TrayTop", render, Mesh.Cube, Palette.Wood, new Vector3(-3.75f, 0.92f, 0), new Vector3(0.85f, 0.05f, 0.95f));
        var input = UnlockObjectsContent.Container(unlock, render, new Vector3(-3.75f, 0.95f, 0), 1);
        input.gameObject.AddComponent<ContainerOrderAttachmentSingle>();

        var machine = unlock.gameObject.AddComponent<StackObjectProcessMachineBehaviour>();
        machine.belt = Belt(render, new Vector3(0, 0.87f, 0), new Vector3(0.7f, 0.04f, 6.4f), 10f);
        machine.startPointTrans = SceneKit.Node("BeltStart", unlock.transform, new Vector3(-2.95f, 0.9f, 0)).transform;
        machine.centerPointTrans = SceneKit.Node("BeltCenter", unlock.transform, new Vector3(-1.6f, 0.9f, 0)).transform;
        machine.endPointTrans = SceneKit.Node("BeltEnd", unlock.transform, new Vector3(3.0f, 0.9f, 0)).transform;
        machine.box = WorkAnimator(tray.gameObject);
        machine.targetType = StackObjectType.PizzaBox;
        // The input holds one dough at a time, so the cook waits at the tray: keep the intake brisk.
        machine.processInterval = 1.2f;
        machine.waitForProcess = 0.3f;
        machine.chef = Chef(render, new Vector3(-1.6f, 0, 0.85f), unlock.transform.TransformPoint(new Vector3(-1.6f, 1.0f, -0.05f)));
        ToppingBowls(render, new Vector3(-1.6f, 0.9f, 0.48f));
        Oven(unlock.transform, render, new Vector3(0.35f, 0, 0));
        Packaging(unlock.transform, render, new Vector3(2.05f, 0, 0));
        unlock.gameObject.AddComponent<GenerateProcessing>().processing = machine;

        var receptor = unlock.gameObject.AddComponent<StackObjectsReceptor>();
        receptor.type = StackObjectType.Dough;
        receptor.receiveInterval = 0.25f;
        Zone(unlock, render, PizzaInputZone, new Vector2(1.3f, 1.4f));
        var closeUp = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(0.3f, 8.0f, -7.6f), new Vector3(0.3f, 0.5f, -1.3f));
        closeUp.fieldOfView = 50f;
        unlock.unlockZoomInCamera = closeUp;

        // Output: a stand at the right end where the boxes pile up.
        var output = UnlockObjectsContent.Unlockable(unlock.transform, "PizzaOutput", PizzaOutputOffset, out var outRender);
        Solid(output.transform, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.9f));
        SceneKit.Solid("Stand", outRender, Mesh.Cube, Palette.Steel, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.9f));
        SceneKit.Solid("Top", outRender, Mesh.Cube, Palette.Wood, new Vector3(0, 0.92f, 0), new Vector3(0.85f, 0.05f, 0.95f));
        var boxes = UnlockObjectsContent.Container(output, outRender, new Vector3(0, 0.95f, 0), 10);
        boxes.gameObject.AddComponent<ContainerOrderAttachmentSingle>();
        output.gameObject.AddComponent<StackObjectsDistributor>();
        Zone(output, outRender, PizzaOutputZone - PizzaOutputOffset, new Vector2(1.3f, 1.4f));
        Link(unlock, output, machine, input, boxes);
        return machine;
    }

    private static void Link(UnlockObjectBaseBehaviour unlock, UnlockObjectBaseBehaviour output, StackObjectProcessMachineBehaviour machine,
        StackObjectsContainerBehaviour input, StackObjectsContainerBehaviour target)
    {
        machine.originContainer = input;
        machine.targetContainer = target;
        unlock.childObjects.Add(output);

        // The output is shown by its machine, never before.
        output.gameObject.SetActive(false);
    }

    private static ChefAnime Chef(Transform render, Vector3 localPosition, Vector3 spillAt)
    {
        var chefGo = SceneKit.Node("Chef", render, localPosition, yaw: 180f);
        var animatorGo = SceneKit.Node("Animator", chefGo.transform, Vector3.Zero);
        var walk = CharacterModel.Build(animatorGo.transform, CharacterColors.Chef);
        var rig = animatorGo.AddComponent<ChefRig>();
        rig.model = walk.model;
        rig.armL = walk.armL;
        rig.armR = walk.armR;
        walk.enabled = false;
        var animator = animatorGo.AddComponent<Animator>();
        animator.rig = rig;

        var chef = chefGo.AddComponent<ChefAnime>();
        chef.anime = animator;

        // A puff of flour over the belt at each cooking move.
        var spill = new GameObject("Spillage", chefGo.transform).AddComponent<ParticleSystem>();
        spill.transform.position = spillAt;
        spill.playOnAwake = false;
        spill.loop = false;
        spill.duration = 0.2f;
        spill.emissionRate = 0f;
        spill.bursts.Add(new ParticleBurst(0f, 14));
        spill.startLifetime = 0.6f;
        spill.startSpeed = 1.3f;
        spill.startSize = 0.09f;
        spill.startColor = Color.FromHex("#FFF8EA");
        spill.endAlpha = 0f;
        spill.gravityModifier = 0.25f;
        spill.shape = ParticleShape.Sphere;
        spill.shapeRadius = 0.15f;

        // Two puffs at most are in the air at once; the buffer is made now, not at the first cooking move.
        spill.maxParticles = 32;
        spill.ReserveParticles();
        chef.spillage = spill;

        // Asleep: Zs drift up beside the head, with a few soft bubbles.
        var face = SceneKit.Node("SleepFace", chefGo.transform, new Vector3(-0.3f, 1.55f, 0.1f));
        var bubbles = face.AddComponent<ParticleSystem>();
        bubbles.emissionRate = 1.5f;
        bubbles.startLifetime = 1.6f;
        bubbles.startSpeed = 0.35f;
        bubbles.startSize = 0.1f;
        bubbles.startColor = Color.FromHex("#BFD7FF");
        bubbles.endAlpha = 0f;
        bubbles.gravityModifier = -0.05f;
        bubbles.shape = ParticleShape.Cone;
        bubbles.shapeAngle = 15f;
        bubbles.shapeRadius = 0.05f;
        bubbles.maxParticles = 16;
        bubbles.ReserveParticles();
        SleepZs.AddTo(face);
        face.SetActive(false);
        chef.sleepFace = bubbles;
        return chef;
    }

    private static void ToppingBowls(Transform render, Vector3 at)
    {
        var bowls = SceneKit.Node("Toppings", render, at);
        (Material filling, float x)[] fills = [(Palette.Sauce, -0.45f), (Palette.Cheese, 0f), (Palette.Pepperoni, 0.45f)];
        foreach (var (filling, x) in fills)
        {
            SceneKit.Solid("Bowl", bowls.transform, Mesh.Cylinder, Palette.Counter, new Vector3(x, 0.06f, 0), new Vector3(0.32f, 0.06f, 0.32f));
            SceneKit.Solid("Filling", bowls.transform, Mesh.Cylinder, filling, new Vector3(x, 0.11f, 0), new Vector3(0.26f, 0.02f, 0.26f));
        }
    }

    // A tunnel over the belt with a glowing window; its zone (tag "Fire") smokes the chimney as a pizza rides in.
    private static void Oven(Transform unlock, Transform render, Vector3 at)
    {
        var oven = SceneKit.Node("Oven", render, at);
        var t = oven.transform;
        SceneKit.Solid("Roof", t, Mesh.Cube, Palette.Oven, new Vector3(0, 1.42f, 0), new Vector3(1.7f, 0.5f, 1.25f));
        SceneKit.Solid("Back", t, Mesh.Cube, Palette.Oven, new Vector3(0, 1.02f, 0.52f), new Vector3(1.7f, 0.4f, 0.2f));
        SceneKit.Solid("Front", t, Mesh.Cube, Palette.Oven, new Vector3(0, 1.02f, -0.54f), new Vector3(1.7f, 0.4f, 0.16f));
        var glow = new Material(Color.FromHex("#FFB347")) { name = "OvenGlow", lit = false };
        SceneKit.Solid("Window", t, Mesh.Cube, glow, new Vector3(0, 1.06f, -0.625f), new Vector3(1.1f, 0.2f, 0.02f), castShadows: false);
        SceneKit.Solid("MouthIn", t, Mesh.Cube, Palette.OvenMouth, new Vector3(-0.86f, 1.0f, 0), new Vector3(0.03f, 0.26f, 0.72f), castShadows: false);
        SceneKit.Solid("MouthOut", t, Mesh.Cube, Palette.OvenMouth, new Vector3(0.86f, 1.0f, 0), new Vector3(0.03f, 0.26f, 0.72f), castShadows: false);
        SceneKit.Solid("Chimney", t, Mesh.Cylinder, Palette.SteelDark, new Vector3(0.45f, 1.95f, 0.25f), new Vector3(0.28f, 0.28f, 0.28f));

        var zone = SceneKit.Node("FireZone", unlock, at + new Vector3(0, 0.95f, 0));
        zone.tag = PizzaChange.FireTag;
        SceneKit.Box(zone, new Vector3(1.3f, 0.4f, 0.6f), trigger: true);
        var smoke = SceneKit.Node("Smoke", zone.transform, new Vector3(0.45f, 1.3f, 0.25f)).AddComponent<ParticleSystem>();
        smoke.playOnAwake = false;
        smoke.loop = false;
        smoke.duration = 0.6f;
        smoke.emissionRate = 14f;
        smoke.startLifetime = 1.4f;
        smoke.startSpeed = 0.9f;
        smoke.startSize = 0.26f;
        smoke.startColor = Color.FromHex("#9A9A9A");
        smoke.endAlpha = 0f;
        smoke.gravityModifier = -0.15f;
        smoke.shape = ParticleShape.Cone;
        smoke.shapeAngle = 12f;
        smoke.shapeRadius = 0.08f;
        smoke.maxParticles = 48;
        smoke.ReserveParticles();
        zone.AddComponent<FireDoor>().Smoke = smoke;
    }

    // A gantry that folds a box around each pizza riding out of its zone (tag "Packaging"), with flat boxes beside.
    private static void Packaging(Transform unlock, Transform render, Vector3 at)
    {
        var station = SceneKit.Node("Packaging", render, at);
        var t = station.transform;
        SceneKit.Solid("PostBack", t, Mesh.Cube, Palette.PadEdge, new Vector3(0, 1.15f, 0.46f), new Vector3(0.12f, 0.6f, 0.12f));
        SceneKit.Solid("PostFront", t, Mesh.Cube, Palette.PadEdge, new Vector3(0, 1.15f, -0.46f), new Vector3(0.12f, 0.6f, 0.12f));
        SceneKit.Solid("Beam", t, Mesh.Cube, Palette.PadEdge, new Vector3(0, 1.48f, 0), new Vector3(0.5f, 0.14f, 1.05f));
        SceneKit.Solid("Press", t, Mesh.Cube, Palette.PizzaBoxLid, new Vector3(0, 1.3f, 0), new Vector3(0.56f, 0.06f, 0.56f));
        for (var i = 0; i < 5; i++)
        {
            SceneKit.Solid("FlatBox", render, Mesh.Cube, Palette.PizzaBox, at + new Vector3(0.6f, 0.9f + (i * 0.045f), 0.62f), new Vector3(0.5f, 0.04f, 0.5f), new Vector3(0, i * 7f, 0));
        }

        var zone = SceneKit.Node("PackagingZone", unlock, at + new Vector3(0, 0.95f, 0));
        zone.tag = PizzaChange.PackagingTag;
        SceneKit.Box(zone, new Vector3(0.4f, 0.4f, 0.6f), trigger: true);
    }

    private static MeshRenderer Belt(Transform render, Vector3 position, Vector3 size, float slats)
    {
        s_beltTexture ??= BeltTexture();

        // Its own material: the machine scrolls it. The belt's length runs along its local z, turned onto x.
        var material = new Material(Color.FromHex("#55565C"), s_beltTexture) { name = "Belt", textureScale = new Vector2(1f, slats) };
        return SceneKit.Solid("Belt", render, Mesh.Cube, material, position, size, new Vector3(0, 90f, 0), castShadows: false);
    }

    private static Texture BeltTexture()
    {
        var texture = new Texture(8, 8) { name = "BeltSlats" };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                texture.SetPixel(x, y, y < 2 ? new Color(0.62f, 0.63f, 0.66f) : Color.white);
            }
        }

        texture.Apply();
        return texture;
    }

    private static Animator WorkAnimator(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.rig = go.AddComponent<MachineWorkRig>();
        return animator;
    }

    private static void Columns(StackObjectsContainerBehaviour container, params Vector3[] roots)
    {
        var layout = container.gameObject.AddComponent<ContainerOrderAttachmentMultiple>();
        for (var i = 0; i < roots.Length; i++)
        {
            layout.columnsRoots.Add(SceneKit.Node("Column" + i, container.transform, roots[i]).transform);
        }
    }

    // A solid block that stays put while the object's look grows in, so navigation does not rebuild meanwhile.
    private static void Solid(Transform unlock, Vector3 center, Vector3 size)
        => SceneKit.Box(SceneKit.Node("Blocker", unlock, center), size);

    private static void Zone(UnlockObjectBaseBehaviour station, Transform render, Vector3 localPosition, Vector2 size)
    {
        SceneKit.Box(station.gameObject, new Vector3(size.X + 0.2f, 1.2f, size.Y + 0.2f), localPosition + new Vector3(0, 0.6f, 0), trigger: true);
        UnlockObjectsContent.ZoneMarker(render, localPosition + new Vector3(0, 0.01f, 0), size);
    }
}
