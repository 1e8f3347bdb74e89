using Engine.UI;

/// <summary>
/// Switches a world-space canvas off while an unlock close-up plays: a sign sized to be read from the follow
/// camera would fill the screen of a camera that stands close to it.
/// </summary>
public sealed class HideDuringCloseUp : Behaviour
{
    /// <summary>The canvas to hide.</summary>
    public Canvas canvas = null!;

    protected override void LateUpdate()
    {
        var cameras = CameraManager.Instance;
        var show = !(cameras.IsAlive() && cameras.IsPlaying);
        if (canvas.enabled != show)
        {
            canvas.enabled = show;
        }
    }
}
