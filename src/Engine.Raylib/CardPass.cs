using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the copies of card-able meshes (dough, coins, pizza boxes) as cards: each shape is drawn once per cell of the screen
/// into an atlas with the lit shader, and every copy in view becomes a quad of one batched draw. On the software
/// rasteriser a mesh costs a couple of microseconds whatever its size, a card a small share of that.
/// The atlas is drawn again when the camera turns or zooms, the light or the material changes, or copies come much
/// nearer; while the camera keeps turning, frame after frame, the copies are drawn as meshes until it rests.
/// </summary>
internal sealed unsafe class CardPass : IDisposable
{
    private const int Columns = 5;
    private const int Rows = 5;
    private const int CardsUpFront = 2048;
    private const int BuffersInTurn = 3;

    // A batch's vertices are indexed with 16 bits.
    private const int MostCards = ushort.MaxValue / CardShape.MostCorners;

    // The largest picture side in texels; copies that would need more are drawn as meshes.
    private const int MaxCellTexels = 256;

    // A copy nearer than this many times its size is seen with too much perspective for a flat picture.
    private const float NearestInSizes = 6f;

    private readonly GpuResources _gpu;
    private readonly LitShader _atlas;
    private readonly RL.Shader _card;
    private readonly int _lightVP, _lightDirLoc, _fogColor, _fogDensity, _viewPos, _shadowOn, _shadowTexel;
    private readonly CardGrid _grid = new(Columns, Rows);
    private readonly Dictionary<(Mesh, Material), Entry> _entries = new(16);
    private readonly List<Entry> _list = new(16);
    private RL.Material _material;
    private long _frame;

    // This frame's view and light.
    private Matrix4x4 _viewProj;
    private Vector3 _cameraPosition;
    private float _pixelsPerUnit;
    private Vector3 _lightDir;
    private Color _lightColor;
    private Color _ambient;
    private bool _changedLastFrame;
    private Vector3 _lastLightDir;
    private Color _lastLightColor;
    private Color _lastAmbient;

    private sealed class Entry
    {
        public CardShape Shape = null!;
        public CardBatch Batch = new(CardsUpFront);
        // Frames take the batch's buffers in turn: the software rasteriser may still be drawing the last frame from
        // one, and writing into it would wait for that (a couple of milliseconds).
        public RL.Mesh[] Fans = new RL.Mesh[BuffersInTurn];
        public RL.RenderTexture2D Atlas;
        public RL.Texture2D Picture;
        public bool Ready;

        // What the atlas was drawn with.
        public Vector3 LightDir;
        public Color LightColor;
        public Color Ambient;
        public int MeshVersion;
        public Color Color;
        public Texture? Texture;
        public int TextureVersion;
        public Vector2 TextureScale;
        public Vector2 TextureOffset;
        public bool IsLit;

        // Copies seen this frame that did not look like the first one, and the last of them.
        public int Hits;
        public int Misses;
        public Matrix4x4 LastMiss;
        public Matrix4x4 MissBefore;
        public long ReshapedInFrame = -1000;
        public float WantedNext;
    }

    public CardPass(GpuResources gpu)
    {
        _gpu = gpu;
        var compare = ShadowMapGl.CompareAvailable;
        _atlas = new LitShader(ShaderSource.LitVertex, ShaderSource.Define(ShaderSource.LitFragmentFor(compare), "CARD_ATLAS"), instanced: false);
        _card = RL.Raylib.LoadShaderFromMemory(ShaderSource.CardVertex, ShaderSource.CardFragmentFor(compare));
        if (_card.Id == 0 || _card.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The card shader did not compile (see the log above).");
        }

        _card.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = RL.Raylib.GetShaderLocation(_card, "shadowMap");
        _lightVP = RL.Raylib.GetShaderLocation(_card, "lightVP");
        _lightDirLoc = RL.Raylib.GetShaderLocation(_card, "lightDir");
        _fogColor = RL.Raylib.GetShaderLocation(_card, "fogColor");
        _fogDensity = RL.Raylib.GetShaderLocation(_card, "fogDensity");
        _viewPos = RL.Raylib.GetShaderLocation(_card, "viewPos");
        _shadowOn = RL.Raylib.GetShaderLocation(_card, "shadowOn");
        _shadowTexel = RL.Raylib.GetShaderLocation(_card, "shadowTexel");
        _material = RL.Raylib.LoadMaterialDefault();
    }

    /// <summary>Whether copies are drawn as cards at all (off draws every copy as its mesh, for comparison).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Cards drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Triangles of the cards drawn in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>How many times an atlas has been drawn.</summary>
    public int AtlasDraws { get; private set; }

