using Engine.UI;

/// <summary>
/// Slides a world-space sign cut by the screen's edge sideways, along its own width, until it lies wholly inside
/// the screen: a station at the edge of the picture keeps a readable sign. A tail under the sign slides back, so it still points at what
/// the sign is about. The sign faces the camera (its width runs across the screen).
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

    /// <summary>How far the sign stands off its rest place now, in its canvas units (positive to the right).</summary>
    public float Shift { get; private set; }

    protected override void Start()
    {
        if (rect is not null)
        {
            _rest = rect.localPosition;
            _started = true;
        }
    }

    protected override void LateUpdate()
    {
        if (!_started || rect is null || rect.parent is not { } parent || Camera.main is not { } camera || Screen.width <= 0)
        {
            return;
        }

        // The sign's edges where it would stand at rest.
        var restWorld = parent.TransformPoint(_rest);
        var moved = rect.position - restWorld;
        var half = rect.sizeDelta.X / 2f;
        var leftWorld = rect.TransformPoint(new Vector3(-half, 0f, 0f)) - moved;
        var rightWorld = rect.TransformPoint(new Vector3(half, 0f, 0f)) - moved;
        var left = camera.WorldToScreenPoint(leftWorld);
        var right = camera.WorldToScreenPoint(rightWorld);
        var span = right.X - left.X;

        // A sign behind the camera, shrunk away, wider than the screen or wholly off it stays where it is: only a
        // sign cut by the edge slides in.
        var push = 0f;
        if (left.Z > 0f && right.Z > 0f && span > 1f && span < Screen.width - (2f * Margin) && right.X > 0f && left.X < Screen.width)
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

        var target = restWorld + ((rightWorld - leftWorld) * (push / MathF.Max(1f, span)));
        if (Vector3.DistanceSquared(target, rect.position) > 1e-8f)
        {
            rect.position = target;
        }

        Shift = push * (2f * half) / MathF.Max(1f, span);
        if (tail is not null)
        {
            var room = MathF.Max(0f, half - 24f);
            var x = Math.Clamp(-Shift, -room, room);
            if (tail.anchoredPosition.X != x)
            {
                tail.anchoredPosition = new Vector2(x, tail.anchoredPosition.Y);
            }
        }
    }
}
