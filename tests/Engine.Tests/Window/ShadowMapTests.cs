using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

public class ShadowMapTests
{
    // Pixels of shadowed floor in the last shot.
    private static int s_darkFloor;
    // A green floor seen from straight above (x right, z up the screen), a sun shining towards +x at 60 degrees
    // down, a tall box and a plane two units up with its front turned to the floor.
    private static (Transform Box, Transform Board) BuildFixture()
    {
        TopDownView.CameraAndSun();
        Floor();
        var box = Static("Box", Mesh.Cube, new Vector3(-3f, 2f, 2f), new Vector3(1f, 4f, 1f));

        // Seen from the light this plane shows its back, and it is no closed solid: it must still shadow.
        var board = Static("Board", Mesh.Plane, new Vector3(1f, 2f, -3f), new Vector3(0.2f, 1f, 0.2f));
        board.rotation = Mathf.Euler(180, 0, 0);
        return (box, board);
    }

    private static void Floor()
    {
        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.mesh = Mesh.Plane;
        floor.material = new Material(new Color(0.20f, 0.65f, 0.30f));
        floor.isStaticShadow = true;
        floor.castShadows = false;
    }

    private static Transform Static(string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(new Color(0.8f, 0.5f, 0.3f));
        r.isStaticShadow = true;
        r.transform.position = position;
        r.transform.localScale = scale;
        return r.transform;
    }

    [SkippableFact]
    public void Shadows_follow_a_caster_that_moves_after_the_map_was_drawn_and_open_casters_shadow_from_behind()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        using var world = new World();
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
        window.FeedsInput = false;
        Transform box = null!;
        world.BuildWithCallbacksHeld(() => box = BuildFixture().Box);

        // The box's shadow falls on its +x side, 2.3 units long, and the board's 1.15 units towards +x of the
        // point below it: both reach floor that lies further from the light than any caster does.
        var shot = Shot(window, world);
        var lit = shot(new Vector3(3.5f, 0, 3.5f));
        Assert.True(lit.G > 120, $"the open floor is lit, got {lit.G}");
        AssertDark(shot(new Vector3(-1.7f, 0, 2f)), lit, "the box's shadow");
        AssertDark(shot(new Vector3(-0.4f, 0, 2f)), lit, "the far end of the box's shadow");
        AssertLit(shot(new Vector3(0.1f, 0, 2f)), lit, "the floor past the box's shadow");
        AssertDark(shot(new Vector3(2.15f, 0, -3f)), lit, "the board's shadow");
        AssertLit(shot(new Vector3(-1.7f, 0, -1f)), lit, "the floor beside the box's shadow");
        AssertLit(shot(new Vector3(2.4f, 0, 2f)), lit, "the floor where the box's shadow will go");
        var redraws = window.ShadowRedraws;

