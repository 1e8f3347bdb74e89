namespace Engine.Tweening;

/// <summary>
/// Runs the world's tweens in the engine-systems phase with scaled frame time. Tweens are pooled slots;
/// a tween started during a frame joins after that frame's tween pass, so it first moves in the next frame.
/// </summary>
public sealed class TweenSystem : IWorldSystem, IFrameSystem
{
    // Frame times are floats: a tween counts as ended this close to its end, so 30 frames of 0.02 s end a 0.6 s tween.
    private const double TimeTolerance = 1e-5;

    private TweenCore[] _cores = new TweenCore[64];
    private int _coreCount;
    private int[] _free = new int[64];
    private int _freeCount;
    private int[] _active = new int[64];
    private int _activeCount;
    private int[] _pending = new int[64];
    private int _pendingCount;
    private World? _world;
    private bool _advancing;

    /// <inheritdoc/>
    public int FrameOrder => 300;

    /// <summary>Tweens running or waiting to start (sequence steps are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _activeCount; i++)
            {
                n += IsTopLevelLive(_active[i]) ? 1 : 0;
            }

            for (var i = 0; i < _pendingCount; i++)
            {
                n += IsTopLevelLive(_pending[i]) ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The tween system of the current world.</summary>
    internal static TweenSystem Current => World.Current.GetSystem<TweenSystem>();

    /// <inheritdoc/>
    public void Attach(World world) => _world = world;

    /// <summary>Makes room for a number of tweens so that starting them later allocates nothing.</summary>
    public void Reserve(int count)
    {
        while (_coreCount < count)
        {
            var index = NewSlot();
            PushFree(index);
        }

        EnsureCapacity(ref _active, count);
        EnsureCapacity(ref _pending, count);
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        _advancing = true;
        var count = _activeCount;
        var write = 0;
        var i = 0;
        var current = -1;
        try
        {
            for (; i < count; i++)
            {
                var index = _active[i];
                current = -1;
                var core = _cores[index];
                if (core.Dead || core.Owner >= 0)
                {
                    ReleaseTopLevel(index);
                    continue;
                }

                if (core.Target is not null && !core.Target.IsAlive())
                {
                    MarkDead(index);
                    ReleaseTopLevel(index);
                    continue;
                }

                current = index;
                core.Elapsed += deltaTime;
                var finished = core.Kind == TweenKind.Sequence ? RunSequence(index) : Goto(core, core.Elapsed);
                if (finished && !core.Dead)
                {
                    var callback = core.OnComplete;
                    current = -1;
                    MarkDead(index);
                    try
                    {
                        callback?.Invoke();
                    }
                    finally
                    {
                        ReleaseTopLevel(index);
                    }

                    continue;
                }

                current = -1;
                if (core.Dead)
                {
                    ReleaseTopLevel(index);
                    continue;
                }

                _active[write++] = index;
            }
        }
        finally
        {
            // A throwing callback ends the frame; keep the tween it came from and those not reached yet.
            if (current >= 0)
            {
                _active[write++] = current;
            }

            for (i++; i < count; i++)
            {
                _active[write++] = _active[i];
            }

            for (var k = count; k < _activeCount; k++)
            {
                _active[write++] = _active[k];
            }

            _activeCount = write;
            _advancing = false;
            MergePending();
        }
    }

    internal int Create(TweenKind kind, float duration, SceneObject? target, Transform? transform)
    {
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
                var k = core.Duration > 0f ? Math.Floor(t / core.Duration) : 0d;
                Apply(core, (long)k, 1f);
            }
            else
            {
                Goto(core, core.TotalLength);
            }
        }

        var callback = core.OnComplete;
        MarkDead(index);
        callback?.Invoke();
    }

    internal void Append(int sequence, int generation, Tween tween)
    {
        if (!TryGet(sequence, generation, out var seq))
        {
            return;
        }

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

        child.Owner = sequence;
        RemoveFromLists(tween.Index);
        var length = child.TotalLength;
        seq.Steps.Add(new SequenceStep { Child = tween.Index, Start = seq.SequenceLength, Length = length });
        seq.SequenceLength += length;
    }

    internal void AppendCallback(int sequence, int generation, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGet(sequence, generation, out var seq))
        {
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
        return t is not null && (ReferenceEquals(t, target) || (t is Component c && ReferenceEquals(c._gameObject, target)));
    }

    private bool IsTopLevelLive(int index)
    {
        var core = _cores[index];
        return !core.Dead && core.Owner < 0;
    }

    // Sets a plain tween to its state at time t (delay included); true once it has reached its end.
    private static bool Goto(TweenCore core, double t)
    {
        t -= core.Delay;
        if (t < 0d)
        {
            return false;
        }

        if (core.Duration <= 0f)
        {
            Apply(core, 0, 1f);
            return true;
        }

        var cycles = t / core.Duration;
        var k = Math.Floor((t + TimeTolerance) / core.Duration);
        if (core.Loops >= 0 && k >= Math.Max(core.Loops, 1))
        {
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
            raw = 1f - progress;
        }

        var e = EaseCurves.Evaluate(core.Ease, raw);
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
            return Quaternion.Identity;
        }

        var angle = (half * n) % Math.PI * 2d;
        var axis = new Vector3((float)(q.X / sin), (float)(q.Y / sin), (float)(q.Z / sin));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), (float)angle);
    }

    // Advances a sequence to its own elapsed time; true once its last loop has ended.
    private bool RunSequence(int index)
    {
        var seq = _cores[index];
        var t = seq.Elapsed - seq.Delay + TimeTolerance;
        if (t < TimeTolerance)
        {
            return false;
        }

        seq.Started = true;
        var length = seq.SequenceLength;
        var loops = length <= 0d ? 1 : seq.Loops;
        while (true)
        {
            var pos = t - (seq.Cycle * length);
            var backwards = seq.LoopType == LoopType.Yoyo && (seq.Cycle & 1) == 1;
            if (pos < length)
            {
                RunSteps(seq, backwards ? length - pos : pos, backwards);
                return false;
            }

            RunSteps(seq, backwards ? 0d : length, backwards);
            if (seq.Dead)
            {
                return false;
            }

            seq.Cycle++;
            ResetSteps(seq);
            if (loops >= 0 && seq.Cycle >= Math.Max(loops, 1))
            {
                return true;
            }
        }
    }

    private void FinishSequence(int index)
    {
        var seq = _cores[index];
        var backwards = seq.LoopType == LoopType.Yoyo && (seq.Cycle & 1) == 1;
        RunSteps(seq, backwards ? 0d : seq.SequenceLength, backwards);
    }

    private static void ResetSteps(TweenCore seq)
    {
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
                MarkStepDone(seq, i);
            }

            if (step.Child >= 0)
            {
                if (!IsStepLive(step.Child))
                {
                    continue;
                }

                SetChild(step.Child, done ? step.Length : local);
                var child = _cores[step.Child];
                if (done && child.OnComplete is not null)
                {
                    child.OnComplete();
                }
            }
            else
            {
                step.Callback?.Invoke();
            }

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
            child.Cycle = 0;
            ResetSteps(child);
        }

        RunSequence(index);
    }

    private void MarkDead(int index)
    {
        var core = _cores[index];
        if (core.Dead)
        {
            return;
        }

        core.Dead = true;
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
                    MarkDead(step.Child);
                    Release(step.Child);
                }
            }
        }

        core.Reset();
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
            if (core.Owner >= 0)
            {
                continue;
            }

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
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
