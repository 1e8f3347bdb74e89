/// <summary>The base of every station: it keeps the unlock node and the container its object hands over.</summary>
public class StackObjectInteractorBase : Behaviour
{
    /// <summary>False until <see cref="Init"/> has run.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>The node of the unlockable object this station sits on.</summary>
    public UnlockObjectData? Data { get; set; }

    /// <summary>The unlockable object's container, shared by every station on it.</summary>
    public StackObjectsContainerBehaviour? Container { get; set; }

    /// <summary>Makes what the station needs for its node and container (save keys, room) while the game loads, before any Init.</summary>
    public virtual void Prepare(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour? container)
    {
    }

    /// <summary>Takes the node and the container; called each time the object is shown.</summary>
    public virtual void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
    {
        Data = unlockObjectData;
        Container = container;
        IsInitialized = true;
    }

    /// <summary>The station's container when the station is initialised and its shown items are below capacity.</summary>
    protected bool TryGetContainerWithRoom(out StackObjectsContainerBehaviour container)
    {
        container = Container!;
        return IsInitialized && container is not null && container.AllStackObjectsAmount < container.capacity;
    }

    /// <summary>The container of a layer-8 character, or null when the collider is not one.</summary>
    protected static bool TryGetCharacterContainer(Engine.Physics.Collider other, out StackObjectsContainerBehaviour? container)
    {
        container = null;
        if (other.gameObject.layer != StackObjectsContainerBehaviour.CharacterLayer)
        {
            return false;
        }

        var owner = other.GetComponent<IWithContainer>();
        if (owner is null)
        {
            return false;
        }

        container = owner.Container;
        return true;
    }
}
