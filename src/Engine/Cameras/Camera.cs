namespace Engine;

/// <summary>
/// A perspective camera. Its view looks along its transform's +z (left-handed, x right, y up); the backend
/// draws with exactly <see cref="viewMatrix"/> and <see cref="projectionMatrix"/>, so the screen conversions
/// here are the ones the picture obeys.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_live = new();
    private const int ViewWaiters = 64;
    private static readonly WakeList s_viewWaiters = new(ViewWaiters);

    [SerializeField] private float _fieldOfView = 60f;

    // What the kept view and projection were made from (see KeptMatrices); a version of -1 means none yet.
    private Matrix4x4 _keptView;
    private Matrix4x4 _keptProjection;
    private int _keptVersion = -1;
    private float _keptFov;
    private int _keptWidth;
    private int _keptHeight;

    static Camera() => World.Created += static () => s_viewWaiters.Clear();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (_fieldOfView != value)
            {
                _fieldOfView = value;
                s_viewWaiters.WakeAll();
            }
        }
    }

    /// <summary>Distance of the near clipping plane.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float farClipPlane = 200f;

    /// <summary>The colour the backend clears the screen with.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The live camera tagged "MainCamera", else the first live camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            var world = World.Current;
            Camera? first = null;
            for (var i = s_live.Count - 1; i >= 0; i--)
            {
                // Cameras of a world that was dropped without tearing down never ran OnDisable.
                if (s_live[i]._gameObject is not { } go || go._world != world)
                {
                    s_live.RemoveAt(i);
                }
            }

            foreach (var camera in s_live)
            {
                if (camera.CompareTag("MainCamera"))
                {
                    return camera;
                }

                first ??= camera;
            }

            return first;
        }
    }

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.width / (float)Screen.height;

    /// <summary>Screen width in pixels.</summary>
    public int pixelWidth => Screen.width;

    /// <summary>Screen height in pixels.</summary>
    public int pixelHeight => Screen.height;

    /// <summary>World space to view space (row vectors): the camera at the origin looking along +z.</summary>
    public Matrix4x4 viewMatrix
        => Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>
    /// View space to OpenGL clip space (row vectors): NDC x right, y up, z from -1 at the near plane to 1 at the far
    /// plane; clip w is the view depth.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            var n = nearClipPlane;
            var far = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2f * far * n / (far - n), 0);
        }
    }

    /// <summary>World to clip space in one matrix (view then projection).</summary>
    public Matrix4x4 viewProjectionMatrix => viewMatrix * projectionMatrix;

    /// <summary>A world point in pixels (origin bottom-left); z is its depth along the camera's forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => Projection.WorldToScreenPoint(position);

    /// <summary>The view, lens and screen as they are now, to project many points with one working out of the matrices.</summary>
    public ScreenProjection Projection
    {
        get
        {
            KeptMatrices(out var view, out var projection);
            return new ScreenProjection(view, projection, Screen.width, Screen.height);
        }
    }

    // Signs and the guide project many points a frame from a camera that mostly stands still: the view and the
    // projection are made again only when the pose, the field of view or the screen changed since the last query.
    // The clip planes are left out: a point's pixel does not depend on them, and its depth is the view's.
    private void KeptMatrices(out Matrix4x4 view, out Matrix4x4 projection)
    {
        var version = transform.version;
        if (version != _keptVersion || _fieldOfView != _keptFov || Screen.width != _keptWidth || Screen.height != _keptHeight)
        {
            _keptView = viewMatrix;
            _keptProjection = projectionMatrix;
            (_keptVersion, _keptFov, _keptWidth, _keptHeight) = (version, _fieldOfView, Screen.width, Screen.height);
        }

        view = _keptView;
        projection = _keptProjection;
    }

    /// <summary>A pixel position (origin bottom-left) at depth z along the forward axis, in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var view = ScreenToView(position.X, position.Y, position.Z);
        return Vector3.Transform(view, transform.rotation) + transform.position;
    }

    /// <summary>The ray from the near plane through a pixel (origin bottom-left) into the scene.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var rotation = transform.rotation;
        var dir = Vector3.Normalize(Vector3.Transform(ScreenToView(position.X, position.Y, 1f), rotation));
        var origin = Vector3.Transform(ScreenToView(position.X, position.Y, nearClipPlane), rotation) + transform.position;
        return new Ray(origin, dir);
    }

    /// <summary>A world point in viewport space: 0..1 from the bottom-left corner, z the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var s = WorldToScreenPoint(position);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_live.Contains(this))
        {
            s_live.Add(this);
        }

        // Every sign asleep on the view waits on the main camera's transform too: room for as many as the view's list.
        transform.ReserveWakers(ViewWaiters);

        s_viewWaiters.WakeAll();
    }

    /// <summary>
    /// Switches a behaviour's per-frame calls back on (<see cref="Behaviour.updatesEachFrame"/>) at the next change of
    /// what the main camera shows: its pose, its field of view, which camera is the main one, or the screen's size.
    /// It wakes once; a sign that faces the camera sleeps while the view stands still and asks again.
    /// </summary>
    public static void WakeOnViewChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        s_viewWaiters.Add(behaviour);
        Screen.WakeOnChange(behaviour);
        main?.transform.WakeOnChange(behaviour);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        s_live.Remove(this);
        s_viewWaiters.WakeAll();
    }

    private Vector3 ScreenToView(float x, float y, float depth)
    {
        var tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var ndcX = (2f * x / Screen.width) - 1f;
        var ndcY = (2f * y / Screen.height) - 1f;
        return new Vector3(ndcX * tanHalf * aspect * depth, ndcY * tanHalf * depth, depth);
    }
}
