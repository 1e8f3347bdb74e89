using Engine.Physics;

namespace Game.Tests.Characters;

public sealed class CarriedStackPlacementTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    // The lean against the walk eases back upright once the carrier stops, and then stands: a stack that kept
    // creeping in steps too small to see would wake everything that waits on it, for seconds after every walk.
    [Fact]
    public void A_carrier_that_stops_walking_has_its_stack_stand_upright_and_still()
    {
        var carrier = new GameObject("Carrier");
        var stack = new GameObject("Stack", carrier.transform);
        carrier.AddComponent<CarriedStackPlacement>().stack = stack.transform;
        for (var i = 0; i < 60; i++)
        {
            carrier.transform.position += new Vector3(0f, 0f, 0.06f);
            _world.Step(1f / 60f);
        }

        Assert.NotEqual(Quaternion.Identity, stack.transform.localRotation);
        _world.Step(1f / 60f, 120);
        Assert.Equal(Quaternion.Identity, stack.transform.localRotation);
        var version = stack.transform.version;
        _world.Step(1f / 60f, 30);
        Assert.Equal(version, stack.transform.version);
    }

    // A carrier standing still keeps its last look ahead; whatever comes, moves or goes in front of it still counts.
    [Theory]
    [InlineData("wall comes")]
    [InlineData("wall slides in")]
    [InlineData("wall turns solid")]
    [InlineData("carrier turns")]
    public void A_standing_carrier_pulls_its_stack_back_from_what_appears_in_front(string how)
    {
        var carrier = new GameObject("Carrier");
        var stack = new GameObject("Stack", carrier.transform);
        var placement = carrier.AddComponent<CarriedStackPlacement>();
        placement.stack = stack.transform;
        var wallGo = new GameObject("Wall");
        wallGo.transform.position = how == "carrier turns" ? new Vector3(0.5f, 1f, 0f) : how == "wall slides in" ? new Vector3(5f, 1f, 0.5f) : new Vector3(0f, 1f, 0.5f);
        var wall = wallGo.AddComponent<BoxCollider>();
        wall.size = new Vector3(2f, 2f, 0.1f);
        if (how == "carrier turns")
        {
            wall.size = new Vector3(0.1f, 2f, 2f);
        }

        wall.isTrigger = how == "wall turns solid";
        wallGo.SetActive(how != "wall comes");
        _world.Step(0.02f, 60);
        Assert.Equal(placement.reach, stack.transform.localPosition.Z, 3);

        switch (how)
        {
            case "wall comes":
                wallGo.SetActive(true);
                break;
            case "wall slides in":
                wallGo.transform.position = new Vector3(0f, 1f, 0.5f);
                break;
            case "wall turns solid":
                wall.isTrigger = false;
                break;
            default:
                carrier.transform.rotation = Mathf.Euler(0f, 90f, 0f);
                break;
        }

        // The wall's face stands 0.45 ahead: the stack's front stops there.
        _world.Step(0.02f, 60);
        Assert.Equal(0.45f - placement.halfDepth, stack.transform.localPosition.Z, 3);

        // And out again once the way is clear.
        wallGo.SetActive(false);
        _world.Step(0.02f, 60);
        Assert.Equal(placement.reach, stack.transform.localPosition.Z, 3);
    }
}
