/// <summary>An owner of a stack container.</summary>
public interface IWithContainer
{
    /// <summary>The owner's persistent identity; the prefix of its container's persisted keys.</summary>
    string Id { get; }

    /// <summary>The owner's container.</summary>
    StackObjectsContainerBehaviour Container { get; }

    /// <summary>Initialises the owner's container with the owner.</summary>
    void InitContainer();
}
