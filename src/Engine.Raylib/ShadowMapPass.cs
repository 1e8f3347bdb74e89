using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The static shadow map: a depth picture of the static casters seen from the light, redrawn only when one of
/// them or the light changes. The main pass samples it through <see cref="DepthTexture"/> and
/// <see cref="LightViewProj"/>.
/// </summary>
internal sealed unsafe class ShadowMapPass : IDisposable
{
    public const int Size = 1024;

    // While static casters keep changing (an object growing into view), the map is redrawn at most this often,
    // and once more when they settle: a redraw every frame would make each of those frames slow.
    private const int RedrawGap = 8;

    private readonly RL.Shader _depth;
    private readonly int _mvp;
    private readonly uint _fbo;
    private readonly uint _depthTexture;
    private long _key = long.MinValue;
    private int _frame;
    private int _lastRedraw = -RedrawGap;

    // Every caster's triangles in world space, one after another, so a redraw is a single draw call.
    private readonly ShadowCasterGeometry _casters = new();
    private uint _vao;
    private uint _vbo;
    private int _vboCapacity;

    public ShadowMapPass()
    {
        _depth = RL.Raylib.LoadShaderFromMemory(ShaderSource.DepthVertex, ShaderSource.DepthFragment);
        if (_depth.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The shadow depth shader did not compile (see the log above).");
        }

        _mvp = RL.Raylib.GetShaderLocation(_depth, "mvp");

        _fbo = RL.Rlgl.LoadFramebuffer();
        _depthTexture = RL.Rlgl.LoadTextureDepth(Size, Size, false);
        RL.Rlgl.FramebufferAttach(_fbo, _depthTexture, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(_fbo))
        {
            throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        }

        RL.Rlgl.TextureParameters(_depthTexture, 0x2801 /* MIN_FILTER */, 0x2600 /* NEAREST */);
        RL.Rlgl.TextureParameters(_depthTexture, 0x2800 /* MAG_FILTER */, 0x2600);
    }

    /// <summary>Redraws so far (tests and benchmarks read it).</summary>
    public int Redraws { get; private set; }

    /// <summary>Whether the map holds casters the main pass should sample.</summary>
    public bool Valid { get; private set; }

    /// <summary>World to the map's clip space.</summary>
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

    /// <summary>The depth texture's GL id.</summary>
    public uint DepthTexture => _depthTexture;

    public void Update(RenderRegistry registry, Light? light, Vector3 lightDir)
    {
        if (light is null || !light.shadows)
        {
            // Drawn afresh when shadows come back on.
            Valid = false;
            _key = long.MinValue;
            return;
        }

        // Redraw only when a static caster appeared, vanished, changed or moved, or the light turned: the
        // registry counts those as they happen, so a steady frame walks nothing to find that out.
        var key = ((long)registry.staticVersion << 32) ^ (uint)light.transform.version;
        _frame++;
        if (key == _key || _frame - _lastRedraw < RedrawGap)
        {
            return;
        }

        _key = key;
        _lastRedraw = _frame;

        // The light's frame: x right, y up, z along the light (left-handed, like the camera).
        var f = lightDir;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var lightView = new Matrix4x4(right.X, u.X, f.X, 0, right.Y, u.Y, f.Y, 0, right.Z, u.Z, f.Z, 0, 0, 0, 0, 1);
        Valid = _casters.Build(registry.renderers, lightView);
        if (!Valid)
        {
            return;
        }

        var min = _casters.lightMin;
        var max = _casters.lightMax;

        // Tight near and far planes keep the depth precision where the bias needs it.
        min -= new Vector3(0.1f);
        max += new Vector3(0.1f);
        var size = max - min;
        var ortho = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
        LightViewProj = lightView * ortho;
        Upload();

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(_fbo);
        RL.Rlgl.Viewport(0, 0, Size, Size);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
        RL.Rlgl.EnableShader(_depth.Id);
        RL.Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(LightViewProj));
        RL.Rlgl.EnableVertexArray(_vao);
        RL.Rlgl.DrawVertexArray(0, _casters.count);
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        RL.Rlgl.DisableDepthTest();
        Redraws++;
    }

    /// <summary>Triangles in the map after the last redraw.</summary>
    public int Triangles => _casters.count / 3;

    private void Upload()
    {
        var points = _casters.points;
        var bytes = _casters.count * sizeof(Vector3);
        fixed (Vector3* p = points)
        {
            if (_vao != 0 && bytes <= _vboCapacity)
            {
                RL.Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
                return;
            }

            if (_vao != 0)
            {
                RL.Rlgl.UnloadVertexBuffer(_vbo);
                RL.Rlgl.UnloadVertexArray(_vao);
            }

            // Room to grow, so unlocks that add casters mostly refill the buffer in place.
            _vboCapacity = points.Length * sizeof(Vector3);
            _vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(_vao);
            _vbo = RL.Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
            RL.Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
            RL.Rlgl.SetVertexAttribute(0, 3, 0x1406 /* FLOAT */, false, 0, 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.DisableVertexArray();
        }
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(_vbo);
            RL.Rlgl.UnloadVertexArray(_vao);
        }

        RL.Raylib.UnloadShader(_depth);
        RL.Rlgl.UnloadFramebuffer(_fbo);
        RL.Rlgl.UnloadTexture(_depthTexture);
    }
}
