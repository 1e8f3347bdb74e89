using Engine.UI;

/// <summary>
/// The floating joystick: a press anywhere shows the base under the finger, dragging moves the knob, and
/// the knob's offset from the base goes to the subscribers once per frame. On the desktop the arrow keys
/// and WASD push the knob fully while no pointer is pressed. With nothing pushing and every subscriber at rest
/// the panel sleeps until a key or the pointer goes down or up.
/// </summary>
public class JoyStickPanel : Behaviour
{
    public const float Radius = 50f;
    private const float FollowSpeed = 5f;

    /// <summary>How far (canvas units) a press on a button may shake before it counts as a drag that walks.</summary>
    public const float ClickSlack = 25f;

    // Each axis of a diagonal key push is Radius / sqrt 2, so the push is as long as a straight one.
    private static readonly float s_diagonal = Radius / MathF.Sqrt(2f);

    private RectTransform? _canvasRect;
    private RectTransform _joyStickBackRect = null!;
    private RectTransform _stickRect = null!;
    private RectTransform _stickRectClone = null!;
    private Vector3 _downPos;
    private bool _down;
    private bool _onButton;
    private Action<Vector2>? _onJoyStickInput;
    private readonly List<Func<Vector2, bool>> _onPush = new(2);

    // Read at every use: the canvas follows the window, and a window can be resized between presses.
    private Vector2 CanvasSize => (_canvasRect ??= GetComponentInParent<Canvas>(true)!.rectTransform).rect.size;

    /// <summary>Adds a subscriber (earlier ones stay) and returns the panel for chaining.</summary>
    public JoyStickPanel OnJoyStickInput(Action<Vector2> callback)
    {
        _onJoyStickInput += callback;
        updatesEachFrame = true;
        return this;
    }

    /// <summary>
    /// Adds a subscriber that gets every push like <see cref="OnJoyStickInput"/> and answers whether a push of (0, 0)
    /// would still change anything for it (a walk easing to a stop). Idle frames are not reported to it once it
    /// answers no: with only such subscribers the panel sleeps while nothing pushes.
    /// </summary>
    public JoyStickPanel OnJoyStickPush(Func<Vector2, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onPush.Add(callback);
        updatesEachFrame = true;
        return this;
    }

    /// <summary>Makes the base and the knob fully transparent; the joystick keeps working.</summary>
    public void SetJoystickInvisible()
    {
        var clear = new Color(1f, 1f, 1f, 0f);
        foreach (var image in _joyStickBackRect.GetComponentsInChildren<Image>(true))
        {
            image.color = clear;
        }
    }

    /// <summary>
    /// Creates a joystick panel from the "JoyStickPanel" template under <paramref name="root"/>, or under the
    /// first live canvas (a new standard canvas when there is none).
    /// </summary>
    public static JoyStickPanel GetJoyStickPanel(bool isVisible, Transform? root)
    {
        var parent = root.IsAlive() ? root : (FindLiveCanvas() ?? ZelmorToolkit.CreateSimpleStandardCanvas()).transform;

        var template = Resources.Load<GameObject>("JoyStickPanel")
            ?? throw new InvalidOperationException("The template \"JoyStickPanel\" is not registered.");
        var panel = Instantiate(template, parent).GetComponent<JoyStickPanel>()!;
        if (!isVisible)
        {
            panel.SetJoystickInvisible();
        }

        return panel;
    }

    protected override void Awake()
    {
        _joyStickBackRect = (RectTransform)transform.Find("JoyStickBack")!;
        _stickRect = (RectTransform)_joyStickBackRect.Find("Stick")!;
        _stickRectClone = (RectTransform)Instantiate(_stickRect.gameObject, transform).transform;
        _stickRectClone.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        HideJoyStickRender();
    }

