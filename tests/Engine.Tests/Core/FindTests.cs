/*
 * Checks how objects are found by name or path across the world, and how components are found by
 * type up or down one tree. Each test builds a small hierarchy in a fresh World, switches parts of
 * it off and compares results by identity, because two objects may share a name.
 */
namespace Engine.Tests.Core;

public sealed class FindTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GameObjectFindSeesOnlyActiveObjectsByNameOrPath()
    {
        var shop = new GameObject("Shop");
        var counter = new GameObject("Counter", shop.transform);
        var till = new GameObject("Till", counter.transform);
        var back = new GameObject("Back", shop.transform);
        // Has the same name as the active till, so a search that ignored activity could return the
        // wrong one.
        var hiddenTill = new GameObject("Till", back.transform);
        back.SetActive(false);
        var template = GameObject.CreateTemplate("Template");
        _ = new GameObject("Ghost", template.transform);

        Assert.Same(till, GameObject.Find("Till"));
        Assert.Same(till, GameObject.Find("Shop/Counter/Till"));
        Assert.Same(till, GameObject.Find("/Shop/Counter/Till"));
        Assert.Null(GameObject.Find("Shop/Back/Till"));
        Assert.Null(GameObject.Find("Back"));
        Assert.Null(GameObject.Find("Ghost"));
        // A path starts at a root object: Counter is a child of Shop, so this finds nothing
        // although the till is active.
        Assert.Null(GameObject.Find("Counter/Till"));

        counter.SetActive(false);
        Assert.Null(GameObject.Find("Till"));
        back.SetActive(true);
        Assert.Same(hiddenTill, GameObject.Find("Till"));
    }

    [Fact]
    public void GetComponentsInChildrenListTheObjectFirstThenChildrenDepthFirst()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        var d = new GameObject("d", a.transform);
        var ra = a.AddComponent<Marker>();
        var rc = c.AddComponent<Marker>();
        var rd = d.AddComponent<Marker>();
        var rd2 = d.AddComponent<Marker>();
        b.SetActive(false);

        // b is off, so rc below it drops out; with inactive objects included it comes before rd,
        // since b's branch is finished before d's.
        Assert.Equal(new[] { ra, rd, rd2 }, a.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { ra, rc, rd, rd2 }, a.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(rc, b.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(ra, c.GetComponentInParent<Marker>());
        // A base type matches too, as Marker derives from Behaviour.
        Assert.Same(ra, a.GetComponent<Behaviour>());
    }

    private sealed class Marker : Behaviour
    {
    }
}
