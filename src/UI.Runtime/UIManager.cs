namespace Qen;

/// <summary>
/// The registry of the panels below one UI root: shows and hides a panel by its class. The first manager
/// of the running world stays registered; a later one collects nothing.
/// </summary>
public class UIManager : Behaviour
{
    private UIPanel[]? _panels;
    private Dictionary<string, UIPanel>? _panelDict;
    private static UIManager? _instance;

    static UIManager() => World.Created += static () => _instance = null;

    /// <summary>The registered manager, found in the scene and initialised on first use if needed.</summary>
    private static UIManager Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                var found = FindInScene() ?? throw new InvalidOperationException("There is no UIManager in the scene.");
                found.Init();
                _instance = found;
            }

            return _instance!;
        }
    }

    /// <summary>The registered panel of class <typeparamref name="T"/> (its exact class).</summary>
    /// <exception cref="KeyNotFoundException">No panel of that class is registered.</exception>
    public static T GetPanel<T>() where T : UIPanel
    {
        var key = KeyOf(typeof(T));
        if (!Instance._panelDict!.TryGetValue(key, out var panel))
        {
            throw new KeyNotFoundException($"No panel of class '{key}' is registered with the UIManager.");
        }

        return (T)panel;
    }

    /// <summary>Shows the panel of class <typeparamref name="T"/> with no arguments.</summary>
    public static void ShowPanel<T>() where T : UIPanel => GetPanel<T>().Show([]);

    /// <summary>Hides the panel of class <typeparamref name="T"/> with no argument.</summary>
    public static void HidePanel<T>() where T : UIPanel => GetPanel<T>().Hide(null);

    /// <summary>Registers this manager and its panels, unless a live manager is registered already.</summary>
    public void Init()
    {
        if (IsLive(_instance))
        {
            return;
        }

        _instance = this;
        _panels = GetComponentsInChildren<UIPanel>(includeInactive: true);
        _panelDict = new Dictionary<string, UIPanel>(StringComparer.Ordinal);
        foreach (var panel in _panels)
        {
            if (panel.addToUIManager)
            {
                // A later panel of the same class replaces an earlier one.
                _panelDict[KeyOf(panel.GetType())] = panel;
            }

            panel.isShowIng = panel.gameObject.activeInHierarchy;
        }
    }

    /// <summary>The creation step registers the manager.</summary>
    protected override void Awake() => Init();

    private static string KeyOf(Type type) => type.FullName ?? type.Name;

    // A manager of a world that no longer runs (an earlier test, an unloaded scene) is not live.
    private static bool IsLive(UIManager? manager)
        => manager.IsAlive() && World.HasCurrent && ReferenceEquals(manager.gameObject.world, World.Current);

    private static UIManager? FindInScene()
    {
        foreach (var root in World.Current.Roots)
        {
            var found = root.GetComponentInChildren<UIManager>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
