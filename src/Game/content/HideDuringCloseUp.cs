using Engine.UI;

/// <summary>
/// Switches a world-space canvas off while an unlock close-up plays: a sign sized to be read from the follow
/// camera would fill the screen of a camera that stands close to it.
/// </summary>
public sealed class HideDuringCloseUp : Behaviour
{
    /// <summary>The canvas to hide.</summary>
    public Canvas canvas = null!;

    private CameraManager? _heard;

    protected override void LateUpdate()
    {
        var cameras = CameraManager.Instance;
        var show = !(cameras.IsAlive() && cameras.IsPlaying);
        if (canvas.enabled != show)
        {
            canvas.enabled = show;
        }

        // What it reads changes only when a close-up starts or ends.
        if (cameras.IsAlive())
        {
            if (!ReferenceEquals(_heard, cameras))
            {
                cameras.WakeOnPlayChange(this);
                _heard = cameras;
            }

            updatesEachFrame = false;
        }
    }
}
