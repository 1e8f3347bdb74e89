/// <summary>
/// Frames the play area for the window's shape. The follow camera chases a focus point that tracks the player
/// but is held inside the room, so the view never shows much beyond the walls; a narrow (portrait) window gets
/// a wider lens and a step back so the room's width fits, a wide one shows the whole room, centred. The close-up
/// cameras widen their lens in narrow windows too, so the object they present fits across. It sleeps while the
/// player, the window and the bounds stand still.
/// </summary>
public sealed class CameraFraming : Behaviour
{
    /// <summary>How steeply the camera looks down, in degrees.</summary>
    public const float Pitch = 50f;

    /// <summary>Floor width the view shows at least across its middle, in metres.</summary>
    public const float MinWidth = 9f;

    /// <summary>The camera this frames (on the same object).</summary>
    public Camera? cameraComponent;

    /// <summary>The player the view follows.</summary>
    public Transform? player;

    /// <summary>The point the follow driver chases; this component moves it.</summary>
    public Transform? focus;

    /// <summary>The follow driver whose offset this sets.</summary>
    public CameraFollowDriver? follow;

    [SerializeField] private Vector4 _bounds = new(-6.4f, 6.4f, -9.6f, 8.6f);

    /// <summary>The floor area that may be seen: x from min to max, z from min to max (a little street at the front).</summary>
    public Vector4 bounds
    {
        get => _bounds;
        set
        {
            if (_bounds != value)
            {
                _bounds = value;
                updatesEachFrame = true;
            }
        }
    }

    // The point the camera looks at, from the focus: a little ahead of the player, at its waist.
    private static readonly Vector3 s_lookAhead = new(0f, 0.4f, 1.2f);

    private readonly List<VirtualCamera> _closeUps = new();
    private readonly List<float> _closeUpFov = new();
    private int _width = -1;
    private int _height = -1;

    // The back of the room may come down the screen to this fraction of the way from the middle to the top: the
    // far edge of a view this steep lies well beyond the back wall, so it cannot be what holds the camera.
    private const float BackRow = 0.45f;

    // Height of the back wall's top, the highest scenery a wide view keeps in the picture.
    private const float BackWallTop = 1.7f;

    // How far off the middle the cook may stand, as a fraction of the view's half width.
    private const float KeepInside = 0.5f;

    // Where the view's floor edges lie, from the focus: across its middle, its bottom, and the back row on z.
    private float _halfWidth;
    private float _bottom;
    private float _top;

    /// <summary>The distance from the camera to the point it looks at, for the present window.</summary>
    public float Distance { get; private set; }

    /// <summary>
    /// Builds the main camera following <paramref name="player"/>: the framing first, then the follow driver, so the
    /// framing's step comes first in every frame.
    /// </summary>
    public static CameraFraming Build(Transform player, Color background)
    {
        ArgumentNullException.ThrowIfNull(player);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = background;
        var focus = new GameObject("CameraFocus").transform;
        focus.position = player.position;
        var framing = go.AddComponent<CameraFraming>();
        framing.cameraComponent = camera;
        framing.player = player;
        framing.focus = focus;
        var follow = go.AddComponent<CameraFollowDriver>();
        follow.followMode = CameraFollowMode.LateUpdate;
        follow.cameraTrans = go.transform;
        follow.followTarget = focus;
        framing.follow = follow;
        framing.Frame(snap: true);
        follow.GetFollowOffset();
        return framing;
    }

    protected override void Start()
    {
        // The close-ups are scene content; their lens is the one chosen for a wide window.
        var root = GameObject.Find("InteactiveObjects");
        if (root is not null)
        {
            foreach (var closeUp in root.GetComponentsInChildren<VirtualCamera>(includeInactive: true))
            {
                _closeUps.Add(closeUp);
                _closeUpFov.Add(closeUp.fieldOfView);
            }
        }

        _width = -1;
        Frame(snap: true);
    }

    // Runs before the follow driver, which was added after this component.
    protected override void LateUpdate()
    {
        if (Frame(snap: false))
        {
            // The same player, window and bounds give the same focus: nothing to do until one of them changes.
            updatesEachFrame = false;
            player!.WakeOnChange(this);
            Screen.WakeOnChange(this);
        }
    }

