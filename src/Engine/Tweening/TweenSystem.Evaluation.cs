/*
 * Puts a plain tween into its state at a given time, computed from that time and the start values
 * rather than from the previous step. Goto takes off the delay and splits the time into a loop
 * index and a progress, then Apply eases the progress and writes the value to the transform or the
 * callback. Begin captures the start values just before the first write, and the Started flag in
 * the core keeps it from running again until the core is reset.
 */
namespace Engine.Tweening;

// Evaluation: the value of a plain tween at a time, for every kind.
public sealed partial class TweenSystem
{
    // Sets a plain tween to its state at time t (delay included); true once it has reached its end.
    private static bool Goto(TweenCore core, double t)
    {
        t -= core.Delay;
        if (t < 0d)
        {
            // Nothing is applied during the delay, so the start values are still unread.
            return false;
        }

        if (core.Duration <= 0f)
        {
            // Handled apart because the loop arithmetic below divides by the duration.
            Apply(core, 0, 1f);
            return true;
        }

        var cycles = t / core.Duration;
        // The tolerance lets a time just short of a boundary count as the next loop; cycles - k
        // may then be slightly negative, hence the clamp below. With duration 2 and t = 5, k is 2
        // and progress 0.5.
        var k = Math.Floor((t + TimeTolerance) / core.Duration);
        if (core.Loops >= 0 && k >= Math.Max(core.Loops, 1))
        {
            // Ends on the last loop at full progress rather than on a loop past it, so a Yoyo of 2
            // loops finishes back at its start value.
            Apply(core, Math.Max(core.Loops, 1) - 1, 1f);
            return true;
        }

        Apply(core, (long)k, (float)Math.Clamp(cycles - k, 0d, 1d));
        return false;
    }

    private static void Apply(TweenCore core, long loop, float progress)
    {
        if (!core.Started)
        {
            Begin(core);
        }

        var raw = progress;
        if (core.LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            // Reversed before easing, so the way back retraces the same curve.
            raw = 1f - progress;
        }

        var e = EaseCurves.Evaluate(core.Ease, raw);
        // Whole distances already covered: from 0 to 10, loop 2 at e = 0.5 gives 25.
        var inc = core.LoopType == LoopType.Incremental ? loop : 0;
        var tr = core.Transform;
        switch (core.Kind)
        {
            case TweenKind.Float:
                core.OnUpdate?.Invoke((float)(core.FromF + ((double)(core.ToF - core.FromF) * (inc + e))));
                break;
            case TweenKind.Move:
                tr!.position = Along(core.Start, core.To, inc + e);
                break;
            case TweenKind.LocalMove:
                tr!.localPosition = Along(core.Start, core.To, inc + e);
                break;
            case TweenKind.Scale:
                tr!.localScale = Along(core.Start, core.To, inc + e);
                break;
            case TweenKind.LocalJump:
                tr!.localPosition = Along(core.Start, core.To, inc + e) + new Vector3(0f, Hop(core, e), 0f);
                break;
            case TweenKind.PunchScale:
                // Takes raw, not e, so the ease does not shape the swings.
                tr!.localScale = core.Start + (core.To * Punch(core, raw));
                break;
            case TweenKind.Rotate:
                tr!.rotation = Rotation(core, inc, e);
                break;
            case TweenKind.LocalRotate:
                tr!.localRotation = Rotation(core, inc, e);
                break;
        }
    }

    private static void Begin(TweenCore core)
    {
        core.Started = true;
        var tr = core.Transform;
        if (tr is null)
        {
            return;
        }

        var world = core.Kind == TweenKind.Rotate;
        switch (core.Kind)
        {
            case TweenKind.Move:
                core.Start = tr.position;
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
                core.Start = tr.localPosition;
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                core.Start = tr.localScale;
                break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                core.StartRotation = world ? tr.rotation : tr.localRotation;
                switch (core.Mode)
                {
                    case RotateMode.Shortest:
                        core.EndRotation = Mathf.Euler(core.To);
                        // LoopStep times the start rotation gives the end rotation, so each
                        // incremental loop begins where the last one ended.
                        core.LoopStep = core.EndRotation * Quaternion.Inverse(core.StartRotation);
                        break;
                    case RotateMode.ThroughAngles:
                        core.Start = world ? tr.eulerAngles : tr.localEulerAngles;
                        break;
                    case RotateMode.Additive:
                        core.LoopStep = Mathf.Euler(core.To);
                        break;
                }

                break;
        }
    }

