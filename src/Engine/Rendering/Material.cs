namespace Engine.Rendering;

/// <summary>How a surface looks. A material is shared: copies of an object draw with the same instance.</summary>
public sealed class Material
{
    /// <summary>Creates a material of a colour.</summary>
    public Material(Color color, Texture? mainTexture = null)
    {
        this.color = color;
        this.mainTexture = mainTexture;
    }

    /// <summary>A name for logs.</summary>
    public string name { get; set; } = "Material";

    /// <summary>The colour, multiplied with the texture.</summary>
    public Color color { get; set; }

    /// <summary>The texture, or null for a plain colour.</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>Added to the texture coordinates (animate it to scroll a belt).</summary>
    public Vector2 textureOffset { get; set; }

    /// <summary>Multiplies the texture coordinates (tiling).</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;

    /// <summary>Lit by the light and fog (false draws the flat colour, for glowing or UI-like things).</summary>
    public bool lit { get; set; } = true;
}
