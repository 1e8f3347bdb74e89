using Engine.UI;

/// <summary>
/// Slides a world-space sign cut by the screen's edge sideways, along its own width, until it lies wholly inside
/// the screen: a station at the edge of the picture keeps a readable sign. A tail under the sign slides back, so it still points at what
/// the sign is about. The sign faces the camera (its width runs across the screen). <see cref="SignSpacing"/> may then
/// nudge it further, out from under a neighbour that slid in over it, and then stands it where it ends up.
/// While the view, the sign and what it hangs from stand still the sign sleeps: where it stands cannot change.
/// </summary>
public sealed class KeepOnScreen : Behaviour
{
    /// <summary>Pixels kept free between the sign and the screen's edge.</summary>
    public const float Margin = 8f;

    /// <summary>The sign's canvas root, which this moves.</summary>
    public RectTransform? rect;

    /// <summary>A tail pointing down from the sign, kept over its rest place; optional.</summary>
    public RectTransform? tail;

    private Vector3 _rest;
    private bool _started;
    private Vector3 _restWorld;
    private Vector3 _acrossPerPixel;
    private Vector3 _upPerPixel;
    private float _push;
    private float _across;
    private float _up;
    private float _canvasPerPixel;
    private Vector2 _restMin;
    private Vector2 _restMax;
    private StillView _still;

    // The rect's canvas, looked up once: whether it draws is asked every frame.
    private Canvas? _canvas;
    private RectTransform? _canvasOf;

    /// <summary>Rises whenever a sign is switched on or off anywhere: a walk over the signs shown may keep its list until then.</summary>
    public static int LiveVersion { get; private set; }

    /// <summary>
    /// Rises whenever a sign anywhere places itself, is placed somewhere new or is switched on or off: while it
    /// holds, and the view too, every sign stands on the screen where it stood.
    /// </summary>
    public static int ChangeVersion { get; private set; }

    // One behaviour that reads where the sign stands (its fading over the cook), asleep until that changes.
    private Behaviour? _placeWaiter;

    /// <summary>The spacing that places this sign after its neighbours had their say; null: the sign places itself.</summary>
    public SignSpacing? spacing;

    /// <summary>How far the sign stands off its rest place now, in its canvas units (positive to the right).</summary>
    public float Shift { get; private set; }

    /// <summary>True while the sign is drawn and its place on the screen below is known (set each frame).</summary>
    public bool OnScreenNow { get; private set; }

    /// <summary>True while the sign stands slid in from a screen edge.</summary>
    public bool Slid => OnScreenNow && _push != 0f;

    /// <summary>The lower left corner of the sign on the screen, in pixels, where it stands now.</summary>
    public Vector2 ScreenMin { get; private set; }

    /// <summary>The upper right corner of the sign on the screen, in pixels, where it stands now.</summary>
    public Vector2 ScreenMax { get; private set; }

    protected override void Start()
    {
        if (rect is not null)
        {
            _rest = rect.localPosition;
            _started = true;
        }
    }

    protected override void OnEnable()
    {
        LiveVersion++;
        ChangeVersion++;
        _still.Reset();
        updatesEachFrame = true;
        spacing?.Stir();
    }

    // A sign switched off is no longer on the screen: its neighbours stop giving way to it.
    protected override void OnDisable()
    {
        LiveVersion++;
        ChangeVersion++;
        SetOnScreen(false);
        spacing?.Stir();
    }

