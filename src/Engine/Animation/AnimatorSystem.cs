namespace Engine;

/// <summary>Poses every live animator once per frame, after navigation has moved the characters.</summary>
public sealed class AnimatorSystem : IWorldSystem, IFrameSystem
{
    private readonly LiveSet<Animator> _animators = new();

    /// <inheritdoc/>
    public int FrameOrder => 200;

    /// <summary>Number of live animators.</summary>
    public int Count => _animators.Count;

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        for (var i = 0; i < _animators.SlotCount; i++)
        {
            _animators[i]?.Evaluate(deltaTime);
        }

        _animators.Compact();
    }

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);
}
