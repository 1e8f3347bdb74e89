namespace Engine;

/// <summary>
/// Raw input written by the backend (or a test) between frames; the world samples it at the start of
/// each frame. Presses and releases are remembered, so a click that starts and ends between two frames
/// is still seen as a press in one frame and a release in the next.
/// </summary>
public sealed class InputFeed
{
    internal const int KeyCount = (int)KeyCode.RightAlt + 1;

    internal readonly bool[] _keysHeld = new bool[KeyCount];
    internal readonly bool[] _keysPressed = new bool[KeyCount];
    internal readonly bool[] _keysReleased = new bool[KeyCount];

    // Set by every key press or release not yet sampled: a frame without one leaves the keys as they were.
    internal bool _keysChanged;
    internal Vector2 _pointer;
    internal bool _pointerHeld;
    internal bool _pointerPressed;
    internal bool _pointerReleased;
    internal bool _focused = true;

    /// <summary>Moves the pointer (pixels, origin at the bottom left).</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Presses the primary pointer at a position.</summary>
    public void PressPointer(Vector2 position)
    {
        _pointer = position;
        if (!_pointerHeld)
        {
            _pointerHeld = true;
            _pointerPressed = true;
        }
    }

    /// <summary>Releases the primary pointer.</summary>
    public void ReleasePointer()
    {
        if (_pointerHeld)
        {
            _pointerHeld = false;
            _pointerReleased = true;
        }
    }

    /// <summary>Sets the pointer state as a backend polls it each frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        if (held)
        {
            PressPointer(position);
        }
        else
        {
            _pointer = position;
            ReleasePointer();
        }
    }

    /// <summary>Holds or releases a key.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if (_keysHeld[i] == held)
        {
            return;
        }

        _keysHeld[i] = held;
        _keysChanged = true;
        if (held)
        {
            _keysPressed[i] = true;
        }
        else
        {
            _keysReleased[i] = true;
        }
    }

    /// <summary>Tells whether the window has the keyboard focus (<see cref="Application.isFocused"/> from the next frame).</summary>
    public void SetFocused(bool focused) => _focused = focused;

    /// <summary>Releases everything (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        ReleasePointer();
        for (var i = 0; i < KeyCount; i++)
        {
            SetKey((KeyCode)i, false);
        }
    }
}
