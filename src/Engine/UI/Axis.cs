namespace Engine.UI;

/// <summary>An axis of a rectangle, for <see cref="RectTransform.SetSizeWithCurrentAnchors"/>.</summary>
public enum Axis
{
    /// <summary>Left to right.</summary>
    Horizontal = 0,
    /// <summary>Bottom to top.</summary>
    Vertical = 1,
}
