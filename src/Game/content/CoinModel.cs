using Engine.Rendering;

/// <summary>
/// The coin as one painted disc: a gold face inside a darker rim, with the raised mark painted on both sides,
/// instead of a rim, a face and six small blocks. Coins lie in heaps and ride in stacks by the dozen, so each one
/// drawn as a single cylinder keeps a heap as cheap as a few pieces of furniture.
/// </summary>
public static class CoinModel
{
    private const int Size = 64;

    // As shares of the coin's width: the gold face inside the rim, and the mark (an upright bar crossed by two short
    // ones), which stood a hair proud of the face.
    private const float FaceShare = 0.37f / 0.44f;
    private const float BarHalfWidth = 0.035f / 0.44f;
    private const float BarHalfHeight = 0.1f / 0.44f;
    private const float CrossHalfWidth = 0.08f / 0.44f;
    private const float CrossHalfHeight = 0.0225f / 0.44f;
    private const float CrossOffset = 0.055f / 0.44f;

    // The face stood proud of the rim and its upper side caught the sun: a bright line just above the face's edge. A
    // coin stands on its edge and only turns about the vertical, so up on the coin is always towards lower v here.
    private const float Relief = 0.03f;

    private static Mesh? s_mesh;
    private static Material? s_material;

    /// <summary>A cylinder of diameter 1 and height 2, axis y, its ends showing the coin's face; with coarser levels for smaller sizes on screen.</summary>
    public static Mesh Mesh => s_mesh ??= Cardable(Painted(Levels()));

    // Coins resting face to the camera, by the hundred on counters, are drawn as cards; spinning ones as meshes.
    private static Mesh Cardable(Mesh mesh)
    {
        mesh.card = CardKind.Upright;
        return mesh;
    }

    // A coin is drawn by the hundred at 30-60 pixels across: ten sides keep its outline within a pixel and a half of a
    // circle there, the full fourteen come back close up. The software rasteriser pays for every triangle facing the
    // camera, and at that size they are most of a coin's cost.
    private static Mesh Levels()
    {
        var tiny = Engine.Rendering.Mesh.CreateCylinder(5);
        var small = Engine.Rendering.Mesh.CreateCylinder(8).CoarserBelow(12f, tiny);
        var usual = Engine.Rendering.Mesh.CreateCylinder(10).CoarserBelow(20f, small);
        return Engine.Rendering.Mesh.CreateCylinder(14).CoarserBelow(80f, usual);
    }

    /// <summary>The coin's painted surface.</summary>
    public static Material Material => s_material ??= new Material(Color.white, BuildTexture()) { name = "Coin" };

    // The ends keep the cylinder's mapping of the whole texture onto the disc; the side reads a corner, which is rim.
    private static Mesh Painted(Mesh cylinder)
    {
        var uv = (Vector2[])cylinder.uv.Clone();
        for (var i = 0; i < uv.Length; i++)
        {
            if (MathF.Abs(cylinder.normals[i].Y) < 0.5f)
            {
                uv[i] = new Vector2(1f / Size, 1f / Size);
            }
        }

        var mesh = new Mesh("Coin", (Vector3[])cylinder.vertices.Clone(), (int[])cylinder.triangles.Clone(), (Vector3[])cylinder.normals.Clone(), uv);
        if (cylinder.lowDetail is { } coarser)
        {
            mesh.lowDetail = Painted(coarser);
            mesh.lowDetailBelow = cylinder.lowDetailBelow;
        }

        return mesh;
    }

    private static bool IsMark(float u, float v)
    {
        var du = MathF.Abs(u - 0.5f);
        var dv = v - 0.5f;
        var bar = du < BarHalfWidth && MathF.Abs(dv) < BarHalfHeight;
        var cross = du < CrossHalfWidth && MathF.Abs(MathF.Abs(dv) - CrossOffset) < CrossHalfHeight;
        return bar || cross;
    }

    private static bool IsFace(float u, float v) => 2f * Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) <= FaceShare;

    private static Color At(float u, float v, Color gold, Color edge, Color lit)
    {
        var face = IsFace(u, v);
        var mark = face && IsMark(u, v);
        if (!face && IsFace(u, v + Relief))
        {
            return lit;
        }

        return face && !mark ? gold : edge;
    }

    private static Texture BuildTexture()
    {
        var texture = new Texture(Size, Size) { name = "Coin", wrap = TextureWrap.Clamp };
        var gold = Palette.Coin.color;
        var edge = Palette.CoinEdge.color;
        // Lit from above the sides shone about a third brighter than the face turned to the camera.
        var lit = new Color(MathF.Min(1f, gold.r * 1.3f), MathF.Min(1f, gold.g * 1.3f), MathF.Min(1f, gold.b * 1.3f));
        const int Samples = 4;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Each texel blends what its samples cover, so the edges stay smooth when small.
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var c = At((x + ((sx + 0.5f) / Samples)) / Size, (y + ((sy + 0.5f) / Samples)) / Size, gold, edge, lit);
                        r += c.r;
                        g += c.g;
                        b += c.b;
                    }
                }

                const float N = Samples * Samples;
                texture.SetPixel(x, y, new Color(r / N, g / N, b / N));
            }
        }

        texture.Apply();
        return texture;
    }
}
