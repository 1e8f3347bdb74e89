namespace Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground under its object, for things that move (characters, loose items): the
/// static shadow map is not redrawn for them. It lies at <see cref="groundHeight"/> under the object's
/// position and fades out as the object rises above it, so a jump reads as a jump.
/// </summary>
public sealed class GroundShadow : Behaviour
{
    /// <summary>Radius of the shadow across (x) in world units.</summary>
    public float radius = 0.45f;

    /// <summary>Length along the object's forward (z) relative to <see cref="radius"/>; above 1 makes an oval.</summary>
    public float stretch = 1f;

    /// <summary>Shift of the shadow's centre along the object's forward, in world units.</summary>
    public float forwardOffset;

    /// <summary>World height of the ground the shadow lies on.</summary>
    public float groundHeight;

    /// <summary>Height above the ground at which the shadow has faded out completely.</summary>
    public float fadeHeight = 2.5f;

    /// <summary>Darkness at full strength, 0 to 1.</summary>
    public float opacity = 1f;

    internal int _registryIndex = -1;

    /// <summary>How strong the shadow is now: 0 (not drawn) to <see cref="opacity"/>.</summary>
    public float Strength()
    {
        var above = transform.position.Y - groundHeight;
        return fadeHeight <= 0f ? opacity : opacity * Mathf.Clamp01(1f - (above / fadeHeight));
    }

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject._world.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject._world.GetSystem<RenderRegistry>().Remove(this);
}
