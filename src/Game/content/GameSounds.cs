using Engine.Storage;
using Engine.UI;

/// <summary>
/// Short generated sound cues for every action: the player's stack growing or shrinking, coins collected or paid,
/// unlocks, sales, upgrades and buttons. Most are heard by watching the player, the upgrades and the buttons;
/// stations call <see cref="Cue"/> for the rest. A mute switch (the M key, or the HUD's sound button) is kept in
/// the save. Without an audio device the cues play into the silent output.
/// </summary>
public sealed class GameSounds : ManagerBase<GameSounds>
{
    /// <summary>The save key of the mute switch: 1 muted, 0 or absent sound on.</summary>
    public const string MutedKey = "SoundMuted";

    private const int SampleRate = 22050;
    private static readonly GameCue[] s_cues = Enum.GetValues<GameCue>();

    /// <summary>Least time between two cues of one kind, so a fast payment ticks instead of buzzing.</summary>
    public float minInterval = 0.06f;

    private readonly AudioSource?[] _sources = new AudioSource?[s_cues.Length];
    private readonly float[] _last = new float[s_cues.Length];
    private readonly int[] _played = new int[s_cues.Length];
    private readonly Action<Button> _onClick;
    private UIEventSystem? _ui;
    private int _money = -1;
    private int _stack = -1;
    private int _muted = -1;
    private bool _registered;

    public GameSounds() => _onClick = _ => Cue(GameCue.Button);

    /// <summary>After the switch flips, and when this manager goes away or another takes its place (what shows the switch looks again).</summary>
    public event Action? mutedChanged;

    /// <summary>Sound off. Stored in the save at once.</summary>
    public bool Muted
    {
        get
        {
            if (_muted == -1)
            {
                _muted = Prefs.GetInt(MutedKey, 0) == 1 ? 1 : 0;
            }

            return _muted == 1;
        }
        set
        {
            _muted = value ? 1 : 0;
            Prefs.SetInt(MutedKey, _muted);
            mutedChanged?.Invoke();
            if (value)
            {
                foreach (var source in _sources)
                {
                    source?.Stop();
                }
            }
        }
    }

    /// <summary>Plays a cue on the scene's sound manager, if there is one.</summary>
    public static void Cue(GameCue cue)
    {
        if (Instance.IsAlive())
        {
            Instance.Play(cue);
        }
    }

    /// <summary>How often a cue was played (muted or not); tests and checks read it.</summary>
    public int PlayedCount(GameCue cue) => _played[(int)cue];

    /// <summary>Plays a cue unless the same one just played; counted even while muted, sounded only when not.</summary>
    public void Play(GameCue cue)
    {
        // Several objects appearing from one payment make one fanfare.
        var i = (int)cue;
        var gap = cue == GameCue.Unlock ? 1f : minInterval;
        if (Time.time - _last[i] < gap && _played[i] > 0)
        {
            return;
        }

        _last[i] = Time.time;
        _played[i]++;
        if (!Muted && _sources[i] is { } source)
        {
            source.Stop();
            source.Play();
        }
    }

    protected override void Awake()
    {
        var previous = Instance;
        base.Awake();
        if (previous.IsAlive() && !ReferenceEquals(previous, this))
        {
            previous.mutedChanged?.Invoke();
        }

        foreach (var cue in s_cues)
        {
            _sources[(int)cue] = Source(cue.ToString(), Clip(cue));
        }
    }

    protected override void OnEnable()
    {
        _ui = gameObject.world.GetSystem<UIEventSystem>();
        _ui.clicked += _onClick;
    }

    protected override void OnDisable()
    {
        if (_ui is not null)
        {
            _ui.clicked -= _onClick;
            _ui = null;
        }

        mutedChanged?.Invoke();
    }

    protected override void Start()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        var player = PlayerManager.Instance.PlayerBehaviour;
        player.AddOnInitContainerAction(() =>
        {
            // Each registration calls back at once with the present amount: that is where counting starts.
            player.Container.RegisterOnTypeAmountChangedAction(StackObjectType.Money, OnMoney);
            player.Container.RegisterOnStackAmountChangedAction(OnStack);
        });

