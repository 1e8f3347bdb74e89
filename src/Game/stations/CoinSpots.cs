using Engine.Navigation;
using Engine.Physics;

/// <summary>
/// Where loose coins may lie: within the player's reach, and out of the zones that would cost the player something
/// to step into (cost pads, upgrade zones, the bin). <see cref="Find"/> searches free floor near a point, nearest
/// first, on rings around it: walkable ground with a floor under it, clear of solids, of every zone and of seats. Sizes are the real
/// player's capsule and the real coin's pickup zone. Nothing here allocates.
/// </summary>
public static class CoinSpots
{
    /// <summary>Distance between neighbouring spots; coins pass through each other, so this is only for looks.</summary>
    public const float Spacing = 0.4f;

    /// <summary>The farthest a spot may lie from the point searched around.</summary>
    public const float MaxDistance = 4f;

    // A coin's footprint, checked a little above the floor so the floor itself does not count.
    private const float FootprintRadius = 0.28f;
    private const float FootprintHeight = 0.36f;
    private const float SeatClearance = 0.55f;

    // The player's pickup must overlap the coin's zone by this much, not just graze it.
    private const float Slack = 0.08f;

    // Characters and loose items never count as in the way.
    private const int Skip = (1 << StackObjectsContainerBehaviour.CharacterLayer) | (1 << AIBehaviour.AILayer) | (1 << ItemTemplates.CoinLayer);

    private static readonly float[] s_standDistances = [0f, 0.3f, 0.5f, 0.68f];
    private const int StandDirections = 12;

    // A heap of coins answers a look with hundreds of colliders.
    private static readonly List<Collider> s_hits = new(2048);
    private static readonly List<Vector3> s_seats = new();

