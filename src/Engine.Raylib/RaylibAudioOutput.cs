using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays audio sources on the raylib device. A clip's samples are loaded once into a sound; each playing
/// source gets its own alias of it, so one clip can sound from several sources at once. Clips without
/// samples have nothing to play and stay silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, RL.Sound> _sounds = new(ReferenceEqualityComparer.Instance as IEqualityComparer<AudioClip>);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance as IEqualityComparer<AudioSource>);
    private readonly Stack<Voice> _spare = new();

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public RL.Sound Sound;
        public bool Paused;
    }

    /// <summary>Sources sounding now (tests read it).</summary>
    public int Voices => _voices.Count;

    public void Play(AudioSource source, float time)
    {
        if (source.clip is not { } clip || !TryGetSound(clip, out var sound))
        {
            return;
        }

        if (_voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Release(source, voice);
            voice = null;
        }

        if (voice is null)
        {
            voice = _spare.Count > 0 ? _spare.Pop() : new Voice();
            voice.Clip = clip;
            voice.Sound = RL.Raylib.LoadSoundAlias(sound);
            voice.Paused = false;
            _voices.Add(source, voice);
        }

        RL.Raylib.SetSoundVolume(voice.Sound, source.volume);
        if (voice.Paused && time > 0f)
        {
            RL.Raylib.ResumeSound(voice.Sound);
        }
        else
        {
            // A sound cannot start part-way in; playing from the start is the nearest.
            RL.Raylib.PlaySound(voice.Sound);
        }

        voice.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.PauseSound(voice.Sound);
            voice.Paused = true;
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Release(source, voice);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            RL.Raylib.SetSoundVolume(voice.Sound, volume);
        }
    }

    /// <summary>Once a frame: a looping source whose sound ran out starts it again.</summary>
    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (source.loop && source.isPlaying && !voice.Paused && !RL.Raylib.IsSoundPlaying(voice.Sound))
            {
                RL.Raylib.PlaySound(voice.Sound);
            }
        }
    }

    private bool TryGetSound(AudioClip clip, out RL.Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
        {
            return sound.FrameCount > 0;
        }

        sound = default;
        var samples = clip.samples;
        var frames = samples is null ? 0 : samples.Length / clip.channels;
        if (frames > 0)
        {
            fixed (float* p = samples)
            {
                // 32-bit samples are floats to raylib; the sound keeps its own converted copy.
                var wave = new RL.Wave
                {
                    SampleCount = (uint)frames,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = p,
                };
                sound = RL.Raylib.LoadSoundFromWave(wave);
            }
        }

        // A clip that would not load is remembered as silent rather than retried every play.
        _sounds.Add(clip, sound);
        return sound.FrameCount > 0;
    }

    private void Release(AudioSource source, Voice voice)
    {
        RL.Raylib.StopSound(voice.Sound);
        RL.Raylib.UnloadSoundAlias(voice.Sound);
        voice.Sound = default;
        voice.Clip = null!;
        _voices.Remove(source);
        _spare.Push(voice);
    }

    public void Dispose()
    {
        foreach (var (_, voice) in _voices)
        {
            RL.Raylib.StopSound(voice.Sound);
            RL.Raylib.UnloadSoundAlias(voice.Sound);
        }

        _voices.Clear();
        foreach (var (_, sound) in _sounds)
        {
            if (sound.FrameCount > 0)
            {
                RL.Raylib.UnloadSound(sound);
            }
        }

        _sounds.Clear();
    }
}
