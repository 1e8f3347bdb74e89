using Engine.Navigation;
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The autopilot's route round the zones it does not mean to step on.</summary>
public sealed class AutopilotRouteTests : IDisposable
{
    // The zones as the autopilot passes them: each one's ground rectangle and a half-metre margin all round.
    private static readonly Vector3 s_margin = new(1f, 0f, 1f);

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // A shelf's zone with a cost box that touches its front edge (as the second oven's box touches the flour
    // shelf's), on an open floor. Walking to or from the box the route must still go round the shelf's zone: only
    // the zone it starts or ends in is free to cross, not the one next to it.
    [Theory]
    [InlineData(0f, 3f, -0.9f, -1f)]
    [InlineData(-0.9f, -1f, 0.6f, 3f)]
    public void A_route_to_or_from_a_box_beside_another_zone_goes_round_that_zone(float fromX, float fromZ, float toX, float toZ)
    {
        NavigationSystem.SetFloor(new Vector2(-6f, -6f), new Vector2(6f, 6f));
        var navigation = _world.GetSystem<NavigationSystem>();
        var shelf = (Centre: new Vector3(0f, 0f, 0.5f), Size: new Vector3(2.4f, 0f, 1.6f));
        var box = (Centre: new Vector3(-0.9f, 0f, -1.0f), Size: new Vector3(1.6f, 0f, 1.6f));
        var route = new AutopilotRoute();
        var from = new Vector3(fromX, 0f, fromZ);
        var to = new Vector3(toX, 0f, toZ);

        // The autopilot goes round every zone but its target's: leaving the box, the box is one of them.
        route.Avoid(shelf.Centre, shelf.Size + s_margin);
        if (Vector3.Distance(to, box.Centre) > 0.1f)
        {
            route.Avoid(box.Centre, box.Size + s_margin);
        }

        var corners = new List<Vector3>();
        Assert.True(route.Plan(navigation, from, to, corners));
        var at = from;
        foreach (var corner in corners)
        {
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(at, corner, t);
                var inside = MathF.Abs(p.X - shelf.Centre.X) < shelf.Size.X / 2f && MathF.Abs(p.Z - shelf.Centre.Z) < shelf.Size.Z / 2f;
                Assert.False(inside, $"the route {from} -> {string.Join(" -> ", corners)} crosses the shelf's zone at {p}");
            }

            at = corner;
        }
    }
}