    /// <summary>
    /// Fills <paramref name="spots"/> (cleared first) with up to <paramref name="wanted"/> free spots around
    /// <paramref name="centre"/>, nearest first; it may find fewer, or none in a scene without floor.
    /// </summary>
    public static void Find(Vector3 centre, int wanted, List<Vector3> spots)
    {
        spots.Clear();
        var world = World.Current;
        var physics = world.TryGetSystem<PhysicsSystem>();
        if (physics is null || wanted <= 0)
        {
            return;
        }

        var grid = world.TryGetSystem<NavigationSystem>()?.grid;
        CollectSeats();
        var floor = new Vector3(centre.X, 0f, centre.Z);
        if (IsFree(physics, grid, floor))
        {
            spots.Add(floor);
        }

        for (var ring = 1; spots.Count < wanted && ring * Spacing <= MaxDistance; ring++)
        {
            var radius = ring * Spacing;
            var count = Math.Max(6, (int)(MathF.Tau * radius / Spacing));
            for (var i = 0; i < count && spots.Count < wanted; i++)
            {
                // Each ring starts on the near side (-z), where a counter's seats face, and alternates outwards.
                var angle = (-MathF.PI / 2f) + ((i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * MathF.Tau / count);
                var spot = floor + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (IsFree(physics, grid, spot))
                {
                    spots.Add(spot);
                }
            }
        }
    }

    /// <summary>
    /// True when a coin lying at <paramref name="at"/> is fine where it is: the player can walk up to it and pick it
    /// up, and it lies in no zone that would cost the player something. True as well where there is no player to reach for it.
    /// </summary>
    public static bool IsCollectable(Vector3 at)
    {
        var world = World.Current;
        var physics = world.TryGetSystem<PhysicsSystem>();
        if (physics is null)
        {
            return true;
        }

        return !InZone(physics, at) && Reachable(physics, world.TryGetSystem<NavigationSystem>()?.grid, at);
    }

    private static bool IsFree(PhysicsSystem physics, NavGrid? grid, Vector3 spot)
    {
        if (grid is not null && !grid.IsWalkable(spot))
        {
            return false;
        }

        for (var i = 0; i < s_seats.Count; i++)
        {
            var d = s_seats[i] - spot;
            if ((d.X * d.X) + (d.Z * d.Z) < SeatClearance * SeatClearance)
            {
                return false;
            }
        }

        // The coin's footprint is clear of solids and zones, it has a floor to lie on, and the player reaches it.
        physics.OverlapSphere(spot + new Vector3(0f, FootprintHeight, 0f), FootprintRadius, s_hits, ~Skip, hitTriggers: true);
        return !AnyInTheWay(triggersToo: true)
            && physics.Raycast(new Ray(spot + new Vector3(0f, 1f, 0f), -Vector3.UnitY), out var floor, 1.3f, ~Skip)
            && MathF.Abs(floor.point.Y) < 0.1f
            && Reachable(physics, grid, spot);
    }

    // A zone that would cost the player something for walking in to pick the coin up: a cost pad takes its money,
    // an upgrade zone opens its panel, the bin empties its stack. A counter's or station's own zone is harmless.
    private static bool InZone(PhysicsSystem physics, Vector3 at)
    {
        physics.OverlapSphere(at + new Vector3(0f, FootprintHeight, 0f), 0.05f, s_hits, ~Skip, hitTriggers: true);
        for (var i = 0; i < s_hits.Count; i++)
        {
            var hit = s_hits[i];
            if (hit.isTrigger && (hit.GetComponent<CostBoxBehaviour>() is not null || hit.GetComponent<ShowUpgradeBoxBehaviour>() is not null
                || hit.GetComponent<TrashBinBehaviour>() is not null))
            {
                return true;
            }
        }

        return false;
    }

    // Some place near the coin where the player's capsule fits on walkable ground and its pickup meets the coin's zone.
    private static bool Reachable(PhysicsSystem physics, NavGrid? grid, Vector3 at)
    {
        var player = PlayerManager.Instance;
        var money = StackObjectsManager.Instance;
        if (!player.IsAlive() || player.playerBehaviour is null || !money.IsAlive())
        {
            return true;
        }

        var capsule = player.playerBehaviour.GetComponent<CapsuleCollider>();
        var zone = money.GetPrefab(StackObjectType.Money).GetComponent<SphereCollider>();
        if (capsule is null || zone is null)
        {
            return true;
        }

        var radius = capsule.radius;
        var low = capsule.center.Y - (capsule.height / 2f) + radius;
        var high = capsule.center.Y + (capsule.height / 2f) - radius;
        var coin = at + zone.center;
        var touch = radius + zone.radius - Slack;
        var axisY = Math.Clamp(coin.Y, low, high);
        var dy = coin.Y - axisY;
        var across = (touch * touch) - (dy * dy);
        if (across <= 0f)
        {
            return false;
        }

        across = MathF.Sqrt(across);
        for (var d = 0; d < s_standDistances.Length; d++)
        {
            var distance = s_standDistances[d];
            if (distance >= across)
            {
                break;
            }

            var directions = distance == 0f ? 1 : StandDirections;
            for (var k = 0; k < directions; k++)
            {
                var angle = k * MathF.Tau / StandDirections;
                var stand = new Vector3(at.X + (MathF.Cos(angle) * distance), 0f, at.Z + (MathF.Sin(angle) * distance));
                if (OnFloor(grid, stand) && Fits(physics, stand, radius, low, high))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The walkable floor, or right by its edge: the grid keeps a narrower walker's margin off walls than the player's
    // capsule needs, so a place the capsule fits against a wall may lie in a cell the grid leaves out.
    private static bool OnFloor(NavGrid? grid, Vector3 p)
    {
        const float edge = 0.2f;
        return grid is null || grid.IsWalkable(p) || grid.IsWalkable(p + new Vector3(edge, 0f, 0f)) || grid.IsWalkable(p - new Vector3(edge, 0f, 0f))
            || grid.IsWalkable(p + new Vector3(0f, 0f, edge)) || grid.IsWalkable(p - new Vector3(0f, 0f, edge));
    }

    // The capsule standing at the spot, checked at its two ends, touches nothing solid.
    private static bool Fits(PhysicsSystem physics, Vector3 stand, float radius, float low, float high)
    {
        physics.OverlapSphere(stand + new Vector3(0f, MathF.Max(low, radius + 0.05f), 0f), radius, s_hits, ~Skip);
        if (AnyInTheWay(triggersToo: false))
        {
            return false;
        }

        physics.OverlapSphere(stand + new Vector3(0f, high, 0f), radius, s_hits, ~Skip);
        return !AnyInTheWay(triggersToo: true);
    }

    private static bool AnyInTheWay(bool triggersToo)
    {
        for (var i = 0; i < s_hits.Count; i++)
        {
            var hit = s_hits[i];
            if ((triggersToo || !hit.isTrigger) && !IsLoose(hit))
            {
                return true;
            }
        }

        return false;
    }

    // A moving body or an item (loose, carried or stocked) is no part of the scenery.
    private static bool IsLoose(Collider c) => c.attachedRigidbody is { isKinematic: false } || c.GetComponentInParent<StackObjectBehaviour>() is not null;

    private static void CollectSeats()
    {
        s_seats.Clear();
        var counters = VendingMachineManager.Instance;
        if (!counters.IsAlive())
        {
            return;
        }

        var list = counters.VendingMachines;
        for (var c = 0; c < list.Count; c++)
        {
            var seats = list[c].seatList;
            for (var s = 0; s < seats.Count; s++)
            {
                s_seats.Add(seats[s].transform.position);
            }
        }
    }
}
