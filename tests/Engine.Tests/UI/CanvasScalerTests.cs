/*
 * Checks how a canvas turns screen pixels into canvas units and how that reaches the rects below
 * it. A scaled canvas gets its factor from the screen size over the reference size; its rect then
 * measures screen size / factor, while its world corners stay in pixels. Two tests resize the
 * screen after frames have run and look at child rects, and the last one uses a world-space
 * canvas, which the screen must not move. Screen is static, and the tests that need a size other
 * than 540 x 960 set it themselves.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// match weighs the two ratios: 0 takes the width alone (540 / 750 = 0.72), 1 the height alone
    /// (1920 / 1334 = 1.4393) and 0.5 their geometric mean. For 1280 x 720 on 540 x 960 that is the
    /// square root of 2.3704 * 0.75 = 1.7778, so 1.3333.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 750, 1334, 0f, 0.72f)]
    [InlineData(1080, 1920, 750, 1334, 0f, 1.44f)]
    [InlineData(1080, 1920, 750, 1334, 1f, 1.4392804f)]
    [InlineData(1500, 1334, 750, 1334, 0.5f, 1.4142135f)] // twice as wide, as tall: the geometric mean of 2 and 1
    [InlineData(375, 1334, 750, 1334, 0.5f, 0.70710677f)]
    [InlineData(270, 480, 540, 960, 0.5f, 0.5f)] // the smallest window
    [InlineData(1280, 720, 540, 960, 0.5f, 1.3333333f)] // landscape: wider and shorter than the reference
    public void Scale_factor_and_canvas_size_follow_the_screen(int w, int h, float refW, float refH, float match, float expected)
    {
        using var world = new World();
        Screen.SetResolution(w, h);
        var canvas = UIFixture.OverlayCanvas(new Vector2(refW, refH), match);

        // No frame has run yet, so the factor and the size must be right as soon as they are read.
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var size = canvas.rectTransform.rect.size;
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);

        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(w, corners[2].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
    }

    [Fact]
    public void A_window_resize_reaches_the_canvas_and_its_stretched_and_anchored_children()
    {
        using var world = new World();
        Screen.SetResolution(750, 1334);
        var canvas = UIFixture.OverlayCanvas(new Vector2(750, 1334));
        var full = UIFixture.Rect(canvas.transform, "Full", Vector2.Zero, Vector2.Zero);
        // Anchors on the parent's two corners with a zero sizeDelta make this rect exactly as
        // large as the canvas.
        full.anchorMin = Vector2.Zero;
        full.anchorMax = Vector2.One;
        var corner = UIFixture.Rect(full, "TopRight", new Vector2(-50, -50), new Vector2(100, 100));
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.anchoredPosition = new Vector2(-50, -50);
        world.Step(1 / 60f);

        Screen.SetResolution(1500, 1334); // wider: match width doubles the scale
        world.Step(1 / 60f);

        Assert.Equal(2f, canvas.scaleFactor, 4);
        // 1500 / 2 by 1334 / 2: in its own units the canvas is as wide as before and half as tall.
        Assert.Equal(new Vector2(750, 667), full.rect.size);
        Assert.Equal(new Vector2(-50, -50), corner.anchoredPosition);

        // The corner rect stays 50 canvas units (100 pixels) in from the top-right screen corner.
        Assert.Equal(new Vector3(1400, 1234, 0), corner.position);
    }

    [Fact]
    public void After_idle_frames_a_resize_moves_what_is_drawn_by_the_next_frame_though_nothing_asks_the_canvas()
    {
        // The renderer reads the graphics' world corners only; the frame itself must lay the canvas out again.
        using var world = new World();
        Screen.SetResolution(750, 1334);
        var canvas = UIFixture.OverlayCanvas(new Vector2(750, 1334));
        var corner = UIFixture.Rect(canvas.transform, "TopRight", new Vector2(-50, -50), new Vector2(100, 100));
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.anchoredPosition = new Vector2(-50, -50);
        world.Step(1 / 60f, 5);

        Screen.SetResolution(1500, 1334);
        world.Step(1 / 60f);

        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // The centre lies 50 units * 2 = 100 pixels in from (1500, 1334), and half of the 100-unit
        // side is another 100 pixels, so the rect runs from (1300, 1134) to the screen corner.
        Assert.Equal(new Vector3(1300, 1134, 0), c[0]);
        Assert.Equal(new Vector3(1500, 1334, 0), c[2]);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor()
    {
        using var world = new World();
        var canvas = UIFixture.OverlayCanvas(new Vector2(750, 1334));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = UIScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 2f;

        Assert.Equal(2f, canvas.scaleFactor);
        // The 540 x 960 screen divided by 2; the 750 x 1334 reference plays no part in this mode.
        Assert.Equal(new Vector2(270, 480), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void A_world_space_canvas_keeps_its_pose_and_lies_in_the_scene()
    {
        using var world = new World();
        var go = new GameObject("FloorLabel", null, rectTransform: true);
        go.transform.position = new Vector3(3, 0.01f, 4);
        go.transform.localEulerAngles = new Vector3(90, 0, 0); // face up, lying on the floor
        go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(200, 100);
        // The canvas must ignore this size; an overlay canvas would take its rect from it.
        Screen.SetResolution(800, 600);
        world.Step(1 / 60f);

        Span<Vector3> c = stackalloc Vector3[4];
        canvas.rectTransform.GetWorldCorners(c);
        // 200 x 100 units at scale 0.01 make 2 x 1 in the world, centred on X 3 and Z 4. The turn
        // about X lays the rect's up along +Z, so its height shows in Z while Y stays 0.01.
        Assert.Equal(3 - 1, c[0].X, 4);
        Assert.Equal(0.01f, c[0].Y, 4);
        Assert.Equal(4 - 0.5f, c[0].Z, 4);
        Assert.Equal(4 + 0.5f, c[2].Z, 4);
        Assert.Equal(3 + 1, c[2].X, 4);
    }
}
