namespace Engine.Rendering;

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrap
{
    /// <summary>Tiles.</summary>
    Repeat,

    /// <summary>Stretches the edge.</summary>
    Clamp,
}
