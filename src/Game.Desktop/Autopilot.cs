using Engine.Physics;
using Engine.UI;
using Engine.Navigation;

namespace Game.Desktop;

/// <summary>
/// A scripted player: before every frame it looks at the scene as a player would (where the guide arrow points,
/// where the walls are) and answers with the joystick, the way a person drags it. It never touches game state.
/// </summary>
public sealed class Autopilot
{
    /// <summary>How far the drag reaches past the joystick's rim, in pixels.</summary>
    private const float DragPixels = 90f;

    /// <summary>Close enough to a target's centre to stand still on it.</summary>
    private const float ArriveDistance = 0.3f;

    private readonly World _world;
    private readonly List<Vector3> _corners = new();
    private readonly List<PacingEntry> _pacing = new();
    private readonly HashSet<string> _unlocked = new();
    private readonly List<Vector2> _money = new();
    private float _nextMoneySample;
    private Transform? _pathTarget;
    private Vector3 _pathGoal;
    private int _pathFrame = -1000;
    private bool _dragging;
    private Vector2 _dragOrigin;
    private float _bestDistance;
    private readonly AutopilotRoute _route = new();
    private readonly List<Collider> _zones = new();
    private float _blockedSince = -1f;
    private float _sidestepUntil = -1f;
    private float _sidestepSign = 1f;
    private float _lastProgressTime;
    private int _lastProgressCount = -1;
    private readonly List<UpgradeButton> _buttons = new();
    private bool _clicking;
    private Vector2 _buttonCentre;
    private int _buttonSteady;
    private float _nextClick;
    private int _upgradesBought;
    private readonly List<PurchaseEntry> _purchases = new();
    private static readonly UpgradeType[] s_upgradeKinds = Enum.GetValues<UpgradeType>();
    private int[]? _levels;
    private readonly AutopilotShopper? _shopper;
    private Transform? _shopZone;
    private Transform? _doingTarget;
    private float _nextTrace;
    private UpgradeType? _doingUpgrade;

    /// <summary>Plays the world's scene; it also buys upgrades when <see cref="AutopilotShopper.Requested"/>.</summary>
    public Autopilot(World world)
    {
        _world = world;
        _shopper = AutopilotShopper.Requested ? new AutopilotShopper(world) : null;
    }

    /// <summary>Game seconds without a new unlock after which the autopilot gives up.</summary>
    public float StuckAfterSeconds { get; init; } = 360f;

    /// <summary>Goes on playing once <see cref="Finished"/> (a bench's long look at the whole restaurant); off in a game.</summary>
    public bool KeepsPlaying { get; init; }

    /// <summary>Whether every node of the unlock tree is unlocked and every cost box paid.</summary>
    public bool Finished { get; private set; }

    /// <summary>Set when no node unlocked for <see cref="StuckAfterSeconds"/>: what it was trying to do.</summary>
    public string? StuckReason { get; private set; }

    /// <summary>When set, every change of what the autopilot does is written here with the game time.</summary>
    public TextWriter? Trace { get; set; }

    /// <summary>What the autopilot is doing now, in words.</summary>
    public string Doing { get; private set; } = "starting";

    /// <summary>Every node as it unlocked: game time and the money at hand.</summary>
    public IReadOnlyList<PacingEntry> Pacing => _pacing;

    /// <summary>How many upgrades the autopilot bought with a tap on the panel.</summary>
    public int UpgradesBought => _upgradesBought;

    /// <summary>Every upgrade level gained while the autopilot played, with the game time it came.</summary>
    public IReadOnlyList<PurchaseEntry> Purchases => _purchases;

    /// <summary>The money at hand sampled once a game second: x is game time, y the money.</summary>
    public IReadOnlyList<Vector2> MoneyOverTime => _money;

