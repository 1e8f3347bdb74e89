using Engine.Storage;

/// <summary>Fills a container once in the life of a save with <see cref="count"/> items of <see cref="type"/>.</summary>
public class ContainerDefaultCountAttachmentBase : ContainerAttachmentBase
{
    private const string FlagSuffix = "SetDefaultStackObjects";

    /// <summary>The kind to fill with; scene content.</summary>
    public StackObjectType type;

    /// <summary>How many items to add; scene content.</summary>
    public int count;

    private string? _flagFor;
    private string? _flagKey;

    /// <inheritdoc/>
    public override void Prepare(string ownerId)
    {
        ArgumentNullException.ThrowIfNull(ownerId);
        (_flagFor, _flagKey) = (ownerId, ownerId + FlagSuffix);
    }

    /// <inheritdoc/>
    public override void Init(StackObjectsContainerBehaviour container)
    {
        base.Init(container);

        // One flag per owner: a second default-count attachment on the same container adds nothing. The key was
        // formed while loading when the owner was prepared.
        var id = container.owner.Id;
        var flagKey = string.Equals(_flagFor, id, StringComparison.Ordinal) ? _flagKey! : id + FlagSuffix;
        if (Prefs.HasKey(flagKey))
        {
            return;
        }

        Prefs.SetInt(flagKey, 1);
        for (var i = 0; i < count; i++)
        {
            container.AddObjectByType(type);
        }
    }
}
