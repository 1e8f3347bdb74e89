namespace Engine.UI;

/// <summary>
/// The world's UI service: the registry of live canvases, their layout on a screen resize, and the pointer
/// dispatch. It runs first in the engine-systems phase (after every Update): the press of a frame is
/// raycast then (or earlier, when a component asks <see cref="IsPointerOverUI"/>), and a release over the
/// button that took the press runs its click listeners, unless the button went away or stopped being
/// interactable in between. The raw pointer is never consumed: components that
/// read <see cref="Input"/> (the joystick) see every press.
/// </summary>
public sealed class UIEventSystem : IWorldSystem, IFrameSystem
{
    /// <summary>After every click, with the button clicked (a sound for every button, say).</summary>
    public event Action<Button>? clicked;

    // Every world-space label is a canvas: room for a restaurant's worth, so one shown in play (an unlock) allocates nothing.
    private readonly List<Canvas> _canvases = new(512);
    private bool _orderDirty;
    private int _laidOutScreen = -1;
    private int _pressFrame = -1;
    private bool _pressOverUI;
    private Button? _pressedButton;

    /// <inheritdoc/>
    public int FrameOrder => 50;

    /// <summary>Fills a list with the live canvases in draw order: rising sorting order, then order of enabling.</summary>
    public void GetCanvases(List<Canvas> results)
    {
        SortIfNeeded();
        results.Clear();
        results.AddRange(_canvases);
    }

    /// <inheritdoc/>
    public void Attach(World world)
    {
    }

    /// <summary>
    /// True while the current press (held, or released this frame) landed on a raycast target of a
    /// screen-overlay canvas; false when there is no press.
    /// </summary>
    public static bool IsPointerOverUI()
    {
        var system = World.HasCurrent ? World.Current.TryGetSystem<UIEventSystem>() : null;
        if (system is null)
        {
            return false;
        }

        system.EvaluatePress();
        return system._pressOverUI && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));
    }

    /// <summary>The topmost raycast target under a screen point over every screen-overlay canvas, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].GetComponent<GraphicRaycaster>()?.Raycast(screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        // A canvas lays itself out when it goes live or its scaler changes; only a new screen size is left to
        // follow, and walking every label's canvas each frame for it would touch them all.
        if (_laidOutScreen != Screen.version)
        {
            _laidOutScreen = Screen.version;
            for (var i = 0; i < _canvases.Count; i++)
            {
                _canvases[i].EnsureLayout();
            }
        }

        EvaluatePress();

        // A button that was hidden or made non-interactable under the finger loses the press for good.
        if (_pressedButton is not null && !(_pressedButton.IsAlive() && _pressedButton.IsInteractable()))
        {
            _pressedButton = null;
        }

        if (!Input.GetMouseButtonUp(0))
        {
            return;
        }

        var pressed = _pressedButton;
        _pressedButton = null;
        if (pressed is not null && ReferenceEquals(ButtonUnder(Input.pointerPosition), pressed))
        {
            pressed.onClick.Invoke();
            clicked?.Invoke(pressed);
        }
    }

    // The press of this frame, raycast once: which button took it and whether it landed on the UI.
    private void EvaluatePress()
    {
        if (!Input.GetMouseButtonDown(0) || _pressFrame == Time.frameCount)
        {
            return;
        }

        _pressFrame = Time.frameCount;
        var hit = Raycast(Input.pointerPosition);
        _pressOverUI = hit is not null;
        var button = ButtonOf(hit);
        _pressedButton = button is not null && button.IsInteractable() ? button : null;
    }

    private Button? ButtonUnder(Vector2 screenPoint) => ButtonOf(Raycast(screenPoint));

    // A non-interactable button still catches the pointer: what lies under it is not clicked.
    private static Button? ButtonOf(Graphic? hit) => hit?.GetComponentInParent<Button>();

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _orderDirty = true;
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void MarkOrderDirty() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty)
        {
            return;
        }

        _orderDirty = false;

        // Insertion sort: stable, so canvases of one order keep the order in which they were enabled.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }
}
