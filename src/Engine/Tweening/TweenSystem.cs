namespace Engine.Tweening;

/// <summary>
/// Runs the world's tweens in the engine-systems phase with scaled frame time. Tweens are pooled slots;
/// a tween started during a frame joins after that frame's tween pass, so it first moves in the next frame.
/// </summary>
public sealed partial class TweenSystem : IWorldSystem, IFrameSystem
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
        // Most frames run no tween: leave the tween arrays untouched.
        if (_activeCount == 0 && _pendingCount == 0)
        {
            return;
        }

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
}