        if (UpgradeManager.Instance.IsAlive())
        {
            foreach (var type in Enum.GetValues<UpgradeType>())
            {
                var first = true;
                UpgradeManager.Instance.RegisterOnLevelUpgrade(type, _ =>
                {
                    if (!first)
                    {
                        Cue(GameCue.Upgrade);
                    }

                    first = false;
                });
            }
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.M))
        {
            Muted = !Muted;
        }

        // Only a key does anything: asleep until the next one.
        updatesEachFrame = false;
        Input.WakeOnEvent(this);
    }

    private void OnMoney(int amount)
    {
        if (_money >= 0 && amount != _money)
        {
            Play(amount > _money ? GameCue.CoinPickup : GameCue.Pay);
        }

        _money = amount;
    }

    private void OnStack(int amount)
    {
        if (_stack >= 0 && amount != _stack)
        {
            Play(amount > _stack ? GameCue.PickUp : GameCue.Drop);
        }

        _stack = amount;
    }

    private AudioSource Source(string name, AudioClip clip)
    {
        var go = new GameObject(name, transform);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.volume = 0.6f;
        return source;
    }

    private static AudioClip Clip(GameCue cue) => cue switch
    {
        GameCue.PickUp => Tones(cue, 0.3f, (520f, 880f, 0.07f)),
        GameCue.Drop => Tones(cue, 0.28f, (700f, 380f, 0.08f)),
        GameCue.CoinPickup => Tones(cue, 0.22f, (1320f, 1760f, 0.05f), (1760f, 2200f, 0.07f)),
        GameCue.Pay => Tones(cue, 0.18f, (990f, 1250f, 0.05f)),
        GameCue.Unlock => Pop(cue),
        GameCue.Sale => Tones(cue, 0.22f, (1568f, 1568f, 0.09f), (2093f, 2093f, 0.2f)),
        GameCue.Upgrade => Tones(cue, 0.25f, (440f, 660f, 0.08f), (660f, 880f, 0.08f), (880f, 1320f, 0.16f)),
        GameCue.CoinLand => Tones(cue, 0.16f, (2350f, 2250f, 0.04f), (3100f, 3000f, 0.05f)),
        _ => Tones(cue, 0.2f, (1400f, 1100f, 0.03f)),
    };

    // Soft sine sweeps one after another, each with a quick attack and an exponential tail.
    private static AudioClip Tones(GameCue cue, float gain, params (float From, float To, float Seconds)[] notes)
    {
        var total = 0;
        foreach (var n in notes)
        {
            total += (int)(SampleRate * n.Seconds);
        }

        var samples = new float[total];
        var at = 0;
        foreach (var (from, to, seconds) in notes)
        {
            var count = (int)(SampleRate * seconds);
            var phase = 0f;
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)SampleRate;
                var hz = from + ((to - from) * (t / seconds));
                phase += MathF.Tau * hz / SampleRate;
                var envelope = MathF.Exp(-t * (4f / seconds)) * MathF.Min(1f, t * 600f);
                samples[at + i] = gain * envelope * (MathF.Sin(phase) + (0.25f * MathF.Sin(2f * phase)));
            }

            at += count;
        }

        return new AudioClip(cue.ToString(), total / (float)SampleRate, samples, channels: 1, frequency: SampleRate);
    }

    // A party-popper pop (a short noise burst on a falling thump) and a bright rising chime after it.
    private static AudioClip Pop(GameCue cue)
    {
        var chime = Tones(cue, 0.2f, (523f, 523f, 0.08f), (659f, 659f, 0.08f), (784f, 784f, 0.08f), (1046f, 1046f, 0.22f)).samples!;
        var popLength = (int)(SampleRate * 0.09f);
        var samples = new float[popLength + chime.Length];
        var noise = new System.Random(7);
        var phase = 0f;
        for (var i = 0; i < popLength; i++)
        {
            var t = i / (float)SampleRate;
            phase += MathF.Tau * (180f - (900f * t)) / SampleRate;
            var envelope = MathF.Exp(-t * 45f);
            samples[i] = envelope * ((0.35f * MathF.Sin(phase)) + (0.25f * ((float)noise.NextDouble() - 0.5f)));
        }

        Array.Copy(chime, 0, samples, popLength, chime.Length);
        return new AudioClip(cue.ToString(), samples.Length / (float)SampleRate, samples, channels: 1, frequency: SampleRate);
    }
}
