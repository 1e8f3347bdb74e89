/// <summary>A component on or below a container that the container initialises as part of its own Init.</summary>
public abstract class ContainerAttachmentBase : Behaviour
{
    /// <summary>Set by <see cref="Init"/>.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The container that initialised this attachment.</summary>
    public StackObjectsContainerBehaviour Container { get; private set; } = null!;

    /// <summary>Called by the container while the game loads, before any Init, with the id of the container's owner: for keys and room made ahead of play.</summary>
    public virtual void Prepare(string ownerId)
    {
    }

    /// <summary>Called by the container during its Init.</summary>
    public virtual void Init(StackObjectsContainerBehaviour container)
    {
        Container = container;
        IsInitialized = true;
    }
}
