namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 position;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 velocity;

    /// <summary>Diameter in metres.</summary>
    public float size;

    /// <summary>Colour now (the alpha fades over the lifetime).</summary>
    public Color color;

    /// <summary>Seconds since the particle was born.</summary>
    public float age;

    /// <summary>Seconds the particle lives.</summary>
    public float lifetime;

    /// <summary>A random phase in radians: how a confetti piece is turned and tumbles.</summary>
    public float spin;
}
