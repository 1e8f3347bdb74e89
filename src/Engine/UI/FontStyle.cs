namespace Engine.UI;

/// <summary>The weight of a text label's font.</summary>
public enum FontStyle
{
    /// <summary>Regular weight.</summary>
    Normal,
    /// <summary>Bold weight.</summary>
    Bold,
}
