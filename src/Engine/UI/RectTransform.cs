namespace Engine.UI;

/// <summary>
/// The transform of a UI element: anchors, pivot, anchored position and size inside its parent rect.
/// The local position is laid out from the parent rect, the anchors, the pivot and the anchored position;
/// writing the local or world position through <see cref="Transform"/> is read back as a new anchored
/// position. When a rect changes size (a window resize reaches the canvas), its children follow.
/// </summary>
/// <remarks>
/// Units are those of the parent: canvas units below a canvas. A rect whose parent is not a rect (a canvas
/// root, a label on a scene object) lays out against an empty rect at the parent's origin, so its size is
/// its <see cref="sizeDelta"/>.
/// </remarks>
public class RectTransform : Transform
{
    // The layout is copied in CopyStateFrom, so that a copy lays out against its own parent.
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchoredPosition;

    // The local rect and the local xy this rect was last laid out to; a different local xy means the
    // position was written through Transform, and the anchored position is read back from it.
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _laidOut;

    internal Canvas? _drivenBy;

    /// <summary>The lower-left anchor, as a fraction of the parent rect (0..1 each).</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    /// <summary>The upper-right anchor, as a fraction of the parent rect (0..1 each).</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>The point of the rect that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    /// <summary>The size minus the size of the anchor rect (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get
        {
            _drivenBy?.EnsureLayout();
            return _sizeDelta;
        }

        set => SetLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors' point at the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync(ParentRect());
            return _anchoredPosition;
        }

        set
        {
            _anchoredPosition = value;
            Layout(ParentRect());
        }
    }

    /// <summary>The rect in local space: the pivot is at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            _drivenBy?.EnsureLayout();
            return _rect;
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offset = value - offsetMin;
            Sync(ParentRect());
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Layout(ParentRect());
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offset = value - offsetMax;
            Sync(ParentRect());
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Layout(ParentRect());
        }
    }

    /// <summary>Makes the rect this wide (or tall) with the anchors it has now.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var delta = _sizeDelta;
        var i = (int)axis;
        var anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0)
        {
            delta.X = size - anchorSpan;
        }
        else
        {
            delta.Y = size - anchorSpan;
        }

        sizeDelta = delta;
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>
    /// The four corners in world space (lower left, upper left, upper right, lower right). Below a screen
    /// overlay canvas these are screen pixels with (0, 0) at the bottom left.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>True when a world point, projected along the rect's normal, falls inside the rect.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inverse))
        {
            return false; // a rect scaled to nothing covers nothing
        }

        var local = Vector3.Transform(worldPoint, inverse);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    private Rect ParentRect() => _parent is RectTransform p ? p.rect : default;

    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var parentRect = ParentRect();
        Sync(parentRect);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        Layout(parentRect);
    }

    private Vector2 ReferencePoint(Rect parentRect, out Vector2 anchorSize)
    {
        var aMin = parentRect.min + (_anchorMin * parentRect.size);
        var aMax = parentRect.min + (_anchorMax * parentRect.size);
        anchorSize = aMax - aMin;
        return aMin + (anchorSize * _pivot);
    }

    // Reads a position written through Transform back into the anchored position.
    private void Sync(Rect parentRect)
    {
        if (_localPosition.X == _laidOut.X && _localPosition.Y == _laidOut.Y)
        {
            return;
        }

        _laidOut = new Vector2(_localPosition.X, _localPosition.Y);
        _anchoredPosition = _laidOut - ReferencePoint(parentRect, out _);
    }

    private void Layout(Rect parentRect)
    {
        var reference = ReferencePoint(parentRect, out var anchorSize);
        var size = anchorSize + _sizeDelta;
        var local = reference + _anchoredPosition;
        var old = _rect;
        _rect = new Rect(-_pivot * size, size);
        _laidOut = local;
        if (_localPosition.X != local.X || _localPosition.Y != local.Y)
        {
            _localPosition = new Vector3(local, _localPosition.Z);
            MarkDirty();
        }

        if (old == _rect)
        {
            return;
        }

        WakeWaiters();
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.ParentRectChanged(old);
            }
        }
    }

    private void ParentRectChanged(Rect oldParentRect)
    {
        Sync(oldParentRect);
        Layout(ParentRect());
    }

    /// <summary>Lays out against the new parent; a kept world pose keeps the rect's size as well.</summary>
    protected override void OnParentChanged(bool worldPositionStays)
    {
        var parentRect = ParentRect();
        if (worldPositionStays)
        {
            var reference = ReferencePoint(parentRect, out var anchorSize);
            _sizeDelta = _rect.size - anchorSize;
            _laidOut = new Vector2(_localPosition.X, _localPosition.Y);
            _anchoredPosition = _laidOut - reference;
        }

        Layout(parentRect);
    }

    /// <summary>Sets the rect from the screen (canvases do this for their own rect).</summary>
    internal void DriveFromScreen(Vector2 size, Vector3 localPosition, float scale)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _localScale = new Vector3(scale, scale, 1f);
        _localPosition.Z = localPosition.Z;
        MarkDirty();
        _anchoredPosition = new Vector2(localPosition.X, localPosition.Y) - ReferencePoint(ParentRect(), out _);
        Layout(ParentRect());
    }

    internal override void CopyStateFrom(Component source)
    {
        base.CopyStateFrom(source);
        var src = (RectTransform)source;
        src.Sync(src.ParentRect());
        _anchorMin = src._anchorMin;
        _anchorMax = src._anchorMax;
        _pivot = src._pivot;
        _sizeDelta = src._sizeDelta;
        _anchoredPosition = src._anchoredPosition;
        Layout(ParentRect());
    }
}
