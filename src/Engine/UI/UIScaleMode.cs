namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the scale factor of its canvas.</summary>
public enum UIScaleMode
{
    /// <summary>A fixed scale factor, whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>Scales so that the reference resolution fits the screen, blending width and height.</summary>
    ScaleWithScreenSize,
}
