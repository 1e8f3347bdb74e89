namespace Engine;

/// <summary>
/// After every LateUpdate, puts the main camera at the pose of the winning live virtual camera, blending over
/// <see cref="blendTime"/> with an ease in-out from whatever the camera showed to a newly winning shot, and back
/// to the camera's own pose when the last shot goes off. With no shot live and no blend running it leaves the
/// main camera to the scripts that drive it.
/// </summary>
public sealed class CameraBrain : IWorldSystem, ILateFrameSystem
{
    // Room for a few live shots at once, made with the brain, so the first close-up allocates nothing.
    private readonly List<VirtualCamera> _cameras = new(8);
    private long _activations;

    // Read by an idle frame instead of the list's count, so that frame touches this object alone.
    private bool _anyShot;
    private VirtualCamera? _target;
    private bool _driving;
    private bool _blending;
    private float _elapsed;
    private CameraPose _from;
    private CameraPose _own;
    private CameraPose _written;

    /// <summary>Length of a blend in seconds.</summary>
    public float blendTime = 0.5f;

    /// <summary>The virtual camera the brain shows or blends to; null when none is live.</summary>
    public VirtualCamera? activeCamera => _target;

    /// <summary>True while the main camera moves from one shot to another (or back to its own pose).</summary>
    public bool isBlending => _blending;

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <inheritdoc/>
    public void LateFrame()
    {
        // No shot live and none blending out: the camera is its scripts', and there is nothing to read.
        if (!_driving && !_anyShot)
        {
            return;
        }

        var main = Camera.main;
        if (main is null)
        {
            return;
        }

        var best = Choose();
        var current = CameraPose.Of(main);
        if (_driving)
        {
            // Scripts that moved the camera since the brain's last write (the follow camera) move its own pose.
            _own = _own.TakeChanges(_written, current);
        }
        else
        {
            if (best is null)
            {
                return;
            }

            _own = current;
            _driving = true;
        }

        if (best != _target)
        {
            // Blend from what the screen showed last: the brain's own last write once it drives.
            _from = _driving && _written != default ? _written : current;
            _target = best;
            _blending = true;
            _elapsed = 0f;
        }

        var goal = _target is null ? _own : CameraPose.Of(_target);
        CameraPose pose;
        if (_blending)
        {
            _elapsed += Time.deltaTime;
            var t = blendTime > 0f ? Mathf.Clamp01(_elapsed / blendTime) : 1f;
            pose = CameraPose.Lerp(_from, goal, t * t * (3f - (2f * t)));
            _blending = t < 1f;
        }
        else
        {
            pose = goal;
        }

        pose.ApplyTo(main);
        _written = CameraPose.Of(main);
        if (!_blending && _target is null)
        {
            // Back on its own pose: the camera belongs to its scripts again.
            _driving = false;
            _written = default;
        }
    }

    internal void Add(VirtualCamera camera)
    {
        camera._activation = ++_activations;
        if (IndexOf(camera) < 0)
        {
            _cameras.Add(camera);
            _anyShot = true;
        }
    }

    internal void Remove(VirtualCamera camera)
    {
        var i = IndexOf(camera);
        if (i >= 0)
        {
            _cameras.RemoveAt(i);
            _anyShot = _cameras.Count > 0;
        }
    }

    // By reference: the list's own search makes an equality comparer the first time a shot goes off.
    private int IndexOf(VirtualCamera camera)
    {
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (ReferenceEquals(_cameras[i], camera))
            {
                return i;
            }
        }

        return -1;
    }

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c._activation > best._activation))
            {
                best = c;
            }
        }

        return best;
    }
}
