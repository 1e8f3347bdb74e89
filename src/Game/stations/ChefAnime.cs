/// <summary>
/// The cook at a processing machine: a cooking move at every conversion with a spill of flour shortly after,
/// and asleep (with its sleep effect shown) while the machine has nothing to do. The machine drives it.
/// </summary>
public class ChefAnime : Behaviour
{
    /// <summary>Game seconds from a cooking move to its spill.</summary>
    public const float SpillDelay = 0.3f;

    private static readonly int s_workHash = Animator.StringToHash("work");
    private static readonly int s_sleepHash = Animator.StringToHash("sleep");

    /// <summary>The chef's animation: trigger "work", bool "sleep".</summary>
    public Animator anime = null!;

    /// <summary>Played shortly after each cooking move.</summary>
    public ParticleSystem? spillage;

    /// <summary>Its object is on while the chef sleeps.</summary>
    public ParticleSystem? sleepFace;

    /// <summary>The chef is asleep; set by the machine, cleared at the chef's first frame.</summary>
    public bool sleepy;

    // Due times of the pending spills: each cooking move waits on its own, without a routine to allocate.
    private readonly Queue<double> _spills = new(8);

    /// <summary>Fires "work" and plays <see cref="spillage"/> <see cref="SpillDelay"/> seconds later.</summary>
    public void Cook()
    {
        anime.SetTrigger(s_workHash);
        _spills.Enqueue(Time.timeAsDouble + SpillDelay);
        updatesEachFrame = true;
    }

    /// <summary>Sets "sleep" and shows the sleep effect.</summary>
    public void Sleep()
    {
        anime.SetBool(s_sleepHash, true);
        sleepFace?.gameObject.SetActive(true);
    }

    /// <summary>Clears "sleep" and hides the sleep effect.</summary>
    public void Wake()
    {
        anime.SetBool(s_sleepHash, false);
        sleepFace?.gameObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Start() => sleepy = false;

    /// <inheritdoc/>
    protected override void Update()
    {
        while (_spills.Count > 0 && _spills.Peek() <= Time.timeAsDouble + 1e-5)
        {
            _spills.Dequeue();
            spillage?.Play();
        }

        // No spill to wait for: nothing to do until the next cooking move.
        if (_spills.Count == 0)
        {
            updatesEachFrame = false;
        }
    }

    // A routine would stop with the object; so do the waits.
    protected override void OnDisable() => _spills.Clear();
}
