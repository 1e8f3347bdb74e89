using Engine.Physics;
using Engine.Rendering;

/// <summary>The item templates, one per kind: distinct shapes and colours that read at a glance.</summary>
public static class ItemTemplates
{
    /// <summary>The money value of one coin.</summary>
    public const int CoinPrice = 10;

    /// <summary>What a boxed pizza sells for: ten coins, so the first worker (1000) is ten pizzas.</summary>
    public const int PizzaPrice = 10 * CoinPrice;

    /// <summary>The mass of a coin: the counter's throw is a force, so this sets how far coins fly.</summary>
    public const float CoinMass = 2f;

    /// <summary>The physics layer of a coin's solid body.</summary>
    public const int CoinLayer = 10;

    private static Mesh? s_doughMesh;

    /// <summary>Builds every template and returns them in kind order.</summary>
    public static List<StackObjectBehaviour> BuildAll() => new()
    {
        Coin(),
        Item("Hamburger", StackObjectType.Hamburger, 0.32f, Hamburger),
        Item("RawMaterial", StackObjectType.RawMaterial, 0.38f, Sack),
        Item("Dough", StackObjectType.Dough, 0.22f, DoughBall),
        Pizza(),
    };

    /// <summary>
    /// The pizza: it leaves the pool as the sold kind and rides the belt raw, gets its toppings, is fried in the
    /// oven's zone and boxed in the packaging zone. Its look is on a "Look" child with its own zone trigger.
    /// </summary>
    public static StackObjectBehaviour Pizza()
    {
        PizzaChange change = null!;
        var item = Item("PizzaBox", StackObjectType.PizzaBox, 0.14f, r => change = PizzaLook(r));
        item.price = PizzaPrice;
        change.pizza = item;
        change.initPizza();
        return item;
    }

    private static PizzaChange PizzaLook(Transform render)
    {
        var look = new GameObject("Look", render);
        var zone = look.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = 0.15f;
        zone.center = new Vector3(0, 0.07f, 0);
        var change = look.AddComponent<PizzaChange>();
        change.zone = zone;
        var t = look.transform;
        change.originPizza = SceneKit.Solid("Crust", t, Mesh.Cylinder, Palette.Dough, new Vector3(0, 0.02f, 0), new Vector3(0.46f, 0.02f, 0.46f));
        var baked = SceneKit.Solid("Baked", t, Mesh.Cylinder, Palette.BakedCrust, new Vector3(0, 0.022f, 0), new Vector3(0.47f, 0.022f, 0.47f)).gameObject;

        // Baked, the edge puffs up golden brown around the toppings.
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14f;
            SceneKit.Solid("Puff" + i, baked.transform, Mesh.Sphere, Palette.BakedRim, new Vector3(MathF.Cos(a) * 0.45f, 1.6f, MathF.Sin(a) * 0.45f), new Vector3(0.16f, 2.2f, 0.16f));
        }

        change.friedPizza = baked;