        // The box moves three and a half units right after the map was drawn: its shadow goes with it. The new
        // map is drawn over a few frames; until it is whole, each frame shows the old one, never part of each.
        box.position += new Vector3(3.5f, 0, 0);
        var seenNew = false;
        var darkFloor = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            shot = Shot(window, world, frames: 1);
            var old = ShadowAt(shot, lit, -2.2f, -1.4f, -0.5f);
            var moved = ShadowAt(shot, lit, 1.8f, 2.4f, 3.0f);
            Assert.True((old == 3 && moved == 0) || (old == 0 && moved == 3), $"frame {frame} after the move shows one whole shadow of the box: {old} of 3 points dark where it was, {moved} where it went");
            Assert.False(seenNew && old > 0, $"frame {frame}: the old shadow came back");
            seenNew |= moved == 3;
            darkFloor.Add(s_darkFloor);
        }

        // All the shadowed floor, not only those points: one picture until the switch, another after it.
        var changes = 0;
        for (var i = 1; i < darkFloor.Count; i++)
        {
            changes += Math.Abs(darkFloor[i] - darkFloor[i - 1]) > darkFloor[i] / 200 ? 1 : 0;
        }

        Assert.True(changes <= 1, $"the shadowed floor changed once, from the old map to the new: {string.Join(", ", darkFloor)} pixels");

        Assert.True(seenNew, "the moved box's shadow showed within 8 frames");
        shot = Shot(window, world);
        Assert.Equal(redraws + 1, window.ShadowRedraws);
        AssertDark(shot(new Vector3(3.1f, 0, 2f)), lit, "the far end of the moved box's shadow");
        AssertLit(shot(new Vector3(-1.7f, 0, 2f)), lit, "where the box's shadow was");
        AssertDark(shot(new Vector3(2.15f, 0, -3f)), lit, "the board's shadow after the redraw");
    }

    [SkippableFact]
    public void Casters_that_move_grow_come_and_go_redraw_their_part_of_the_map_as_a_whole_redraw_would()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        using var world = new World();
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
        window.FeedsInput = false;
        Transform mover = null!, grower = null!, leaver = null!, post = null!;
        Light sun = null!;
        world.BuildWithCallbacksHeld(() =>
        {
            sun = TopDownView.CameraAndSun();
            Floor();

            // Posts out of sight stake out the map; the rest stands inside it.
            foreach (var corner in (ReadOnlySpan<Vector3>)[new(-5, 1, -8), new(5, 1, -8), new(-5, 1, 8), new(5, 1, 8)])
            {
                post = Static("Post", Mesh.Cube, corner, new Vector3(0.5f, 2f, 0.5f));
            }

            mover = Static("Mover", Mesh.Cube, new Vector3(-2f, 0.5f, 3f), Vector3.One);
            grower = Static("Grower", Mesh.Cube, new Vector3(1f, 1f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
            leaver = Static("Leaver", Mesh.Cube, new Vector3(-1f, 0.5f, -3f), Vector3.One);
        });

        var (before, _, _) = Capture(window, world, 10);
        var parts = window.ShadowPartsDrawn;
        mover.position += new Vector3(1.5f, 0, -0.5f);
        Capture(window, world, 10);
        // Two apart in one frame: one redraw of two patches.
        grower.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        leaver.gameObject.SetActive(false);
        Capture(window, world, 10);
        Static("Newcomer", Mesh.Cube, new Vector3(2f, 0.5f, -4f), new Vector3(1f, 1f, 0.5f));
        var (inParts, _, _) = Capture(window, world, 10);
        Assert.Equal(parts + 3, window.ShadowPartsDrawn);
        Assert.True(Differing(before, inParts) > 1000, "the changes show");

        // Shadows switched off and on draw the map whole: the same picture.
        var redraws = window.ShadowRedraws;
        sun.shadows = false;
        Capture(window, world, 2);
        sun.shadows = true;
        var (whole, _, _) = Capture(window, world, 3);
        Assert.Equal(redraws + 1, window.ShadowRedraws);
        Assert.Equal(parts + 3, window.ShadowPartsDrawn);
        var off = Differing(inParts, whole);
        Assert.True(off <= 10, $"{off} pixels differ between the map redrawn in parts and drawn whole");

        // A post moved beyond the map's bounds redraws it whole, band by band over the old one: where the
        // mover's shadow was before it moved stays lit, as the hidden map is cleared before its first band.
        post.position += new Vector3(4f, 0, 0);
        var (bands, _, _) = Capture(window, world, 10);
        Assert.Equal(parts + 3, window.ShadowPartsDrawn);
        Assert.Equal(redraws + 2, window.ShadowRedraws);
        var changed = Differing(whole, bands);
        Assert.True(changed < 400, $"{changed} pixels changed with a new map of the same casters on a wider box");
    }

    private static int Differing(RL.Color[] a, RL.Color[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            n += Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 12 ? 1 : 0;
        }

        return n;
    }

    // How many of three points of the floor along the box's shadow (z = 2) are dark.
    private static int ShadowAt(Func<Vector3, RL.Color> shot, RL.Color lit, float x0, float x1, float x2)
    {
        var n = 0;
        foreach (var x in (ReadOnlySpan<float>)[x0, x1, x2])
        {
            var c = shot(new Vector3(x, 0, 2f));
            n += c.G + 25 < lit.G ? 1 : 0;
        }

        return n;
    }

    private static void AssertDark(RL.Color c, RL.Color lit, string what)
        => Assert.True(c.G + 25 < lit.G && c.G > c.R, $"{what} darkens the green floor: {c.R},{c.G},{c.B} against {lit.G}");

    private static void AssertLit(RL.Color c, RL.Color lit, string what)
        => Assert.True(Math.Abs(c.G - lit.G) < 12, $"{what} is lit: {c.R},{c.G},{c.B} against {lit.G}");

    // Draws some frames and keeps the last as a picture; the returned function reads the floor's colour at a point.
    private static Func<Vector3, RL.Color> Shot(RaylibWindow window, World world, int frames = 10)
    {
        var (pixels, width, height) = Capture(window, world, frames);
        s_darkFloor = 0;
        foreach (var c in pixels)
        {
            s_darkFloor += c.G > 80 && c.G < 150 && c.G > c.R + 40 && c.G > c.B + 40 ? 1 : 0;
        }

        return p =>
        {
            // fov 60 at 12 units: half the height spans 12 * tan(30) world units.
            var perUnit = (height / 2f) / (12f * MathF.Tan(MathF.PI / 6f));
            return pixels[((int)((height / 2f) - (p.Z * perUnit)) * width) + (int)((width / 2f) + (p.X * perUnit))];
        };
    }

    // Draws some frames and returns the last one's pixels.
    private static (RL.Color[] Pixels, int Width, int Height) Capture(RaylibWindow window, World world, int frames)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tp-shadow-{Guid.NewGuid():N}.png");
        for (var i = 0; i < frames; i++)
        {
            if (i == frames - 1)
            {
                ScreenCapture.CaptureScreenshot(path);
            }

            window.Frame(world, 1f / 60f);
        }

        var image = RL.Raylib.LoadImage(path);
        File.Delete(path);
        var pixels = new RL.Color[image.Width * image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                pixels[(y * image.Width) + x] = RL.Raylib.GetImageColor(image, x, y);
            }
        }

        var size = (pixels, image.Width, image.Height);
        RL.Raylib.UnloadImage(image);
        return size;
    }
}