    private static Vector3 Along(Vector3 from, Vector3 to, double f)
        => new((float)(from.X + ((double)(to.X - from.X) * f)), (float)(from.Y + ((double)(to.Y - from.Y) * f)), (float)(from.Z + ((double)(to.Z - from.Z) * f)));

    // Height above the straight line: numJumps parabolas over the eased progress, each peaking at the power.
    private static float Hop(TweenCore core, float e)
    {
        // Clamped so that an overshooting ease adds no extra hop. With 2 jumps, e = 0.25 gives f =
        // 0.5, the peak of the first.
        var s = Math.Clamp(e, 0f, 1f) * core.NumJumps;
        var f = s - MathF.Floor(s);
        if (s >= core.NumJumps)
        {
            f = 0f;
        }

        return 4f * core.JumpPower * f * (1f - f);
    }

    // Swings of decaying amplitude: the first towards the punch, the ones back scaled by the elasticity.
    private static float Punch(TweenCore core, float t)
    {
        var swing = MathF.Sin(MathF.PI * core.Vibrato * t);
        if (swing < 0f)
        {
            swing *= core.Elasticity;
        }

        // The factor reaches 0 at t = 1, which leaves exactly the start scale.
        return (1f - t) * swing;
    }

    private static Quaternion Rotation(TweenCore core, long loops, float e)
    {
        switch (core.Mode)
        {
            case RotateMode.Shortest:
                {
                    var q = Quaternion.Slerp(core.StartRotation, core.EndRotation, e);
                    return loops == 0 ? q : Power(core.LoopStep, loops) * q;
                }

            case RotateMode.ThroughAngles:
                {
                    var s = core.Start;
                    var d = core.To - s;
                    var f = loops + (double)e;
                    // Angles are summed and wrapped in double before the cast to float, so many
                    // loops cost little precision.
                    return Mathf.Euler(Wrap(s.X + (d.X * f)), Wrap(s.Y + (d.Y * f)), Wrap(s.Z + (d.Z * f)));
                }

            default:
                {
                    var d = core.To;
                    var f = loops + (double)e;
                    var axes = (d.X != 0f ? 1 : 0) + (d.Y != 0f ? 1 : 0) + (d.Z != 0f ? 1 : 0);
                    if (axes <= 1)
                    {
                        // About one axis the angle is exact however many loops have passed.
                        return Mathf.Euler(Wrap(d.X * f), Wrap(d.Y * f), Wrap(d.Z * f)) * core.StartRotation;
                    }

                    // Scales the Euler angles by e; at e = 1 this equals LoopStep, so the next
                    // loop joins without a jump.
                    var q = Mathf.Euler(d * e);
                    return loops == 0 ? q * core.StartRotation : q * Power(core.LoopStep, loops) * core.StartRotation;
                }
        }
    }

    private static float Wrap(double degrees) => (float)(degrees % 360d);

    // The rotation applied n times, from its axis and angle in double precision.
    private static Quaternion Power(Quaternion q, long n)
    {
        q = Quaternion.Normalize(q);
        var w = Math.Clamp((double)q.W, -1d, 1d);
        var half = Math.Acos(w);
        var sin = Math.Sin(half);
        if (Math.Abs(sin) < 1e-9)
        {
            // No usable axis: the sine is near zero only for a rotation of about 0 or 360 degrees.
            return Quaternion.Identity;
        }

        // Wrapping the half angle at pi wraps the full angle at a whole turn: 90 degrees applied 5
        // times is 225 % 180 = 45, doubled to 90.
        var angle = (half * n) % Math.PI * 2d;
        var axis = new Vector3((float)(q.X / sin), (float)(q.Y / sin), (float)(q.Z / sin));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), (float)angle);
    }
}
