namespace Engine;

/// <summary>Plays nothing: the default, and the fallback when no audio device exists.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <inheritdoc/>
    public void Play(AudioSource source, float time)
    {
    }

    /// <inheritdoc/>
    public void Pause(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume)
    {
    }
}
