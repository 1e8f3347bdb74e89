namespace Engine.Rendering;

/// <summary>The scene's ambient light, fog and background.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface.</summary>
    public static Color ambientLight { get; set; } = new(0.45f, 0.42f, 0.40f);

    /// <summary>The colour far surfaces fade to.</summary>
    public static Color fogColor { get; set; } = new(0.93f, 0.87f, 0.78f);

    /// <summary>Exponential fog density per world unit (0 turns fog off).</summary>
    public static float fogDensity { get; set; } = 0.01f;

    /// <summary>The colour behind everything when no camera gives one.</summary>
    public static Color clearColor { get; set; } = new(0.93f, 0.87f, 0.78f);

    /// <summary>Puts the defaults back (a new scene calls this).</summary>
    public static void Reset()
    {
        ambientLight = new(0.45f, 0.42f, 0.40f);
        fogColor = new(0.93f, 0.87f, 0.78f);
        fogDensity = 0.01f;
        clearColor = new(0.93f, 0.87f, 0.78f);
    }
}
