/// <summary>Short generated sound cues: a coin tick when the player's money changes, a pop when the carried stack changes.</summary>
public sealed class GameSounds : Behaviour
{
    /// <summary>Least time between two cues of one kind, so a fast payment ticks instead of buzzing.</summary>
    public float minInterval = 0.06f;

    private AudioSource? _coin;
    private AudioSource? _pop;
    private float _lastCoin = -1f;
    private float _lastPop = -1f;
    private bool _registered;

    protected override void Awake()
    {
        _coin = Source("Coin", Tone(1320f, 1760f, 0.09f, 0.25f));
        _pop = Source("Pop", Tone(520f, 300f, 0.08f, 0.3f));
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
            player.Container.RegisterOnTypeAmountChangedAction(StackObjectType.Money, _ => Cue(_coin, ref _lastCoin));
            player.Container.RegisterOnStackAmountChangedAction(_ => Cue(_pop, ref _lastPop));
        });
    }

    private void Cue(AudioSource? source, ref float last)
    {
        // The registration itself calls back once with the current amount; that is not a change.
        if (source is null || Time.frameCount <= 1 || Time.time - last < minInterval)
        {
            return;
        }

        last = Time.time;
        source.Play();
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

    // A soft sine sweep with a quick attack and an exponential tail.
    private static AudioClip Tone(float fromHz, float toHz, float seconds, float gain)
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * seconds)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var hz = fromHz + ((toHz - fromHz) * (t / seconds));
            phase += MathF.Tau * hz / rate;
            var envelope = MathF.Exp(-t * 30f) * MathF.Min(1f, t * 600f);
            samples[i] = gain * envelope * MathF.Sin(phase);
        }

        return new AudioClip(name: $"Tone{fromHz:0}", seconds, samples, channels: 1, frequency: rate);
    }
}
