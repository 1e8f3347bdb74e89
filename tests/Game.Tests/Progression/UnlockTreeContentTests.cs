/*
 * Feeds faulty tree texts to start-up and checks that each one ends in an UnlockTreeException
 * whose message leads to the mistake. Cases supplies a label, a tree text and the fragments the
 * message must contain; the theory builds the same set of objects for each row, calls Start and
 * searches the message. Both tests also look at the store, since a refused tree must not leave
 * flags behind in the save. A separate test covers a sound tree whose holder object is switched
 * off.
 */
using static UnlockScene;

namespace Game.Tests.Progression;

/// <summary>Bad tree content stops start-up with one message naming the resource, the node and the attribute.</summary>
public sealed class UnlockTreeContentTests : IDisposable
{
    /// <summary>
    /// The attributes of a sound node, for rows that cut out or alter one of them with Replace.
    /// Replace returns the text unchanged when it finds no match, so the spelling and spacing here
    /// must agree with the fragments used in the rows; otherwise the row would test a sound node.
    /// </summary>
    private const string Good = "id=\"A\" name=\"A\" unlockConditionValueType=\"Null\" unlockConditionValue=\"0\" completeConditionValueType=\"Money\" completeConditionValue=\"10\" addProgressOnCompleted=\"0\"";

    private UnlockScene? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// Columns are the label for failure messages, the tree text and the expected fragments. An
    /// empty fragment list means that just the resource name is checked. Nodes are counted from 1,
    /// so a fault in the second element reads "node 2". The price rules concern the object that
    /// carries a cost box: price 0 is an error for Box, while A loads with it in other tests. The
    /// two duplicate rows differ in one point each: one repeats the id with another object, the
    /// other repeats the object with another id.
    /// </summary>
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
        { "a node that waits on itself", Tree(Node("B"), Node("A", pre: "B|A")), ["'A'", "'inNodeIdList'", "itself"] },
        { "predecessors in a circle", Tree(Node("A", pre: "B"), Node("B", pre: "A")), ["'A'", "'inNodeIdList'", "A -> B -> A"] },
        { "two nodes naming one object", Tree(Node("A"), Node("B", name: "A")), ["'B'", "'name'", "'A'"] },
        { "a free cost box", Tree(Node("Box", price: 0)), ["'Box'", "'completeConditionValue'"] },
        { "a cost box that pays you", Tree(Node("Box", price: -30)), ["'Box'", "'completeConditionValue'", "-30"] },
        { "a cost box paid in dough", Tree(Node("Box", price: 30).Replace("completeConditionValueType=\"Money\"", "completeConditionValueType=\"Dough\"")), ["'Box'", "'completeConditionValueType'", "Dough"] },
        { "a flag of 2", Tree(Node("A", progress: "2")), ["'A'", "'addProgressOnCompleted'", "'2'"] },
        { "a flag of yes", Tree(Node("A", progress: "yes")), ["'A'", "'addProgressOnCompleted'", "'yes'"] },
        { "an empty tree", "<Root></Root>", ["'Root'", "no nodes"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_stops_start_up_and_writes_nothing(string why, string xml, string[] named)
    {
        _scene = new UnlockScene(xml);
        _scene.Add("A");
        _scene.Add("B");
        // The object behind the rows about price and currency; its cost box is what makes a price
        // of 0 or -30, or payment in Dough, an error.
        _scene.AddCostBox("Box", new Vector3(5f, 0f, 5f));
        // An object that can be found by name but has no UnlockObjectBaseBehaviour, which
        // separates that row from the one where the name finds nothing.
        _ = new GameObject("Plain", _scene.Objects.transform);

        // Assert.Throws accepts this exact exception type, so a stray parser or null reference
        // exception fails the row.
        var error = Assert.Throws<UnlockTreeException>(_scene.Start);
        Assert.Contains("Xml/UnlockTreeNodes", error.Message);
        foreach (var part in named)
        {
            Assert.True(error.Message.Contains(part, StringComparison.Ordinal), $"{why}: '{error.Message}' does not name {part}");
        }

        // Checks both places a write could be: waiting in the store, or already committed to the
        // backend.
        Assert.Equal(0, _scene.World.Store.PendingCount);
        Assert.Empty(_scene.Save.Committed);
    }

    [Fact]
    public void An_inactive_holder_of_the_unlockable_objects_is_an_error()
    {
        _scene = new UnlockScene(Tree(Node("A")));
        _scene.Add("A");
        // Tree and object are both sound here, so the inactive holder is the one thing that can
        // stop the start.
        _scene.Objects.SetActive(false);

        var error = Assert.Throws<UnlockTreeException>(_scene.Start);
        Assert.Contains("Xml/UnlockTreeNodes", error.Message);
        Assert.Contains("InteactiveObjects/UnlockObjects", error.Message);
        Assert.Equal(0, _scene.World.Store.PendingCount);
    }
}
