/*
 * Builds one fixed kitchen scene in code when the world calls Build. The static render settings
 * come first, then camera and sun, then the solid props, a particle system, two text labels, and
 * finally the canvases made by DemoUi. Both Solid overloads return the new object, so the caller
 * can add what sets it apart, such as a scroller, a spinner, a looping tween or a blob shadow. The
 * class keeps no fields; after Build, motion comes from the components and endless tweens attached
 * to the objects.
 */
using Engine.Rendering;
using Engine.Tweening;

namespace Game.Desktop.Demo;

/// <summary>A small lit kitchen corner that shows each kind of drawing (the executable's --demo).</summary>
public sealed class DemoScene : IScene
{
    /// <inheritdoc/>
    public string Name => "Demo";

    /// <inheritdoc/>
    public void Build(World world)
    {
        // The settings are static, so Reset has to come before the assignments below or it would
        // wipe them.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.55f, 0.50f, 0.47f);
        RenderSettings.fogColor = new Color(0.96f, 0.89f, 0.80f);
        RenderSettings.fogDensity = 0.012f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // Same colour as the fog, so distant surfaces fade into the backdrop; change the two
        // together.
        camera.backgroundColor = new Color(0.96f, 0.89f, 0.80f);
        cam.transform.position = new Vector3(0, 11, -9);
        // From 11 up and 10 back, this gives a downward view of about 48 degrees.
        cam.transform.LookAt(new Vector3(0, 0, 1));

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.93f, 0.82f);
        light.intensity = 0.75f;
        sun.transform.rotation = Mathf.Euler(55, -35, 0);

        Solid("Floor", Mesh.Plane, new Color(0.85f, 0.66f, 0.48f), Vector3.Zero, new Vector3(1.6f, 1, 2.2f), isStatic: true);
        Solid("Counter", Mesh.Cube, new Color(0.62f, 0.36f, 0.24f), new Vector3(-2.5f, 0.5f, 3f), new Vector3(4, 1, 1.2f), isStatic: true);
        Solid("Counter Top", Mesh.Cube, new Color(0.95f, 0.93f, 0.88f), new Vector3(-2.5f, 1.05f, 3f), new Vector3(4.2f, 0.1f, 1.4f), isStatic: true);
        Solid("Oven", Mesh.Cube, new Color(0.78f, 0.30f, 0.22f), new Vector3(3f, 1f, 4f), new Vector3(2, 2, 1.6f), isStatic: true);
        // The oven's front face lies at z = 4 - 0.8 = 3.2, so a centre at 3.15 leaves the disc
        // showing in front of it. The quarter turn about x points the cylinder's flat end
        // outwards.
        Solid("Oven Mouth", Mesh.Cylinder, new Color(0.25f, 0.12f, 0.08f), new Vector3(3f, 1f, 3.15f), new Vector3(1.1f, 0.05f, 1.1f), isStatic: false, rotation: new Vector3(90, 0, 0));
        Solid("Pillar", Mesh.Cylinder, new Color(0.93f, 0.85f, 0.70f), new Vector3(-4.5f, 1.5f, -1f), new Vector3(0.8f, 1.5f, 0.8f), isStatic: true);

        var belt = new Material(new Color(0.35f, 0.35f, 0.38f), BeltTexture()) { textureScale = new Vector2(1, 4) };
        // The belt can be marked static although it seems to move, because only the texture offset
        // changes. The renderer and the scroller must be given the same material for the scrolling
        // to show.
        var beltGo = Solid("Belt", Mesh.Cube, belt, new Vector3(0.5f, 0.25f, -1.5f), new Vector3(1.2f, 0.5f, 5f), isStatic: true);
        beltGo.AddComponent<BeltScroller>().material = belt;

        var chef = Solid("Chef", Mesh.Capsule, new Color(0.97f, 0.97f, 0.95f), new Vector3(-1.5f, 1f, 0.5f), Vector3.One, isStatic: false);
        chef.GetComponent<MeshRenderer>()!.blobShadow = 0.6f;
        Solid("Chef Hat", Mesh.Cylinder, Color.white, new Vector3(-1.5f, 2.25f, 0.5f), new Vector3(0.7f, 0.2f, 0.7f), isStatic: false);

