namespace Engine;

/// <summary>
/// A camera shot: while live, the camera brain puts the main camera at this object's pose and field of view
/// if no live virtual camera has a higher priority.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The live virtual camera with the highest priority wins; on a tie, the one activated last.</summary>
    public int priority = 10;

    /// <summary>Vertical field of view in degrees for this shot.</summary>
    public float fieldOfView = 60f;

    internal long _activation;

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject.world.GetSystem<CameraBrain>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject.world.GetSystem<CameraBrain>().Remove(this);
}
