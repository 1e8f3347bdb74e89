namespace Engine.Rendering;

/// <summary>Which point of a text line sits at its transform.</summary>
public enum TextAlignment
{
    /// <summary>The line starts at the transform.</summary>
    Left,

    /// <summary>The line is centred on the transform.</summary>
    Center,

    /// <summary>The line ends at the transform.</summary>
    Right,
}
