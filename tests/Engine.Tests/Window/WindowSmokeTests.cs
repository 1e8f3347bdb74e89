using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

public class WindowSmokeTests
{
    private static readonly Color FloorColor = new(0.20f, 0.65f, 0.30f);

    // A green floor seen from above, a tall box whose baked shadow falls on it, and a white label lying on the floor.
    private static void BuildFixture(World world)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.transform.position = new Vector3(0, 12, 0);
        cam.transform.rotation = Mathf.Euler(90, 0, 0);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(60, 90, 0);
        RenderSettings.Reset();
        RenderSettings.fogDensity = 0f;

        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.mesh = Mesh.Plane;
        floor.material = new Material(FloorColor);
        floor.isStaticShadow = true;

        var box = new GameObject("Box").AddComponent<MeshRenderer>();
        box.mesh = Mesh.Cube;
        box.material = new Material(new Color(0.8f, 0.5f, 0.3f));
        box.isStaticShadow = true;
        box.transform.position = new Vector3(-2f, 2f, 0f);
        box.transform.localScale = new Vector3(1f, 4f, 1f);

        var label = new GameObject("Label").AddComponent<TextLabel>();
        label.text = "HELLO";
        label.size = 1.2f;
        label.billboard = false;
        label.color = Color.white;
        label.transform.position = new Vector3(0, 0.02f, -3f);
        label.transform.rotation = Mathf.Euler(90, 0, 0);
    }

    [SkippableFact]
    public void The_window_draws_the_lit_floor_its_shadow_and_a_label()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var shot = Path.Combine(Path.GetTempPath(), $"tp-window-{Guid.NewGuid():N}.png");
        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(() => BuildFixture(world));
            for (var i = 0; i < 5; i++)
            {
                if (i == 4)
                {
                    ScreenCapture.CaptureScreenshot(shot);
                }

                window.Frame(world, 1f / 60f);
            }

            // The scenery stood still, so the shadow map was drawn once.
            Assert.Equal(1, window.ShadowRedraws);
        }

        Assert.True(File.Exists(shot), "the screenshot was written to its full path");
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);

            // Camera looks straight down with +z up the screen; one world unit is about 46 px at this height.
            var lit = Pixel(image, WorldToPixel(new Vector3(2.5f, 0, 2.5f)));
            Assert.True(lit.G > lit.R + 40 && lit.G > lit.B + 40, $"floor is green where lit, got {lit.R},{lit.G},{lit.B}");

            // The sun shines towards +x, so the tall box's shadow lies on its +x side.
            var shadowed = Pixel(image, WorldToPixel(new Vector3(-0.6f, 0, 0f)));
            Assert.True(shadowed.G > shadowed.R, "the shadowed floor is still green");
            Assert.True(shadowed.G + 25 < lit.G, $"the box's shadow darkens the floor: {shadowed.G} vs {lit.G}");

            // White text lies on the floor at the label; the floor beside it has none.
            Assert.True(BrightPixels(image, WorldToPixel(new Vector3(-1.5f, 0, -3.5f)), WorldToPixel(new Vector3(1.5f, 0, -2.5f))) > 100, "the label's letters are drawn");
            Assert.Equal(0, BrightPixels(image, WorldToPixel(new Vector3(-1.5f, 0, 2f)), WorldToPixel(new Vector3(1.5f, 0, 3f))));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    private static (int X, int Y) WorldToPixel(Vector3 p)
    {
        // fov 60 at 12 units: half the height spans 12 * tan(30) world units.
        var half = 12f * MathF.Tan(MathF.PI / 6f);
        var pxPerUnit = 480f / half;
        return ((int)(270 + (p.X * pxPerUnit)), (int)(480 - (p.Z * pxPerUnit)));
    }

    private static RL.Color Pixel(RL.Image image, (int X, int Y) p) => RL.Raylib.GetImageColor(image, p.X, p.Y);

    private static int BrightPixels(RL.Image image, (int X, int Y) a, (int X, int Y) b)
    {
        var n = 0;
        for (var y = Math.Min(a.Y, b.Y); y <= Math.Max(a.Y, b.Y); y++)
        {
            for (var x = Math.Min(a.X, b.X); x <= Math.Max(a.X, b.X); x++)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
