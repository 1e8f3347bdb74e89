namespace Engine;

/// <summary>Runs the playback clock of every live audio source once per frame, in real (unscaled) time like a sound device.</summary>
public sealed class AudioSystem : LiveSetSystem<AudioSource>
{
    /// <inheritdoc/>
    public override int FrameOrder => 500;

    /// <inheritdoc/>
    protected override float FrameTime(float deltaTime) => Time.unscaledDeltaTime;

    /// <inheritdoc/>
    protected override void Advance(AudioSource member, float deltaTime) => member.Advance(deltaTime);

    /// <summary>Pauses every playing source and lists them in <paramref name="paused"/> (for a game pause).</summary>
    public void PauseAll(List<AudioSource> paused)
    {
        ArgumentNullException.ThrowIfNull(paused);
        for (var i = 0; i < SlotCount; i++)
        {
            if (this[i] is { isPlaying: true } source)
            {
                source.Pause();
                paused.Add(source);
            }
        }
    }
}
