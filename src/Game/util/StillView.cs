/// <summary>
/// Counts the frames in which the main camera's view and one transform stood still, so that a sign that follows
/// the view can sleep through them: once they held for <see cref="Frames"/> frames, <see cref="Sleep"/> switches
/// the sign's per-frame calls off until the view, the screen or that transform changes.
/// </summary>
public struct StillView
{
    /// <summary>Frames the view must hold before a sign sleeps: a moving camera keeps its signs awake.</summary>
    public const int Frames = 10;

    private Camera? _camera;
    private int _cameraVersion;
    private int _ownVersion;
    private int _screenVersion;
    private float _fov;
    private int _frames;

    /// <summary>True once the view and <paramref name="own"/> have held for <see cref="Frames"/> frames, this one included.</summary>
    public bool Held(Camera camera, Transform own)
    {
        var cameraVersion = camera.transform.version;
        var ownVersion = own.version;
        if (!ReferenceEquals(camera, _camera) || cameraVersion != _cameraVersion || ownVersion != _ownVersion || Screen.version != _screenVersion || camera.fieldOfView != _fov)
        {
            (_camera, _cameraVersion, _ownVersion, _screenVersion, _fov, _frames) = (camera, cameraVersion, ownVersion, Screen.version, camera.fieldOfView, 0);
            return false;
        }

        return ++_frames >= Frames;
    }

    /// <summary>Puts <paramref name="sign"/> to sleep until the view or <paramref name="own"/> changes.</summary>
    public void Sleep(Behaviour sign, Transform own)
    {
        _frames = 0;
        sign.updatesEachFrame = false;
        Camera.WakeOnViewChange(sign);
        own.WakeOnChange(sign);
    }

    /// <summary>Starts counting again (the sign was switched on or changed).</summary>
    public void Reset() => _camera = null;
}
