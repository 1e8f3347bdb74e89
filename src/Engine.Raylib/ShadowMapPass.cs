using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The static shadow map: a depth picture of the static casters seen from the light, redrawn only when one of
/// them or the light changes. The main pass samples it through <see cref="DepthTexture"/> and
/// <see cref="LightViewProj"/>. Casters that changed within the map's bounds redraw only the part of the shown map
/// they cover, in one frame. Otherwise a redraw goes into a second map a band at a time over <see cref="Bands"/>
/// frames while the first is still shown, then the two swap, so no single frame pays for the whole map.
/// <para>
/// The picture is drawn on the processor (<see cref="DepthRaster"/>) and only the texels redrawn are sent to the
/// texture: the software GL took several times as long over all its threads, waking every one of them even to
/// draw a small patch.
/// </para>
/// </summary>
internal sealed unsafe class ShadowMapPass : IDisposable
{
    public const int Size = 1024;

    /// <summary>Frames a redraw is spread over.</summary>
    public const int Bands = 4;

    // While static casters keep changing (an object growing into view), a redraw starts at most this often,
    // and once more when they settle: a patch costs a few hundredths of a millisecond, so a growing object's
    // shadow keeps up with it at half the frame rate.
    private const int RedrawGap = 2;

    private readonly uint[] _depthTexture = new uint[2];
    private readonly DepthRaster _raster = new(Size);
    private int _front;
    private long _key = long.MinValue;
    private int _frame;
    private int _lastRedraw = -RedrawGap;

    // The light the casters' list was last built for: while it stays, changes are drawn in part.
    private int _builtLight = int.MinValue;
    private Vector3 _builtDir;

    // Texels drawn round a part beyond the casters' boxes.
    private const int PartPadding = 2;

    // The band of the hidden map drawn next, or -1 when no redraw is under way; and the light's matrix it uses.
    private int _band = -1;
    private Matrix4x4 _backViewProj;

    // Every caster's triangles in world space, one after another.
    private readonly ShadowCasterGeometry _casters = new() { resolution = Size };

    public ShadowMapPass()
    {
        if (!ShadowMapGl.UploadAvailable)
        {
            throw new InvalidOperationException("The GL library does not export glTexSubImage2D and glPixelStorei, which the shadow map is sent with.");
        }

        for (var i = 0; i < 2; i++)
        {
            _depthTexture[i] = RL.Rlgl.LoadTextureDepth(Size, Size, false);
            ShadowMapGl.UseShortDepth(_depthTexture[i], Size);

            if (ShadowMapGl.CompareAvailable)
            {
                ShadowMapGl.EnableCompare(_depthTexture[i]);
            }
            else
            {
                RL.Rlgl.TextureParameters(_depthTexture[i], 0x2801 /* MIN_FILTER */, 0x2600 /* NEAREST */);
                RL.Rlgl.TextureParameters(_depthTexture[i], 0x2800 /* MAG_FILTER */, 0x2600);
            }
        }
    }

    /// <summary>Redraws finished so far (tests and benchmarks read it).</summary>
    public int Redraws { get; private set; }

    /// <summary>Frames that drew into a map so far, whole or a band of it.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Redraws that drew only the part of the shown map some casters changed (tests and benchmarks read it).</summary>
    public int PartsDrawn { get; private set; }

    /// <summary>Whether the shown map holds casters the main pass should sample.</summary>
    public bool Valid { get; private set; }

    /// <summary>World to the shown map's clip space.</summary>
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

    /// <summary>The shown map's depth texture (GL id).</summary>
    public uint DepthTexture => _depthTexture[_front];

    /// <summary>Triangles in the map after the last redraw began.</summary>
    public int Triangles => _casters.count / 3;

