namespace Engine;

/// <summary>Advances every live particle system once per frame.</summary>
public sealed class ParticleSystemManager : LiveSetSystem<ParticleSystem>
{
    /// <inheritdoc/>
    public override int FrameOrder => 400;

    /// <inheritdoc/>
    protected override void Advance(ParticleSystem member, float deltaTime) => member.Simulate(deltaTime);
}
