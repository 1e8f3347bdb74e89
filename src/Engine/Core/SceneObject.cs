namespace Engine;

/// <summary>The common base of game objects and components: a name, an identity and destruction.</summary>
public abstract class SceneObject
{
    private static int s_nextId;

    internal readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    internal bool _destroyed;

    /// <summary>The object's name (a component shares its game object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>A number unique to this object, rising in order of creation.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    internal virtual bool IsDestroyedInternal => _destroyed;

    /// <summary>Copies a game object tree (see <see cref="World.Instantiate(GameObject, Transform?)"/>).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => World.Current.Instantiate(original, parent);

    /// <summary>Copies the game object tree of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
        => World.Current.Instantiate(original, parent);

    /// <summary>Copies a tree and places its root at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = World.Current.Instantiate(original, parent, activate: false);
        copy.transform.SetPositionAndRotation(position, rotation);
        World.Current.RefreshActivation(copy);
        return copy;
    }

    /// <summary>Destroys a game object or a component at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj) => World.Current.Destroy(obj);

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({GetType().Name})";
}