    public void Update(RenderRegistry registry, Light? light, Vector3 lightDir)
    {
        if (light is null || !light.shadows)
        {
            // Drawn afresh, and whole, when shadows come back on.
            Valid = false;
            _key = long.MinValue;
            _band = -1;
            return;
        }

        _frame++;
        if (_band >= 0)
        {
            DrawBand();
            return;
        }

        // Redraw only when a static caster appeared, vanished, changed or moved, or the light turned: the
        // registry counts those as they happen, so a steady frame walks nothing to find that out.
        var key = ((long)registry.staticVersion << 32) ^ (uint)light.transform.version;
        if (key == _key || _frame - _lastRedraw < RedrawGap)
        {
            return;
        }

        _key = key;

        // With the light where it was, only the part of the map the changed casters cover before and after is
        // drawn again, with the casters over it, in place: a caster growing in costs a patch, not the map.
        if (Valid && light.transform.version == _builtLight && lightDir == _builtDir)
        {
            var change = _casters.Refresh(registry.renderers);
            if (change == ShadowCasterGeometry.Change.None)
            {
                return;
            }

            if (change == ShadowCasterGeometry.Change.Part)
            {
                _lastRedraw = _frame;
                DrawPart();
                return;
            }
        }

        _lastRedraw = _frame;
        _builtLight = light.transform.version;
        _builtDir = lightDir;

        // The light's frame: x right, y up, z along the light (left-handed, like the camera).
        var f = lightDir;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var lightView = new Matrix4x4(right.X, u.X, f.X, 0, right.Y, u.Y, f.Y, 0, right.Z, u.Z, f.Z, 0, 0, 0, 0, 1);
        if (!_casters.Build(registry.renderers, lightView))
        {
            Valid = false;
            return;
        }

        // Tight near and far planes keep the depth precision where the bias needs it.
        var min = _casters.mapMin;
        var max = _casters.mapMax;
        var size = max - min;
        var ortho = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
        _backViewProj = lightView * ortho;

        // With nothing shown yet there is nothing to keep on screen meanwhile: the whole map at once.
        _band = Valid ? 0 : -2;
        DrawBand();
    }

    // Draws the next band of the hidden map (all of it when _band is -2) and swaps the maps after the last.
    private void DrawBand()
    {
        var back = 1 - _front;
        var whole = _band < 0;
        var y0 = whole ? 0 : _band * Size / Bands;
        var y1 = whole ? Size : (_band + 1) * Size / Bands;
        _raster.Clear(0, y0, Size, y1);
        var points = _casters.points.AsSpan(0, _casters.count);
        if (whole)
        {
            _raster.Draw(points, _backViewProj, 0, 0, Size, Size);
        }
        else
        {
            // Only the casters over the band.
            var min = _casters.mapMin;
            var height = _casters.mapMax.Y - min.Y;
            var pad = PartPadding * height / Size;
            var ranges = _casters.RangesOver(
                new Vector2(float.MinValue, min.Y + (y0 * height / Size) - pad),
                new Vector2(float.MaxValue, min.Y + (y1 * height / Size) + pad));
            for (var i = 0; i < ranges.Length; i += 2)
            {
                _raster.Draw(points.Slice(ranges[i], ranges[i + 1]), _backViewProj, 0, y0, Size, y1);
            }
        }

        Send(back, 0, y0, Size, y1);
        FramesDrawn++;
        _band = whole ? Bands : _band + 1;
        if (_band < Bands)
        {
            return;
        }

        _band = -1;
        _front = back;
        LightViewProj = _backViewProj;
        Valid = true;
        Redraws++;
    }

    // Draws the parts of the shown map the last refresh found again, each with only the casters over it.
    private void DrawPart()
    {
        var min = new Vector2(_casters.mapMin.X, _casters.mapMin.Y);
        var size = new Vector2(_casters.mapMax.X, _casters.mapMax.Y) - min;
        var points = _casters.points.AsSpan(0, _casters.count);
        var viewProj = LightViewProj;
        for (var k = 0; k < _casters.partCount; k++)
        {
            var lo = (_casters.PartMin(k) - min) / size * Size;
            var hi = (_casters.PartMax(k) - min) / size * Size;

            // A texel or two more on each side: edges fall on texel centres and the lit pass reads round them.
            var x0 = Math.Clamp((int)MathF.Floor(lo.X) - PartPadding, 0, Size);
            var y0 = Math.Clamp((int)MathF.Floor(lo.Y) - PartPadding, 0, Size);
            var x1 = Math.Clamp((int)MathF.Ceiling(hi.X) + PartPadding, 0, Size);
            var y1 = Math.Clamp((int)MathF.Ceiling(hi.Y) + PartPadding, 0, Size);
            _raster.Clear(x0, y0, x1, y1);
            var ranges = _casters.RangesOf(k);
            for (var i = 0; i < ranges.Length; i += 2)
            {
                _raster.Draw(points.Slice(ranges[i], ranges[i + 1]), viewProj, x0, y0, x1, y1);
            }

            Send(_front, x0, y0, x1, y1);
        }

        Redraws++;
        PartsDrawn++;
        FramesDrawn++;
    }

    // Sends the box of texels from (x0, y0) up to (x1, y1) of the picture to a map.
    private void Send(int map, int x0, int y0, int x1, int y1)
    {
        if (x1 > x0 && y1 > y0)
        {
            fixed (ushort* texels = _raster.depth)
            {
                ShadowMapGl.Upload(_depthTexture[map], x0, y0, x1 - x0, y1 - y0, texels + (y0 * Size) + x0, Size);
            }
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < 2; i++)
        {
            RL.Rlgl.UnloadTexture(_depthTexture[i]);
        }
    }
}
