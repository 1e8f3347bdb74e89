/*
 * Records callbacks in one static list and runs optional hooks, so a test can read the order of
 * calls and also act in the middle of a frame. On stores the label in a static field, and the
 * initializer of label copies it while AddComponent creates the instance. Nothing here empties the
 * list; the tests do that.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it gets to a shared log as "label:Callback".</summary>
internal class Recorder : Behaviour
{
    public static readonly List<string> Log = new();

    /// <summary>
    /// Keeps its last value after On, so a recorder added by plain AddComponent takes the label of
    /// the one before.
    /// </summary>
    private static string s_nextLabel = "r";

    public string label = s_nextLabel;
    public Action<Recorder>? onAwake;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onLateUpdate;

    protected override void Awake()
    {
        Log.Add($"{label}:Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => Log.Add($"{label}:OnEnable");

    protected override void Start()
    {
        Log.Add($"{label}:Start");
        onStart?.Invoke(this);
    }

    protected override void FixedUpdate() => Log.Add($"{label}:FixedUpdate");

    protected override void Update()
    {
        // Logged ahead of the hook, so the entry stands before anything the hook causes to be
        // logged.
        Log.Add($"{label}:Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Log.Add($"{label}:LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Log.Add($"{label}:OnDisable");

    protected override void OnDestroy() => Log.Add($"{label}:OnDestroy");

    /// <summary>Logs "label:tick" every frame until stopped.</summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Log.Add($"{label}:tick");
            yield return null;
        }
    }

    /// <summary>Adds a recorder whose label is set before its Awake runs.</summary>
    public static Recorder On(GameObject go, string label)
    {
        s_nextLabel = label;
        return go.AddComponent<Recorder>();
    }
}
