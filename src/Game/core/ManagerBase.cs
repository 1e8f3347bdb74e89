/// <summary>
/// Base of every scene-wide service: the component registers itself as the one <see cref="Instance"/> of its class
/// when the engine creates it. A later copy replaces the earlier one without a word; the game has one scene.
/// A new world starts without one.
/// </summary>
public abstract class ManagerBase<T> : Behaviour where T : ManagerBase<T>
{
    static ManagerBase() => World.Created += static () => Instance = null!;

    /// <summary>The registered manager of class <typeparamref name="T"/>; empty until one was created in this world.</summary>
    public static T Instance { get; private set; } = null!;

    /// <summary>Registers this component as <see cref="Instance"/>. Overrides call the base first.</summary>
    protected override void Awake() => Instance = (T)this;
}
