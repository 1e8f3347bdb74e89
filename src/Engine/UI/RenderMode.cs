namespace Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the 3D view, in screen pixels, independent of any camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>As a flat rectangle in the 3D scene, placed by its transform.</summary>
    WorldSpace,
}
