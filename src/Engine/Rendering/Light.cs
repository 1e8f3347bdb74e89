namespace Engine.Rendering;

/// <summary>A directional light: it shines along its transform's forward direction.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The light's colour.</summary>
    public Color color = new(1f, 0.96f, 0.88f);

    /// <summary>Brightness multiplier.</summary>
    public float intensity = 1f;

    /// <summary>Whether static scenery casts shadows from this light.</summary>
    public bool shadows = true;

    /// <summary>The direction the light travels.</summary>
    public Vector3 direction => transform.forward;

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject._world.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject._world.GetSystem<RenderRegistry>().Remove(this);
}
