namespace Engine;

/// <summary>The size of the game's screen (the window's drawable area) in pixels.</summary>
public static class Screen
{
    private static readonly WakeList s_wakeOnChange = new(64);

    /// <summary>Width in pixels.</summary>
    public static int width { get; private set; } = 540;

    /// <summary>Height in pixels.</summary>
    public static int height { get; private set; } = 960;

    /// <summary>
    /// True when the game fills the whole display; the backend follows a change at its next frame (without a
    /// window it is only remembered).
    /// </summary>
    public static bool fullScreen { get; set; }

    /// <summary>Rises every time the size changes, so that canvases can follow.</summary>
    public static int version { get; private set; }

    /// <summary>Sets the screen size (the backend calls this when the window is resized; tests call it directly).</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels is not possible.");
        }

        if (Screen.width == width && Screen.height == height)
        {
            return;
        }

        Screen.width = width;
        Screen.height = height;
        version++;
        s_wakeOnChange.WakeAll();
    }

    /// <summary>Switches a behaviour's per-frame calls back on (<see cref="Behaviour.updatesEachFrame"/>) at the next change of the size; once.</summary>
    public static void WakeOnChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        s_wakeOnChange.Add(behaviour);
    }

    internal static void Reset()
    {
        s_wakeOnChange.Clear();
        SetResolution(540, 960);
        fullScreen = false;
    }
}
