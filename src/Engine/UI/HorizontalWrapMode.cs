namespace Engine.UI;

/// <summary>What text does at the side edges of its rect.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries to fit the width.</summary>
    Wrap,

    /// <summary>Lines run past the edges.</summary>
    Overflow,
}
