namespace Engine;

/// <summary>A number of particles emitted at once, at a time within each cycle of a particle system.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float time;

    /// <summary>Particles emitted.</summary>
    public int count;

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/>.</summary>
    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