    /// <summary>Runs before a frame is stepped: observes the last frame's outcome and writes this frame's input.</summary>
    public void BeforeFrame()
    {
        if ((Finished && !KeepsPlaying) || StuckReason is not null || UnlockManager.Instance is not { } unlocks || PlayerManager.Instance is null)
        {
            Release();
            return;
        }

        var player = PlayerManager.Instance.PlayerBehaviour;
        if (!player.Container.IsInitialized)
        {
            return;
        }

        Observe(unlocks, player);
        ObserveUpgrades(player);
        if (Shop(player))
        {
            return;
        }

        if (Finished && !KeepsPlaying)
        {
            Release();
            return;
        }

        if (!Finished && Time.time - _lastProgressTime > StuckAfterSeconds)
        {
            var at = player.transform.position;
            StuckReason = $"no node unlocked for {StuckAfterSeconds:0} s of game time while {Doing}, {Carrying(player.Container)}, standing at ({at.X:0.0}, {at.Z:0.0})";
            TraceStations();
            Release();
            return;
        }

        // A tap on a button lasts one frame: the finger comes up in the next.
        if (_clicking)
        {
            _world.InputFeed.ReleasePointer();
            _clicking = false;
            _nextClick = Time.time + 0.25f;
            return;
        }

        var guide = player.GetComponent<GuideArrow>();
        var target = guide?.Target;
        if (target is null || !target.gameObject.activeInHierarchy)
        {
            Tell(null, "waiting for something to do", player);
            Release();
            return;
        }

        if (guide!.RecommendedUpgrade is { } upgrade && Flat(target.position - player.transform.position).Length() < 0.6f)
        {
            if (_doingUpgrade != upgrade)
            {
                _doingUpgrade = upgrade;
                Tell(target, $"buying the upgrade {upgrade}", player);
            }

            Buy(upgrade);
            return;
        }

        // The words change with the target only, so a steady walk builds no text.
        if (!ReferenceEquals(target, _doingTarget) || _doingUpgrade is not null)
        {
            _doingUpgrade = null;
            Tell(target, $"going to {Describe(target)} at ({target.position.X:0.0}, {target.position.Z:0.0})", player);
        }

        if (Trace is { } trace && Time.time >= _nextTrace)
        {
            _nextTrace = Time.time + 10f;
            var at = player.transform.position;
            var corner = _corners.Count > 0 ? _corners[0] : target.position;
            trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  still at ({at.X:0.0}, {at.Z:0.0}), {_corners.Count} turns, the first at ({corner.X:0.0}, {corner.Z:0.0})"));
        }

        Steer(player.transform, target);
    }

    private void Tell(Transform? target, string doing, PlayerBehaviour player)
    {
        if (target is null && _doingTarget is null && Doing == doing)
        {
            return;
        }

        _doingTarget = target;
        Doing = doing;
        _nextTrace = Time.time + 10f;
        if (Trace is { } trace)
        {
            var at = player.transform.position;
            trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{TimeSpan.FromSeconds(Time.time):mm\\:ss\\.f} at ({at.X:0.0}, {at.Z:0.0}) {Carrying(player.Container)}: {doing}{(target is null ? "" : $" (height {target.position.Y:0.00})")}"));
        }
    }

