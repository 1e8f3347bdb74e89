using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>
/// The renderer reorders what it draws (small things first, the near member of a group first) so the depth test
/// spares shading; what shows on screen must not change with it.
/// </summary>
public class DrawOrderTests
{
    private static readonly Color Floor = new(0.20f, 0.65f, 0.30f);

    // Seen from straight above (x right, z up the screen): a large green floor, a small red pane of glass hanging
    // over it, and a stack of white boxes with a black lid.
    private static void BuildFixture()
    {
        var sun = TopDownView.CameraAndSun();
        sun.shadows = false;

        Part("Floor", Mesh.Plane, new Material(Floor), Vector3.Zero, Vector3.One);

        // Small and blended: drawn after the large solid floor, or the floor paints over it.
        Part("Glass", Mesh.Cube, new Material(new Color(1f, 0f, 0f, 0.5f)), new Vector3(-2f, 1f, 0f), new Vector3(1f, 0.1f, 1f));

        // Twelve boxes of one group (more than a group first makes room for), the top one nearest the camera, and a
        // black lid on the top one.
        var white = new Material(Color.white);
        for (var i = 0; i < 12; i++)
        {
            Part("Box" + i, Mesh.Cube, white, new Vector3(2f, 0.15f + (i * 0.3f), 0f), new Vector3(1f, 0.3f, 1f));
        }

        Part("Lid", Mesh.Cube, new Material(Color.black), new Vector3(2f, 3.65f, 0f), new Vector3(0.6f, 0.1f, 0.6f));
    }

    private static void Part(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.transform.position = position;
        r.transform.localScale = scale;
    }

    [SkippableFact]
    public void Blended_things_show_over_solid_ones_and_stacks_draw_whole_whatever_the_order()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var shot = Path.Combine(Path.GetTempPath(), $"tp-order-{Guid.NewGuid():N}.png");
        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(BuildFixture);
            for (var i = 0; i < 4; i++)
            {
                if (i == 3)
                {
                    ScreenCapture.CaptureScreenshot(shot);
                }

                window.Frame(world, 1f / 60f);
            }
        }

        var image = RL.Raylib.LoadImage(shot);
        try
        {
            var floor = TopDownView.Pixel(image, new Vector3(0f, 0f, 3f));
            var glass = TopDownView.Pixel(image, new Vector3(-2f, 1f, 0f));
            Assert.True(glass.R > floor.R + 60 && glass.G < floor.G - 40, $"the red glass tints the floor under it: {glass.R},{glass.G},{glass.B} over {floor.R},{floor.G},{floor.B}");

            var lid = TopDownView.Pixel(image, new Vector3(2f, 3.7f, 0f));
            Assert.True(lid.R < 40 && lid.G < 40 && lid.B < 40, $"the lid on the stack is black, got {lid.R},{lid.G},{lid.B}");
            var top = TopDownView.Pixel(image, new Vector3(2.4f, 3.6f, 0.4f));
            Assert.True(top.R > 150 && top.G > 150 && top.B > 150, $"the stack's top box is white beside the lid, got {top.R},{top.G},{top.B}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