    // True when the framing changed nothing: the focus stood where it was and the window kept its shape.
    private bool Frame(bool snap)
    {
        if (cameraComponent is null || player is null || focus is null || follow is null)
        {
            return false;
        }

        var still = true;
        if (Screen.width != _width || Screen.height != _height)
        {
            Reshape(snap);
            still = false;
        }

        var p = player.position;
        // Across, a view wider than the room stays centred; in depth the front edge wins over the back row.
        var x = Hold(p.X, bounds.X, bounds.Y, -_halfWidth, _halfWidth);

        // The cook and its stack stay well inside the picture even where that shows a little beyond a wall.
        var keep = _halfWidth * KeepInside;
        x = Math.Clamp(x, p.X - keep, p.X + keep);
        var z = MathF.Max(bounds.Z - _bottom, MathF.Min(p.Z, bounds.W - _top));
        var at = new Vector3(x, 0f, z);
        still &= focus.position == at;
        focus.position = at;
        if (snap)
        {
            cameraComponent.transform.position = focus.position + follow.followOffset;
        }

        return still;
    }

    // The focus keeps the view's edges inside [min, max]; a view wider than that stays centred.
    private static float Hold(float value, float min, float max, float lowEdge, float highEdge)
    {
        var lo = min - lowEdge;
        var hi = max - highEdge;
        return lo > hi ? ((min + max) / 2f) - ((lowEdge + highEdge) / 2f) : Math.Clamp(value, lo, hi);
    }

    // Whether the top of the back wall is inside the top edge of the view when the focus is held at the front.
    private bool BackWallInView(float distance, float halfV)
    {
        var pitch = Pitch * Mathf.Deg2Rad;
        var offset = s_lookAhead - (new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)) * distance);
        var bottom = offset.Z + (offset.Y / MathF.Tan(pitch + halfV));
        var cameraZ = bounds.Z - bottom + offset.Z;
        var below = MathF.Atan2(offset.Y - BackWallTop, bounds.W - cameraZ);
        return below >= pitch - halfV + (2f * Mathf.Deg2Rad);
    }

    private void Reshape(bool snap)
    {
        _width = Screen.width;
        _height = Screen.height;
        var aspect = _width > 0 && _height > 0 ? _width / (float)_height : 0.5625f;

        // Narrow windows widen the lens a little and step back for the rest of the width they need.
        var narrow = Mathf.Clamp01((aspect - 0.5625f) / (1f - 0.5625f));
        var fov = aspect < 1f ? Mathf.Lerp(56f, 50f, narrow) : 50f;
        var halfV = fov * 0.5f * Mathf.Deg2Rad;
        var tanH = MathF.Tan(halfV) * aspect;
        var distance = Math.Clamp(MinWidth * 0.5f / tanH, 13.1f, 17f);

        // A wide window has room to spare across: it steps back until the back wall's top shows with the cook at
        // the front door, so the whole room is in view.
        while (aspect >= 1f && distance < 20f && !BackWallInView(distance, halfV))
        {
            distance += 0.25f;
        }

        Distance = distance;
        cameraComponent!.fieldOfView = fov;

        var pitch = Pitch * Mathf.Deg2Rad;
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        follow!.followOffset = s_lookAhead - (forward * distance);
        cameraComponent.transform.rotation = Mathf.Euler(Pitch, 0f, 0f);

        // Floor hits of the rays through the screen's bottom and top middle, and the width at the look point.
        var height = follow.followOffset.Y;
        var cameraZ = follow.followOffset.Z;
        _bottom = cameraZ + (height / MathF.Tan(pitch + halfV));
        _top = cameraZ + (height / MathF.Tan(MathF.Max(0.05f, pitch - (BackRow * halfV))));
        _halfWidth = distance * tanH;

        // A close-up keeps its horizontal reach in a narrow window.
        for (var i = 0; i < _closeUps.Count; i++)
        {
            var baseFov = _closeUpFov[i];
            var wide = MathF.Atan(MathF.Tan(baseFov * 0.5f * Mathf.Deg2Rad) * 0.75f);
            var needed = 2f * MathF.Atan(MathF.Tan(wide) / MathF.Max(0.3f, aspect)) * Mathf.Rad2Deg;
            _closeUps[i].fieldOfView = aspect < 0.75f ? MathF.Min(75f, needed) : baseFov;
        }

        if (!snap && focus is not null)
        {
            // A new window shape jumps to its framing instead of sliding over from the old one.
            cameraComponent.transform.position = focus.position + follow.followOffset;
        }
    }
}
