namespace Engine.UI;

/// <summary>The click listeners of a button. Listeners added or removed during a click take effect from the next one.</summary>
public sealed class ButtonClickedEvent
{
    // Replaced, never changed in place, so a click walks a stable array and allocates nothing.
    private Action[] _listeners = [];

    /// <summary>Number of listeners.</summary>
    public int listenerCount => _listeners.Length;

    /// <summary>Adds a listener; one added twice runs twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last added copy of a listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, next.Length - index);
        _listeners = next;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs every listener in order of addition.</summary>
    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i]();
        }
    }
}
