namespace Engine;

/// <summary>Runs the playback clock of every live audio source once per frame, in real (unscaled) time like a sound device.</summary>
public sealed class AudioSystem : IWorldSystem, IFrameSystem
{
    private readonly LiveSet<AudioSource> _sources = new();

    /// <inheritdoc/>
    public int FrameOrder => 500;

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < _sources.SlotCount; i++)
        {
            _sources[i]?.Advance(dt);
        }

        _sources.Compact();
    }

    /// <summary>Pauses every playing source and lists them in <paramref name="paused"/> (for a game pause).</summary>
    public void PauseAll(List<AudioSource> paused)
    {
        ArgumentNullException.ThrowIfNull(paused);
        for (var i = 0; i < _sources.SlotCount; i++)
        {
            if (_sources[i] is { isPlaying: true } source)
            {
                source.Pause();
                paused.Add(source);
            }
        }
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);
}
