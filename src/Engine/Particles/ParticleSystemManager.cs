namespace Engine;

/// <summary>Advances every live particle system once per frame.</summary>
public sealed class ParticleSystemManager : IWorldSystem, IFrameSystem
{
    private readonly LiveSet<ParticleSystem> _systems = new();

    /// <inheritdoc/>
    public int FrameOrder => 400;

    /// <summary>Number of live particle systems.</summary>
    public int Count => _systems.Count;

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        for (var i = 0; i < _systems.SlotCount; i++)
        {
            _systems[i]?.Simulate(deltaTime);
        }

        _systems.Compact();
    }

    // The backend walks the live systems to draw their particles; a slot is null where one was removed.
    internal int SlotCount => _systems.SlotCount;

    internal ParticleSystem? this[int slot] => _systems[slot];

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);
}
