/*
 * Hands out tween slots and takes them back. Create pops a free slot or adds one and lists it as
 * active or pending; MarkDead ends the tween and outdates its handles; Release pushes the slot
 * onto the free stack. Ending and releasing are separate steps because a list may still hold the
 * index, and reusing the slot too early would tie that entry to a new tween.
 */
namespace Engine.Tweening;

// The pool: slots, generations that make old handles inert, and the active and pending lists.
public sealed partial class TweenSystem
{
    internal int Create(TweenKind kind, float duration, SceneObject? target, Transform? transform)
    {
        // Written as a negated comparison so that NaN is refused too.
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more finite seconds.");
        }

        var index = _freeCount > 0 ? _free[--_freeCount] : NewSlot();
        var core = _cores[index];
        core.Reset();
        core.Kind = kind;
        core.Duration = duration;
        core.Target = target;
        core.Transform = transform;
        if (kind == TweenKind.PunchScale)
        {
            core.Ease = Ease.Linear;
        }

        // Started between frames: it moves in the next frame. Started inside one: after this frame's pass.
        if (_advancing || (_world is not null && _world.InFrame))
        {
            // Waits here until MergePending, at the end of a tween pass, moves it to the active
            // list.
            EnsureCapacity(ref _pending, _pendingCount + 1);
            _pending[_pendingCount++] = index;
        }
        else
        {
            EnsureCapacity(ref _active, _activeCount + 1);
            _active[_activeCount++] = index;
        }

        return index;
    }

    internal TweenCore Core(int index) => _cores[index];

    /// <summary>
    /// The unsigned comparison turns a negative index into a huge one, so one test covers both ends
    /// of the range.
    /// </summary>
    internal bool IsLive(int index, int generation)
        => (uint)index < (uint)_coreCount && _cores[index].Generation == generation && !_cores[index].Dead;

    internal bool TryGet(int index, int generation, out TweenCore core)
    {
        if (IsLive(index, generation))
        {
            core = _cores[index];
            return true;
        }

        core = null!;
        return false;
    }

    private bool IsTopLevelLive(int index)
    {
        var core = _cores[index];
        return !core.Dead && core.Owner < 0;
    }

    /// <summary>
    /// Safe to repeat: a dead slot returns at once, so its generation rises once per life. Steps
    /// die with their sequence, at every depth.
    /// </summary>
    private void MarkDead(int index)
    {
        var core = _cores[index];
        if (core.Dead)
        {
            return;
        }

        core.Dead = true;
        // A handle holding generation 3 stops matching once the slot is at 4.
        core.Generation++;
        if (core.Kind == TweenKind.Sequence)
        {
            foreach (var step in core.Steps)
            {
                if (step.Child >= 0)
                {
                    MarkDead(step.Child);
                }
            }
        }
    }

    // Returns a top-level tween (and the steps it owns) to the pool.
    private void ReleaseTopLevel(int index)
    {
        var core = _cores[index];
        // An owned step goes back with its sequence; releasing it here as well would push its slot
        // onto the free stack twice.
        if (core.Owner >= 0)
        {
            return;
        }

        Release(index);
    }

    private void Release(int index)
    {
        var core = _cores[index];
        if (core.Kind == TweenKind.Sequence)
        {
            foreach (var step in core.Steps)
            {
                if (step.Child >= 0)
                {
                    // Does nothing for a step that died with the sequence; one still live gets its
                    // generation raised before the slot is reused.
                    MarkDead(step.Child);
                    Release(step.Child);
                }
            }
        }

        core.Reset();
        // Set after Reset, so a free slot fails IsLive until Create takes it.
        core.Dead = true;
        PushFree(index);
    }

    // Searched from the end: a tween appended to a sequence was usually started just before.
    private void RemoveFromLists(int index)
    {
        if (!RemoveFrom(_pending, ref _pendingCount, index))
        {
            RemoveFrom(_active, ref _activeCount, index);
        }
    }

    private bool RemoveFrom(int[] list, ref int count, int index)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (list[i] == index)
            {
                if (_advancing && ReferenceEquals(list, _active))
                {
                    // The pass is walking this list: leave the entry, the pass drops owned tweens.
                    return true;
                }

                // Closes the gap and keeps the order: with count 4 and i 1, two entries move down
                // and count becomes 3.
                Array.Copy(list, i + 1, list, i, count - i - 1);
                count--;
                return true;
            }
        }

        return false;
    }

    private void MergePending()
    {
        EnsureCapacity(ref _active, _activeCount + _pendingCount);
        for (var i = 0; i < _pendingCount; i++)
        {
            var index = _pending[i];
            var core = _cores[index];
            // Now a step: its sequence reaches it, so it needs no entry of its own.
            if (core.Owner >= 0)
            {
                continue;
            }

            // Killed before it ever became active, so no pass would release it.
            if (core.Dead)
            {
                Release(index);
                continue;
            }

            _active[_activeCount++] = index;
        }

        _pendingCount = 0;
    }

    private int NewSlot()
    {
        EnsureCapacity(ref _cores, _coreCount + 1);
        // Born dead, so slots that Reserve puts aside do not count as live.
        _cores[_coreCount] = new TweenCore { Dead = true };
        return _coreCount++;
    }

    private void PushFree(int index)
    {
        EnsureCapacity(ref _free, _freeCount + 1);
        _free[_freeCount++] = index;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            // At least doubles: 64 entries become 128 when 65 are needed, but 200 when 200 are.
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
