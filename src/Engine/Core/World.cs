using Engine.Storage;

namespace Engine;

/// <summary>
/// The running scene: objects, templates, engine systems, the save store and the frame loop. A backend
/// or a test calls <see cref="Step(float)"/> once per frame. One world runs at a time (<see cref="Current"/>).
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? s_current;

    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IWorldSystem> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<ILateFrameSystem> _lateSystems = new();
    private readonly List<string> _captureRequests = new();
    private readonly List<(string Path, ScreenCapture.CaptureWritten Written)> _captureListeners = new();
    private readonly List<IWorldSystem> _joiningSystems = new();
    private bool _walkingSystems;

    /// <summary>Creates a world and makes it current; without a store it keeps its save in memory.</summary>
    public World(KeyValueStore? store = null)
    {
        Store = store ?? KeyValueStore.OpenMemory();
        InputFeed = new InputFeed();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Resources.ResetOverrides();
        Analytics.AnalyticsService.Reset();
        s_current = this;
        Created?.Invoke();
    }

    /// <summary>
    /// Raised when a new world becomes current, before anything is built in it. Process-wide state that belongs
    /// to one world (a manager's instance, a cache of scene objects) clears itself here, so every world starts clean.
    /// </summary>
    public static event Action? Created;

    /// <summary>The world that runs now.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running: create a World first.");

    /// <summary>True when a world exists.</summary>
    public static bool HasCurrent => s_current is not null;

    /// <summary>The save store; the frame's writes are committed at the end of each frame.</summary>
    public KeyValueStore Store { get; }

    /// <summary>Raw input for the next frame; the backend or a test writes it.</summary>
    public InputFeed InputFeed { get; }

    internal CoroutineScheduler Coroutines { get; } = new();

    /// <summary>The objects at the top of the scene's hierarchy (templates included), in order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The name of the scene loaded last.</summary>
    public string SceneName { get; private set; } = string.Empty;

    internal void RegisterRoot(GameObject go) => _roots.Add(go);

    internal void UnregisterRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Makes a template loadable by name (<c>Resources.Load&lt;GameObject&gt;(name)</c>).</summary>
    public void RegisterTemplate(string name, GameObject template)
    {
        if (!template.isTemplate)
        {
            throw new ArgumentException($"'{template.name}' is a scene object, not a template.", nameof(template));
        }

        if (!_templates.TryAdd(name, template))
        {
            throw new InvalidOperationException($"A template named '{name}' is registered already.");
        }
    }

    /// <summary>The registered template of a name, or null.</summary>
    public GameObject? FindTemplate(string name) => _templates.GetValueOrDefault(name);

    /// <summary>The engine system of a type, created and attached on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T();
        _systems.Add(typeof(T), system);

        // First used while a phase walks its systems (a click that starts the first tween): it joins before the next walk.
        if (_walkingSystems)
        {
            _joiningSystems.Add(system);
        }
        else
        {
            JoinPhases(system);
        }

        system.Attach(this);
        return system;
    }

    private void JoinPhases(IWorldSystem system)
    {
        if (system is IFixedStepSystem f)
        {
            _fixedSystems.Add(f);
        }

        if (system is IFrameSystem fr)
        {
            var i = _frameSystems.Count;
            while (i > 0 && _frameSystems[i - 1].FrameOrder > fr.FrameOrder)
            {
                i--;
            }

            _frameSystems.Insert(i, fr);
        }

        if (system is ILateFrameSystem l)
        {
            _lateSystems.Add(l);
        }
    }

    internal IReadOnlyList<IFixedStepSystem> FixedStepSystems => _fixedSystems;

    internal IReadOnlyList<IFrameSystem> FrameSystems => _frameSystems;

    internal IReadOnlyList<ILateFrameSystem> LateFrameSystems => _lateSystems;

    /// <summary>The engine system of a type if it was created.</summary>
    public T? TryGetSystem<T>() where T : class, IWorldSystem
        => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Finds an active object by name anywhere, or by path from a root ("A/B/C").</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash < 0)
        {
            foreach (var root in _roots)
            {
                var found = FindActiveByName(root, path);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        var first = path[..slash];
        var rest = path[(slash + 1)..];
        foreach (var root in _roots)
        {
            if (root._activeInHierarchy && root.name == first)
            {
                var t = root.transform.Find(rest);
                if (t is not null && t.gameObject._activeInHierarchy)
                {
                    return t.gameObject;
                }
            }
        }

        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go._activeInHierarchy)
        {
            return null;
        }

        if (go.name == name)
        {
            return go;
        }

        foreach (var child in go.transform._children)
        {
            var found = FindActiveByName(child.gameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal GameObject[] FindWithTag(string tag)
    {
        var result = new List<GameObject>();
        void Visit(GameObject go)
        {
            if (!go._activeInHierarchy)
            {
                return;
            }

            if (go.CompareTag(tag))
            {
                result.Add(go);
            }

            foreach (var child in go.transform._children)
            {
                Visit(child.gameObject);
            }
        }

        foreach (var root in _roots)
        {
            Visit(root);
        }

        return result.ToArray();
    }

    internal void RequestCapture(string path, ScreenCapture.CaptureWritten? written)
    {
        _captureRequests.Add(path);
        if (written is not null)
        {
            _captureListeners.Add((path, written));
        }
    }

    /// <summary>
    /// The backend tells how a screenshot it took went (<paramref name="error"/> null once the file is written);
    /// whoever asked for that path hears it once.
    /// </summary>
    public void ReportCapture(string path, string? error)
    {
        for (var i = 0; i < _captureListeners.Count; i++)
        {
            if (_captureListeners[i].Path == path)
            {
                var written = _captureListeners[i].Written;
                _captureListeners.RemoveAt(i);
                written(path, error);
                return;
            }
        }
    }

    /// <summary>Screenshot requests not yet handed to a backend.</summary>
    public int PendingCaptures => _captureRequests.Count;

    /// <summary>Hands the screenshot requests of the frame to the backend and forgets them.</summary>
    public void TakeCaptureRequests(List<string> into)
    {
        into.AddRange(_captureRequests);
        _captureRequests.Clear();
    }

    /// <summary>Destroys every object, commits the save (writes made by OnDisable and OnDestroy included) and stops being current.</summary>
    public void Dispose()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        Store.Commit();

        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }
}
