namespace Engine.UI;

/// <summary>An axis of a rectangle, for <see cref="RectTransform.SetSizeWithCurrentAnchors"/>.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
