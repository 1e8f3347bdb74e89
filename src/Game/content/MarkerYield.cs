using Engine.UI;

/// <summary>
/// Folds a station's "MAX" marker away while the cook's own marker is shown over the same spot of the screen: the
/// two plates would print one over the other, and what the cook carries matters more to the player standing there.
/// </summary>
public sealed class MarkerYield : Behaviour
{
    /// <summary>The station's marker, which gives way.</summary>
    public MaxSign? sign;

    /// <summary>The marker that wins (the cook's).</summary>
    public MaxSign? over;

    private Transform? _canvas;
    private RectTransform? _plate;
    private RectTransform? _overPlate;
    private Vector3 _scale;

    /// <summary>True while the marker is folded away for the other one.</summary>
    public bool Yielding { get; private set; }

    protected override void Start()
    {
        _canvas = sign?.maxText?.transform.Find("Canvas");
        _plate = _canvas?.Find("Plate") as RectTransform;
        _overPlate = over?.maxText?.transform.Find("Canvas/Plate") as RectTransform;
        if (_canvas is not null)
        {
            _scale = _canvas.localScale;
        }
    }

    protected override void LateUpdate()
    {
        if (_canvas is null || _plate is null || _overPlate is null || sign is null || over is null)
        {
            return;
        }

        if (!(sign.show && over.show))
        {
            Yield(false);

            // Neither plate can cover the other until both show, and a marker shows or hides only as its stack's
            // count crosses its capacity: asleep until either stack changes, unless a marker is about to turn.
            if (Settled(sign) && Settled(over) && sign.container!.WakeOnChange(this) && over.container!.WakeOnChange(this))
            {
                updatesEachFrame = false;
            }

            return;
        }

        if (Camera.main is { } camera)
        {
            Yield(over.maxText!.activeInHierarchy && Overlap(camera, _plate, _overPlate));
        }
    }

    // The marker shows as its stack stands now: it turns at no later frame without the stack changing.
    private static bool Settled(MaxSign marker)
        => marker.container is { IsInitialized: true } stack && marker.show == (stack.AllStackObjectsAmount >= stack.capacity);

    private void Yield(bool yielding)
    {
        if (yielding != Yielding)
        {
            Yielding = yielding;
            _canvas!.localScale = yielding ? Vector3.Zero : _scale;
        }
    }

    // Whether the two plates cover each other on the screen. The own plate is measured at its unfolded size, so a
    // folded one does not flicker back in.
    private bool Overlap(Camera camera, RectTransform mine, RectTransform theirs)
    {
        var holder = _canvas!.parent!;
        var half = mine.sizeDelta / 2f;
        var centre = _canvas.localPosition + (mine.localPosition * _scale.X);
        var a = camera.WorldToScreenPoint(holder.TransformPoint(centre + (new Vector3(-half.X, -half.Y, 0f) * _scale.X)));
        var b = camera.WorldToScreenPoint(holder.TransformPoint(centre + (new Vector3(half.X, half.Y, 0f) * _scale.X)));
        ScreenBox(camera, theirs, out var bMin, out var bMax);
        return MathF.Min(a.X, b.X) < bMax.X && bMin.X < MathF.Max(a.X, b.X) && MathF.Min(a.Y, b.Y) < bMax.Y && bMin.Y < MathF.Max(a.Y, b.Y);
    }

    private static void ScreenBox(Camera camera, RectTransform plate, out Vector2 min, out Vector2 max)
    {
        var half = plate.sizeDelta / 2f;
        var a = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(-half.X, -half.Y, 0f)));
        var b = camera.WorldToScreenPoint(plate.TransformPoint(new Vector3(half.X, half.Y, 0f)));
        min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
