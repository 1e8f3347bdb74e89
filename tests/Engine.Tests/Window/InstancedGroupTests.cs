using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>
/// Renderers of one mesh and material are drawn together from one shared list of this frame's transforms; members
/// hidden, moved, switched to another material or shown again must land where they stand, in their own colour.
/// </summary>
public class InstancedGroupTests
{
    private const float Top = 0.8f;
    // The view's background, 0.1 grey.
    private const int Background = 26;

    private static MeshRenderer Cube(string name, Material material, Vector3 at)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.material = material;
        r.transform.position = at;
        r.transform.localScale = new Vector3(0.6f, Top, 0.6f);
        return r;
    }

    private static Vector3 Spot(int i, float z) => new(-2.8f + (0.8f * i), Top / 2f, z);

    [SkippableFact]
    public void Members_hidden_moved_rematerialised_and_shown_again_draw_where_they_stand()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var shots = new string[3];
        for (var i = 0; i < shots.Length; i++)
        {
            shots[i] = Path.Combine(Path.GetTempPath(), $"tp-groups-{i}-{Guid.NewGuid():N}.png");
        }

        var red = new Material(new Color(0.9f, 0.1f, 0.1f));
        var blue = new Material(new Color(0.1f, 0.1f, 0.9f));
        var reds = new MeshRenderer[8];
        var blues = new MeshRenderer[8];
        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(() =>
            {
                TopDownView.CameraAndSun().shadows = false;
                for (var i = 0; i < 8; i++)
                {
                    reds[i] = Cube("Red" + i, red, Spot(i, 2f));
                    blues[i] = Cube("Blue" + i, blue, Spot(i, -2f));
                }

                // A group too small to draw instanced, between the two.
                Cube("Lone", red, Spot(0, 0f));
            });

            void Shot(string path)
            {
                window.Frame(world, 1f / 60f);
                ScreenCapture.CaptureScreenshot(path);
                window.Frame(world, 1f / 60f);
            }

            Shot(shots[0]);

            // One red hidden, one blue moved to the middle row, one red turned blue: the groups change size and order.
            reds[2].gameObject.SetActive(false);
            blues[5].transform.position = Spot(5, 0f);
            reds[6].material = blue;
            Shot(shots[1]);

            // The hidden one comes back somewhere else, as a recycled item would.
            reds[2].transform.position = Spot(2, 4f);
            reds[2].gameObject.SetActive(true);
            Shot(shots[2]);
        }

        Check(shots[0], (Spot(2, 2f), red), (Spot(6, 2f), red), (Spot(5, -2f), blue), (Spot(0, 0f), red), (Spot(5, 0f), null));
        Check(shots[1], (Spot(2, 2f), null), (Spot(6, 2f), blue), (Spot(7, 2f), red), (Spot(5, -2f), null), (Spot(5, 0f), blue), (Spot(4, -2f), blue), (Spot(0, 0f), red));
        Check(shots[2], (Spot(2, 2f), null), (Spot(2, 4f), red), (Spot(6, 2f), blue), (Spot(5, 0f), blue), (Spot(1, 2f), red));
    }

    [SkippableFact]
    public void A_squashed_shape_is_shaded_the_same_drawn_alone_and_in_a_group()
    {
        // A dough ball is a sphere squashed to half its height: drawn with others of its kind it took the model
        // matrix for its normals, so its sides turned darker the moment a sixth one came into view.
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var shot = Path.Combine(Path.GetTempPath(), $"tp-squashed-{Guid.NewGuid():N}.png");
        var dough = new Material(new Color(0.9f, 0.8f, 0.6f));
        var squash = new Vector3(1.4f, 0.5f, 1.4f);
        MeshRenderer Ball(Vector3 at)
        {
            var r = new GameObject("Ball").AddComponent<MeshRenderer>();
            r.mesh = Mesh.Sphere;
            r.material = dough;
            r.transform.position = at;
            r.transform.localScale = squash;
            return r;
        }

        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(() =>
            {
                TopDownView.CameraAndSun().shadows = false;
                var alone = Ball(new Vector3(-1.6f, 0f, -2.2f));
                alone.material = new Material(dough.color);
                for (var i = 0; i < 6; i++)
                {
                    Ball(new Vector3(-1.6f + (0.9f * i), 0f, 2.2f));
                }
            });
            window.Frame(world, 1f / 60f);
            ScreenCapture.CaptureScreenshot(shot);
            window.Frame(world, 1f / 60f);
        }

        var image = RL.Raylib.LoadImage(shot);
        try
        {
            foreach (var dx in new[] { -0.45f, -0.25f, 0f, 0.25f, 0.45f })
            {
                var alone = TopDownView.Pixel(image, new Vector3(-1.6f + dx, Top, -2.2f));
                var grouped = TopDownView.Pixel(image, new Vector3(-1.6f + dx, Top, 2.2f));
                var difference = Math.Abs(alone.R - grouped.R) + Math.Abs(alone.G - grouped.G) + Math.Abs(alone.B - grouped.B);
                Assert.True(difference < 12, $"{dx} from the centre: alone {alone.R},{alone.G},{alone.B}, in a group {grouped.R},{grouped.G},{grouped.B}");
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    // Each spot shows the colour of its material (the strongest channel), or the background where nothing stands.
    private static void Check(string shot, params (Vector3 At, Material? Expected)[] spots)
    {
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            foreach (var (at, expected) in spots)
            {
                var c = TopDownView.Pixel(image, at with { Y = Top });
                var where = $"{Path.GetFileName(shot)} at ({at.X}, {at.Z}): {c.R},{c.G},{c.B}";
                if (expected is null)
                {
                    Assert.True(Math.Abs(c.R - Background) + Math.Abs(c.G - Background) + Math.Abs(c.B - Background) < 12, $"{where} shows nothing");
                }
                else if (expected.color.r > expected.color.b)
                {
                    Assert.True(c.R > c.B + 60 && c.R > c.G + 60, $"{where} is red");
                }
                else
                {
                    Assert.True(c.B > c.R + 60 && c.B > c.G + 60, $"{where} is blue");
                }
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
