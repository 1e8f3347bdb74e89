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
}
