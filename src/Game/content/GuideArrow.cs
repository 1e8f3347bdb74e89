using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A bold arrow on the floor beside the player that points to the next thing to do (chosen by <see cref="GuideTargets"/>:
/// an output to fill up at, a counter or machine that wants what the player carries, a cost box or an upgrade the
/// money covers, loose coins, goods to fetch). A bouncing marker stands over a station it points to, and while the target is off
/// screen a pointer at the screen's edge shows the way. It hides near its target and when there is nothing to do.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    /// <summary>The arrow's colour: one bright colour reads against the warm floor.</summary>
    public static readonly Color ArrowColor = Color.FromHex("#FF8A1F");

    /// <summary>How far from the player the arrow floats.</summary>
    public float distance = 1.7f;

    /// <summary>
    /// Within this distance of a target that has no trigger of its own the arrow hides; a target with a trigger (a
    /// cost pad, a station's zone, an upgrade zone) hides it only once the cook's body reaches into that trigger, where
    /// the target acts.
    /// </summary>
    public float arriveDistance = 1.2f;

    /// <summary>The cook's body radius on the floor: the trigger is reached when it lies this near.</summary>
    public float bodyRadius = 0.4f;

    /// <summary>The arrow's model, turned towards the target.</summary>
    public Transform? arrow;

    /// <summary>The marker bouncing over the target.</summary>
    public Transform? marker;

    /// <summary>The pointer at the screen's edge, on the HUD (made at start when the HUD has a canvas named "UI").</summary>
    public RectTransform? edgePointer;

    private const float EdgeMargin = 70f;

    // The cook on the screen, for keeping the arrow beside it: half its width, its height, half a carried item's width.
    private const float CookWidth = 0.35f;
    private const float CookHeight = 1.9f;
    private const float ItemWidth = 0.3f;

    // The marker hangs point down: half its length and width, how far it bounces, and the heights it may take over
    // its target, nearest the usual one first.
    private const float MarkerHalfLength = 0.45f;
    private const float MarkerHalfWidth = 0.33f;
    private const float MarkerBounce = 0.18f;
    private static readonly float[] s_markerHeights = [2.1f, 1.9f, 2.4f, 1.7f, 2.7f, 1.5f, 3f, 3.3f, 3.6f];

    // The arrow goes no farther than this from the cook to stay clear of it.
    private const float MaxDistance = 4.5f;

    // Screen pixels kept between the pointer and a sign or HUD control it gives way to.
    private const float ClearGap = 6f;

    // Sliding round one thing can land on the next; a few tries settle any row of signs along an edge.
    private const int ClearPasses = 4;
    private static Mesh? s_arrowMesh;
    private static Sprite[]? s_chevrons;
    private Image? _chevron;
    private KeepOnScreen[] _signs = [];

    // The signs switched on, in the order of all of them: only those can be up on the screen.
    private int[] _live = [];
    private int _liveCount;
    private int _liveVersion = -1;

    // The screen boxes of the signs up on the screen, in the same order, kept while the view holds and no sign
    // placed itself, was placed or came or went (a canvas hidden during a close-up is not heard of: the pointer
    // hides then, and the view moves before it shows again).
    private Vector2[] _boxMin = [];
    private Vector2[] _boxMax = [];
    private int _boxCount;
    private (ViewKey View, int Signs) _boxesFor;
    private bool _boxesKnown;
    private RectTransform[] _hud = [];

    private readonly GuideTargets _targets = new();

    // The trigger where the current target acts, looked up when the target changes (room for any station's colliders,
    // so a look-up allocates nothing).
    private readonly List<Collider> _colliders = new(16);
    private Transform? _zoneOf;
    private Collider? _zone;

    // The signs of the station the marker stands over, found when the target changes.
    private Transform? _heightFor;
    private int[] _own = [];
    private int _ownCount;

    // The "MAX" plate over the carried stack.
    private RectTransform? _maxPlate;

    // Where the arrow, the marker and the pointer's neighbours were worked out to stand. It holds while the cook and
    // its target stand where they stood, nothing watched has moved (the view and screen, the cook and what it
    // carries, the target and what holds it, the HUD's controls), and no sign placed itself (the "MAX" plate and the
    // station's signs are signs), no stack changed and nothing was switched on or off anywhere (a trigger). Only the
    // bounce runs each frame then. Watching starts once the cook stood still for a frame: a walking cook moves every
    // frame anyway.
    private Watch? _watch;
    private bool _watching;
    private Transform? _laidFor;
    private Vector3 _laidAt;
    private int _laidSigns;
    private int _laidStacks;
    private int _laidLive;
    private bool _laidShow;
    private bool _laidStation;
    private Vector3 _targetAt;
    private Vector3 _arrowAt;
    private Vector3 _arrowStep;
    private float _markerHeight;
    private bool _edgeKnown;
    private ScreenProjection _view;
    private int _screenW;
    private int _screenH;
    private bool _footOnScreen;
    private Vector3 _pointerOrigin;
    private Vector3 _pointerRight;
    private Vector3 _pointerUp;
    private float _pointerRadius;
    private bool[] _hudOn = [];
    private Vector2[] _hudMin = [];
    private Vector2[] _hudMax = [];

    /// <summary>False makes the arrow work out its place in full every frame (to hold the kept one against).</summary>
    internal bool keepsLayout = true;

    /// <summary>How many frames the arrow stood where it was worked out to stand before (for tests).</summary>
    internal int KeptLayouts { get; private set; }

    // Switched on by a change of anything the kept layout was worked out from; it does nothing each frame itself.
    private sealed class Watch : Behaviour
    {
    }

    /// <summary>The target the arrow points at now, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>The upgrade to buy at the upgrade zone the arrow points at, or null when it points elsewhere.</summary>
    public UpgradeType? RecommendedUpgrade => Target is null ? null : _targets.Upgrade;

    /// <summary>True while the target is off screen and the edge pointer shows.</summary>
    public bool PointsOffScreen { get; private set; }

    /// <summary>A flat arrow, pointing along +z, 1 long and 0.72 wide, 0.08 thick, as one mesh.</summary>
    public static Mesh ArrowMesh => s_arrowMesh ??= BuildArrowMesh();

    /// <summary>Builds the arrow under the player.</summary>
    public static GuideArrow AddTo(GameObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var guide = player.AddComponent<GuideArrow>();
        var material = new Material(ArrowColor) { name = "GuideArrow" };
        var model = SceneKit.Node("GuideArrow", player.transform, Vector3.Zero);
        SceneKit.Solid("Arrow", model.transform, ArrowMesh, material, Vector3.Zero, new Vector3(1f), castShadows: false);
        guide.arrow = model.transform;
        model.SetActive(false);

        // The marker hangs point down; it lives outside the player so it stays over the target.
        var mark = new GameObject("GuideMarker");
        SceneKit.Solid("Arrow", mark.transform, ArrowMesh, material, Vector3.Zero, new Vector3(0.9f), new Vector3(90, 0, 0), castShadows: false);
        guide.marker = mark.transform;
        mark.SetActive(false);
        return guide;
    }

    protected override void Start()
    {
        var root = GameObject.Find(UnlockManager.UnlockObjectsPath);
        if (root is not null)
        {
            _targets.Collect(root);
        }

        if (edgePointer is null && GameObject.Find("UI") is { } canvas && canvas.GetComponent<Canvas>() is not null)
        {
            edgePointer = BuildEdgePointer(canvas.transform);
        }

        _chevron = edgePointer?.Find("Chevron")?.GetComponent<Image>();
        _maxPlate = GetComponentInChildren<MaxSign>(true)?.GetComponent<KeepOnScreen>()?.rect;

        // What the pointer gives way to: the signs over stations (which slide in to the same edges) and the HUD's
        // corner controls, drawn over it.
        if (root is not null)
        {
            _signs = root.GetComponentsInChildren<KeepOnScreen>(true);
            _live = new int[_signs.Length];
            _own = new int[_signs.Length];
            _boxMin = new Vector2[_signs.Length];
            _boxMax = new Vector2[_signs.Length];
        }

        if (edgePointer?.parent is { } hud)
        {
            var controls = new List<RectTransform>();
            foreach (var name in s_hudControls)
            {
                if (hud.Find(name) is RectTransform control)
                {
                    controls.Add(control);
                }
            }

            _hud = controls.ToArray();
            _hudOn = new bool[_hud.Length];
            _hudMin = new Vector2[_hud.Length];
            _hudMax = new Vector2[_hud.Length];
        }

        // What the layout watches may have other waiters too (the camera's follow): room for this one as well, so
        // watching allocates nothing in play.
        _watch = gameObject.AddComponent<Watch>();
        transform.ReserveWakeRoom();
        foreach (var control in _hud)
        {
            control.ReserveWakeRoom();
        }
    }

    private static readonly string[] s_hudControls = ["StackObjectsAmountPanel/MoneyAmount", "SoundButton"];

    protected override void OnDisable()
    {
        _watching = false;
        SetShown(arrow, false);
        SetShown(marker, false);
        SetShown(edgePointer, false);
    }

    protected override void LateUpdate() => PointTheWay();

    /// <summary>Chooses the target and places the arrow, the marker and the edge pointer for this frame.</summary>
    internal void PointTheWay()
    {
        var player = PlayerManager.Instance.PlayerBehaviour;
        var container = player.Container;
        Target = container.IsInitialized ? _targets.Choose(transform.position, container) : null;

        // Nothing to follow while a close-up holds the cook.
        var cameras = CameraManager.Instance;
        if (Target is null || (cameras.IsAlive() && cameras.IsPlaying))
        {
            Hide();
            return;
        }

        var here = transform.position;
        if (LayoutHolds(here))
        {
            KeptLayouts++;
        }
        else
        {
            Lay(Target, here, container);
        }

        if (!_laidShow)
        {
            Hide();
            return;
        }

        // A cost box carries its own label and loose coins shine by themselves; the marker is for stations.
        SetShown(arrow, true);
        SetShown(marker, _laidStation);

        // The arrow nudges towards the target along its heading; the marker bounces over it.
        var wave = MathF.Sin(Time.time * 6f);
        if (arrow is not null)
        {
            arrow.localPosition = _arrowAt + (_arrowStep * wave);
        }

        var top = _targetAt + new Vector3(0f, _markerHeight + (MarkerBounce * wave), 0f);
        if (marker is not null)
        {
            marker.position = top;
        }

        PlaceEdgePointer(top);
    }

    private void Hide()
    {
        SetShown(arrow, false);
        SetShown(marker, false);
        PointsOffScreen = false;
        SetShown(edgePointer, false);
    }

    private bool LayoutHolds(Vector3 here)
        => keepsLayout && _watching && _watch is { updatesEachFrame: false } && ReferenceEquals(Target, _laidFor) && here == _laidAt
            && KeepOnScreen.ChangeVersion == _laidSigns && StackObjectsContainerBehaviour.Changes == _laidStacks
            && World.Current.liveVersion == _laidLive;

    // Works out where the arrow, the marker and the pointer's neighbours stand for the cook at here, and watches what
    // that read once the cook has stood still since the last time.
    private void Lay(Transform target, Vector3 here, StackObjectsContainerBehaviour carried)
    {
        var still = ReferenceEquals(target, _laidFor) && here == _laidAt;
        (_laidFor, _laidAt, _watching) = (target, here, false);
        var to = target.position - here;
        to.Y = 0f;
        _laidShow = !Arrived(target, here, to);
        if (_laidShow)
        {
            _laidStation = IsStation(target);
            _targetAt = target.position;
            var camera = Camera.main;
            _edgeKnown = camera is not null && Screen.width > 0 && Screen.height > 0;
            if (camera is not null)
            {
                (_view, _screenW, _screenH) = (camera.Projection, Screen.width, Screen.height);
            }

            // The arrow stands clear of the cook and turns towards the target from there.
            var dir = Vector3.Normalize(to);
            if (arrow is not null)
            {
                var at = ClearOfCook(camera, here, dir, to.Length(), carried);
                var heading = target.position - at;
                heading.Y = 0f;
                heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : dir;
                arrow.rotation = Mathf.LookRotation(heading, Vector3.UnitY);
                var rest = at + new Vector3(0, 0.12f, 0);
                var nudge = rest + (heading * 0.12f);
                _arrowAt = arrow.parent is { } holder ? holder.InverseTransformPoint(rest) : rest;
                _arrowStep = (arrow.parent is { } of ? of.InverseTransformPoint(nudge) : nudge) - _arrowAt;
            }

            _markerHeight = MarkerHeight(camera, target);
            if (_edgeKnown && edgePointer is not null)
            {
                LayEdge(camera!);
            }
        }

        if (still && keepsLayout)
        {
            WatchLayout(target, carried);
        }
    }

    private void WatchLayout(Transform target, StackObjectsContainerBehaviour carried)
    {
        if (_watch is not { } watch)
        {
            return;
        }

        watch.updatesEachFrame = false;
        Camera.WakeOnViewChange(watch);
        transform.WakeOnChange(watch);
        target.WakeOnChange(watch);
        var items = carried.StackObjects;
        for (var i = 0; i < items.Count; i++)
        {
            items[i].transform.WakeOnChange(watch);
        }

        for (var i = 0; i < _hud.Length; i++)
        {
            _hud[i].WakeOnChange(watch);
        }

        (_watching, _laidSigns, _laidStacks, _laidLive) = (true, KeepOnScreen.ChangeVersion, StackObjectsContainerBehaviour.Changes, World.Current.liveVersion);
    }

    // The marker's height over its target: 2.1 m, or the nearest height where, over its whole bounce, it covers none
    // of the target's station's own signs (seen from the front, one can stand right behind it).
    private float MarkerHeight(Camera? camera, Transform target)
    {
        if (camera is null)
        {
            return s_markerHeights[0];
        }

        if (!ReferenceEquals(_heightFor, target))
        {
            _heightFor = target;
            _ownCount = 0;
            var station = target;
            while (station.parent is not null && station.GetComponent<UnlockObjectBaseBehaviour>() is null)
            {
                station = station.parent;
            }

            for (var i = 0; i < _signs.Length; i++)
            {
                if (_signs[i].transform.IsChildOf(station))
                {
                    _own[_ownCount++] = i;
                }
            }
        }

        var view = _view;
        var across = Vector3.Transform(Vector3.UnitX, camera.transform.rotation) * MarkerHalfWidth;
        var reach = new Vector3(0f, MarkerHalfLength + MarkerBounce, 0f);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var h in s_markerHeights)
        {
            var at = target.position + new Vector3(0f, h, 0f);
            var a = view.WorldToScreenPoint(at + reach - across);
            var b = view.WorldToScreenPoint(at - reach + across);
            if (a.Z <= 0f || b.Z <= 0f)
            {
                break;
            }

            var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) - new Vector2(ClearGap);
            var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) + new Vector2(ClearGap);
            var clear = true;
            for (var k = 0; k < _ownCount && clear; k++)
            {
                var sign = _signs[_own[k]];
                if (sign.Shown)
                {
                    sign.rect!.GetWorldCorners(corners);
                    clear = !Project(view, corners, out var signMin, out var signMax)
                        || min.X >= signMax.X || max.X <= signMin.X || min.Y >= signMax.Y || max.Y <= signMin.Y;
                }
            }

            if (clear)
            {
                return h;
            }
        }

        return s_markerHeights[0];
    }

    // Towards a target up the screen the floor just beyond the cook lies behind the cook, its stack and the stack's
    // "MAX" on the screen: the arrow moves on along its heading until it shows beside them (never past the target),
    // and where that is not enough, to one side of the cook.
    private Vector3 ClearOfCook(Camera? camera, Vector3 here, Vector3 dir, float toTarget, StackObjectsContainerBehaviour carried)
    {
        var plain = here + (dir * distance);
        var far = MathF.Min(MaxDistance, MathF.Max(distance, toTarget));
        if (camera is null)
        {
            return plain;
        }

        // The screen box of the cook's body, what it carries and the sign over it.
        var view = _view;
        var across = Vector3.Transform(Vector3.UnitX, camera.transform.rotation);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        if (!Grow(view, across, here, CookWidth, ref min, ref max) || !Grow(view, across, here + new Vector3(0f, CookHeight, 0f), CookWidth, ref min, ref max))
        {
            return plain;
        }

        var items = carried.StackObjects;
        for (var i = 0; i < items.Count; i++)
        {
            Grow(view, across, items[i].transform.position, ItemWidth, ref min, ref max);
        }

        if (_maxPlate is not null && _maxPlate.gameObject.activeInHierarchy)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            _maxPlate.GetWorldCorners(corners);
            if (Project(view, corners, out var plateMin, out var plateMax))
            {
                min = Vector2.Min(min, plateMin);
                max = Vector2.Max(max, plateMax);
            }
        }

        for (var d = distance; ; d = MathF.Min(far, d + 0.25f))
        {
            var at = here + (dir * d);
            if (Shows(view, at, dir, min, max))
            {
                return at;
            }

            if (d >= far)
            {
                break;
            }
        }

        // Beside the cook, on the side nearer the target first.
        var side = new Vector3(dir.Z, 0f, -dir.X);
        for (var s = 0.5f; s <= 2f; s += 0.25f)
        {
            for (var k = 0; k < 2; k++)
            {
                var at = plain + (side * (k == 0 ? s : -s));
                if (Shows(view, at, dir, min, max))
                {
                    return at;
                }
            }
        }

        return plain;
    }

    // Clear of a screen box by a quarter of the arrow's own length, so most of it shows.
    private static bool Shows(in ScreenProjection view, Vector3 at, Vector3 dir, Vector2 min, Vector2 max)
    {
        var lift = new Vector3(0f, 0.12f, 0f);
        var p = view.WorldToScreenPoint(at + lift);
        var tip = view.WorldToScreenPoint(at + (dir * 0.25f) + lift);
        var pad = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(tip.X, tip.Y));
        return p.X < min.X - pad || p.X > max.X + pad || p.Y < min.Y - pad || p.Y > max.Y + pad;
    }

    // Widens a screen box by a world point and the given half width either side of it across the screen (the
    // camera's right).
    private static bool Grow(in ScreenProjection view, Vector3 right, Vector3 point, float halfWidth, ref Vector2 min, ref Vector2 max)
    {
        var p = view.WorldToScreenPoint(point);
        if (p.Z <= 0f)
        {
            return false;
        }

        var across = right * halfWidth;
        var q = view.WorldToScreenPoint(point + across);
        var r = MathF.Abs(q.X - p.X) + MathF.Abs(q.Y - p.Y);
        min = Vector2.Min(min, new Vector2(p.X - r, p.Y - r));
        max = Vector2.Max(max, new Vector2(p.X + r, p.Y + r));
        return true;
    }

    // At the target once the cook's body reaches into its trigger: just short of a pad or zone the cook still
    // needs the cue, so a plain distance from the centre would hide it too early for some and too late for others.
    private bool Arrived(Transform target, Vector3 here, Vector3 to)
    {
        if (!ReferenceEquals(_zoneOf, target))
        {
            _zoneOf = target;
            _zone = ZoneTrigger(target);
        }

        if (_zone is null || !_zone.isActiveAndEnabled)
        {
            return to.Length() <= arriveDistance;
        }

        var bounds = _zone.bounds;
        var near = _zone.ClosestPoint(new Vector3(here.X, bounds.center.Y, here.Z));
        var off = new Vector2(near.X - here.X, near.Z - here.Z);
        return off.LengthSquared() <= bodyRadius * bodyRadius;
    }

    // The trigger on the target or the nearest object above it that has one (a station's zone marks its trigger's
    // middle; the trigger itself sits on the station); of several, the one nearest the target.
    private Collider? ZoneTrigger(Transform target)
    {
        for (var t = target; t is not null; t = t.parent)
        {
            _colliders.Clear();
            t.gameObject.GetComponents(_colliders);
            Collider? best = null;
            var bestD = float.MaxValue;
            foreach (var c in _colliders)
            {
                if (!c.isTrigger)
                {
                    continue;
                }

                var d = Vector3.DistanceSquared(c.ClosestPoint(target.position), target.position);
                if (d < bestD)
                {
                    (best, bestD) = (c, d);
                }
            }

            if (best is not null)
            {
                return best;
            }

            // Only a station's own parts: a level that holds more than one target is not where this one acts.
            if (t.GetComponent<UnlockObjectBaseBehaviour>() is not null)
            {
                break;
            }
        }

        return null;
    }

    // Looked up when the target changes, not every frame.
    private bool IsStation(Transform target)
    {
        if (!ReferenceEquals(target, _kindOf))
        {
            _kindOf = target;
            _isStation = target.GetComponent<CostBoxBehaviour>() is null && target.GetComponent<StackObjectBehaviour>() is null;
        }

        return _isStation;
    }

    private Transform? _kindOf;
    private bool _isStation;

    // What the pointer weighs besides the bounce, worked out with the layout: whether the target's foot is on the
    // screen, and where the signs and the HUD's controls it gives way to stand.
    private void LayEdge(Camera camera)
    {
        _footOnScreen = OnScreen(_view.WorldToScreenPoint(_targetAt), _screenW, _screenH);

        // Pixels to the pointer's place in the HUD, and its reach in pixels.
        _pointerRadius = (edgePointer!.sizeDelta.X / 2f * edgePointer.lossyScale.X) + ClearGap;
        if (edgePointer.parent is { } hud)
        {
            _pointerOrigin = hud.InverseTransformPoint(Vector3.Zero);
            _pointerRight = hud.InverseTransformPoint(Vector3.UnitX) - _pointerOrigin;
            _pointerUp = hud.InverseTransformPoint(Vector3.UnitY) - _pointerOrigin;
        }
        else
        {
            (_pointerOrigin, _pointerRight, _pointerUp) = (Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        FindSignBoxes(camera, corners);
        for (var i = 0; i < _hud.Length; i++)
        {
            _hudOn[i] = _hud[i].gameObject.activeInHierarchy;
            if (_hudOn[i])
            {
                _hud[i].GetWorldCorners(corners);
                Bounds(corners, out _hudMin[i], out _hudMax[i]);
            }
        }
    }

    // The pointer shows only while neither the target nor the marker over it is on the screen: a target at the edge
    // is seen, and a pointer there would cover it and its label.
    private void PlaceEdgePointer(Vector3 top)
    {
        if (edgePointer is null || !_edgeKnown)
        {
            PointsOffScreen = false;
            return;
        }

        var p = _view.WorldToScreenPoint(top);
        var w = _screenW;
        var h = _screenH;
        var inside = OnScreen(p, w, h) || _footOnScreen;
        PointsOffScreen = !inside;
        SetShown(edgePointer, !inside);
        if (inside)
        {
            return;
        }

        // From the screen's centre towards the target (mirrored when it is behind the camera), to the inset border.
        var centre = new Vector2(w / 2f, h / 2f);
        var d = new Vector2(p.X, p.Y) - centre;
        if (p.Z <= 0f)
        {
            d = -d;
        }

        if (d.LengthSquared() < 1e-4f)
        {
            d = new Vector2(0f, -1f);
        }

        var halfW = MathF.Max(1f, (w / 2f) - EdgeMargin);
        var halfH = MathF.Max(1f, (h / 2f) - EdgeMargin);
        var scale = MathF.Min(halfW / MathF.Max(1e-4f, MathF.Abs(d.X)), halfH / MathF.Max(1e-4f, MathF.Abs(d.Y)));
        var at = centre + (d * scale);

        // On the top or bottom edge the pointer gives way sideways, on a side edge up or down.
        var alongX = MathF.Abs(d.Y) * scale >= halfH - 0.5f;
        at = ClearOfOthers(at, alongX, w, h);
        edgePointer.localPosition = _pointerOrigin + (_pointerRight * at.X) + (_pointerUp * at.Y);

        // One of eight drawn headings, counter-clockwise from up.
        var turn = MathF.Atan2(d.Y, d.X) - (MathF.PI / 2f);
        var k = ((int)MathF.Round(turn / (MathF.PI / 4f)) % 8 + 8) % 8;
        if (_chevron is not null && _chevron.sprite != Chevrons[k])
        {
            _chevron.sprite = Chevrons[k];
        }
    }

    // Slides the pointer along its edge off any sign or HUD control it would cover, staying inside the border.
    private Vector2 ClearOfOthers(Vector2 at, bool alongX, int w, int h)
    {
        var radius = _pointerRadius;
        var lo = EdgeMargin;
        var hi = (alongX ? w : h) - EdgeMargin;
        for (var pass = 0; pass < ClearPasses; pass++)
        {
            if (!FirstCovered(at, radius, out var min, out var max))
            {
                break;
            }

            // To the nearer side of what is covered that still lies inside the border.
            var here = alongX ? at.X : at.Y;
            var before = (alongX ? min.X : min.Y) - radius;
            var after = (alongX ? max.X : max.Y) + radius;
            var beforeFits = before >= lo;
            var afterFits = after <= hi;
            if (!beforeFits && !afterFits)
            {
                break;
            }

            var next = beforeFits && (!afterFits || here - before <= after - here) ? before : after;
            at = alongX ? new Vector2(next, at.Y) : new Vector2(at.X, next);
        }

        return at;
    }

    private bool FirstCovered(Vector2 at, float radius, out Vector2 min, out Vector2 max)
    {
        for (var i = 0; i < _boxCount; i++)
        {
            min = _boxMin[i];
            max = _boxMax[i];
            if (Covers(at, radius, true, min, max))
            {
                return true;
            }
        }

        for (var i = 0; i < _hud.Length; i++)
        {
            if (_hudOn[i] && Covers(at, radius, true, _hudMin[i], _hudMax[i]))
            {
                (min, max) = (_hudMin[i], _hudMax[i]);
                return true;
            }
        }

        min = max = Vector2.Zero;
        return false;
    }

    // What a sign's box on the screen depends on besides the sign: the camera's pose and lens, and the screen.
    private readonly record struct ViewKey(Camera? Camera, int Pose, float Fov, int ScreenVersion)
    {
        public ViewKey(Camera camera)
            : this(camera, camera.transform.version, camera.fieldOfView, Screen.version)
        {
        }
    }

    private void FindSignBoxes(Camera camera, Span<Vector3> corners)
    {
        var key = (new ViewKey(camera), KeepOnScreen.ChangeVersion);
        if (_boxesKnown && _boxesFor == key)
        {
            return;
        }

        (_boxesFor, _boxesKnown, _boxCount) = (key, true, 0);
        if (_liveVersion != KeepOnScreen.LiveVersion)
        {
            _liveVersion = KeepOnScreen.LiveVersion;
            _liveCount = 0;
            for (var i = 0; i < _signs.Length; i++)
            {
                if (_signs[i].isActiveAndEnabled)
                {
                    _live[_liveCount++] = i;
                }
            }
        }

        // A sign behind the camera covers nothing.
        var view = camera.Projection;
        for (var k = 0; k < _liveCount; k++)
        {
            var sign = _signs[_live[k]];
            if (!sign.Shown)
            {
                continue;
            }

            sign.rect!.GetWorldCorners(corners);
            if (Project(view, corners, out _boxMin[_boxCount], out _boxMax[_boxCount]))
            {
                _boxCount++;
            }
        }
    }

    private static bool Covers(Vector2 at, float radius, bool inFront, Vector2 min, Vector2 max)
        => inFront && Vector2.DistanceSquared(Vector2.Clamp(at, min, max), at) < radius * radius;

    // The screen box of four world corners; false when any lies behind the camera.
    private static bool Project(in ScreenProjection view, Span<Vector3> corners, out Vector2 min, out Vector2 max)
    {
        for (var i = 0; i < corners.Length; i++)
        {
            var p = view.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0f)
            {
                min = max = Vector2.Zero;
                return false;
            }

            corners[i] = p;
        }

        return Bounds(corners, out min, out max);
    }

    private static bool Bounds(Span<Vector3> corners, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < corners.Length; i++)
        {
            min = Vector2.Min(min, new Vector2(corners[i].X, corners[i].Y));
            max = Vector2.Max(max, new Vector2(corners[i].X, corners[i].Y));
        }

        return true;
    }

    private static bool OnScreen(Vector3 p, int w, int h) => p.Z > 0f && p.X >= 0f && p.X <= w && p.Y >= 0f && p.Y <= h;

    private static void SetShown(Transform? t, bool show)
    {
        if (t is not null && t.gameObject.activeSelf != show)
        {
            t.gameObject.SetActive(show);
        }
    }

    private static RectTransform BuildEdgePointer(Transform canvas)
    {
        var go = new GameObject("GuideEdgePointer", canvas, rectTransform: true);

        // Drawn first, under everything else on the HUD: an open upgrade panel covers it instead of the other way.
        go.transform.SetAsFirstSibling();
        var rect = (RectTransform)go.transform;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.sizeDelta = new Vector2(110, 110);
        var disc = go.AddComponent<Image>();
        disc.sprite = Sprite.Circle;
        disc.color = ArrowColor;
        disc.raycastTarget = false;
        var chevronGo = new GameObject("Chevron", go.transform, rectTransform: true);
        var chevron = (RectTransform)chevronGo.transform;
        chevron.sizeDelta = new Vector2(96, 96);
        chevron.anchoredPosition = Vector2.Zero;
        var image = chevronGo.AddComponent<Image>();
        image.sprite = Chevrons[0];
        image.color = Color.white;
        image.raycastTarget = false;
        go.SetActive(false);
        return rect;
    }

    private static Sprite[] Chevrons
    {
        get
        {
            if (s_chevrons is null)
            {
                s_chevrons = new Sprite[8];
                for (var k = 0; k < 8; k++)
                {
                    s_chevrons[k] = Chevron(64, k * MathF.PI / 4f);
                }
            }

            return s_chevrons;
        }
    }

    // A dart pointing up (a head with a notch cut into its back, so it cannot be read as pointing at a back corner),
    // turned counter-clockwise by an angle, with soft edges.
    private static Sprite Chevron(int size, float turn)
    {
        var rgba = new byte[size * size * 4];
        var (sin, cos) = MathF.SinCos(turn);
        var tip = new Vector2(0f, 0.36f);
        var left = new Vector2(-0.27f, -0.28f);
        var right = new Vector2(0.27f, -0.28f);
        var notch = new Vector2(0f, -0.10f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Centred, y up (rows run from the top), then turned back into the upright dart's frame.
                var px = ((x + 0.5f) / size) - 0.5f;
                var py = 0.5f - ((y + 0.5f) / size);
                var u = new Vector2((px * cos) + (py * sin), (-px * sin) + (py * cos));

                // Inside both sides of the head and above the back edge on the point's own side of the notch.
                var inside = MathF.Min(MathF.Min(Side(tip, left, u), Side(right, tip, u)), u.X < 0f ? Side(left, notch, u) : Side(notch, right, u)) * size;
                var a = Math.Clamp(inside + 0.5f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        }

        return Sprite.Create("Chevron" + ((int)MathF.Round(turn * 180f / MathF.PI)).ToString(System.Globalization.CultureInfo.InvariantCulture), size, size, rgba);
    }

    // How far a point lies to the left of the line from a to b (negative to its right): the dart's outline runs
    // counter-clockwise, so its inside is left of every edge.
    private static float Side(Vector2 a, Vector2 b, Vector2 p)
    {
        var d = Vector2.Normalize(b - a);
        return (d.X * (p.Y - a.Y)) - (d.Y * (p.X - a.X));
    }

    // A flat arrow outline extruded: flat faces, each with its own vertices so the light reads the edges.
    private static Mesh BuildArrowMesh()
    {
        Vector2[] outline =
        {
            new(-0.14f, -0.5f), new(0.14f, -0.5f), new(0.14f, 0.02f), new(0.36f, 0.02f),
            new(0f, 0.5f), new(-0.36f, 0.02f), new(-0.14f, 0.02f),
        };
        const float half = 0.04f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();

        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            {
                (b, c) = (c, b);
            }

            foreach (var p in new[] { a, b, c })
            {
                t.Add(v.Count);
                v.Add(p);
                n.Add(outward);
            }
        }

        Vector3 P(Vector2 p, float y) => new(p.X, y, p.Y);
        foreach (var y in new[] { half, -half })
        {
            var up = new Vector3(0, MathF.Sign(y), 0);
            Tri(P(outline[0], y), P(outline[1], y), P(outline[2], y), up);
            Tri(P(outline[0], y), P(outline[2], y), P(outline[6], y), up);
            Tri(P(outline[5], y), P(outline[3], y), P(outline[4], y), up);
        }

        // The outline runs counter-clockwise seen from above, so (dz, -dx) points out of each edge.
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var out2 = Vector2.Normalize(new Vector2(b.Y - a.Y, -(b.X - a.X)));
            var outward = new Vector3(out2.X, 0, out2.Y);
            Tri(P(a, half), P(b, half), P(b, -half), outward);
            Tri(P(a, half), P(b, -half), P(a, -half), outward);
        }

        return new Mesh("GuideArrow", v.ToArray(), t.ToArray(), n.ToArray());
    }
}