    /// <summary>
    /// Switches <paramref name="behaviour"/>'s per-frame calls back on at the next change of <see cref="OnScreenNow"/>,
    /// <see cref="ScreenMin"/> or <see cref="ScreenMax"/>. It wakes once: one that sleeps again asks again. One waiter
    /// at a time: a second replaces the first.
    /// </summary>
    public void WakeOnPlaceChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _placeWaiter = behaviour;
    }

    private void PlaceChanged()
    {
        if (_placeWaiter is { } waiter)
        {
            _placeWaiter = null;
            if (waiter.IsAlive())
            {
                waiter.updatesEachFrame = true;
            }
        }
    }

    private void SetOnScreen(bool value)
    {
        if (OnScreenNow != value)
        {
            OnScreenNow = value;
            PlaceChanged();
        }
    }

    private void SetScreenBox(Vector2 min, Vector2 max)
    {
        if (ScreenMin != min || ScreenMax != max)
        {
            ScreenMin = min;
            ScreenMax = max;
            PlaceChanged();
        }
    }

    protected override void LateUpdate()
    {
        ChangeVersion++;
        if (!_started || rect is null || rect.parent is not { } parent || Camera.main is not { } camera || Screen.width <= 0)
        {
            SetOnScreen(false);
            spacing?.Stir();
            return;
        }

        // The sign's edges where it would stand at rest.
        var restWorld = parent.TransformPoint(_rest);
        var moved = rect.position - restWorld;
        var half = rect.sizeDelta.X / 2f;
        var halfUp = rect.sizeDelta.Y / 2f;
        var leftWorld = rect.TransformPoint(new Vector3(-half, 0f, 0f)) - moved;
        var rightWorld = rect.TransformPoint(new Vector3(half, 0f, 0f)) - moved;
        var left = camera.WorldToScreenPoint(leftWorld);
        var right = camera.WorldToScreenPoint(rightWorld);
        var span = right.X - left.X;

        // A sign behind the camera, shrunk away, wider than the screen or wholly off it stays where it is: only a
        // sign cut by the edge slides in.
        var push = 0f;
        var fits = left.Z > 0f && right.Z > 0f && span > 1f;
        if (fits && span < Screen.width - (2f * Margin) && right.X > 0f && left.X < Screen.width)
        {
            if (left.X < Margin)
            {
                push = Margin - left.X;
            }
            else if (right.X > Screen.width - Margin)
            {
                push = Screen.width - Margin - right.X;
            }
        }

        // Where it stands on the screen, for the spacing of neighbours: its height from its own top and bottom.
        var bottomWorld = rect.TransformPoint(new Vector3(0f, -halfUp, 0f)) - moved;
        var topWorld = rect.TransformPoint(new Vector3(0f, halfUp, 0f)) - moved;
        var bottom = camera.WorldToScreenPoint(bottomWorld);
        var top = camera.WorldToScreenPoint(topWorld);
        _upPerPixel = top.Y - bottom.Y > 1f ? (topWorld - bottomWorld) / (top.Y - bottom.Y) : Vector3.Zero;

        _restWorld = restWorld;
        _acrossPerPixel = (rightWorld - leftWorld) / MathF.Max(1f, span);
        _canvasPerPixel = 2f * half / MathF.Max(1f, span);
        _push = push;
        SetOnScreen(fits && bottom.Z > 0f && top.Z > 0f && rect.gameObject.activeInHierarchy && IsDrawn());
        _restMin = new Vector2(left.X + push, MathF.Min(bottom.Y, top.Y));
        _restMax = new Vector2(right.X + push, MathF.Max(bottom.Y, top.Y));
        ReturnToSlide();

        // The spacing stands every sign where it ends up once all have placed themselves; its own writes move
        // nothing while the signs stand still, so a sign that held for a while sleeps until the view, the sign or
        // what it hangs from moves.
        if (spacing is null)
        {
            Place();
            return;
        }

        spacing.Stir();
        if (_still.Held(camera, rect))
        {
            _still.Sleep(this, rect);
        }
    }

    /// <summary>Takes back the nudges of the last placing: the sign stands slid in from the edge only, as it placed itself.</summary>
    public void ReturnToSlide()
    {
        _across = _push;
        _up = 0f;
        SetScreenBox(_restMin, _restMax);
    }

    /// <summary>Moves the sign by screen pixels on top of its own slide, until it places itself again; <see cref="Place"/> stands it there.</summary>
    public void Nudge(Vector2 pixels)
    {
        if (!OnScreenNow || _upPerPixel == Vector3.Zero)
        {
            return;
        }

        SetScreenBox(ScreenMin + pixels, ScreenMax + pixels);
        _across += pixels.X;
        _up += pixels.Y;
        if (spacing is null)
        {
            Place();
        }
    }

    /// <summary>Stands the sign off its rest place by the pixels across and up the screen; the tail keeps pointing at the rest place.</summary>
    public void Place()
    {
        if (!_started || rect is null)
        {
            return;
        }

        var target = _restWorld + (_acrossPerPixel * _across) + (_upPerPixel * _up);
        if (Vector3.DistanceSquared(target, rect!.position) > 1e-8f)
        {
            rect.position = target;
            ChangeVersion++;
        }

        Shift = _across * _canvasPerPixel;
        if (tail is not null)
        {
            var room = MathF.Max(0f, (rect.sizeDelta.X / 2f) - 24f);
            var x = Math.Clamp(-Shift, -room, room);
            if (tail.anchoredPosition.X != x)
            {
                tail.anchoredPosition = new Vector2(x, tail.anchoredPosition.Y);
            }
        }
    }

    private bool IsDrawn()
    {
        if (!ReferenceEquals(_canvasOf, rect) || _canvas is null)
        {
            _canvasOf = rect;
            _canvas = rect!.GetComponent<Canvas>();
        }

        return _canvas is not { enabled: false };
    }

    /// <summary>Whether the sign is up on the screen at all: shown, and its canvas drawn.</summary>
    public bool Shown => rect is not null && rect.gameObject.activeInHierarchy && IsDrawn();
}
