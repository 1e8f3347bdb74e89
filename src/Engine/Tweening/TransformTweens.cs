namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. Start values are read when the tween first moves.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration)
        => Start(transform, TweenKind.Move, to, duration).Handle;

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration)
        => Start(transform, TweenKind.LocalMove, to, duration).Handle;

    /// <summary>Jumps to a local position: <paramref name="numJumps"/> hops, each peaking <paramref name="jumpPower"/> above the straight line.</summary>
    public static Tween TweenLocalJump(this Transform transform, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        var (handle, core) = Start(transform, TweenKind.LocalJump, to, duration);
        core.JumpPower = jumpPower;
        core.NumJumps = Math.Max(1, numJumps);
        return handle;
    }

    /// <summary>Rotates the local rotation to Euler angles (or by them, <see cref="RotateMode.Additive"/>).</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var (handle, core) = Start(transform, TweenKind.LocalRotate, toEuler, duration);
        core.Mode = mode;
        return handle;
    }

    /// <summary>Rotates the world rotation to Euler angles (or by them about the world axes, <see cref="RotateMode.Additive"/>).</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var (handle, core) = Start(transform, TweenKind.Rotate, toEuler, duration);
        core.Mode = mode;
        return handle;
    }

    /// <summary>Scales the local scale uniformly to a value.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration)
        => Start(transform, TweenKind.Scale, new Vector3(to), duration).Handle;

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration)
        => Start(transform, TweenKind.Scale, to, duration).Handle;

    /// <summary>
    /// Wobbles the local scale around its start value: the first swing goes towards start + <paramref name="punch"/>,
    /// <paramref name="vibrato"/> swings over the duration, <paramref name="elasticity"/> (0..1) sets how far it swings
    /// back past the start; the swings die away and it ends exactly on the start value. Its ease is linear.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var (handle, core) = Start(transform, TweenKind.PunchScale, punch, duration);
        core.Vibrato = Math.Max(1, vibrato);
        core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return handle;
    }

    private static (Tween Handle, TweenCore Core) Start(Transform transform, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var system = TweenSystem.Current;
        var index = system.Create(kind, duration, transform, transform);
        var core = system.Core(index);
        core.To = to;
        return (new Tween(system, index, core.Generation), core);
    }
}
