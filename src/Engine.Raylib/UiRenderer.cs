/*
 * Draws the UI's images and texts through raylib's immediate-mode batch, in two passes:
 * world-space canvases inside the 3D scene, then screen overlays under a pixel projection. Both
 * passes fetch their canvases from the UI event system, set the GL state and hand each matching
 * canvas to DrawCanvas, which puts a graphic's matrix on the stack and picks the image or text
 * path. Image paths take their texture from a cache filled on first use; text is laid out here but
 * measured and drawn by TextDrawer. The batch holds vertices back, so it is flushed before state
 * they depend on changes.
 */
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws canvases: every graphic is drawn in its rect's local space (y up) through its transform, so the
/// same code serves screen-overlay canvases (whose world units are pixels) and world-space canvases.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Borrowed from the caller: Dispose leaves it alone.
    /// </summary>
    private readonly TextDrawer _text;
    // Sized up front: a panel or an icon shown for the first time mid-game adds to them without allocating.
    private readonly Dictionary<Sprite, RL.Texture2D> _sprites = new(64, ReferenceEqualityComparer.Instance as IEqualityComparer<Sprite>);
    private readonly List<Canvas> _canvases = new(64);
    /// <summary>
    /// Scratch for one canvas at a time, so DrawCanvas must not be entered again while it walks the
    /// list.
    /// </summary>
    private readonly List<Graphic> _graphics = new(1024);

    public UiRenderer(TextDrawer text) => _text = text;

    /// <summary>World-space canvases, inside the 3D pass (depth tested, not written).</summary>
    public void DrawWorldCanvases(World world)
    {
        if (world.TryGetSystem<UIEventSystem>() is not { } ui)
        {
            return;
        }

        ui.GetCanvases(_canvases);
        // Vertices already queued belong to the scene and must go out before the culling and depth
        // mask change under them.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].renderMode == RenderMode.WorldSpace)
            {
                DrawCanvas(_canvases[i]);
            }
        }

        // The canvases are still queued here; flushing after the mask is back on would let them
        // write depth.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>Screen-overlay canvases over everything, pixels from the bottom left.</summary>
    public void DrawOverlays(World world)
    {
        if (world.TryGetSystem<UIEventSystem>() is not { } ui)
        {
            return;
        }

        ui.GetCanvases(_canvases);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        // Popped by EndMode3D at the end of this method, which also flushes the overlays while
        // this projection still holds.
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        // Transposed because raylib's matrix struct lays its fields out row by row for column
        // vectors, while System.Numerics builds matrices for row vectors.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, Screen.width, 0, Screen.height, -1000f, 1000f)));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].renderMode == RenderMode.ScreenSpaceOverlay && _canvases[i].isRootCanvas)
            {
                DrawCanvas(_canvases[i]);
            }
        }

        // Back to raylib's own 2D state.
        RL.Raylib.EndMode3D();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private void DrawCanvas(Canvas canvas)
    {
        canvas.GetGraphics(_graphics);
        for (var i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            var color = g.drawColor;
            if (color.a <= 0f)
            {
                continue;
            }

            var m = g.transform.localToWorldMatrix;
            RL.Rlgl.PushMatrix();
            // No transpose here: the sixteen floats are read in GL's column order, which matches a
            // row-vector matrix as it lies in memory.
            RL.Rlgl.MultMatrixf(&m.M11);
            switch (g)
            {
                case Image image:
                    DrawImage(image, SceneRenderer.ToRl(color));
                    break;
                case Text text:
                    DrawText(text, SceneRenderer.ToRl(color));
                    break;
            }

            RL.Rlgl.PopMatrix();
        }
    }

    private void DrawImage(Image image, RL.Color color)
    {
        var r = image.GetDrawRect();
        var sprite = image.sprite ?? Sprite.Plain;
        var tex = Get(sprite);
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, r, tex, color);
            return;
        }

        // Only a simple image gets the slices; a filled one with the same sprite goes on to the
        // single quad below, stretched with its rect.
        if (image.type == ImageType.Simple && sprite == Sprite.RoundedRect)
        {
            DrawSliced(r, tex, color, 0.25f);
            return;
        }

        image.GetFillBounds(out var fmin, out var fmax);
        if (fmax.X <= fmin.X || fmax.Y <= fmin.Y)
        {
            return;
        }

        // The fill bounds are fractions of the rect and cut the sprite as well as the quad. With x
        // = 10, width = 200 and a fill from 0 to 0.5, the quad runs from 10 to 110 and shows the
        // sprite's left half unsqueezed.
        float x0 = r.x + (r.width * fmin.X), x1 = r.x + (r.width * fmax.X);
        float y0 = r.y + (r.height * fmin.Y), y1 = r.y + (r.height * fmax.Y);

        // Sprite rows run from the top, so v grows downwards.
        RL.Rlgl.Begin(7);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        RL.Rlgl.TexCoord2f(fmin.X, 1f - fmin.Y);
        RL.Rlgl.Vertex3f(x0, y0, 0);
        RL.Rlgl.TexCoord2f(fmax.X, 1f - fmin.Y);
        RL.Rlgl.Vertex3f(x1, y0, 0);
        RL.Rlgl.TexCoord2f(fmax.X, 1f - fmax.Y);
        RL.Rlgl.Vertex3f(x1, y1, 0);
        RL.Rlgl.TexCoord2f(fmin.X, 1f - fmax.Y);
        RL.Rlgl.Vertex3f(x0, y1, 0);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    // Nine slices: the corners keep their round shape (a quarter of the short side) however the rect is stretched.
    private static void DrawSliced(UI.Rect r, RL.Texture2D tex, RL.Color color, float border)
    {
        // For a 200 by 40 rect and a border of 0.25 the corner is 10, giving x stops at 0, 10, 190
        // and 200 from the left edge against u stops 0, 0.25, 0.75 and 1.
        var c = MathF.Min(r.width, r.height) * border;
        Span<float> xs = stackalloc float[] { r.x, r.x + c, r.xMax - c, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + c, r.yMax - c, r.yMax };
        Span<float> uv = stackalloc float[] { 0f, border, 1f - border, 1f };
        RL.Rlgl.Begin(7);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Sprite rows run from the top, so v grows downwards.
                RL.Rlgl.TexCoord2f(uv[i], 1f - uv[j]);
                RL.Rlgl.Vertex3f(xs[i], ys[j], 0);
                RL.Rlgl.TexCoord2f(uv[i + 1], 1f - uv[j]);
                RL.Rlgl.Vertex3f(xs[i + 1], ys[j], 0);
                RL.Rlgl.TexCoord2f(uv[i + 1], 1f - uv[j + 1]);
                RL.Rlgl.Vertex3f(xs[i + 1], ys[j + 1], 0);
                RL.Rlgl.TexCoord2f(uv[i], 1f - uv[j + 1]);
                RL.Rlgl.Vertex3f(xs[i], ys[j + 1], 0);
            }
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    private static void DrawRadial(Image image, UI.Rect r, RL.Texture2D tex, RL.Color color)
    {
        image.GetRadialSweep(out var start, out var sweep);
        if (MathF.Abs(sweep) <= 0f)
        {
            return;
        }

        // A step spans at most four degrees: a sweep of 90 gives 22.5, rounded up to 23 triangles.
        // A negative sweep winds them the other way, which still shows because both passes turn
        // culling off.
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 4f));
        var c = r.center;
        RL.Rlgl.Begin(4 /* triangles */);

        // Beginning another primitive mode resets the batch's texture, so the texture is set after it.
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(r, start);
        for (var s = 1; s <= steps; s++)
        {
            // Measured from the start each time, so rounding does not add up over the steps.
            var next = EdgePoint(r, start + (sweep * s / steps));
            Vertex(r, c);
            Vertex(r, prev);
            Vertex(r, next);
            prev = next;
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    // Where a ray from the rect's centre at an angle leaves the rect.
    private static Vector2 EdgePoint(UI.Rect r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var hx = r.width * 0.5f;
        var hy = r.height * 0.5f;
        // Distance along the ray to the vertical sides, and below to the horizontal ones; the
        // nearer is the exit. In a 200 by 100 rect at 45 degrees these are about 141.4 and 70.7,
        // so the point lies (50, 50) from the centre, on the top edge. A ray almost parallel to a
        // pair of sides never picks them.
        var tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.center + (d * MathF.Min(tx, ty));
    }

    /// <summary>
    /// Texture coordinates follow from the position in the rect, so the sprite stays put while the
    /// sweep uncovers it.
    /// </summary>
    private static void Vertex(UI.Rect r, Vector2 p)
    {
        RL.Rlgl.TexCoord2f((p.X - r.x) / r.width, 1f - ((p.Y - r.y) / r.height));
        RL.Rlgl.Vertex3f(p.X, p.Y, 0);
    }

    private void DrawText(Text text, RL.Color color)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s))
        {
            return;
        }

        var r = text.rectTransform.rect;
        float size = text.fontSize;
        if (text.resizeTextForBestFit)
        {
            size = text.resizeTextMaxSize;
            // Steps down one unit at a time, laying the text out again at each size, and settles
            // for the minimum even if that does not fit.
            while (size > text.resizeTextMinSize && !Fits(s, size, r, text.horizontalOverflow == HorizontalWrapMode.Wrap))
            {
                size -= 1f;
            }
        }

        // TextDrawer takes the largest float as no wrapping and then breaks at newlines only.
        var wrapWidth = text.horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.MaxValue;
        // Counting and drawing must get the same size and width, or the block's height would not
        // match the lines drawn.
        var lines = _text.CountWrapped(s, size, wrapWidth);
        var height = lines * size;
        var anchor = (int)text.alignment;
        // The anchor counts along rows of three from the top left: 5 gives row 1 and column 2, the
        // middle right.
        var row = anchor / 3;
        var col = anchor % 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + (height * 0.5f),
            _ => r.y + height,
        };
        var x = col switch
        {
            0 => r.x,
            1 => r.center.X,
            _ => r.x + r.width,
        };
        var alignment = col switch
        {
            0 => Rendering.TextAlignment.Left,
            1 => Rendering.TextAlignment.Center,
            _ => Rendering.TextAlignment.Right,
        };

        // Text space runs y down from the first line's top.
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(x, top, 0f);
        // Applied before the graphic's own matrix, already on the stack: a line at text y = 20
        // lands 20 below top in the rect's space.
        RL.Rlgl.PushMatrix();
        RL.Rlgl.MultMatrixf(&flip.M11);
        _text.DrawWrapped(s, size, wrapWidth, color, alignment);
        RL.Rlgl.PopMatrix();
    }

    private bool Fits(string s, float size, UI.Rect r, bool wrap)
    {
        var lines = _text.CountWrapped(s, size, wrap ? r.width : float.MaxValue);
        // When wrapping, line breaking looks after the width, so only the height is tested.
        return lines * size <= r.height && (wrap || _text.Measure(s, size).X <= r.width);
    }

    /// <summary>
    /// Uploads a sprite's pixels on first use and keeps the texture by sprite identity, so later
    /// changes to the pixels are not picked up.
    /// </summary>
    private RL.Texture2D Get(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var t))
        {
            return t;
        }

        // Pinned only for the upload. The image borrows managed memory, so it must not be passed
        // to UnloadImage.
        fixed (byte* p = sprite.pixels)
        {
            var image = new RL.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            t = RL.Raylib.LoadTextureFromImage(image);
        }

        RL.Raylib.SetTextureFilter(t, RL.TextureFilter.Bilinear);
        // Clamping keeps bilinear filtering from blending in the opposite edge at the border.
        RL.Raylib.SetTextureWrap(t, RL.TextureWrap.Clamp);
        _sprites.Add(sprite, t);
        return t;
    }

    /// <summary>
    /// Needs the GL context still alive; clearing the cache keeps a second call from unloading a
    /// texture twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, t) in _sprites)
        {
            RL.Raylib.UnloadTexture(t);
        }

        _sprites.Clear();
    }
}
