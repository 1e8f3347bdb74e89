using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Named animation parameters (float, int, bool, trigger) and the rig that turns them into a pose every frame in
/// the engine-systems phase. A trigger stays set until the rig consumes it or it is reset. A rig whose pose holds
/// until a parameter changes calls <see cref="Rest"/>: the frame leaves the animator out until then.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private List<int> _hashes = new();
    [SerializeField] private List<float> _values = new();

    /// <summary>Multiplies the time the rig sees.</summary>
    public float speed = 1f;

    /// <summary>
    /// The rig that poses this animator's children; when none is set, a rig component on the same object is used.
    /// A rig component, or a [Serializable] rig class, is copied with the animator by Instantiate.
    /// </summary>
    public IAnimatorRig? rig;

    /// <summary>The id of a parameter name: a stable hash of its characters, the same in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a over UTF-16 code units: string.GetHashCode is randomised per process.
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ ch) * 16777619u;
        }

        return (int)h;
    }

    // Room for a character's parameters, made as it is created: a copy's lists are only as long as its template's,
    // so a parameter first set in play (a worker's first seat) would grow them.
    internal override void EngineAwake()
    {
        base.EngineAwake();
        _hashes.EnsureCapacity(ParameterRoom);
        _values.EnsureCapacity(ParameterRoom);
    }

    private const int ParameterRoom = 16;

    // Out of the animator system's walk until a parameter changes.
    private bool _resting;

    /// <summary>Number of parameters set so far.</summary>
    public int parameterCount => _hashes.Count;

    /// <summary>
    /// Forgets every parameter, as if none was ever set, keeping the room made for them: a character taken back
    /// from a pool starts like a new copy and allocates nothing.
    /// </summary>
    public void ResetParameters()
    {
        _hashes.Clear();
        _values.Clear();
        Wake();
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>Sets a float parameter by id.</summary>
    public void SetFloat(int id, float value) => Set(id, value);

    /// <summary>A float parameter; 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>A float parameter by id; 0 when it was never set.</summary>
    public float GetFloat(int id) => Get(id);

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    /// <summary>Sets an integer parameter by id.</summary>
    public void SetInteger(int id, int value) => Set(id, value);

    /// <summary>An integer parameter; 0 when it was never set.</summary>
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>An integer parameter by id; 0 when it was never set.</summary>
    public int GetInteger(int id) => (int)Get(id);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>Sets a bool parameter by id.</summary>
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f);

    /// <summary>A bool parameter; false when it was never set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>A bool parameter by id; false when it was never set.</summary>
    public bool GetBool(int id) => Get(id) != 0f;

    /// <summary>Sets a trigger; it stays set until the rig consumes it.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger by id; it stays set until the rig consumes it.</summary>
    public void SetTrigger(int id) => Set(id, 1f);

    /// <summary>Clears a trigger without consuming it.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Clears a trigger by id without consuming it.</summary>
    public void ResetTrigger(int id) => Set(id, 0f);

    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(int id) => Get(id) != 0f;

    /// <summary>True once for every time the trigger was set: the rig starts the triggered motion when it sees true.</summary>
    public bool ConsumeTrigger(int id)
    {
        var i = Find(id);
        if (i < 0 || _values[i] == 0f)
        {
            return false;
        }

        _values[i] = 0f;
        return true;
    }

    /// <summary>True once for every time the trigger was set (by name).</summary>
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));

    /// <summary>
    /// Fills <paramref name="clips"/> with the clips playing on a layer (cleared first); it stays empty when the
    /// rig reports no clips or nothing plays.
    /// </summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        clips.Clear();
        if ((rig ?? GetComponent<IAnimatorRig>()) is IAnimatorClipSource source)
        {
            source.GetPlayingClips(this, layerIndex, clips);
        }
    }

    /// <summary>Runs the rig for a frame; the animator system calls this for every live animator that is not resting.</summary>
    public void Evaluate(float deltaTime) => rig?.Pose(this, deltaTime * speed);

    /// <summary>
    /// Called by the rig (usually from its pose) when its pose stays as it is, whatever time passes, until a
    /// parameter changes: the animator system stops posing it until a parameter is set to a new value, a trigger
    /// is set, <see cref="Wake"/> is called or it is enabled again. Idle and seated figures and machines between
    /// jobs cost a frame nothing.
    /// </summary>
    public void Rest()
    {
        if (_resting || !isActiveAndEnabled)
        {
            return;
        }

        _resting = true;
        gameObject.world.GetSystem<AnimatorSystem>().Remove(this);
    }

    /// <summary>Poses the rig again from this frame's animator walk on (or the next, once this frame's walk is over).</summary>
    public void Wake()
    {
        if (!_resting)
        {
            return;
        }

        _resting = false;
        if (isActiveAndEnabled)
        {
            gameObject.world.GetSystem<AnimatorSystem>().Add(this);
        }
    }

    /// <summary>True while the rig rests (<see cref="Rest"/>) and the frame does not pose it.</summary>
    public bool isResting => _resting;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        rig ??= GetComponent<IAnimatorRig>();
        _resting = false;
        gameObject.world.GetSystem<AnimatorSystem>().Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _resting = false;
        gameObject.world.GetSystem<AnimatorSystem>().Remove(this);
    }

    // A plain walk over the few ids: a rig asks for several each frame, and the general search's code is a large
    // cold read for a handful of ints.
    private int Find(int id)
    {
        var hashes = CollectionsMarshal.AsSpan(_hashes);
        for (var i = 0; i < hashes.Length; i++)
        {
            if (hashes[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private float Get(int id)
    {
        var i = Find(id);
        return i < 0 ? 0f : _values[i];
    }

    private void Set(int id, float value)
    {
        var i = Find(id);
        if (i < 0)
        {
            _hashes.Add(id);
            _values.Add(value);
            Wake();
            return;
        }

        // The same value again (a walk speed set every frame) leaves a resting rig at rest.
        if (_values[i] != value)
        {
            _values[i] = value;
            Wake();
        }
    }
}
