namespace Engine;

/// <summary>Where sources' sounds go; the backend plugs in a real device. Every call comes from the frame loop.</summary>
public interface IAudioOutput
{
    /// <summary>A source started or resumed its clip at <paramref name="time"/> seconds.</summary>
    void Play(AudioSource source, float time);

    /// <summary>A source paused (keeping its time).</summary>
    void Pause(AudioSource source);

    /// <summary>A source stopped: by a call, at the clip's end, or because it went off.</summary>
    void Stop(AudioSource source);

    /// <summary>A source's volume changed.</summary>
    void SetVolume(AudioSource source, float volume);
}
