namespace Engine;

/// <summary>Input as sampled at the start of the current frame.</summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[InputFeed.KeyCount];
    private static readonly bool[] s_down = new bool[InputFeed.KeyCount];
    private static readonly bool[] s_up = new bool[InputFeed.KeyCount];
    private static readonly WakeList s_wakeOnEvent = new(16);
    private static bool s_pointerHeld, s_pointerDown, s_pointerUp;
    private static bool s_keyEdges;
    private static Vector2 s_pointer;

    /// <summary>The primary pointer's position in pixels, (0, 0) at the bottom left of the screen.</summary>
    public static Vector3 mousePosition => new(s_pointer, 0f);

    /// <summary>The primary pointer's position in pixels.</summary>
    public static Vector2 pointerPosition => s_pointer;

    /// <summary>True while the button is held (0 is the primary pointer; other buttons are not tracked).</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_pointerHeld;

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_pointerDown;

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && s_pointerUp;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => s_held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => s_down[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => s_up[(int)key];

    /// <summary>
    /// Switches a behaviour's per-frame calls back on (<see cref="Behaviour.updatesEachFrame"/>) in the next frame in
    /// which a key or the primary pointer goes down or up, or the window gains or loses the focus, before that
    /// frame's first Update. It wakes once: a behaviour that sleeps again asks again.
    /// </summary>
    public static void WakeOnEvent(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        s_wakeOnEvent.Add(behaviour);
    }

    internal static void Sample(InputFeed feed)
    {
        // Nothing pressed or released since the last frame, and no edge to clear from it: the keys stand as they are.
        if (feed._keysChanged || s_keyEdges)
        {
            SampleKeys(feed);
        }

        var focusChanged = Application.isFocused != feed._focused;
        Application.isFocused = feed._focused;
        s_pointer = feed._pointer;
        s_pointerDown = feed._pointerPressed;
        s_pointerHeld = feed._pointerHeld || feed._pointerPressed;
        s_pointerUp = feed._pointerReleased && !feed._pointerPressed;
        feed._pointerReleased = feed._pointerReleased && feed._pointerPressed && !feed._pointerHeld;
        feed._pointerPressed = false;
        if (s_keyEdges || focusChanged || s_pointerDown || s_pointerUp)
        {
            s_wakeOnEvent.WakeAll();
        }
    }

    private static void SampleKeys(InputFeed feed)
    {
        var edges = false;
        var carried = false;
        for (var i = 0; i < InputFeed.KeyCount; i++)
        {
            s_held[i] = feed._keysHeld[i] || feed._keysPressed[i];
            s_down[i] = feed._keysPressed[i];
            s_up[i] = feed._keysReleased[i] && !feed._keysPressed[i];
            feed._keysPressed[i] = false;

            // A key pressed and released between two frames reads as held for one frame, then up.
            feed._keysReleased[i] = feed._keysReleased[i] && s_down[i] && !feed._keysHeld[i];
            edges |= s_down[i] || s_up[i];
            carried |= feed._keysReleased[i];
        }

        s_keyEdges = edges;
        feed._keysChanged = carried;
    }

    internal static void Reset()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        s_pointerHeld = s_pointerDown = s_pointerUp = false;
        s_keyEdges = false;
        s_pointer = default;
        s_wakeOnEvent.Clear();
        Application.isFocused = true;
    }
}