    /// <summary>
    /// Takes this frame's camera and light, and draws again the atlases that no longer match them (before the 3D
    /// pass: an atlas is drawn into its own target).
    /// </summary>
    public void BeginFrame(in Matrix4x4 view, in Matrix4x4 projection, Vector3 cameraPosition, float pixelsPerUnit, Vector3 lightDir, Color lightColor, Color ambient)
    {
        _frame++;
        Drawn = 0;
        Triangles = 0;
        _viewProj = view * projection;
        _cameraPosition = cameraPosition;
        _pixelsPerUnit = pixelsPerUnit;
        _lightDir = lightDir;
        _lightColor = lightColor;
        _ambient = ambient;
        if (!Enabled)
        {
            return;
        }

        // A view or light that changed this frame and the last is still on the move (a close-up swinging in): its
        // copies are drawn as meshes until it rests, rather than drawing the atlas again every frame.
        var changed = _grid.SetView(view, projection) | lightDir != _lastLightDir | lightColor != _lastLightColor | ambient != _lastAmbient;
        var moving = changed && _changedLastFrame;
        _changedLastFrame = changed;
        _lastLightDir = lightDir;
        _lastLightColor = lightColor;
        _lastAmbient = ambient;
        for (var i = 0; i < _list.Count; i++)
        {
            var e = _list[i];
            e.Batch.Clear();
            Reshape(e);
            var wanted = e.WantedNext;
            e.WantedNext = 0f;
            e.Hits = 0;
            e.Misses = 0;
            if (wanted <= 0f)
            {
                continue;
            }

            // Sharp enough for the nearest copy (or as sharp as an atlas gets), and not twice as sharp as any needs.
            var tpu = e.Shape.TexelsPerUnit;
            var sharp = tpu > 0f && (wanted <= tpu * 1.001f || tpu >= TexelsFor(e.Shape, wanted)) && wanted >= tpu * 0.5f;
            e.Ready = e.Ready && sharp && e.Shape.GridVersion == _grid.Version && Same(e);

            if (!e.Ready && !moving)
            {
                DrawAtlas(e, TexelsFor(e.Shape, wanted));
            }
        }
    }

    /// <summary>
    /// Takes a copy in view as a card if its mesh can be one and it looks like the first copy seen; false leaves
    /// it to be drawn as a mesh.
    /// </summary>
    public bool TryAdd(Mesh mesh, Material material, in Matrix4x4 world, float depth)
    {
        if (!Enabled)
        {
            return false;
        }

        if (!_entries.TryGetValue((mesh, material), out var e))
        {
            e = new Entry { Shape = new CardShape(mesh, material, world) };
            _entries.Add((mesh, material), e);
            _list.Add(e);
        }

        var shape = e.Shape;
        if (!shape.Matches(world, out var scale))
        {
            e.Misses++;
            e.LastMiss = world;
            return false;
        }

        e.Hits++;
        var reach = shape.HalfRight * scale;
        if (depth < NearestInSizes * 2f * MathF.Max(reach, shape.HalfUp * scale))
        {
            return false;
        }

        var wanted = _pixelsPerUnit / depth * scale;
        e.WantedNext = MathF.Max(e.WantedNext, wanted);
        if (!e.Ready || wanted > shape.TexelsPerUnit * 1.001f)
        {
            return false;
        }

        if (e.Batch.Count == MostCards)
        {
            return false;
        }

        var centre = Vector3.Transform(shape.LocalCentre, world);
        var clip = Vector4.Transform(new Vector4(centre, 1f), _viewProj);
        e.Batch.Add(_grid.CellOf(clip), centre, scale, depth);
        Drawn++;
        Triangles += shape.Corners - 2;
        return true;
    }

