namespace Engine;

/// <summary>An object of the scene: a name, a layer, a tag, activation, a transform and components.</summary>
public sealed class GameObject : SceneObject
{
    internal readonly World _world;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _isTemplateRoot;
    private string _name;
    private int _layer;

    /// <summary>Creates an active root object in the current world's scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, false)
    {
    }

    /// <summary>Creates an object under a parent (or as a root), with a plain or a UI transform.</summary>
    public GameObject(string name, Transform? parent, bool rectTransform = false)
        : this(World.Current, name, rectTransform, parent, template: false)
    {
    }

    private GameObject(World world, string name, bool rectTransform, Transform? parent, bool template)
    {
        _world = world;
        _name = name;
        _isTemplateRoot = template;
        transform = rectTransform ? new UI.RectTransform() : new Transform();
        transform._gameObject = this;
        _components.Add(transform);
        world.RegisterRoot(this);
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            world.RefreshActivation(this);
        }
    }

    /// <summary>Creates a template: an object outside the scene that never runs and serves as a copy source.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false)
        => new(World.Current, name, rectTransform, null, template: true);

    internal static GameObject CreateForCopy(World world, string name, Transform source, Transform? parent)
        => new(world, name, source is UI.RectTransform, parent, template: false);

    /// <inheritdoc/>
    public override string name { get => _name; set => _name = value ?? string.Empty; }

    /// <summary>The physics layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;

            // The physics step keeps each collider's layer: a change tells it.
            foreach (var c in _components)
            {
                if (c is Physics.Collider collider)
                {
                    collider._system?.KindChanged(collider);
                }
            }
        }
    }

    /// <summary>The tag ("Untagged" by default).</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The object's transform (a <c>RectTransform</c> for UI objects).</summary>
    public Transform transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active and the object is in the scene (not a template).</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>True for templates and objects under them: they are outside the scene.</summary>
    public bool isTemplate => transform.root.gameObject._isTemplateRoot;

    /// <summary>The world that owns the object.</summary>
    public World world => _world;

    /// <summary>True when the tag equals the given one.</summary>
    public bool CompareTag(string tag) => string.Equals(this.tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; callbacks run at once.</summary>
    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        _world.RefreshActivation(this);
    }

    /// <summary>Adds a component; on an active object its Awake and OnEnable run at once.</summary>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is a transform: an object has exactly one, made with it.</exception>
    public T AddComponent<T>() where T : Component, new()
    {
        RefuseTransform(typeof(T));
        AddRequired(typeof(T));
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component of a type known at run time.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        }

        RefuseTransform(type);
        AddRequired(type);
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    private static void RefuseTransform(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException(
                $"{type.Name} is not a component that can be added: an object has one transform, made with it. " +
                "For a UI object create it with one: new GameObject(name, parent, rectTransform: true) or GameObject.CreateTemplate(name, rectTransform: true).",
                nameof(type));
        }
    }

    private void AddRequired(Type type)
    {
        foreach (var required in RequireComponentAttribute.Of(type))
        {
            if (!HasComponent(required))
            {
                AddComponent(required);
            }
        }
    }

    private bool HasComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c._destroyed && type.IsInstanceOfType(c))
            {
                return true;
            }
        }

        return false;
    }

    internal void AttachComponent(Component component)
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        }

        component._gameObject = this;
        _components.Add(component);

        // Which callbacks the type has is found once per type, as it is added (while loading), not when a copy of
        // it first wakes in the middle of play.
        if (component is Behaviour)
        {
            CallbackFlagsOf.Get(component.GetType());
        }

        _world.RefreshComponent(component);
    }

    /// <summary>The first component of the type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._destroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Looks a component up; returns false and null when the object has none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of the type on this object, in order of addition.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills a list with the components of the type on this object (the list is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy)
        {
            return null;
        }

        var own = go.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].gameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this object and its descendants: the object first, then children depth-first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>Fills a list with the components of the type on this object and its descendants (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy)
        {
            return;
        }

        foreach (var c in go._components)
        {
            if (c is T t && !c._destroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in go.transform._children)
        {
            CollectInChildren(child.gameObject, includeInactive, results);
        }
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy)
            {
                continue;
            }

            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds an active object by name ("Name") or by path from a root ("Root/Child/Leaf").</summary>
    public static GameObject? Find(string path) => World.Current.Find(path);

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindWithTag(tag);
}
