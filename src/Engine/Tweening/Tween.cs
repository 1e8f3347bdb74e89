namespace Engine.Tweening;

/// <summary>
/// A cheap handle to a pooled tween. <c>default</c> is "none"; a handle to a tween that has ended or was
/// killed is inactive and ignores every call, even after its slot is reused.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal Tween(TweenSystem system, int index, int generation)
    {
        System = system;
        Index = index;
        Generation = generation;
    }

    internal TweenSystem? System { get; }

    internal int Index { get; }

    internal int Generation { get; }

    /// <summary>True while the tween is running or waiting to start.</summary>
    public bool IsActive() => System is not null && System.IsLive(Index, Generation);

    /// <summary>
    /// Stops the tween for good; every handle to it turns inactive. This is the one kill contract of the engine:
    /// <list type="bullet">
    /// <item>Without <paramref name="complete"/>: the target stays where it is and the completion callback never runs.</item>
    /// <item>With <paramref name="complete"/>: it ends as if it had reached its end: the end value is applied (an
    /// endless loop ends the loop it is in) and the completion callback runs once. A tween whose target was
    /// destroyed is only stopped.</item>
    /// <item>Killing by target (<see cref="Tweens.Kill(SceneObject)"/>) and a destroyed target never complete.</item>
    /// </list>
    /// A sequence passes the same to its steps.
    /// </summary>
    public void Kill(bool complete = false) => System?.Kill(Index, Generation, complete);

    /// <summary>Runs <paramref name="callback"/> when the tween reaches its end, or is killed with completion (see <see cref="Kill(bool)"/>).</summary>
    public Tween OnComplete(Action callback)
    {
        if (TryCore(out var core))
        {
            core.OnComplete = callback;
        }

        return this;
    }

    /// <summary>Sets the ease of the tween's progress.</summary>
    public Tween SetEase(Ease ease)
    {
        if (TryCore(out var core))
        {
            core.Ease = ease;
        }

        return this;
    }

    /// <summary>Repeats the tween: <paramref name="loops"/> runs in all, -1 without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (TryCore(out var core))
        {
            if (loops < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (endless) or a count.");
            }

            if (loops < 0 && core.Owner >= 0)
            {
                throw new InvalidOperationException("A step of a sequence cannot loop without end.");
            }

            core.Loops = loops == 0 ? 1 : loops;
            core.LoopType = type;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before the tween starts moving.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more finite seconds.");
        }

        if (TryCore(out var core))
        {
            core.Delay = seconds;
        }

        return this;
    }

    /// <inheritdoc/>
    public bool Equals(Tween other) => ReferenceEquals(System, other.System) && Index == other.Index && Generation == other.Generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    /// <summary>True when both handles refer to the same tween.</summary>
    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    /// <summary>True when the handles refer to different tweens.</summary>
    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    private bool TryCore(out TweenCore core)
    {
        if (System is not null && System.TryGet(Index, Generation, out core))
        {
            return true;
        }

        core = null!;
        return false;
    }
}