    /// <summary>Draws this frame's cards, one draw a shape, inside the 3D pass.</summary>
    public void Draw(Matrix4x4 lightViewProj, bool shadowOn, uint shadowTexture, int shadowSize)
    {
        if (Drawn == 0)
        {
            return;
        }

        RL.Rlgl.DrawRenderBatchActive();
        SetMatrix(_lightVP, lightViewProj);
        Set(_lightDirLoc, _lightDir);
        Set(_fogColor, new Vector3(RenderSettings.fogColor.r, RenderSettings.fogColor.g, RenderSettings.fogColor.b));
        Set(_fogDensity, RenderSettings.fogDensity);
        Set(_viewPos, _cameraPosition);
        Set(_shadowOn, shadowOn ? 1f : 0f);
        Set(_shadowTexel, 1f / shadowSize);
        _material.Shader = _card;
        _material.Maps[1].Texture = new RL.Texture2D { Id = shadowOn ? shadowTexture : 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
        RL.Rlgl.DisableBackfaceCulling();

        // Cards are opaque: blending would only read back every pixel they cover.
        RL.Rlgl.DisableColorBlend();
        for (var i = 0; i < _list.Count; i++)
        {
            var e = _list[i];
            var n = e.Batch.Count;
            if (n == 0)
            {
                continue;
            }

            e.Batch.Build(e.Shape);
            Upload(e);
            _material.Maps[0].Texture = e.Picture;
            var fans = e.Fans[_frame % BuffersInTurn];
            fans.TriangleCount = n * (e.Shape.Corners - 2);
            RL.Raylib.DrawMesh(fans, _material, Matrix4x4.Identity);
        }

        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableColorBlend();
        _material.Maps[1].Texture = default;
    }

    private static float TexelsFor(CardShape shape, float wanted)
    {
        // Steps of half an octave, so a copy coming a little nearer does not draw the atlas again.
        var tpu = MathF.Pow(2f, MathF.Ceiling(2f * MathF.Log2(wanted)) * 0.5f);
        var reach = MathF.Max(shape.Reach(Vector3.UnitX), MathF.Max(shape.Reach(Vector3.UnitY), shape.Reach(Vector3.UnitZ)));
        return MathF.Min(tpu, MaxCellTexels / (2.5f * reach));
    }

    // Copies that do not look like the first one seen outnumber those that do, and hold still: take the turn they
    // have instead. Spinning coins never hold still, so they never make the atlas draw again.
    private void Reshape(Entry e)
    {
        var still = SameTurn(e.LastMiss, e.MissBefore);
        e.MissBefore = e.LastMiss;
        if (e.Misses < 4 || e.Misses <= e.Hits || !still || _frame - e.ReshapedInFrame < 60)
        {
            return;
        }

        e.Shape = new CardShape(e.Shape.Mesh, e.Shape.Material, e.LastMiss);
        e.ReshapedInFrame = _frame;
        e.Ready = false;
    }

    private static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b)
        => a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
            && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    private bool Same(Entry e)
    {
        var m = e.Shape.Material;
        var tex = m.mainTexture;
        return e.LightDir == _lightDir && e.LightColor == _lightColor && e.Ambient == _ambient && e.MeshVersion == e.Shape.Mesh.version
            && e.Color == m.color && ReferenceEquals(e.Texture, tex) && e.TextureVersion == (tex?.version ?? 0)
            && e.TextureScale == m.textureScale && e.TextureOffset == m.textureOffset && e.IsLit == m.lit;
    }

    private void DrawAtlas(Entry e, float texelsPerUnit)
    {
        var shape = e.Shape;
        var oldW = shape.AtlasWidth;
        var oldH = shape.AtlasHeight;
        shape.Layout(_grid, texelsPerUnit);
        if (e.Atlas.Id == 0 || oldW != shape.AtlasWidth || oldH != shape.AtlasHeight)
        {
            Unload(e);
            e.Atlas = RL.Raylib.LoadRenderTexture(shape.AtlasWidth, shape.AtlasHeight);
        }

        var m = shape.Material;
        var mesh = _gpu.Get(shape.Mesh);
        _material.Maps[0].Color = SceneRenderer.ToRl(m.color);
        _material.Maps[0].Texture = m.mainTexture is { } tex ? _gpu.Get(tex) : new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        _material.Maps[1].Texture = default;
        var uv = new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y);
        var model = Matrix4x4.Transpose(shape.Model);

        // Depth from in front of the mesh to well behind it: room for the spread copy drawn behind.
        var hd = shape.HalfDepth;
        var lens = Matrix4x4.CreateScale(1f / shape.HalfRight, 1f / shape.HalfUp, 1f / (2.5f * hd));
        lens.M43 = -0.6f;
        var projection = Matrix4x4.Transpose(lens);

        // The spread: the mesh a couple of texels larger behind itself, so the texels just past the outline take the
        // colour at its edge and filtering there never blends in the empty background.
        var spread = 1f + (4f / Math.Min(shape.CellWidth, shape.CellHeight));
        var spreadModel = Matrix4x4.Transpose(shape.Model * Matrix4x4.CreateScale(spread));

