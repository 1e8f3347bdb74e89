namespace Engine.Rendering;

/// <summary>
/// Text in the world: it faces the camera (<see cref="billboard"/>) or lies in its transform's x-y plane,
/// read from the side its forward points away from (rotate x by 90 to lay it on the floor).
/// </summary>
public sealed class TextLabel : Behaviour
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = string.Empty;

    /// <summary>The height of a line in world units.</summary>
    public float size = 0.5f;

    /// <summary>The text colour.</summary>
    public Color color = Color.white;

    /// <summary>Turns to face the camera.</summary>
    public bool billboard = true;

    /// <summary>Which point of the line sits at the transform.</summary>
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>A drift the backend draws the label with, rising and fading in a loop (null: it stands at its transform).</summary>
    public TextDrift? drift;

    internal int _registryIndex = -1;

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject._world.GetSystem<RenderRegistry>().Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject._world.GetSystem<RenderRegistry>().Remove(this);
}
