namespace Engine.Rendering;

/// <summary>
/// A bob up and down that the backend adds where it draws the renderers that share it: nothing moves in the step,
/// so a floating decoration costs the frame nothing until it is drawn. It runs along the up axis of
/// <see cref="frame"/> (scaled and turned with it), as a change of a child's local height would.
/// </summary>
public sealed class DrawBob
{
    /// <summary>Half the height of the bob, in <see cref="frame"/>'s units.</summary>
    public float amplitude = 0.12f;

    /// <summary>Bobs per second of game time.</summary>
    public float frequency = 0.7f;

    /// <summary>Whose up axis the bob runs along: the parent of what bobs. Null for the world's up.</summary>
    public Transform? frame;

    /// <summary>How far off its rest place what bobs is drawn at a game time, in world space.</summary>
    public Vector3 OffsetAt(float time)
    {
        var height = amplitude * MathF.Sin(time * frequency * MathF.Tau);
        if (frame is null)
        {
            return new Vector3(0f, height, 0f);
        }

        var m = frame.localToWorldMatrix;
        return new Vector3(m.M21, m.M22, m.M23) * height;
    }
}
