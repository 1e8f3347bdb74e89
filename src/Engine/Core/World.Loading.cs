namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// Replaces the scene: every object of the old one is destroyed, the new one is built with callbacks held
    /// back, then Awake and OnEnable run for the active components in hierarchy order. Start comes in the first frame.
    /// </summary>
    public void LoadScene(IScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        s_current = this;
        foreach (var root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        _templates.Clear();
        SceneName = scene.Name;
        BuildWithCallbacksHeld(() => scene.Build(this));
    }

    /// <summary>Runs a piece of scene building with Awake and OnEnable held back until it is done.</summary>
    public void BuildWithCallbacksHeld(Action build)
    {
        _suspendCallbacks++;
        try
        {
            build();
        }
        finally
        {
            _suspendCallbacks--;
        }

        if (_suspendCallbacks == 0)
        {
            foreach (var root in _roots.ToArray())
            {
                RefreshActivation(root);
            }
        }
    }
}
