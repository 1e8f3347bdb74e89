namespace Engine.UI;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Only a part of the sprite, given by the fill method and amount.</summary>
    Filled,
}
