/*
 * Builds sequences and plays them. The append methods place each step at the current
 * SequenceLength, so steps lie in rising order of Start. RunSequence turns elapsed time into a
 * loop and a position, and RunSteps brings the steps to that position, going through SetChild for
 * tweens and back into RunSequence for nested sequences. The Done flags keep a step from playing
 * twice in one forward loop, and are cleared between loops.
 */
namespace Engine.Tweening;

// Sequences: steps appended in order, run against the sequence's own clock.
public sealed partial class TweenSystem
{
    internal void Append(int sequence, int generation, Tween tween)
    {
        if (!TryGet(sequence, generation, out var seq))
        {
            return;
        }

        // An index means something only within its own system, so a tween from another one is
        // refused before the lookup.
        if (!ReferenceEquals(tween.System, this) || !TryGet(tween.Index, tween.Generation, out var child))
        {
            throw new ArgumentException("Only a live tween of this world can be appended.", nameof(tween));
        }

        if (tween.Index == sequence || child.Owner >= 0)
        {
            throw new ArgumentException("The tween belongs to a sequence already.", nameof(tween));
        }

        if (child.Loops < 0)
        {
            throw new ArgumentException("An endless tween cannot be a step of a sequence.", nameof(tween));
        }

        if (child.Started || child.Elapsed > 0d)
        {
            throw new ArgumentException("A tween that has started running cannot become a sequence step.", nameof(tween));
        }

        // The owner mark makes the pass and MergePending skip an entry that RemoveFromLists has to
        // leave behind.
        child.Owner = sequence;
        RemoveFromLists(tween.Index);
        // Read once and stored: a 1 s tween, a 0.5 s interval and another tween start at 0, 1 and
        // 1.5.
        var length = child.TotalLength;
        seq.Steps.Add(new SequenceStep { Child = tween.Index, Start = seq.SequenceLength, Length = length });
        seq.SequenceLength += length;
    }