    // For the trace of a run that got stuck: what every station holds.
    private void TraceStations()
    {
        if (Trace is not { } trace)
        {
            return;
        }

        foreach (var root in _world.Roots)
        {
            foreach (var station in root.GetComponentsInChildren<StackObjectInteractorBase>(includeInactive: false))
            {
                if (station.Container is { IsInitialized: true } c)
                {
                    var p = station.transform.position;
                    trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"  {station.GetType().Name} '{station.name}' at ({p.X:0.0}, {p.Z:0.0}): {c.AllStackObjectsAmount} of {c.capacity}{(station is StackObjectProcessMachineBehaviour m ? $", {m.ToStartObjects.Count} jumping on, {m.ToCenterObjects.Count} to the centre, {m.ToEndObjects.Count} to the end" : "")}"));
                }
            }
        }
    }

    // On an upgrade zone its panel is open: tap the row's price once the row has settled on the screen.
    private void Buy(UpgradeType upgrade)
    {
        if (_dragging)
        {
            Release();
            return;
        }

        if (_buttons.Count == 0 && GameObject.Find("UI") is { } canvas)
        {
            _buttons.AddRange(canvas.GetComponentsInChildren<UpgradeButton>(includeInactive: true));
        }

        UpgradeButton? row = null;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].type == upgrade && _buttons[i].gameObject.activeInHierarchy)
            {
                row = _buttons[i];
                break;
            }
        }

        if (row is null || !row.IsInteractable || Time.time < _nextClick)
        {
            _buttonSteady = 0;
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)row.transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        _buttonSteady = Vector2.DistanceSquared(centre, _buttonCentre) < 0.25f && MathF.Abs(row.transform.localScale.X - 1f) < 0.01f ? _buttonSteady + 1 : 0;
        _buttonCentre = centre;
        if (_buttonSteady < 3)
        {
            return;
        }

        _world.InputFeed.PressPointer(centre);
        _clicking = true;
        _buttonSteady = 0;
        _upgradesBought++;
    }

    private void ObserveUpgrades(PlayerBehaviour player)
    {
        if (UpgradeManager.Instance is not { } upgrades)
        {
            return;
        }

        var kinds = s_upgradeKinds;
        var first = _levels is null;
        _levels ??= new int[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            var level = upgrades.GetUpgradeData(kinds[i]).Level;
            if (!first && level > _levels[i])
            {
                _purchases.Add(new PurchaseEntry(kinds[i], level, Time.time, player.Container.GetStackObjectsAmountByType(StackObjectType.Money)));
            }

            _levels[i] = level;
        }
    }

    private void Observe(UnlockManager unlocks, PlayerBehaviour player)
    {
        var nodes = unlocks.Nodes;
        var done = true;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.IsUnlocked && _unlocked.Add(node.id))
            {
                _pacing.Add(new PacingEntry(node.id, Time.time, player.Container.GetStackObjectsAmountByType(StackObjectType.Money)));
            }

            // A cost box is done once paid; other nodes once shown.
            var paid = node.completeConditionValueType == StackObjectType.Null || node.unlockObjectBaseBehaviour?.GetComponent<CostBoxBehaviour>() is null || node.IsCompleted;
            done &= node.IsUnlocked && paid;
        }

        if (Time.time >= _nextMoneySample)
        {
            _money.Add(new Vector2(Time.time, player.Container.GetStackObjectsAmountByType(StackObjectType.Money)));
            _nextMoneySample = Time.time + 1f;
        }

        if (_unlocked.Count != _lastProgressCount)
        {
            _lastProgressCount = _unlocked.Count;
            _lastProgressTime = Time.time;
        }

        // A shopper is not done while its money buys a level.
        var money = player.Container.GetStackObjectsAmountByType(StackObjectType.Money);
        _shopZone = _shopper?.Want(money);
        Finished = done && nodes.Count > 0 && _shopZone is null;
    }

    // An affordable upgrade comes first: walk onto its zone, then tap its row.
    private bool Shop(PlayerBehaviour player)
    {
        if (_shopper is null || _shopZone is null)
        {
            return false;
        }

        Doing = $"buying an upgrade at {Describe(_shopZone)}";
        var money = player.Container.GetStackObjectsAmountByType(StackObjectType.Money);
        if (Flat(_shopZone.position - player.transform.position).Length() < ArriveDistance * 2f)
        {
            // A drag still held would swallow the tap: let go first, tap from the next frame.
            if (_dragging)
            {
                Release();
                return true;
            }

            _shopper.Tap(_shopZone, money);
            return true;
        }

        Steer(player.transform, _shopZone);
        return true;
    }

    private void Steer(Transform player, Transform target)
    {
        var here = player.position;
        var goal = target.position;
        var to = Flat(goal - here);
        if (to.Length() < ArriveDistance)
        {
            Release();
            _blockedSince = -1f;
            return;
        }

        // Plan, again when the target changes and now and then while walking.
        if (!ReferenceEquals(target, _pathTarget) || Vector3.DistanceSquared(goal, _pathGoal) > 0.01f || Time.frameCount - _pathFrame > 20)
        {
            if (!ReferenceEquals(target, _pathTarget))
            {
                _blockedSince = -1f;
            }

            _pathTarget = target;
            _pathGoal = goal;
            _pathFrame = Time.frameCount;
            AvoidZonesBut(target);
            if (!_route.Plan(_world.GetSystem<NavigationSystem>(), here, goal, _corners) || _corners.Count == 0)
            {
                _corners.Clear();
                _corners.Add(goal);
            }
        }

        // The first turning point not yet reached; a near one is passed, not circled.
        var next = goal;
        for (var i = 0; i < _corners.Count; i++)
        {
            if (Flat(_corners[i] - here).Length() > 0.45f || i == _corners.Count - 1)
            {
                next = _corners[i];
                break;
            }
        }

        var dir = Flat(next - here);
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = to;
        }

        dir = Vector3.Normalize(dir);
        dir = Unblock(here, to.Length(), dir);

        // Slow down over the last half metre so the cook stops on the spot instead of overshooting.
        var push = DragPixels * MathF.Min(1f, 0.35f + to.Length());
        Drag(ToScreen(dir) * push);
    }

    // Zones the cook would act on by stepping in (outputs, cost boxes, upgrade zones, the bin), except the one it
    // is heading for.
    private void AvoidZonesBut(Transform target)
    {
        if (_zones.Count == 0)
        {
            CollectZones();
        }

        _route.ClearAvoid();
        for (var i = 0; i < _zones.Count; i++)
        {
            var zone = _zones[i];
            if (!zone.gameObject.activeInHierarchy || !zone.enabled || target.IsChildOf(zone.transform) || zone.transform.IsChildOf(target))
            {
                continue;
            }

            var bounds = zone.bounds;
            _route.Avoid(bounds.center, bounds.size + new Vector3(1.0f, 0f, 1.0f));
        }
    }

    private void CollectZones()
    {
        foreach (var root in _world.Roots)
        {
            foreach (var station in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                if (station is StackObjectsDistributor or CostBoxBehaviour or ShowUpgradeBoxBehaviour or TrashBinBehaviour)
                {
                    foreach (var c in station.GetComponents<Collider>())
                    {
                        if (c.isTrigger)
                        {
                            _zones.Add(c);
                        }
                    }
                }
            }
        }
    }

    // Walls, stations and people can hold the cook where the plan cuts a corner: when it comes no nearer for a
    // while, a short sidestep and a fresh plan free it.
    private Vector3 Unblock(Vector3 here, float distance, Vector3 dir)
    {
        var now = Time.time;
        if (now < _sidestepUntil)
        {
            return Vector3.Normalize(dir + (new Vector3(dir.Z, 0f, -dir.X) * (1.5f * _sidestepSign)));
        }

        if (_blockedSince < 0f || distance < _bestDistance - 0.3f)
        {
            _blockedSince = now;
            _bestDistance = distance;
            return dir;
        }

        if (now - _blockedSince > 1.2f)
        {
            _sidestepUntil = now + 0.6f;
            _sidestepSign = -_sidestepSign;
            _blockedSince = -1f;
            _pathFrame = -1000;
        }

        return dir;
    }

    private static Vector2 ToScreen(Vector3 worldDir)
    {
        // The joystick turns its push by the camera's yaw; undo it. Screen y grows upwards.
        var yaw = Camera.main is { } cam ? cam.transform.localEulerAngles.Y : 0f;
        var local = Vector3.Transform(worldDir, Mathf.Euler(0f, -yaw, 0f));
        return new Vector2(local.X, local.Z);
    }

    private void Drag(Vector2 offset)
    {
        var feed = _world.InputFeed;
        if (!_dragging)
        {
            // Start the drag in the lower middle of the screen, where no button sits.
            _dragOrigin = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
            feed.PressPointer(_dragOrigin);
            _dragging = true;
            return;
        }

        feed.MovePointer(_dragOrigin + offset);
    }

    private void Release()
    {
        if (_dragging)
        {
            _world.InputFeed.ReleasePointer();
            _dragging = false;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // What the cook holds, for the message of a run that got stuck.
    private static string Carrying(StackObjectsContainerBehaviour carried)
    {
        var goods = new System.Text.StringBuilder("carrying");
        foreach (var kind in Enum.GetValues<StackObjectType>())
        {
            var n = carried.GetStackObjectsAmountByType(kind);
            if (kind is not StackObjectType.Null and not StackObjectType.Money && n > 0)
            {
                goods.Append(System.Globalization.CultureInfo.InvariantCulture, $" {n} {kind}");
            }
        }

        if (goods.Length == "carrying".Length)
        {
            goods.Append(" nothing");
        }

        return goods.Append(System.Globalization.CultureInfo.InvariantCulture, $" with {carried.GetStackObjectsAmountByType(StackObjectType.Money)} money").ToString();
    }

    private static string Describe(Transform target)
    {
        // Zones are children of their station's render; name the station.
        var station = target.GetComponentInParent<UnlockObjectBaseBehaviour>(includeInactive: true);
        return station is null ? $"'{target.name}'" : $"'{station.name}'";
    }
}
