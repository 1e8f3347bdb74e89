using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws a world's mesh renderers, blob shadows and labels with the main camera's matrices. Raylib takes
/// matrices in its own (column-vector) layout, so every numerics matrix is transposed on the way in.
/// The engine is left-handed; its front faces run clockwise on screen, so the front-face winding is flipped
/// for the 3D pass instead of mirroring the scene.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstanceThreshold = 6;

    // Room made up front for the draw groups and the renderers in view, so that new meshes, materials and levels of
    // detail coming into view (an unlock growing in) take what is there instead of allocating in the frame.
    private const int GroupsUpFront = 512;
    private const int InViewUpFront = 4096;

    private readonly GpuResources _gpu = new();
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly ShadowMapPass _shadows;
    private RL.Material _material;
    private readonly RL.Texture2D _blob;
    private readonly RL.Texture2D _groundShadow;
    private readonly TextDrawer _text;
    private readonly UiRenderer _ui;
    private readonly ParticleRenderer _particles = new();
    private readonly CardPass _cards;
    private readonly Dictionary<(Mesh, Material), DrawGroup> _groups = new(GroupsUpFront);
    private readonly Stack<DrawGroup> _spareGroups = new(GroupsUpFront);
    private readonly List<DrawGroup> _activeGroups = new(GroupsUpFront);
    private readonly Vector4[] _frustum = new Vector4[6];
    private Vector4 _clipW;
    private float _pixelsPerUnit;

    // This frame's renderers in view in the order met, then their transforms and depths laid out group after group.
    private Visible[] _inView = new Visible[InViewUpFront];
    private Matrix4x4[] _transforms = new Matrix4x4[InViewUpFront];
    private float[] _depths = new float[InViewUpFront];

    private struct Visible
    {
        public Matrix4x4 Transform;
        public float Depth;
        public DrawGroup Group;
    }

    private sealed class DrawGroup
    {
        public Mesh Mesh = null!;
        public Material Material = null!;

        // This frame's members: a range of the shared transform and depth arrays, nearest drawn first (farthest first
        // when blended), and how many of them are placed so far.
        public int Start;
        public int Count;
        public int Placed;
        public bool Active;

        // Largest member on screen this frame (pixels across) and whether the material blends.
        public float Size;
        public bool Transparent;
    }

    public SceneRenderer(TextDrawer text, UiRenderer ui)
    {
        _text = text;
        _ui = ui;
        var lit = ShaderSource.LitFragmentFor(ShadowMapGl.CompareAvailable);
        _lit = new LitShader(ShaderSource.LitVertex, lit, instanced: false);
        _litInstanced = new LitShader(ShaderSource.Instanced(ShaderSource.LitVertex), lit, instanced: true);
        _shadows = new ShadowMapPass();
        _cards = new CardPass(_gpu);
        _material = RL.Raylib.LoadMaterialDefault();
        for (var i = 0; i < GroupsUpFront; i++)
        {
            _spareGroups.Push(new DrawGroup());
        }

        var blobImage = RL.Raylib.GenImageGradientRadial(64, 64, 0.1f, new RL.Color(0, 0, 0, 120), new RL.Color(0, 0, 0, 0));
        _blob = RL.Raylib.LoadTextureFromImage(blobImage);
        RL.Raylib.UnloadImage(blobImage);
        RL.Raylib.SetTextureFilter(_blob, RL.TextureFilter.Bilinear);

        // Darker in the middle with a wide soft edge: reads as contact with the floor from high above.
        var groundImage = RL.Raylib.GenImageGradientRadial(64, 64, 0.3f, new RL.Color(40, 24, 10, 150), new RL.Color(40, 24, 10, 0));
        _groundShadow = RL.Raylib.LoadTextureFromImage(groundImage);
        RL.Raylib.UnloadImage(groundImage);
        RL.Raylib.SetTextureFilter(_groundShadow, RL.TextureFilter.Bilinear);
    }

    /// <summary>Shadow-map redraws so far (tests and benchmarks read it).</summary>
    public int ShadowRedraws => _shadows.Redraws;

    /// <summary>Frames that drew into the shadow map, whole or a band of it.</summary>
    public int ShadowFramesDrawn => _shadows.FramesDrawn;

    /// <summary>Shadow-map redraws that drew only the part some casters changed.</summary>
    public int ShadowPartsDrawn => _shadows.PartsDrawn;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Mesh renderers drawn in the last frame (those in view).</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>Triangles the last frame's mesh renderers sent to the GL, at the level of detail each was drawn at.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Whether copies of card-able meshes are drawn as cards (off draws them as meshes, to compare).</summary>
    public bool Cards
    {
        get => _cards.Enabled;
        set => _cards.Enabled = value;
    }

    /// <summary>Mesh renderers of the last frame drawn as cards (counted in <see cref="RenderersDrawn"/> too).</summary>
    public int CardsDrawn => _cards.Drawn;

    /// <summary>How many times a card atlas has been drawn.</summary>
    public int CardAtlasDraws => _cards.AtlasDraws;

    public void Draw(World world, Camera camera)
    {
        var registry = world.GetSystem<RenderRegistry>();
        var renderers = registry.renderers;
        var light = registry.mainLight;
        var lightDir = light is not null ? Vector3.Normalize(light.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightColor = light is not null ? light.color * light.intensity : new Color(0.8f, 0.8f, 0.8f);

        _shadows.Update(registry, light, lightDir);

        var view = camera.viewMatrix;
        var proj = camera.projectionMatrix;
        Matrix4x4.Invert(view, out var camWorld);
        var camPos = camWorld.Translation;
        var pixelsPerUnit = proj.M22 * 0.5f * RL.Raylib.GetRenderHeight();

        // Before the 3D pass: an atlas that no longer matches the view is drawn into its own target.
        _cards.BeginFrame(view, proj, camPos, pixelsPerUnit, lightDir, lightColor, RenderSettings.ambientLight);

        BeginWorld(view, proj);

        var fogDensity = RenderSettings.fogDensity;
        var shadowOn = _shadows.Valid;
        _lit.SetFrame(lightDir, lightColor, RenderSettings.ambientLight, RenderSettings.fogColor, fogDensity, camPos, _shadows.LightViewProj, shadowOn, 1f / ShadowMapPass.Size);
        _litInstanced.SetFrame(lightDir, lightColor, RenderSettings.ambientLight, RenderSettings.fogColor, fogDensity, camPos, _shadows.LightViewProj, shadowOn, 1f / ShadowMapPass.Size);
        _material.Maps[1].Texture = new RL.Texture2D { Id = shadowOn ? _shadows.DepthTexture : 0, Width = ShadowMapPass.Size, Height = ShadowMapPass.Size, Mipmaps = 1 };

        SetFrustum(view * proj, pixelsPerUnit);
        CollectGroups(renderers);

        // Cards first: small, and their depth spares shading the floor under them.
        _cards.Draw(_shadows.LightViewProj, shadowOn, _shadows.DepthTexture, ShadowMapPass.Size);
        for (var g = 0; g < _activeGroups.Count; g++)
        {
            DrawGroupNow(_activeGroups[g]);
        }

        DrawBlobShadows(registry.blobShadowed, registry.groundShadows);
        DrawLabels(registry.labels, camWorld);
        _ui.DrawWorldCanvases(world);
        _particles.Draw(world, camWorld);

        RL.Raylib.EndMode3D();
        RL.Rlgl.SetCullFace(1);
    }

    private static void BeginWorld(Matrix4x4 view, Matrix4x4 proj)
    {
        RL.Rlgl.DrawRenderBatchActive();
        LoadMatrices(view, proj);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
    }

    // Numerics matrices go to raylib transposed; the caller pops the pushed projection.
    private static void LoadMatrices(Matrix4x4 view, Matrix4x4 proj)
    {
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        RL.Rlgl.EnableDepthTest();
    }

    private void CollectGroups(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var g = 0; g < _activeGroups.Count; g++)
        {
            _activeGroups[g].Count = 0;
            _activeGroups[g].Active = false;
        }

        _activeGroups.Clear();
        var drawn = 0;
        var cards = 0;
        var triangles = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            var material = r.material;
            if (mesh is null || material is null || material.color.a <= 0f)
            {
                continue;
            }

            var world = r.transform.localToWorldMatrix;
            if (r.bob is { } bob)
            {
                world.Translation += bob.OffsetAt(Time.time);
            }

            if (!InView(world, mesh, out var pixels, out var depth))
            {
                continue;
            }

            if (mesh.card != CardKind.Never && material.color.a >= 0.999f && _cards.TryAdd(mesh, material, world, depth))
            {
                cards++;
                continue;
            }

            mesh = mesh.ForPixels(pixels);
            triangles += mesh.triangles.Length / 3;

            var group = r._drawGroup as DrawGroup;
            if (group is null || !ReferenceEquals(group.Mesh, mesh) || !ReferenceEquals(group.Material, material))
            {
                group = GroupOf(mesh, material);
                r._drawGroup = group;
            }

            if (!group.Active)
            {
                group.Active = true;
                group.Size = 0f;
                group.Transparent = material.color.a < 0.999f;
                _activeGroups.Add(group);
            }

            group.Size = MathF.Max(group.Size, pixels);
            group.Count++;
            if (drawn == _inView.Length)
            {
                Array.Resize(ref _inView, drawn * 2);
                _transforms = new Matrix4x4[drawn * 2];
                _depths = new float[drawn * 2];
            }

            ref var entry = ref _inView[drawn++];
            entry.Transform = Matrix4x4.Transpose(world);
            entry.Depth = group.Transparent ? -depth : depth;
            entry.Group = group;
        }

        RenderersDrawn = drawn + cards;
        TrianglesDrawn = triangles + _cards.Triangles;
        SortGroups(_activeGroups);

        // Each group takes the next range of the shared arrays, in drawing order.
        var start = 0;
        for (var g = 0; g < _activeGroups.Count; g++)
        {
            var group = _activeGroups[g];
            group.Start = start;
            group.Placed = 0;
            start += group.Count;
        }

        for (var i = 0; i < drawn; i++)
        {
            ref var entry = ref _inView[i];
            var group = entry.Group;
            var at = group.Start + group.Placed++;
            _transforms[at] = entry.Transform;
            _depths[at] = entry.Depth;
            entry.Group = null!;
        }

        // Within a group too: in a stack seen from above the top item hides those under it, so it goes first.
        for (var g = 0; g < _activeGroups.Count; g++)
        {
            var group = _activeGroups[g];
            if (group.Count > 1)
            {
                Array.Sort(_depths, _transforms, group.Start, group.Count);
            }
        }
    }

    private DrawGroup GroupOf(Mesh mesh, Material material)
    {
        if (!_groups.TryGetValue((mesh, material), out var group))
        {
            group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new DrawGroup();
            group.Mesh = mesh;
            group.Material = material;
            _groups.Add((mesh, material), group);
        }

        return group;
    }

    /// <summary>
    /// Small things first, the floor, the lawn and the walls last, and blended ones after everything solid. Seen from
    /// above, small things stand on the large ones, so the depth test throws away most of what lies under them before
    /// it is shaded: on a software rasteriser shading is most of the frame.
    /// </summary>
    private static void SortGroups(List<DrawGroup> groups)
    {
        // Insertion sort: a few dozen groups, and it allocates nothing.
        for (var i = 1; i < groups.Count; i++)
        {
            var g = groups[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(groups[j], g))
            {
                groups[j + 1] = groups[j];
                j--;
            }

            groups[j + 1] = g;
        }
    }

    private static bool DrawsAfter(DrawGroup a, DrawGroup b) => a.Transparent != b.Transparent ? a.Transparent : a.Size > b.Size;

    // The six planes of the view volume, from the columns of the world-to-clip matrix (row vectors, GL depth).
    private void SetFrustum(Matrix4x4 m, float pixelsPerUnit)
    {
        _pixelsPerUnit = pixelsPerUnit;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _frustum[0] = c4 + c1;
        _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2;
        _frustum[3] = c4 - c2;
        _frustum[4] = c4 + c3;
        _frustum[5] = c4 - c3;
        _clipW = c4;
    }

    /// <summary>
    /// False when the mesh's box, placed in the world, lies wholly outside one plane of the view; else also the
    /// size of its bounding sphere across on screen, in pixels (large when the camera is inside it), and how far
    /// along the view its centre lies.
    /// </summary>
    private bool InView(in Matrix4x4 world, Mesh mesh, out float pixels, out float depth)
    {
        pixels = 0f;
        depth = 0f;
        var lo = mesh.boundsMin;
        var hi = mesh.boundsMax;
        var c = Vector3.Transform((lo + hi) * 0.5f, world);
        var h = (hi - lo) * 0.5f;
        var e = new Vector3(
            (MathF.Abs(world.M11) * h.X) + (MathF.Abs(world.M21) * h.Y) + (MathF.Abs(world.M31) * h.Z),
            (MathF.Abs(world.M12) * h.X) + (MathF.Abs(world.M22) * h.Y) + (MathF.Abs(world.M32) * h.Z),
            (MathF.Abs(world.M13) * h.X) + (MathF.Abs(world.M23) * h.Y) + (MathF.Abs(world.M33) * h.Z));
        for (var i = 0; i < 6; i++)
        {
            var p = _frustum[i];
            if ((p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W + (MathF.Abs(p.X) * e.X) + (MathF.Abs(p.Y) * e.Y) + (MathF.Abs(p.Z) * e.Z) < 0f)
            {
                return false;
            }
        }

        var radius = e.Length();
        depth = (_clipW.X * c.X) + (_clipW.Y * c.Y) + (_clipW.Z * c.Z) + _clipW.W;
        pixels = depth > radius ? 2f * radius * _pixelsPerUnit / depth : float.MaxValue;
        return true;
    }

    private void DrawGroupNow(DrawGroup group)
    {
        var mesh = _gpu.Get(group.Mesh);
        var m = group.Material;
        var c = m.color;
        _material.Maps[0].Color = ToRl(c);
        _material.Maps[0].Texture = m.mainTexture is { } tex ? _gpu.Get(tex) : new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        var uv = new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y);
        var transparent = c.a < 0.999f;
        if (transparent)
        {
            RL.Rlgl.DisableDepthMask();
        }

        if (group.Count >= InstanceThreshold)
        {
            _litInstanced.SetMaterial(uv, m.lit);
            _material.Shader = _litInstanced.Shader;
            fixed (Matrix4x4* p = _transforms)
            {
                RL.Raylib.DrawMeshInstanced(mesh, _material, p + group.Start, group.Count);
            }
        }
        else
        {
            _lit.SetMaterial(uv, m.lit);
            _material.Shader = _lit.Shader;
            for (var i = 0; i < group.Count; i++)
            {
                RL.Raylib.DrawMesh(mesh, _material, _transforms[group.Start + i]);
            }
        }

        if (transparent)
        {
            RL.Rlgl.EnableDepthMask();
        }
    }

    private void DrawBlobShadows(IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<GroundShadow> shadows)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.Begin(7 /* quads */);
        RL.Rlgl.SetTexture(_blob.Id);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var radius = r.blobShadow;
            if (radius <= 0f || r.mesh is null)
            {
                continue;
            }

            var p = r.transform.position;
            var ground = r.blobShadowHeight + 0.015f;

            // Fades as the object rises, so a jump reads as a jump.
            var fade = Mathf.Clamp01(1f - ((p.Y - ground) / (radius * 6f)));
            if (fade <= 0f)
            {
                continue;
            }

            RL.Rlgl.Color4ub(255, 255, 255, (byte)(255 * fade));
            RL.Rlgl.TexCoord2f(0, 0);
            RL.Rlgl.Vertex3f(p.X - radius, ground, p.Z - radius);
            RL.Rlgl.TexCoord2f(0, 1);
            RL.Rlgl.Vertex3f(p.X - radius, ground, p.Z + radius);
            RL.Rlgl.TexCoord2f(1, 1);
            RL.Rlgl.Vertex3f(p.X + radius, ground, p.Z + radius);
            RL.Rlgl.TexCoord2f(1, 0);
            RL.Rlgl.Vertex3f(p.X + radius, ground, p.Z - radius);
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Begin(7 /* quads */);
        RL.Rlgl.SetTexture(_groundShadow.Id);
        for (var i = 0; i < shadows.Count; i++)
        {
            DrawGroundShadow(shadows[i]);
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
    }

    // An oval turned with its object's heading, so a long shadow follows a turning character.
    private static void DrawGroundShadow(GroundShadow shadow)
    {
        var strength = shadow.Strength();
        if (strength <= 0f || shadow.radius <= 0f)
        {
            return;
        }

        var t = shadow.transform;
        var forward = t.forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = new Vector3(forward.Z, 0f, -forward.X) * shadow.radius;
        var along = forward * (shadow.radius * MathF.Max(0.01f, shadow.stretch));
        var p = t.position + (forward * shadow.forwardOffset);
        p.Y = shadow.groundHeight + 0.012f;

        RL.Rlgl.Color4ub(255, 255, 255, (byte)(255 * Math.Clamp(strength, 0f, 1f)));
        Corner(p - side - along, 0, 0);
        Corner(p - side + along, 0, 1);
        Corner(p + side + along, 1, 1);
        Corner(p + side - along, 1, 0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLabels(IReadOnlyList<TextLabel> labels, Matrix4x4 camWorld)
    {
        if (labels.Count == 0)
        {
            return;
        }

        RL.Rlgl.DisableBackfaceCulling();
        var camRot = Quaternion.CreateFromRotationMatrix(camWorld);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.text))
            {
                continue;
            }

            // A drifting label's place, size and fade are worked out here, where it is drawn, not in the step.
            var drift = label.drift;
            var phase = drift?.PhaseAt(Time.time) ?? 0f;
            var size = drift is null ? label.size : label.size + (drift.growth * phase);
            if (size <= 0f)
            {
                continue;
            }

            var t = label.transform;
            var position = drift is null ? t.position : t.TransformPoint(drift.PlaceAt(phase));
            var color = drift is null ? label.color : label.color with { a = label.color.a * drift.AlphaAt(phase) };
            var rotation = label.billboard ? camRot : t.rotation;
            var scale = size / _text.LineHeight;
            var lines = _text.LineCount(label.text);

            // Text space runs x right, y down in pixels; the world's y is up.
            var m = Matrix4x4.CreateTranslation(0, -lines * _text.LineHeight * 0.5f, 0)
                * Matrix4x4.CreateScale(scale * t.lossyScale.X, -scale * t.lossyScale.Y, 1)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(position);
            RL.Rlgl.PushMatrix();
            RL.Rlgl.MultMatrixf(&m.M11);
            _text.Draw(label.text, Vector2.Zero, _text.LineHeight, ToRl(color), label.alignment);
            RL.Rlgl.PopMatrix();
        }

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    public static RL.Color ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    public void Dispose()
    {
        _gpu.Dispose();
        _particles.Dispose();
        _cards.Dispose();
        _lit.Dispose();
        _litInstanced.Dispose();
        _shadows.Dispose();
        RL.Raylib.UnloadTexture(_blob);
        RL.Raylib.UnloadTexture(_groundShadow);
    }
}