        var coin = new Material(new Color(1f, 0.80f, 0.25f));
        for (var i = 0; i < 12; i++)
        {
            // The remainder picks one of four columns and the integer division one of three
            // layers: coin 6 lands in column 2, layer 1, at x = 2.8 and y = 0.15. All twelve share
            // one material, so a change to it recolours them all.
            var c = Solid("Coin", Mesh.Cylinder, coin, new Vector3(1.8f + (i % 4 * 0.5f), 0.05f + (i / 4 * 0.1f), -3.5f), new Vector3(0.4f, 0.05f, 0.4f), isStatic: false);
            c.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        var pizza = Solid("Pizza", Mesh.Cylinder, new Color(0.98f, 0.72f, 0.30f), new Vector3(-2.5f, 1.15f, 3f), new Vector3(0.9f, 0.03f, 0.9f), isStatic: false);
        pizza.AddComponent<Spinner>();
        var tomato = Solid("Tomato", Mesh.Sphere, new Color(0.86f, 0.20f, 0.16f), new Vector3(-1f, 1.3f, 2.8f), new Vector3(0.35f), isStatic: false);
        tomato.GetComponent<MeshRenderer>()!.blobShadow = 0.25f;
        // Height of the counter top's surface, 1.05 + 0.05, so the shadow falls there and not on
        // the floor.
        tomato.GetComponent<MeshRenderer>()!.blobShadowHeight = 1.1f;
        // Yoyo plays every second loop backwards, so the tomato hops back to its start instead of
        // snapping there; -1 loops without end.
        tomato.transform.TweenLocalJump(new Vector3(-0.2f, 1.3f, 2.8f), 0.8f, 1, 0.7f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var cone = Solid("Cone", Mesh.Cone, new Color(0.30f, 0.62f, 0.35f), new Vector3(-3.8f, 1.1f, 3f), new Vector3(0.4f), isStatic: false);
        cone.transform.TweenScale(0.6f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Sparks puff out of the oven's mouth in a burst every second and a half.
        var sparks = new GameObject("Oven Sparks");
        sparks.transform.position = new Vector3(3f, 1.2f, 2.9f);
        sparks.transform.rotation = Mathf.Euler(-60, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.duration = 1.5f;
        ps.emissionRate = 4f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.startLifetime = 1.2f;
        ps.startSpeed = 3.5f;
        ps.startSize = 0.22f;
        ps.startColor = new Color(1f, 0.72f, 0.2f, 0.95f);
        ps.endAlpha = 0f;
        ps.gravityModifier = 0.5f;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.3f;
        // Well above what is alive at once: a burst of 40 plus about 4 × 1.2 ≈ 5 from the steady
        // rate. The lifetime of 1.2 s is also shorter than the 1.5 s cycle, so one burst is gone
        // before the next.
        ps.maxParticles = 200;

        var title = new GameObject("Title");
        // Lifted slightly off the floor at y = 0, so the flat text and the floor don't compete for
        // the same depth.
        title.transform.position = new Vector3(0, 0.02f, 0.5f);
        title.transform.rotation = Mathf.Euler(90, 0, 0);
        var label = title.AddComponent<TextLabel>();
        label.text = "Tiny Pizzeria";
        label.size = 0.9f;
        // A billboard would turn to the camera and lose the rotation that lays the text flat.
        label.billboard = false;
        label.color = new Color(0.55f, 0.22f, 0.12f);

        var price = new GameObject("Price");
        price.transform.position = new Vector3(-1.5f, 3f, 0.5f);
        var priceLabel = price.AddComponent<TextLabel>();
        priceLabel.text = "Café 2,50 €";
        priceLabel.size = 0.45f;
        priceLabel.color = new Color(0.2f, 0.45f, 0.2f);

        DemoUi.Build();
    }

    /// <summary>
    /// Makes a new material on each call, so tinting one object later leaves the others alone. Use
    /// the other overload to share a material or keep hold of it.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, bool isStatic, Vector3? rotation = null)
        => Solid(name, mesh, new Material(color), position, scale, isStatic, rotation);

    /// <summary>
    /// The rotation is in Euler degrees, and null keeps the object's default. isStatic only marks
    /// the renderer's shadow as static, so pass false for anything that will move or change size,
    /// as the pizza, tomato and cone do.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, bool isStatic, Vector3? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        if (rotation is { } r)
        {
            go.transform.rotation = Mathf.Euler(r);
        }

        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        mr.isStaticShadow = isStatic;
        return go;
    }

    /// <summary>
    /// Two of the eight rows are grey and the rest white, which makes one stripe per tile; the belt
    /// material's scale of 4 repeats it into four.
    /// </summary>
    private static Texture BeltTexture()
    {
        var t = new Texture(8, 8) { name = "Belt" };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                t.SetPixel(x, y, y < 2 ? new Color(0.55f, 0.55f, 0.58f) : Color.white);
            }
        }

        t.Apply();
        return t;
    }
}
