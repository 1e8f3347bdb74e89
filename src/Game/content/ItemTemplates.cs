using Engine.Physics;
using Engine.Rendering;

/// <summary>The item templates, one per kind: distinct shapes and colours that read at a glance.</summary>
public static class ItemTemplates
{
    /// <summary>The money value of one coin.</summary>
    public const int CoinPrice = 10;

    /// <summary>Builds every template and returns them in kind order.</summary>
    public static List<StackObjectBehaviour> BuildAll() => new()
    {
        Coin(),
        Item("Hamburger", StackObjectType.Hamburger, 0.32f, Hamburger),
        Item("RawMaterial", StackObjectType.RawMaterial, 0.36f, Sack),
        Item("Dough", StackObjectType.Dough, 0.22f, DoughBall),
        Item("PizzaBox", StackObjectType.PizzaBox, 0.14f, PizzaBox),
    };

    private static StackObjectBehaviour Coin()
    {
        var item = Item("Coin", StackObjectType.Money, 0.08f, render =>
        {
            SceneKit.Solid("Face", render, Mesh.Cylinder, Palette.Coin, new Vector3(0, 0.04f, 0), new Vector3(0.42f, 0.04f, 0.42f), castShadows: false);
            SceneKit.Solid("Rim", render, Mesh.Cylinder, Palette.CoinEdge, new Vector3(0, 0.04f, 0), new Vector3(0.46f, 0.03f, 0.46f), castShadows: false);
        });
        item.price = CoinPrice;

        // Loose coins lie in heaps: their pickup zones skip each other and the scenery, meeting only characters.
        item.GetComponent<SphereCollider>()!.excludeLayers = ~(1 << StackObjectsContainerBehaviour.CharacterLayer);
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

    private static void Sack(Transform r)
    {
        SceneKit.Solid("Sack", r, Mesh.Cube, Palette.Sack, new Vector3(0, 0.16f, 0), new Vector3(0.44f, 0.32f, 0.34f));
        SceneKit.Solid("Tie", r, Mesh.Cylinder, Palette.SackTie, new Vector3(0, 0.33f, 0), new Vector3(0.12f, 0.03f, 0.12f));
        SceneKit.Solid("Mark", r, Mesh.Cube, Palette.WallTrim, new Vector3(0, 0.17f, -0.171f), new Vector3(0.18f, 0.1f, 0.005f));
    }

    private static void DoughBall(Transform r)
    {
        SceneKit.Solid("Dough", r, Mesh.Sphere, Palette.Dough, new Vector3(0, 0.11f, 0), new Vector3(0.4f, 0.22f, 0.4f));
    }

    private static void PizzaBox(Transform r)
    {
        SceneKit.Solid("Box", r, Mesh.Cube, Palette.PizzaBox, new Vector3(0, 0.065f, 0), new Vector3(0.5f, 0.13f, 0.5f));
        SceneKit.Solid("Label", r, Mesh.Cylinder, Palette.PizzaBoxLabel, new Vector3(0, 0.131f, 0), new Vector3(0.22f, 0.004f, 0.22f));
    }
}
