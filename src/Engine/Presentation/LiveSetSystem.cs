namespace Engine;

/// <summary>
/// An engine system that advances each of its live members once per frame, in the order they went live. Members
/// join when they are enabled and leave when they are disabled, also while the members are being walked.
/// </summary>
/// <typeparam name="T">The component the system advances.</typeparam>
public abstract class LiveSetSystem<T> : IWorldSystem, IFrameSystem where T : class
{
    private readonly LiveSet<T> _members = new();

    /// <inheritdoc/>
    public abstract int FrameOrder { get; }

    /// <summary>Number of live members.</summary>
    public int Count => _members.Count;

    // The backend walks the live members to draw them; a slot is null where one was removed.
    internal int SlotCount => _members.SlotCount;

    internal T? this[int slot] => _members[slot];

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        var dt = FrameTime(deltaTime);
        for (var i = 0; i < _members.SlotCount; i++)
        {
            if (_members[i] is { } member)
            {
                Advance(member, dt);
            }
        }

        _members.Compact();
    }

    internal void Add(T member) => _members.Add(member);

    internal void Remove(T member) => _members.Remove(member);

    /// <summary>The time one frame advances the members by; the frame's scaled time unless a system says otherwise.</summary>
    protected virtual float FrameTime(float deltaTime) => deltaTime;

    /// <summary>Advances one live member by <paramref name="deltaTime"/>.</summary>
    protected abstract void Advance(T member, float deltaTime);
}
