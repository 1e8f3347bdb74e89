using static UnlockScene;

namespace Game.Tests.Progression;

/// <summary>Bad tree content stops start-up with one message naming the resource, the node and the attribute.</summary>
public sealed class UnlockTreeContentTests : IDisposable
{
    private const string Good = "id=\"A\" name=\"A\" unlockConditionValueType=\"Null\" unlockConditionValue=\"0\" completeConditionValueType=\"Money\" completeConditionValue=\"10\" addProgressOnCompleted=\"0\"";

    private UnlockScene? _scene;

    public void Dispose() => _scene?.Dispose();

    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "empty text", "", [] },
        { "not well-formed", "<Root><Node id=\"A\"</Root>", [] },
        { "no Root", "<Tree>" + Node("A") + "</Tree>", ["'Root'"] },
        { "a comment under Root", "<Root><!-- A -->" + Node("A") + "</Root>", ["node 1", "element"] },
        { "missing id", "<Root>" + Node("A") + Node("A").Replace("id=\"A\" ", "") + "</Root>", ["node 2", "'id'"] },
        { "empty name", Tree(Node("A", name: "")), ["'A'", "'name'"] },
        { "name finds nothing", Tree(Node("A", name: "Nowhere")), ["'A'", "'name'", "Nowhere"] },
        { "name finds no unlockable", Tree(Node("A", name: "Plain")), ["'A'", "'name'", "UnlockObjectBaseBehaviour"] },
        { "unknown kind", Tree(Node("A", unlockType: "Gold")), ["'A'", "'unlockConditionValueType'", "Gold"] },
        { "undefined kind number", Tree(Node("A", unlockType: "9")), ["'A'", "'unlockConditionValueType'"] },
        { "kind in the wrong case", Tree(Node("A", unlockType: "money")), ["'A'", "'unlockConditionValueType'"] },
        { "not an integer", Tree(Node("A").Replace("unlockConditionValue=\"0\"", "unlockConditionValue=\"ten\"")), ["'A'", "'unlockConditionValue'"] },
        { "missing completeConditionValueType", "<Root><Node " + Good.Replace("completeConditionValueType=\"Money\" ", "") + " /></Root>", ["'A'", "'completeConditionValueType'", "missing"] },
        { "fraction", "<Root><Node " + Good.Replace("completeConditionValue=\"10\"", "completeConditionValue=\"1.5\"") + " /></Root>", ["'A'", "'completeConditionValue'"] },
        { "empty addProgressOnCompleted", Tree(Node("A", progress: "")), ["'A'", "'addProgressOnCompleted'"] },
        { "duplicate id", Tree(Node("A"), Node("A", name: "B")), ["node 2", "'id'", "'A'"] },
        { "unknown predecessor", Tree(Node("A", pre: "A|Ghost")), ["'A'", "'inNodeIdList'", "Ghost"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_stops_start_up_and_writes_nothing(string why, string xml, string[] named)
    {
        _scene = new UnlockScene(xml);
        _scene.Add("A");
        _scene.Add("B");
        _ = new GameObject("Plain", _scene.Objects.transform);

        var error = Assert.Throws<UnlockTreeException>(_scene.Start);
        Assert.Contains("Xml/UnlockTreeNodes", error.Message);
        foreach (var part in named)
        {
            Assert.True(error.Message.Contains(part, StringComparison.Ordinal), $"{why}: '{error.Message}' does not name {part}");
        }

        Assert.Equal(0, _scene.World.Store.PendingCount);
        Assert.Empty(_scene.Save.Committed);
    }

    [Fact]
    public void An_inactive_holder_of_the_unlockable_objects_is_an_error()
    {
        _scene = new UnlockScene(Tree(Node("A")));
        _scene.Add("A");
        _scene.Objects.SetActive(false);

        var error = Assert.Throws<UnlockTreeException>(_scene.Start);
        Assert.Contains("Xml/UnlockTreeNodes", error.Message);
        Assert.Contains("InteactiveObjects/UnlockObjects", error.Message);
        Assert.Equal(0, _scene.World.Store.PendingCount);
    }
}
