/// <summary>A bare owner of a container for fixture scenes: an id, the container on its object, nothing else.</summary>
public sealed class ContainerOwner : Behaviour, IWithContainer
{
    /// <summary>The persistent identity; set before <see cref="InitContainer"/>.</summary>
    public string id = "Owner";

    /// <inheritdoc/>
    public string Id => id;

    /// <inheritdoc/>
    public StackObjectsContainerBehaviour Container => GetComponent<StackObjectsContainerBehaviour>()!;

    /// <inheritdoc/>
    public void InitContainer() => Container.Init(this);
}
