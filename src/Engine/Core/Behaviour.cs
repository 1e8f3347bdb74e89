using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override only what you use: the world keeps
/// one list per callback and never walks behaviours that lack it.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] internal bool _enabled = true;
    internal bool _live;
    internal bool _started;
    internal bool _inStartQueue;
    internal int _coroutineCount;
    internal CallbackFlags _callbacks;
    internal CallbackFlags _listed;
    internal bool _updates = true;
    internal double _wakeAt = double.NaN;

    /// <summary>Enabled behaviours on active objects receive callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null && !_destroyed)
            {
                _gameObject._world.RefreshComponent(this);
            }
        }
    }

    /// <summary>
    /// While false, the behaviour's <c>Update</c>, <c>FixedUpdate</c> and <c>LateUpdate</c> are not called and the
    /// frame does not look at it at all; everything else (Start, trigger callbacks, coroutines, OnEnable) runs as
    /// usual. A behaviour with nothing to do until an event, a timer or a change switches this off and back on
    /// when that comes. Switched on during a frame's walk, the behaviour is called in that walk if its turn is
    /// still ahead. True by default; kept while the behaviour is disabled or its object inactive.
    /// </summary>
    public bool updatesEachFrame
    {
        get => _updates;
        set
        {
            if (_updates == value)
            {
                return;
            }

            _updates = value;
            if (_gameObject is not null && !_destroyed && _awoken)
            {
                _gameObject._world.SyncCallbackLists(this);
            }

            if (value)
            {
                Woke();
            }
        }
    }

    /// <summary>Per-frame calls came back on: an engine system that walks its own members hears of it here.</summary>
    internal virtual void Woke()
    {
    }

    /// <summary>
    /// Switches <see cref="updatesEachFrame"/> back on in the first frame whose game time is at least
    /// <paramref name="gameTime"/>, before that frame's callbacks, so the behaviour runs in that frame as if it had
    /// never slept (a time already passed wakes it in the next frame). A behaviour has one such wake: asking again
    /// replaces it. Waking for another reason first leaves it standing; a wake that finds the behaviour awake does nothing.
    /// </summary>
    public void WakeAt(double gameTime)
    {
        if (double.IsNaN(gameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(gameTime), gameTime, "A wake needs a time.");
        }

        if (_gameObject is not null && !_destroyed)
        {
            _gameObject._world.ScheduleWake(this, gameTime);
        }
    }

    /// <summary>Stops the per-frame calls until game time reaches <paramref name="gameTime"/> (see <see cref="WakeAt"/>) or something else wakes the behaviour.</summary>
    public void SleepUntil(double gameTime)
    {
        WakeAt(gameTime);
        updatesEachFrame = false;
    }

    /// <summary>True while enabled on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _live;

    /// <summary>Runs once, when the component first becomes active in the hierarchy.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs after Awake and at every re-activation or re-enabling.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs in the first frame the behaviour is live, before its first Update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs once per frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Runs once per physics step, before the step.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once per frame after every Update, coroutine and engine system.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs at deactivation, disabling and destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs at destruction, after OnDisable.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>A collider of this object and another collider started to overlap, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider of this object and another collider stopped overlapping, one of them a trigger.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a coroutine on this behaviour (from Awake on, while its object is active); its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || _gameObject is null || !_gameObject._activeInHierarchy || !_awoken)
        {
            throw new InvalidOperationException($"Coroutine couldn't be started because '{name}' ({GetType().Name}) is not active.");
        }

        return gameObject._world.Coroutines.Start(this, routine);
    }

    /// <summary>Stops one coroutine of this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && _gameObject is not null)
        {
            _gameObject._world.Coroutines.Stop(routine);
        }
    }

    /// <summary>Stops every coroutine of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (_gameObject is not null)
        {
            _gameObject._world.Coroutines.StopAll(this);
        }
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();
}
