using Engine.Rendering;

/// <summary>
/// An arrow on the floor beside the player that points to the next thing to do: a cost box while the player has
/// money, a distributor with stock while the player's hands are empty, a receptor that wants what the player
/// carries. It hides near its target and when there is nothing to do.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    /// <summary>How far from the player the arrow floats.</summary>
    public float distance = 1.9f;

    /// <summary>Within this distance of the target the arrow hides.</summary>
    public float arriveDistance = 2.2f;

    /// <summary>The arrow's model, turned towards the target.</summary>
    public Transform? arrow;

    private readonly List<CostBoxBehaviour> _costBoxes = new();
    private readonly List<StackObjectsDistributor> _distributors = new();
    private readonly List<StackObjectsReceptor> _receptors = new();

    /// <summary>The target the arrow points at now, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>Builds the arrow under the player.</summary>
    public static GuideArrow AddTo(GameObject player)
    {
        var guide = player.AddComponent<GuideArrow>();
        var model = SceneKit.Node("GuideArrow", player.transform, Vector3.Zero);
        var material = new Material(Color.FromHex("#FFB627"));
        SceneKit.Solid("Shaft", model.transform, Mesh.Cube, material, new Vector3(0, 0, -0.3f), new Vector3(0.24f, 0.05f, 0.6f), castShadows: false);
        SceneKit.Solid("Head", model.transform, Mesh.Cone, material, new Vector3(0, 0, 0.25f), new Vector3(0.62f, 0.5f, 0.62f), new Vector3(90, 0, 0), castShadows: false);
        guide.arrow = model.transform;
        model.SetActive(false);
        return guide;
    }

    protected override void Start()
    {
        var root = GameObject.Find(UnlockManager.UnlockObjectsPath);
        if (root is null)
        {
            return;
        }

        _costBoxes.AddRange(root.GetComponentsInChildren<CostBoxBehaviour>(includeInactive: true));
        _distributors.AddRange(root.GetComponentsInChildren<StackObjectsDistributor>(includeInactive: true));
        _receptors.AddRange(root.GetComponentsInChildren<StackObjectsReceptor>(includeInactive: true));
    }

    protected override void LateUpdate()
    {
        if (arrow is null)
        {
            return;
        }

        var player = PlayerManager.Instance.PlayerBehaviour;
        var container = player.Container;
        Target = container.IsInitialized ? ChooseTarget(container) : null;
        var here = transform.position;
        var to = Target is null ? Vector3.Zero : Target.position - here;
        to.Y = 0f;
        var show = Target is not null && to.Length() > arriveDistance;
        if (arrow.gameObject.activeSelf != show)
        {
            arrow.gameObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        // The arrow lives under the player but keeps its own heading and a gentle bob.
        var dir = Vector3.Normalize(to);
        var bob = 0.08f * MathF.Sin(Time.time * 5f);
        arrow.SetPositionAndRotation(here + (dir * (distance + bob)) + new Vector3(0, 0.06f, 0), Mathf.LookRotation(dir, Vector3.UnitY));
    }

    private Transform? ChooseTarget(StackObjectsContainerBehaviour carried)
    {
        if (carried.GetStackObjectsAmountByType(StackObjectType.Money) > 0 && Nearest(_costBoxes, static _ => true) is { } box)
        {
            return box;
        }

        if (carried.AllStackObjectsAmount == 0)
        {
            return Nearest(_distributors, static d => d.IsInitialized && d.Container!.AllStackObjectsAmount > 0, zone: true);
        }

        for (var i = 0; i < _receptors.Count; i++)
        {
            var r = _receptors[i];
            if (r.isActiveAndEnabled && r.IsInitialized && carried.GetStackObjectsAmountByType(r.type) > 0 && !r.Container!.IsReachMax)
            {
                return ZoneOf(r.transform);
            }
        }

        return null;
    }

    private Transform? Nearest<T>(List<T> stations, Func<T, bool> wanted, bool zone = false) where T : StackObjectInteractorBase
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < stations.Count; i++)
        {
            var s = stations[i];
            if (!s.isActiveAndEnabled || !wanted(s))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(s.transform.position, transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = zone ? ZoneOf(s.transform) : s.transform;
            }
        }

        return best;
    }

    // A station is served from the marked zone in front of it.
    private static Transform ZoneOf(Transform station) => station.Find("Render/Zone") ?? station;
}
