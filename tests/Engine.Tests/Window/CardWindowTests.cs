using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>
/// Copies of card-able meshes drawn as cards must look as they do drawn as meshes: outline, shading, texture, where
/// they meet the floor and each other in a stack. The atlas follows the camera's turn
/// and the light, and a steady frame of cards allocates nothing.
/// </summary>
public class CardWindowTests
{
    private const int Stacks = 4;
    private const int PerStack = 5;

    private sealed class Fixture
    {
        public readonly List<MeshRenderer> Items = new();
        public Transform Camera = null!;
        public Light Sun = null!;
        public Material Dough = null!;
    }

    // Seen from behind and above at 50 degrees like the play camera: stacks of dough and of painted coins standing on
    // a floor.
    private static Fixture Build()
    {
        var f = new Fixture();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.transform.position = new Vector3(0, 6f, -5.2f);
        cam.transform.rotation = Mathf.Euler(50, 0, 0);
        f.Camera = cam.transform;
        f.Sun = new GameObject("Sun").AddComponent<Light>();
        f.Sun.transform.rotation = Mathf.Euler(55, 30, 0);
        RenderSettings.Reset();

        var floor = Part("Floor", Mesh.Plane, new Material(new Color(0.85f, 0.7f, 0.5f)), Vector3.Zero, Vector3.Zero, Vector3.One);
        floor.castShadows = false;
        floor.isStaticShadow = true;

        var dough = Mesh.CreateSphere(12, 8).Welded();
        dough.card = CardKind.Round;
        f.Dough = new Material(new Color(0.96f, 0.87f, 0.66f));
        var coin = Mesh.CreateCylinder(14);
        coin.card = CardKind.Upright;
        var painted = new Texture(8, 8) { wrap = TextureWrap.Clamp };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Left half red, right half gold: a card read mirrored or upside down shows it.
                painted.SetPixel(x, y, x < 4 ? new Color(0.8f, 0.15f, 0.1f) : new Color(0.95f, 0.75f, 0.2f));
            }
        }

        painted.Apply();
        var coinMaterial = new Material(Color.white, painted);
        for (var s = 0; s < Stacks; s++)
        {
            for (var i = 0; i < PerStack; i++)
            {
                var x = -1.8f + (s * 1.2f);
                f.Items.Add(s % 2 == 0
                    ? Part("Dough", dough, f.Dough, new Vector3(x, 0.11f + (i * 0.22f), 0), new Vector3(0, i * 40f, 0), new Vector3(0.6f, 0.22f, 0.6f))
                    : Part("Coin", coin, coinMaterial, new Vector3(x, 0.33f + (i * 0.66f), 0), new Vector3(90, 0, 0), new Vector3(0.66f, 0.07f, 0.66f)));
            }
        }

        return f;
    }

    private static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.transform.position = position;
        r.transform.rotation = Mathf.Euler(euler);
        r.transform.localScale = scale;
        return r;
    }

    [SkippableFact]
    public void Cards_look_like_the_meshes_they_stand_for()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var cards = Path.Combine(Path.GetTempPath(), $"tp-cards-on-{Guid.NewGuid():N}.png");
        var meshes = Path.Combine(Path.GetTempPath(), $"tp-cards-off-{Guid.NewGuid():N}.png");
        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(() => Build());
            for (var i = 0; i < 3; i++)
            {
                window.Frame(world, 1f / 60f);
            }

            Assert.Equal(Stacks * PerStack, window.CardsDrawn);
            ScreenCapture.CaptureScreenshot(cards);
            window.Frame(world, 1f / 60f);
            window.Cards = false;
            window.Frame(world, 1f / 60f);
            Assert.Equal(0, window.CardsDrawn);
            ScreenCapture.CaptureScreenshot(meshes);
            window.Frame(world, 1f / 60f);
        }

        var a = RL.Raylib.LoadImage(cards);
        var b = RL.Raylib.LoadImage(meshes);
        try
        {
            // Outlines and the lines where a stack's items meet may differ by a pixel, edges by filtering (about 3% of
            // the items' pixels); a card cut by the floor, drawn behind its neighbour or its picture mirrored or
            // upside down differs over many more.
            // The items' pixels: neither the floor's colour (the bottom corner) nor the background's (the top one).
            var floor = RL.Raylib.GetImageColor(b, 5, b.Height - 5);
            var background = RL.Raylib.GetImageColor(b, 5, 5);
            static int Distance(RL.Color p, RL.Color q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            int differing = 0, covered = 0;
            double total = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var p = RL.Raylib.GetImageColor(a, x, y);
                    var q = RL.Raylib.GetImageColor(b, x, y);
                    var d = Distance(p, q);
                    if (Distance(q, floor) > 30 && Distance(q, background) > 30)
                    {
                        covered++;
                        total += d;
                        differing += d > 60 ? 1 : 0;
                    }
                }
            }

            var share = differing / (double)covered;
            var mean = total / covered;
            Assert.True(covered > 15000, $"the items cover {covered} pixels");
            Assert.True(share < 0.06 && mean < 14, $"{differing} pixels of {covered} differ clearly ({share:P1}); mean difference {mean:F2}");
        }
        finally
        {
            RL.Raylib.UnloadImage(a);
            RL.Raylib.UnloadImage(b);
            File.Delete(cards);
            File.Delete(meshes);

        }
    }

    [SkippableFact]
    public void The_atlas_follows_the_cameras_turn_and_the_light_and_frames_allocate_nothing()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        using var world = new World();
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
        window.FeedsInput = false;
        Fixture f = null!;
        world.BuildWithCallbacksHeld(() => f = Build());
        const int Shapes = 2;
        var all = Stacks * PerStack;
        for (var i = 0; i < 3; i++)
        {
            window.Frame(world, 1f / 60f);
        }

        Assert.Equal(all, window.CardsDrawn);
        var draws = window.CardAtlasDraws;

        // Following the player moves the camera without turning it: the pictures still hold.
        for (var i = 0; i < 5; i++)
        {
            f.Camera.position += new Vector3(0.05f, 0, 0.05f);
            window.Frame(world, 1f / 60f);
        }

        Assert.Equal(draws, window.CardAtlasDraws);
        Assert.Equal(all, window.CardsDrawn);

        // Steady frames of cards allocate nothing, nor does drawing the atlases again when the camera turns.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            window.Frame(world, 1f / 60f);
        }

        // One turn: drawn again at once. Turning on and on (a close-up swinging in): meshes until it rests.
        f.Camera.rotation = Mathf.Euler(52, 0, 0);
        window.Frame(world, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(draws + Shapes, window.CardAtlasDraws);
        Assert.Equal(all, window.CardsDrawn);
        for (var i = 0; i < 4; i++)
        {
            f.Camera.rotation = Mathf.Euler(53 + i, 2 * i, 0);
            window.Frame(world, 1f / 60f);
            Assert.Equal(0, window.CardsDrawn);
        }

        Assert.Equal(draws + Shapes, window.CardAtlasDraws);
        window.Frame(world, 1f / 60f);
        Assert.Equal(draws + (2 * Shapes), window.CardAtlasDraws);
        Assert.Equal(all, window.CardsDrawn);

        // The sun moves, then the dough's colour changes: the light's change redraws both, the colour the dough's.
        f.Sun.transform.rotation = Mathf.Euler(60, 40, 0);
        window.Frame(world, 1f / 60f);
        Assert.Equal(draws + (3 * Shapes), window.CardAtlasDraws);
        f.Dough.color = new Color(0.9f, 0.8f, 0.6f);
        window.Frame(world, 1f / 60f);
        Assert.Equal(draws + (3 * Shapes) + 1, window.CardAtlasDraws);
        Assert.Equal(all, window.CardsDrawn);

        // A copy tipped over shows no card; the rest still do.
        f.Items[0].transform.rotation = Mathf.Euler(30, 0, 0);
        window.Frame(world, 1f / 60f);
        Assert.Equal(all - 1, window.CardsDrawn);
    }
}
