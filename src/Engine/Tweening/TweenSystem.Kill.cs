/*
 * Ends tweens early, either one by slot index and generation or the top-level ones on a scene
 * object. Both routes only flag slots through MarkDead; list entries stay until FrameAdvance or
 * MergePending drops them, so a kill may come from inside a tween callback.
 */
namespace Engine.Tweening;

// Killing, by handle or by target, as Tween.Kill states it.
public sealed partial class TweenSystem
{
    internal void Kill(int index, int generation, bool complete)
    {
        if (!TryGet(index, generation, out var core))
        {
            return;
        }

        if (!complete || (core.Target is not null && !core.Target.IsAlive()))
        {
            MarkDead(index);
            return;
        }

        if (core.Kind == TweenKind.Sequence)
        {
            FinishSequence(index);
        }
        else
        {
            if (core.Loops < 0)
            {
                // Endless: end the loop it is in.
                var t = Math.Max(0d, core.Elapsed - core.Delay);
                // With Elapsed 3, Delay 0.5 and Duration 1, t is 2.5 and k is 2, so Apply gets
                // loop 2 at its end. The zero-duration case avoids a division by zero.
                var k = core.Duration > 0f ? Math.Floor(t / core.Duration) : 0d;
                Apply(core, (long)k, 1f);
            }
            else
            {
                Goto(core, core.TotalLength);
            }
        }

        var callback = core.OnComplete;
        // Dead before the callback runs, so a Kill on the same handle from inside it stops at
        // TryGet.
        MarkDead(index);
        callback?.Invoke();
    }

    internal int KillTarget(SceneObject target)
    {
        var killed = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _active : _pending;
            var n = pass == 0 ? _activeCount : _pendingCount;
            for (var i = 0; i < n; i++)
            {
                var index = list[i];
                if (IsTopLevelLive(index) && Targets(_cores[index], target))
                {
                    MarkDead(index);
                    killed++;
                }
            }
        }

        return killed;
    }

    /// <summary>
    /// A sequence matches when a step at any depth does, and is then killed whole.
    /// </summary>
    private bool Targets(TweenCore core, SceneObject target)
    {
        if (core.Kind == TweenKind.Sequence)
        {
            foreach (var step in core.Steps)
            {
                if (step.Child >= 0 && Targets(_cores[step.Child], target))
                {
                    return true;
                }
            }

            return false;
        }

        var t = core.Target;
        // A component's tween matches its game object, but passing the component does not match
        // tweens on the object.
        return t is not null && (ReferenceEquals(t, target) || (t is Component c && ReferenceEquals(c._gameObject, target)));
    }
}
