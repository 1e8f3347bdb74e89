namespace Engine;

/// <summary>
/// Plays a clip. The playback clock runs headless: <see cref="time"/> advances with real time and a clip that
/// does not loop stops exactly at its end, with <see cref="time"/> equal to its length.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip to play.</summary>
    public AudioClip? clip;

    /// <summary>Starts playing whenever the object goes live.</summary>
    public bool playOnAwake = true;

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool loop;

    [SerializeField] private float _volume = 1f;
    private float _time;
    private bool _playing;

    // In the audio system's set only while playing: an idle source costs a frame nothing.
    private bool _advanced;
    private bool _paused;
    private int _playbackCount;
    private bool _finished;

    /// <summary>Loudness from 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            var v = Mathf.Clamp01(value);
            if (v != _volume)
            {
                _volume = v;
                Audio.output.SetVolume(this, v);
            }
        }
    }

    /// <summary>Playback position in seconds, from 0 to the clip's length.</summary>
    public float time
    {
        get => _time;
        set => _time = Mathf.Clamp(value, 0f, clip?.length ?? 0f);
    }

    /// <summary>True while the clock runs.</summary>
    public bool isPlaying => _playing;

    /// <summary>
    /// Playbacks started from the beginning so far (a resume after <see cref="Pause"/> is the same playback), so a
    /// watcher can tell one playback's end from the next one's.
    /// </summary>
    public int playbackCount => _playbackCount;

    /// <summary>True once the current playback ran to the end of a clip that does not loop (until the next <see cref="Play"/>).</summary>
    public bool hasFinished => _finished;

    /// <summary>Plays from the start, or resumes where <see cref="Pause"/> left off.</summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled)
        {
            return;
        }

        if (!_paused)
        {
            _time = 0f;
            _playbackCount++;
        }

        _paused = false;
        _playing = true;
        _finished = false;
        Advanced(true);
        Audio.output.Play(this, _time);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        var was = _playing || _paused;
        _playing = false;
        _paused = false;
        _finished = false;
        _time = 0f;
        Advanced(false);
        if (was)
        {
            Audio.output.Stop(this);
        }
    }

    /// <summary>Halts the clock, keeping the position for <see cref="Play"/> or <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_playing)
        {
            _playing = false;
            _paused = true;
            Advanced(false);
            Audio.output.Pause(this);
        }
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (_paused)
        {
            Play();
        }
    }

    internal void Advance(float dt)
    {
        if (!_playing)
        {
            return;
        }

        var length = clip?.length ?? 0f;
        _time += dt;
        if (_time < length)
        {
            return;
        }

        if (loop && length > 0f)
        {
            _time %= length;
            return;
        }

        // Exactly the end, so that watchers comparing the time to the length see it.
        _time = length;
        _playing = false;
        _finished = true;
        Advanced(false);
        Audio.output.Stop(this);
    }

    private void Advanced(bool on)
    {
        if (on == _advanced || gameObject is null)
        {
            return;
        }

        _advanced = on;
        var system = gameObject.world.GetSystem<AudioSystem>();
        if (on)
        {
            system.Add(this);
        }
        else
        {
            system.Remove(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // The system is made now (a pause looks for it); the source joins its walk when it plays.
        gameObject.world.GetSystem<AudioSystem>();
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Stop();
        _advanced = false;
        gameObject.world.GetSystem<AudioSystem>().Remove(this);
    }
}
