/*
 * Checks that adding a component brings in the one named by its RequireComponent attribute, and
 * adds no second copy when it is already there or when a derived class inherits the requirement.
 */
namespace Engine.Tests.Core;

public sealed class RequireComponentTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Needed : Behaviour
    {
    }

    [RequireComponent(typeof(Needed))]
    private class Needing : Behaviour
    {
    }

    private sealed class NeedingByInheritance : Needing
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Adding_a_component_adds_what_it_requires_once(bool alreadyThere)
    {
        var go = new GameObject("Station");
        if (alreadyThere)
        {
            go.AddComponent<Needed>();
        }

        go.AddComponent<Needing>();
        go.AddComponent(typeof(NeedingByInheritance));

        Assert.Single(go.GetComponents<Needed>());
        // First in the list means the required component was added before the one that needs it.
        Assert.IsType<Needed>(go.GetComponents<Behaviour>()[0]);
    }
}
