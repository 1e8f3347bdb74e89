/// <summary>
/// Watches an audio source: reports its progress every frame while it plays, and its end once per playback
/// (a playback is one <see cref="AudioSource.Play"/> from the start).
/// </summary>
public class AudioEventDriver : Behaviour
{
    public OnUpdateEventHandler? onUpdate;
    public OnCompleteEventHandler? onComplete;
    public AudioSource? audiosource;

    private int _completedPlayback;

    /// <summary>Progress of a playing source, from 0 at the start to 1 at the end.</summary>
    public delegate void OnUpdateEventHandler(float Percentage);

    /// <summary>The clip played to its end.</summary>
    public delegate void OnCompleteEventHandler();

    /// <summary>Watches <paramref name="source"/> and reports its progress to <paramref name="handler"/>.</summary>
    public void OnUpdate(AudioSource source, OnUpdateEventHandler? handler)
    {
        onUpdate = handler;
        Watch(source);
    }

    /// <summary>Watches <paramref name="source"/> and reports the end of each playback to <paramref name="handler"/>.</summary>
    public void OnComplete(AudioSource source, OnCompleteEventHandler? handler)
    {
        onComplete = handler;
        Watch(source);
    }

    /// <summary>The fraction of the clip played: position over length, 1 for a clip of no length.</summary>
    public static float Progress(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var length = source.clip?.length ?? 0f;
        return length > 0f ? Mathf.Clamp01(source.time / length) : 1f;
    }

    protected override void Update()
    {
        if (!audiosource.IsAlive())
        {
            return;
        }

        if (onUpdate is not null && audiosource.isPlaying)
        {
            onUpdate(Progress(audiosource));
        }

        if (onComplete is not null && audiosource.hasFinished && audiosource.playbackCount != _completedPlayback)
        {
            _completedPlayback = audiosource.playbackCount;
            onComplete();
        }
    }

    private void Watch(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!ReferenceEquals(source, audiosource))
        {
            audiosource = source;

            // A playback that ended before the watch began is not reported.
            _completedPlayback = source.hasFinished ? source.playbackCount : 0;
        }
    }
}
