namespace Engine;

public sealed partial class World
{
    /// <summary>Most fixed steps in one frame; a longer backlog is dropped rather than spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    private double _fixedAccumulator;
    private bool _inFrame;

    /// <summary>True while <see cref="Step(float)"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Told what each part of a frame allocates (a measuring tool's); null in play.</summary>
    public IAllocationProbe? AllocationProbe { get; set; }

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> of real time. The order is fixed:
    /// <list type="number">
    /// <item>Time: <c>Time.deltaTime</c> = min(seconds, <c>Time.maximumDeltaTime</c>) x <c>Time.timeScale</c>; game time advances by it.</item>
    /// <item>Input is sampled from <see cref="InputFeed"/>; behaviours whose <see cref="Behaviour.WakeAt"/> time has come wake.</item>
    /// <item><c>Start</c> of every live behaviour that has not started, in order of creation.</item>
    /// <item>Fixed steps while the accumulator holds <c>Time.fixedDeltaTime</c>: every <c>FixedUpdate</c>, then the fixed-step systems (the physics step and its trigger callbacks).</item>
    /// <item>Every <c>Update</c>, in order of creation.</item>
    /// <item>Coroutines resume.</item>
    /// <item>Engine systems by <see cref="IFrameSystem.FrameOrder"/>: UI pointer dispatch (click listeners run here), navigation, animators, tweens (completion callbacks run here), particles, audio.</item>
    /// <item>Every <c>LateUpdate</c>, then the late systems (the camera brain).</item>
    /// <item>Pending destroys; the save store commits the frame's writes.</item>
    /// </list>
    /// The backend draws after <see cref="Step(float)"/> returns. An exception thrown by a callback ends the frame
    /// at once and its writes are not committed; they stay pending, so a host that stops there calls
    /// <see cref="Storage.KeyValueStore.Abandon"/> to lose them as a crash would.
    /// </summary>
    public void Step(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts zero or more seconds.");
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("World.Step was called from inside a frame.");
        }

        s_current = this;
        _inFrame = true;
        try
        {
            var probe = AllocationProbe;
            var mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            AdvanceTime(seconds);
            Input.Sample(InputFeed);
            Measured(probe, "Input", "Input", mark);
            RunStarts(probe);
            RunFixedSteps(probe);
            _updateList.Walk(CallbackFlags.Update, probe);
            Coroutines.ResumeAll(probe);
            var dt = Time.deltaTime;
            BeginSystemWalk();
            foreach (var system in _frameSystems)
            {
                if (probe is null)
                {
                    system.FrameAdvance(dt);
                }
                else
                {
                    mark = GC.GetAllocatedBytesForCurrentThread();
                    system.FrameAdvance(dt);
                    Measured(probe, system, "System", mark);
                }
            }

            _walkingSystems = false;
            _lateUpdateList.Walk(CallbackFlags.LateUpdate, probe);
            BeginSystemWalk();
            foreach (var system in _lateSystems)
            {
                mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                system.LateFrame();
                Measured(probe, system, "System", mark);
            }

            _walkingSystems = false;

            mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            ProcessDestroys();
            Measured(probe, "Destroy", "Destroy", mark);
            mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            Store.Commit();
            Measured(probe, "Commit", "Commit", mark);
        }
        finally
        {
            _walkingSystems = false;
            _inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(float seconds, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    // A system first used while a phase's systems are walked waits here and joins before the next walk.
    private void BeginSystemWalk()
    {
        foreach (var system in _joiningSystems)
        {
            JoinPhases(system);
        }

        _joiningSystems.Clear();
        _walkingSystems = true;
    }

    private static void AdvanceTime(float seconds)
    {
        Time.frameCount++;
        Time.unscaledDeltaTime = seconds;
        Time.unscaledTime += seconds;
        var dt = MathF.Min(seconds, Time.maximumDeltaTime) * Time.timeScale;
        Time.deltaTime = dt;
        Time.timeAsDouble += dt;
        Time.smoothDeltaTime = Time.frameCount == 1 ? dt : Time.smoothDeltaTime + ((dt - Time.smoothDeltaTime) * 0.2f);
    }

    // Hands the bytes allocated since mark to the probe, if any.
    internal static void Measured(IAllocationProbe? probe, object source, string phase, long mark)
    {
        if (probe is null)
        {
            return;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0)
        {
            probe.Allocated(source, phase, bytes);
        }
    }

    private void RunFixedSteps(IAllocationProbe? probe)
    {
        var frameDelta = Time.deltaTime;
        var step = Time.fixedDeltaTime;
        _fixedAccumulator += frameDelta;
        var steps = 0;

        // A small tolerance keeps 50 steps per second exact when frames are 1/50 s of float time.
        while (_fixedAccumulator >= step - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.fixedTime += step;
            Time.deltaTime = step;
            Time.inFixedTimeStep = true;
            try
            {
                _fixedUpdateList.Walk(CallbackFlags.FixedUpdate, probe);
                BeginSystemWalk();
                foreach (var system in _fixedSystems)
                {
                    var mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                    system.FixedStep(step);
                    Measured(probe, system, "System", mark);
                }

                _walkingSystems = false;
            }
            finally
            {
                Time.inFixedTimeStep = false;
                Time.deltaTime = frameDelta;
            }
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = Math.Min(_fixedAccumulator, step);
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }
    }
}
