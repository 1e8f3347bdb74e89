namespace Engine;

/// <summary>Poses every live animator once per frame, after navigation has moved the characters.</summary>
public sealed class AnimatorSystem : LiveSetSystem<Animator>
{
    /// <inheritdoc/>
    public override int FrameOrder => 200;

    /// <inheritdoc/>
    protected override void Advance(Animator member, float deltaTime) => member.Evaluate(deltaTime);
}
