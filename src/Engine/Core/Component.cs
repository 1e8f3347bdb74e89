namespace Engine;

/// <summary>A part of a game object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : SceneObject
{
    internal GameObject? _gameObject;
    internal bool _awoken;

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    /// <summary>The transform of the object.</summary>
    public Transform transform => gameObject.transform;

    /// <inheritdoc/>
    public override string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>The object's tag.</summary>
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal override bool IsDestroyedInternal => _destroyed || _gameObject is null || _gameObject._destroyed;

    /// <summary>True when the object's tag equals the given one.</summary>
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    /// <summary>The first component of the type on this object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Looks a component of this object up.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    /// <summary>Every component of the type on this object.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>The first component of the type on this object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of the type on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // Engine hooks: components that are not behaviours still learn when they go live (colliders, renderers).
    internal virtual void EngineAwake()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    /// <summary>Copies engine state that is not a plain field (transforms copy their pose this way).</summary>
    internal virtual void CopyStateFrom(Component source)
    {
    }
}
