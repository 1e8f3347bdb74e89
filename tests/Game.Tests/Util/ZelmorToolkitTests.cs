/*
 * Tests the toolkit's plain arithmetic with tables of worked values, and its canvas, window ratio
 * and file listing against a World and a temp folder. The expected screen values rest on a window
 * of 540 x 960 at the start of a test; two tests then turn it to 960 x 540 to see whether the
 * toolkit reads the current size.
 */
using Engine.UI;

public sealed class ZelmorToolkitTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Only a path so far. The file listing test creates the folder, which is why Dispose checks
    /// for it before deleting.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelmor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _world.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// Level numbers start at 1 and indices at 0. With 10 levels and a loop start of 3, numbers
    /// above 10 run through the seven indices 3 to 9 again and again: 11 gives 3, 17 gives 9, 18
    /// gives 3, and so does 25.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 9)]
    [InlineData(11, 3)]
    [InlineData(17, 9)]
    [InlineData(18, 3)]
    [InlineData(25, 3)]
    public void Level_index_loops_from_the_loop_start(int levelNumber, int expected)
        => Assert.Equal(expected, ZelmorToolkit.GetCurrentLevelIndex(levelNumber, 10, 3));

    /// <summary>
    /// The limit itself is left alone: 180 stays 180, while 180.5 becomes -179.5. Negative angles
    /// such as -30 come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(-30f, -30f)]
    [InlineData(540f, 180f)]
    [InlineData(0f, 0f)]
    public void FormatAngle_subtracts_one_turn_above_180(float value, float expected)
        => Assert.Equal(expected, ZelmorToolkit.FormatAngle(value));

    // The last row gives the origin interval the wrong way round: below its first bound clamps to it.
    [Theory]
    [InlineData(0f, 10f, 100f, 200f, 5f, 150f)]
    [InlineData(0f, 10f, 100f, 200f, 20f, 200f)]
    [InlineData(0f, 10f, 100f, 200f, -5f, 100f)]
    [InlineData(0f, 10f, 1f, 0f, 2.5f, 0.75f)]
    [InlineData(-2f, 2f, 0f, 8f, 1f, 6f)]
    [InlineData(10f, 0f, 100f, 200f, 5f, 100f)]
    public void FloatMapping_clamps_then_maps(float min, float max, float from, float to, float value, float expected)
        => Assert.Equal(expected, ZelmorToolkit.GetFloatMapping(new Vector2(min, max), new Vector2(from, to), value), 5);

    // Start (1, 2, 3), center (4, 5, 6), end (7, 8, 9); t outside 0..1 extrapolates.
    [Theory]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(1f, 7f, 8f, 9f)]
    [InlineData(0.5f, 4f, 5f, 6f)]
    [InlineData(2f, 13f, 14f, 15f)]
    public void Bezier_point(float t, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), ZelmorToolkit.GetBezierPos(t, new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(7, 8, 9)));

    // Screen 540 x 960; canvas 750 x 1334 unless the case gives a narrow one (an explicit size always wins).
    [Theory]
    [InlineData(270f, 480f, 750f, 1334f, 0f, 0f)]
    [InlineData(540f, 960f, 750f, 1334f, 375f, 667f)]
    [InlineData(0f, 0f, 750f, 1334f, -375f, -667f)]
    [InlineData(405f, 240f, 750f, 1334f, 187.5f, -333.5f)]
    [InlineData(540f, 960f, 4f, 2f, 2f, 1f)]
    public void Screen_to_anchor_position(float sx, float sy, float cw, float ch, float ax, float ay)
    {
        // The depth of 123 must not affect the result. Screen positions count from a corner and
        // anchor positions from the canvas centre: 405 of 540 is 0.75, so x = (0.75 - 0.5) x 750 =
        // 187.5, and 240 of 960 gives y = (0.25 - 0.5) x 1334 = -333.5.
        var p = ZelmorToolkit.ScreenToAnchorPos(new Vector3(sx, sy, 123f), new Vector2(cw, ch));
        Assert.Equal(ax, p.X, 3);
        Assert.Equal(ay, p.Y, 3);
    }

    [Fact]
    public void The_standard_canvas_is_a_scaled_overlay_whose_size_the_toolkit_follows_through_a_resize()
    {
        var canvas = ZelmorToolkit.CreateSimpleStandardCanvas();

        Assert.Equal("StandardCanvas", canvas.gameObject.name);
        Assert.Null(canvas.transform.parent);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal(UIScaleMode.ScaleWithScreenSize, scaler.uiScaleMode);
        Assert.Equal(new Vector2(750f, 1334f), scaler.referenceResolution);
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());

        // The first pass checks the starting window, and the resize at its end prepares the
        // second. The canvas size is read anew in each pass, and the far corner of the screen must
        // map to half of it, here without an explicit size.
        for (var i = 0; i < 2; i++)
        {
            var size = canvas.rectTransform.rect.size;
            var corner = ZelmorToolkit.ScreenToAnchorPos(new Vector3(Screen.width, Screen.height, 0f));
            Assert.Equal(size.X / 2f, corner.X, 3);
            Assert.Equal(size.Y / 2f, corner.Y, 3);
            Screen.SetResolution(960, 540);
        }
    }

    [Fact]
    public void Ratio_follows_the_window()
    {
        // The ratio is height over width, so the upright window gives about 1.78 and the turned
        // one 0.5625.
        Assert.Equal(960f / 540f, ZelmorToolkit.Ratio, 5);
        Screen.SetResolution(960, 540);

        Assert.Equal(540f / 960f, ZelmorToolkit.Ratio, 5);
    }

    [Fact]
    public void File_listing_is_depth_first_and_appends_without_deduplication()
    {
        // Each folder holds a single file, so the expected order does not depend on how the file
        // system sorts names. It shows only that a folder's own files come before those of its
        // subfolder.
        var a = Path.Combine(_root, "a");
        Directory.CreateDirectory(Path.Combine(a, "b"));
        File.WriteAllText(Path.Combine(a, "x"), "");
        File.WriteAllText(Path.Combine(a, "b", "y"), "");

        // Starts as null on purpose: the method has to create the list through the ref parameter.
        List<string>? paths = null;
        ZelmorToolkit.GetAllFilePath(a, ref paths);
        Assert.Equal([Path.Combine(a, "x"), Path.Combine(a, "b", "y")], paths);

        // The list is no longer null, so the same two files are appended once more, which makes 4.
        ZelmorToolkit.GetAllFilePath(a, ref paths);
        Assert.Equal(4, paths!.Count);
    }

    [Fact]
    public void A_missing_directory_stops_with_the_platform_error()
    {
        List<string>? paths = null;
        Assert.Throws<DirectoryNotFoundException>(() => ZelmorToolkit.GetAllFilePath(Path.Combine(_root, "none"), ref paths));
    }
}
