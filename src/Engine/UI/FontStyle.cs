namespace Engine.UI;

/// <summary>The weight of a text label's font.</summary>
public enum FontStyle
{
    Normal,
    Bold,
}