        RL.Rlgl.DrawRenderBatchActive();
        _atlas.SetFrame(_lightDir, _lightColor, _ambient, RenderSettings.fogColor, 0f, Vector3.Zero, Matrix4x4.Identity, false, 1f);
        _atlas.SetMaterial(uv, m.lit);
        _material.Shader = _atlas.Shader;
        RL.Raylib.BeginTextureMode(e.Atlas);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
        for (var cell = 0; cell < _grid.Cells; cell++)
        {
            var (x, y) = shape.CellOrigin(_grid, cell);
            RL.Rlgl.Viewport(x, y, shape.CellWidth, shape.CellHeight);
            RL.Rlgl.SetMatrixProjection(projection);
            var view = ViewAlong(_grid.Rights[cell], _grid.Ups[cell], _grid.Directions[cell]);
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            RL.Raylib.DrawMesh(mesh, _material, model);
            view.M43 = 2f * hd;
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            RL.Raylib.DrawMesh(mesh, _material, spreadModel);
        }

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.DisableDepthTest();
        RL.Raylib.EndTextureMode();

        // Cards read a plain copy: sampling the drawn target itself made the software rasteriser wait a few
        // milliseconds every frame, whatever the number of cards.
        if (e.Picture.Id != 0)
        {
            RL.Raylib.UnloadTexture(e.Picture);
        }

        var image = RL.Raylib.LoadImageFromTexture(e.Atlas.Texture);
        e.Picture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(e.Picture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(e.Picture, RL.TextureWrap.Clamp);

        e.Ready = true;
        e.LightDir = _lightDir;
        e.LightColor = _lightColor;
        e.Ambient = _ambient;
        e.MeshVersion = shape.Mesh.version;
        e.Color = m.color;
        e.Texture = m.mainTexture;
        e.TextureVersion = m.mainTexture?.version ?? 0;
        e.TextureScale = m.textureScale;
        e.TextureOffset = m.textureOffset;
        e.IsLit = m.lit;
        AtlasDraws++;
    }

    // World to view for a camera at the origin looking along d, with right r and up u (row vectors).
    private static Matrix4x4 ViewAlong(Vector3 r, Vector3 u, Vector3 d) => new(
        r.X, u.X, d.X, 0f,
        r.Y, u.Y, d.Y, 0f,
        r.Z, u.Z, d.Z, 0f,
        0f, 0f, 0f, 1f);

    private void Upload(Entry e)
    {
        var batch = e.Batch;
        var capacity = Math.Min(batch.Capacity, MostCards);
        var corners = e.Shape.Corners;
        ref var fans = ref e.Fans[_frame % BuffersInTurn];
        if (fans.VaoId == 0 || fans.VertexCount != capacity * corners)
        {
            if (fans.VaoId != 0)
            {
                RL.Raylib.UnloadMesh(fans);
            }

            fans = FansFor(capacity, corners);
        }

        var n = batch.Count * corners;
        fixed (Vector3* p = batch.Positions)
        {
            RL.Raylib.UpdateMeshBuffer(fans, 0, p, n * sizeof(Vector3), 0);
        }

        fixed (Vector2* t = batch.Uvs)
        {
            RL.Raylib.UpdateMeshBuffer(fans, 1, t, n * sizeof(Vector2), 0);
        }
    }

    // Each card's outline cut into triangles zigzagging from one end to the other: fatter triangles than a fan from
    // one corner, and the software rasteriser shades whole blocks of pixels along each triangle's edges.
    private static RL.Mesh FansFor(int cards, int corners)
    {
        var m = new RL.Mesh(cards * corners, cards * (corners - 2));
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        Span<int> one = stackalloc int[(corners - 2) * 3];
        CardBatch.Triangles(corners, one);
        for (var i = 0; i < cards; i++)
        {
            for (var t = 0; t < one.Length; t++)
            {
                idx[(i * one.Length) + t] = (ushort)((i * corners) + one[t]);
            }
        }

        RL.Raylib.UploadMesh(ref m, true);
        return m;
    }

    private void SetMatrix(int loc, Matrix4x4 m) => RL.Raylib.SetShaderValueMatrix(_card, loc, Matrix4x4.Transpose(m));

    private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_card, loc, &v, RL.ShaderUniformDataType.Vec3);

    private void Set(int loc, float v) => RL.Raylib.SetShaderValue(_card, loc, &v, RL.ShaderUniformDataType.Float);

    private static void Unload(Entry e)
    {
        if (e.Atlas.Id != 0)
        {
            RL.Raylib.UnloadRenderTexture(e.Atlas);
        }

        if (e.Picture.Id != 0)
        {
            RL.Raylib.UnloadTexture(e.Picture);
        }

        e.Atlas = default;
        e.Picture = default;
    }

    public void Dispose()
    {
        foreach (var e in _list)
        {
            Unload(e);
            foreach (var fans in e.Fans)
            {
                if (fans.VaoId != 0)
                {
                    RL.Raylib.UnloadMesh(fans);
                }
            }
        }

        _list.Clear();
        _entries.Clear();
        _atlas.Dispose();
        RL.Raylib.UnloadShader(_card);
    }
}