        var toppings = new List<GameObject>
        {
            SceneKit.Solid("Sauce", t, Mesh.Cylinder, Palette.Sauce, new Vector3(0, 0.044f, 0), new Vector3(0.39f, 0.004f, 0.39f)).gameObject,
            SceneKit.Solid("Cheese", t, Mesh.Cylinder, Palette.Cheese, new Vector3(0, 0.049f, 0), new Vector3(0.33f, 0.004f, 0.33f)).gameObject,
        };
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            var p = new Vector3(MathF.Cos(a) * 0.11f, 0.055f, MathF.Sin(a) * 0.11f);
            toppings.Add(SceneKit.Solid("Pepperoni" + i, t, Mesh.Cylinder, Palette.Pepperoni, p, new Vector3(0.075f, 0.006f, 0.075f)).gameObject);
        }

        for (var i = 0; i < 4; i++)
        {
            var a = (i * MathF.Tau / 4f) + 0.4f;
            var p = new Vector3(MathF.Cos(a) * 0.05f, 0.058f, MathF.Sin(a) * 0.05f);
            toppings.Add(SceneKit.Solid("Basil" + i, t, Mesh.Sphere, Palette.Basil, p, new Vector3(0.05f, 0.012f, 0.03f), new Vector3(0, i * 50f, 0)).gameObject);
        }

        change.materials = toppings.ToArray();

        // A kraft box with a red lid label; it hides the pizza inside.
        var box = SceneKit.Solid("Box", t, PizzaBoxModel.Mesh, PizzaBoxModel.Material, new Vector3(0, 0.07f, 0), new Vector3(0.52f, 0.14f, 0.52f)).gameObject;
        change.boxedPizza = box;
        return change;
    }

    private static StackObjectBehaviour Coin()
    {
        // The coin stands on its edge with its face to the camera; the spin turns it about the vertical, so it
        // flashes its face and rim as it turns. Its first child under "Render" is the part that spins.
        var item = Item("Coin", StackObjectType.Money, 0.44f, render =>
        {
            var face = SceneKit.Node("Coin", render, new Vector3(0, 0.23f, 0)).transform;
            SceneKit.Solid("Face", face, CoinModel.Mesh, CoinModel.Material, Vector3.Zero, new Vector3(0.44f, 0.045f, 0.44f), new Vector3(90, 0, 0), castShadows: false);
        });
        item.price = CoinPrice;

        // Heavy enough that a thrown coin lands within a couple of metres, and it never tumbles onto its face.
        item.rigidBody.mass = CoinMass;
        item.rigidBody.freezeRotation = true;

        // Coins pass through each other, so a shower of them lies side by side on the floor instead of in towers.
        // They pass through characters too: the cook's body is squarer than its pickup zone is round, and coming at a
        // coin from a slant it would shove the coin away (into a corner) before its pickup zone reached it.
        item.collider.gameObject.layer = CoinLayer;
        item.collider.excludeLayers = (1 << CoinLayer) | (1 << StackObjectsContainerBehaviour.CharacterLayer) | (1 << AIBehaviour.AILayer);
        // Loose coins lie in heaps: their pickup zones skip each other and the scenery, meeting only characters.
        item.GetComponent<SphereCollider>()!.excludeLayers = ~(1 << StackObjectsContainerBehaviour.CharacterLayer);

        // A loose coin on the floor needs its own shadow; it fades as the coin flies up to a carrier.
        var shadow = item.gameObject.AddComponent<GroundShadow>();
        shadow.radius = 0.26f;
        shadow.fadeHeight = 1.4f;
        return item;
    }

    private static StackObjectBehaviour Item(string name, StackObjectType type, float height, Action<Transform> model)
    {
        var root = GameObject.CreateTemplate(name);
        var render = new GameObject("Render", root.transform);
        model(render.transform);
        render.GetComponentInChildren<MeshRenderer>(true)!.blobShadow = 0f;

        // The solid body lets a loose item bounce and rest; the larger trigger on the item itself picks it up.
        var body = new GameObject("Body", root.transform);
        var solid = SceneKit.Box(body, new Vector3(0.45f, height, 0.45f), new Vector3(0, height / 2, 0));
        solid.isObstacle = false;
        var pickup = root.AddComponent<SphereCollider>();
        pickup.isTrigger = true;
        pickup.radius = 0.45f;
        pickup.center = new Vector3(0, height / 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 0.2f;
        var item = root.AddComponent<StackObjectBehaviour>();
        item.type = type;
        item.height = height;
        item.price = 1;
        item.rigidBody = rb;
        item.collider = solid;
        return item;
    }

    private static void Hamburger(Transform r)
    {
        SceneKit.Solid("BunBottom", r, Mesh.Cylinder, Palette.Bun, new Vector3(0, 0.05f, 0), new Vector3(0.42f, 0.05f, 0.42f));
        SceneKit.Solid("Patty", r, Mesh.Cylinder, Palette.Patty, new Vector3(0, 0.13f, 0), new Vector3(0.44f, 0.04f, 0.44f));
        SceneKit.Solid("Lettuce", r, Mesh.Cylinder, Palette.Lettuce, new Vector3(0, 0.18f, 0), new Vector3(0.46f, 0.015f, 0.46f));
        SceneKit.Solid("BunTop", r, Mesh.Sphere, Palette.Bun, new Vector3(0, 0.22f, 0), new Vector3(0.42f, 0.2f, 0.42f));
    }

    // An upright flour sack gathered and tied at the top, with a blue band and a wheat badge on its front.
    private static void Sack(Transform r)
    {
        SceneKit.Solid("Sack", r, Mesh.Cube, Palette.Sack, new Vector3(0, 0.15f, 0), new Vector3(0.34f, 0.28f, 0.26f));
        SceneKit.Solid("Belly", r, Mesh.Sphere, Palette.Sack, new Vector3(0, 0.14f, 0), new Vector3(0.42f, 0.3f, 0.33f));
        SceneKit.Solid("Neck", r, Mesh.Cylinder, Palette.Sack, new Vector3(0, 0.31f, 0), new Vector3(0.2f, 0.03f, 0.15f));
        SceneKit.Solid("Tie", r, Mesh.Cylinder, Palette.SackTie, new Vector3(0, 0.335f, 0), new Vector3(0.12f, 0.018f, 0.1f));
        SceneKit.Solid("Tuft", r, Mesh.Sphere, Palette.Sack, new Vector3(0, 0.36f, 0), new Vector3(0.2f, 0.07f, 0.15f));
        SceneKit.Solid("Band", r, Mesh.Cube, Palette.SackBand, new Vector3(0, 0.11f, 0), new Vector3(0.43f, 0.06f, 0.3f));
        SceneKit.Solid("Badge", r, Mesh.Cylinder, Palette.Cheese, new Vector3(0, 0.21f, -0.165f), new Vector3(0.1f, 0.005f, 0.1f), new Vector3(90, 0, 0));
    }

    private static void DoughBall(Transform r)
    {
        SceneKit.Solid("Dough", r, DoughMesh, Palette.Dough, new Vector3(0, 0.11f, 0), new Vector3(0.4f, 0.22f, 0.4f));
    }

    /// <summary>
    /// The dough ball's sphere. It is squashed to about half its width, so at its usual size on screen, in stacks of
    /// ten, four rings from pole to pole draw the same outline as eight with half the triangles, and ten segments
    /// round keep it within about a pixel of twelve; the full sphere comes back close up.
    /// </summary>
    public static Mesh DoughMesh => s_doughMesh ??= DoughLevels();

    private static Mesh DoughLevels()
    {
        // The dough has no texture: each ring's seam and each pole can be one vertex.
        var tiny = Mesh.CreateSphere(5, 4).Welded();
        var small = Mesh.CreateSphere(8, 4).Welded().CoarserBelow(12f, tiny);
        var usual = Mesh.CreateSphere(10, 4).Welded().CoarserBelow(20f, small);
        var full = Mesh.CreateSphere(12, 8).Welded().CoarserBelow(64f, usual);

        // Dough stands in stacks by the dozen: drawn as cards, a stack costs about as much as one mesh.
        full.card = CardKind.Round;
        return full;
    }

}