    internal void AppendCallback(int sequence, int generation, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGet(sequence, generation, out var seq))
        {
            // Child -1 means no tween. SequenceLength does not move, so the next step starts at
            // the same moment.
            seq.Steps.Add(new SequenceStep { Child = -1, Callback = callback, Start = seq.SequenceLength });
        }
    }

    internal void AppendInterval(int sequence, int generation, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval lasts zero or more finite seconds.");
        }

        if (TryGet(sequence, generation, out var seq))
        {
            seq.Steps.Add(new SequenceStep { Child = -1, Start = seq.SequenceLength, Length = seconds });
            seq.SequenceLength += seconds;
        }
    }

    // Advances a sequence to its own elapsed time; true once its last loop has ended.
    private bool RunSequence(int index)
    {
        var seq = _cores[index];
        var t = seq.Elapsed - seq.Delay + TimeTolerance;
        // The tolerance is on both sides, so this tests whether the delay is still running.
        if (t < TimeTolerance)
        {
            return false;
        }

        seq.Started = true;
        var length = seq.SequenceLength;
        // With no length, pos could never fall below it and an endless sequence would spin here
        // forever, so it plays once.
        var loops = length <= 0d ? 1 : seq.Loops;
        while (true)
        {
            // A long frame catches up loop by loop: at length 2 and t 5, cycles 0 and 1 are played
            // to their ends and cycle 2 stops at 1.
            var pos = t - (seq.Cycle * length);
            var backwards = seq.LoopType == LoopType.Yoyo && (seq.Cycle & 1) == 1;
            if (pos < length)
            {
                RunSteps(seq, backwards ? length - pos : pos, backwards);
                return false;
            }

            RunSteps(seq, backwards ? 0d : length, backwards);
            // A callback killed the sequence. False keeps FrameAdvance from completing it; its own
            // check for dead tweens releases it.
            if (seq.Dead)
            {
                return false;
            }

            seq.Cycle++;
            ResetSteps(seq);
            // A loop count of 0 plays once, like 1; a negative one never ends here.
            if (loops >= 0 && seq.Cycle >= Math.Max(loops, 1))
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Plays only the current loop to its end, which is position 0 on a backward yoyo loop. Steps
    /// already done are not repeated, and later loops are left out.
    /// </summary>
    private void FinishSequence(int index)
    {
        var seq = _cores[index];
        var backwards = seq.LoopType == LoopType.Yoyo && (seq.Cycle & 1) == 1;
        RunSteps(seq, backwards ? 0d : seq.SequenceLength, backwards);
    }

    private static void ResetSteps(TweenCore seq)
    {
        // The span reaches the steps inside the list; indexing the list would give copies, and the
        // flag would be lost.
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seq.Steps);
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i].Done = false;
        }
    }

    private void RunSteps(TweenCore seq, double pos, bool backwards)
    {
        var steps = seq.Steps;
        if (backwards)
        {
            // Running back plays no callbacks: only the steps after the position are wound back.
            for (var i = steps.Count - 1; i >= 0; i--)
            {
                var step = steps[i];
                // With steps at 0–1 and 1–2 and pos 1.5, the second is set to 0.5 and the first
                // ends the walk. Zero-length steps do not end it.
                if (step.Start + step.Length <= pos && step.Length > 0d)
                {
                    break;
                }

                if (step.Child >= 0 && IsStepLive(step.Child))
                {
                    SetChild(step.Child, Math.Max(0d, pos - step.Start));
                }
            }

            return;
        }

        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            // Starts never fall along the list, so no later step is due either.
            if (step.Start > pos)
            {
                break;
            }

            if (step.Done)
            {
                continue;
            }

            var local = pos - step.Start;
            var done = local >= step.Length - TimeTolerance;
            if (done)
            {
                // Marked before anything runs, so a callback that completes the sequence through
                // Kill does not play this step again.
                MarkStepDone(seq, i);
            }

            if (step.Child >= 0)
            {
                if (!IsStepLive(step.Child))
                {
                    continue;
                }

                // A finished step gets its exact length, not the overshoot: local 1.3 in a 1 s
                // step becomes 1.
                SetChild(step.Child, done ? step.Length : local);
                var child = _cores[step.Child];
                if (done && child.OnComplete is not null)
                {
                    // Called from here because the pass skips owned tweens. The child stays live,
                    // so it can play again in the next loop.
                    child.OnComplete();
                }
            }
            else
            {
                // An interval has no callback, so it only takes up time.
                step.Callback?.Invoke();
            }

            // Either callback above may have killed the sequence; the remaining steps must then
            // not play.
            if (seq.Dead)
            {
                return;
            }
        }
    }

    private static void MarkStepDone(TweenCore seq, int i)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seq.Steps);
        steps[i].Done = true;
    }

    /// <summary>
    /// Not a pure test: it kills a step whose target is gone. The step's time in the sequence
    /// stays.
    /// </summary>
    private bool IsStepLive(int index)
    {
        var child = _cores[index];
        if (child.Dead)
        {
            return false;
        }

        if (child.Target is not null && !child.Target.IsAlive())
        {
            // Its object is gone: the step is skipped silently.
            MarkDead(index);
            return false;
        }

        return true;
    }

    private void SetChild(int index, double local)
    {
        var child = _cores[index];
        if (child.Kind == TweenKind.Sequence)
        {
            child.Elapsed = local;
            RunSequenceTo(index);
        }
        else
        {
            child.Elapsed = local;
            Goto(child, local);
        }
    }

    private void RunSequenceTo(int index)
    {
        var child = _cores[index];

        // A nested sequence replays from its start when wound back.
        if (child.Cycle > 0 && child.Elapsed - child.Delay < child.Cycle * child.SequenceLength)
        {
            // With SequenceLength 2, no delay and Cycle 1, an Elapsed of 0.5 lies before the
            // current loop; keeping the cycle would give a negative position.
            child.Cycle = 0;
            ResetSteps(child);
        }

        // The result is dropped: the outer step's Done flag decides when the nested sequence has
        // ended.
        RunSequence(index);
    }
}
