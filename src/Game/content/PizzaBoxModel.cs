using Engine.Rendering;

/// <summary>
/// The closed pizza box as one textured block: kraft sides under the lid's lighter band, and the lid's top with its
/// round red label, painted on instead of built from a box, a lid and a disc. Boxes stand in stacks of ten on every
/// counter, so each one drawn as a single cube keeps a counter of boxes as cheap as a counter of plain blocks.
/// </summary>
public static class PizzaBoxModel
{
    // The texture: sides on the left half, the top on the right.
    private const int Side = 64;

    // The lid stands a hair wider than the box and a hair above it, so in a stack each lid's rim shows as a light
    // line between two boxes.
    private const float LidWidth = 1.02f;
    private const float LidTop = 0.51f;

    // Share of the side's height the lid's band covers at the top.
    private const float BandShare = 0.08f;

    // Label diameter as a share of the lid's width.
    private const float LabelShare = 0.44f;

    private static Mesh? s_mesh;
    private static Material? s_material;

    /// <summary>A unit cube centred on the origin, its faces mapped onto the box's texture.</summary>
    public static Mesh Mesh => s_mesh ??= BuildMesh();

    /// <summary>The box's painted surface.</summary>
    public static Material Material => s_material ??= new Material(Color.white, BuildTexture()) { name = "PizzaBox" };

    private static Mesh BuildMesh()
    {
        var cube = Engine.Rendering.Mesh.Cube;
        var vertices = (Vector3[])cube.vertices.Clone();
        var normals = cube.normals;
        var uv = new Vector2[vertices.Length];

        // Half a texel in from every edge, so smooth sampling never reads the neighbouring half.
        const float Inset = 0.5f / (2 * Side);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            var n = normals[i];
            if (n.Y > 0.5f)
            {
                uv[i] = new Vector2(Lerp(0.5f + Inset, 1f - Inset, p.X + 0.5f), Lerp(Inset * 2f, 1f - (Inset * 2f), p.Z + 0.5f));
            }
            else if (n.Y < -0.5f)
            {
                // The bottom is plain kraft: the middle of a side.
                uv[i] = new Vector2(0.25f, 0.4f);
            }
            else
            {
                var across = Vector3.Dot(p, Vector3.Cross(Vector3.UnitY, n)) + 0.5f;
                uv[i] = new Vector2(Lerp(Inset, 0.5f - Inset, across), Lerp(Inset * 2f, 1f - (Inset * 2f), p.Y + 0.5f));
            }

            if (p.Y > 0f)
            {
                vertices[i] = new Vector3(p.X * LidWidth, LidTop, p.Z * LidWidth);
            }
        }

        // Boxes stand square in stacks by the dozen: drawn as cards while they stand as the first one seen does.
        return new Mesh("PizzaBox", vertices, (int[])cube.triangles.Clone(), (Vector3[])normals.Clone(), uv) { card = CardKind.Upright };
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Texture BuildTexture()
    {
        var texture = new Texture(2 * Side, Side) { name = "PizzaBox", wrap = TextureWrap.Clamp };
        var box = Palette.PizzaBox.color;
        var lid = Palette.PizzaBoxLid.color;
        var label = Palette.PizzaBoxLabel.color;
        var bandFrom = (int)MathF.Round(Side * (1f - BandShare));
        var radius = LabelShare * Side * 0.5f;
        const int Samples = 4;
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                texture.SetPixel(x, y, y >= bandFrom ? lid : box);

                // The label's edge is blended over its texels, so it stays round when small on screen.
                var inside = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var dx = x + ((sx + 0.5f) / Samples) - (Side * 0.5f);
                        var dy = y + ((sy + 0.5f) / Samples) - (Side * 0.5f);
                        inside += (dx * dx) + (dy * dy) <= radius * radius ? 1 : 0;
                    }
                }

                texture.SetPixel(Side + x, y, Color.Lerp(lid, label, inside / (float)(Samples * Samples)));
            }
        }

        texture.Apply();
        return texture;
    }
}
