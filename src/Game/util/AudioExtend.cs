/// <summary>Audio source helpers; each returns the source so calls can be chained.</summary>
public static class AudioExtend
{
    /// <summary>The watcher of the source's object, added when it has none.</summary>
    public static AudioEventDriver GetAudioEventDriver(this AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.GetComponent<AudioEventDriver>() ?? source.gameObject.AddComponent<AudioEventDriver>();
    }

    /// <summary>Sets the clip and plays it from the start.</summary>
    public static AudioSource PlayClip(this AudioSource source, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.clip = clip;
        source.Play();
        return source;
    }

    /// <summary>Sets the volume (0 to 1).</summary>
    public static AudioSource Volume_Change(this AudioSource source, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.volume = volume;
        return source;
    }

    /// <summary>Reports the source's progress every frame while it plays.</summary>
    public static AudioSource OnUpdate(this AudioSource source, AudioEventDriver.OnUpdateEventHandler? handler)
    {
        source.GetAudioEventDriver().OnUpdate(source, handler);
        return source;
    }

    /// <summary>Reports the end of each playback of the source.</summary>
    public static AudioSource OnComplete(this AudioSource source, AudioEventDriver.OnCompleteEventHandler? handler)
    {
        source.GetAudioEventDriver().OnComplete(source, handler);
        return source;
    }
}