    protected override void Update()
    {
        // A press on the pause overlay belongs to the overlay: no knob under the dim, no walk after the resume.
        if (Input.GetMouseButtonDown(0) && !(PauseManager.Exists && PauseManager.Instance.IsPaused))
        {
            _downPos = Input.mousePosition;

            // A press on a button (a panel's row, the sound switch) is the button's while the hand only shakes: a
            // click must not walk the cook off the zone that keeps the panel open. A real drag from it walks.
            _onButton = OnButton(_downPos);
            if (!_onButton)
            {
                Press();
            }
        }

        if (_onButton && Input.GetMouseButton(0) && Vector2.Distance(ZelmorToolkit.ScreenToAnchorPos(Input.mousePosition, CanvasSize), ZelmorToolkit.ScreenToAnchorPos(_downPos, CanvasSize)) > ClickSlack)
        {
            _onButton = false;
            Press();
        }

        if (Input.GetMouseButtonUp(0))
        {
            _down = false;
            _onButton = false;
            HideJoyStickRender();
        }

        if (_down)
        {
            // The push is measured from where the press landed; the base is drawn there, or as near as keeps it
            // whole on the screen, and the knob stands off the drawn base by the push.
            var pointer = Input.mousePosition;
            var origin = ZelmorToolkit.ScreenToAnchorPos(_downPos, CanvasSize);
            _joyStickBackRect.anchoredPosition = Inside(origin);
            _stickRectClone.anchoredPosition = ZelmorToolkit.ScreenToAnchorPos(pointer, CanvasSize);
            var offset = _stickRectClone.anchoredPosition - origin;
            _stickRect.anchoredPosition = offset;
            if (offset.Length() > Radius)
            {
                _stickRect.anchoredPosition = Vector2.Normalize(offset) * Radius;
                _downPos = Vector3.Lerp(_downPos, pointer, MathF.Min(1f, Time.deltaTime * FollowSpeed));
            }

            _onJoyStickInput?.Invoke(offset);
            Push(offset);
            return;
        }

        var push = KeyboardPush();
        _onJoyStickInput?.Invoke(push);
        if (!Push(push) && push == Vector2.Zero && !_onButton && !Input.GetMouseButton(0) && _onJoyStickInput is null)
        {
            // Nothing pushes and nobody still eases to a stop: idle frames would report nothing new.
            updatesEachFrame = false;
            Input.WakeOnEvent(this);
        }
    }

    // Tells the answering subscribers of a push; true while one of them still moves on a push of (0, 0).
    private bool Push(Vector2 push)
    {
        var moving = false;
        for (var i = 0; i < _onPush.Count; i++)
        {
            moving |= _onPush[i](push);
        }

        return moving;
    }

    /// <summary>A full push in the direction of the held arrow or WASD keys; (0, 0) with none held.</summary>
    private static Vector2 KeyboardPush()
    {
        var x = Axis(KeyCode.RightArrow, KeyCode.D) - Axis(KeyCode.LeftArrow, KeyCode.A);
        var y = Axis(KeyCode.UpArrow, KeyCode.W) - Axis(KeyCode.DownArrow, KeyCode.S);
        if (x == 0 && y == 0)
        {
            return Vector2.Zero;
        }

        var length = x != 0 && y != 0 ? s_diagonal : Radius;
        return new Vector2(x * length, y * length);
    }

    private void Press()
    {
        _down = true;
        _joyStickBackRect.anchoredPosition = Inside(ZelmorToolkit.ScreenToAnchorPos(_downPos, CanvasSize));
        _stickRect.anchoredPosition = Vector2.Zero;
        ShowJoyStickRender();
    }

    private static bool OnButton(Vector3 screen)
        => World.Current.TryGetSystem<UIEventSystem>()?.Raycast(new Vector2(screen.X, screen.Y))?.GetComponentInParent<Button>() is not null;

    // The base's centre moved in just far enough that the whole base shows (a press in a corner).
    private Vector2 Inside(Vector2 origin)
    {
        var room = (CanvasSize / 2f) - (_joyStickBackRect.sizeDelta / 2f);
        return new Vector2(Math.Clamp(origin.X, -MathF.Max(0f, room.X), MathF.Max(0f, room.X)), Math.Clamp(origin.Y, -MathF.Max(0f, room.Y), MathF.Max(0f, room.Y)));
    }

    private static int Axis(KeyCode arrow, KeyCode letter) => Input.GetKey(arrow) || Input.GetKey(letter) ? 1 : 0;

    private static Canvas? FindLiveCanvas()
    {
        foreach (var root in World.Current.Roots)
        {
            if (!root.activeInHierarchy)
            {
                continue;
            }

            var canvas = root.GetComponentInChildren<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        return null;
    }

    private void ShowJoyStickRender()
    {
        _joyStickBackRect.gameObject.SetActive(true);
        _stickRectClone.gameObject.SetActive(true);
    }

    private void HideJoyStickRender()
    {
        _joyStickBackRect.gameObject.SetActive(false);
        _stickRectClone.gameObject.SetActive(false);
    }
}
