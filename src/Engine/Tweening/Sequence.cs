namespace Engine.Tweening;

/// <summary>A handle to a tween that runs its steps one after the other; it owns the tweens appended to it.</summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    /// <summary>Adds a tween after the steps so far; the sequence advances it from now on. Set its loops and delay first.</summary>
    public Sequence Append(Tween tween)
    {
        _tween.System?.Append(_tween.Index, _tween.Generation, tween);
        return this;
    }

    /// <summary>Adds a callback that runs when the sequence reaches it.</summary>
    public Sequence AppendCallback(Action callback)
    {
        _tween.System?.AppendCallback(_tween.Index, _tween.Generation, callback);
        return this;
    }

    /// <summary>Adds a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _tween.System?.AppendInterval(_tween.Index, _tween.Generation, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the last step of the last loop has ended.</summary>
    public Sequence OnComplete(Action callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    /// <summary>Repeats the whole sequence (<see cref="LoopType.Incremental"/> acts as a restart).</summary>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _tween.SetLoops(loops, type);
        return this;
    }

    /// <summary>Stops the sequence and its steps (see <see cref="Tween.Kill(bool)"/>).</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <summary>True while the sequence runs.</summary>
    public bool IsActive() => _tween.IsActive();

    /// <summary>The sequence as a plain tween handle.</summary>
    public static implicit operator Tween(Sequence sequence) => sequence._tween;
}
