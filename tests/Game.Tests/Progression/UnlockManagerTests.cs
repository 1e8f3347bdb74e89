/*
 * Checks how an UnlockManager opens the nodes of a tree text, shows or hides their objects and
 * stores the flags. Each test writes its tree with Node and Tree, lets Build make a scene with the
 * named objects, and calls Start, which loads the tree and runs the first pass. It then changes
 * the carried money or completes a node, and reads the outcome from the node, its object, Prefs or
 * loopTime. Node lookups need Start to have run, and a second Build on the same MemoryBackend
 * plays the part of a restart.
 */
using Engine.Storage;
using static UnlockScene;

namespace Game.Tests.Progression;

public sealed class UnlockManagerTests : IDisposable
{
    private UnlockScene? _scene;

    public void Dispose() => _scene?.Dispose();

    private UnlockScene Build(string xml, Engine.Storage.MemoryBackend? save = null, params string[] objects)
    {
        // The old scene goes first: its Dispose clears the overridden tree text, which would wipe
        // the new scene's text if it ran after the constructor below.
        _scene?.Dispose();
        _scene = new UnlockScene(xml, save);
        foreach (var name in objects)
        {
            _scene.Add(name);
        }

        return _scene;
    }

    /// <summary>
    /// Reads the object's own active flag. The node must already be bound to its object, so this
    /// works after Start.
    /// </summary>
    private static bool Shown(UnlockObjectData node) => node.unlockObjectBaseBehaviour!.gameObject.activeSelf;

    [Fact]
    public void The_first_pass_shows_free_roots_and_hides_nodes_whose_predecessor_is_not_completed()
    {
        var s = Build(Tree(Node("A"), Node("B", pre: "A"), Node("D", pre: "A||B|")), null, "A", "B", "D");
        s.Start();

        Assert.True(s.NodeOf("A").IsUnlocked);
        Assert.True(Shown(s.NodeOf("A")));
        Assert.False(s.NodeOf("B").IsUnlocked);
        Assert.False(Shown(s.NodeOf("B")));
        // Empty parts of the id list are dropped: "A||B|" gives two ids, in the order written.
        Assert.Equal(["A", "B"], s.NodeOf("D").preUnlockObjectIdList);
        Assert.Equal([s.NodeOf("A"), s.NodeOf("B")], s.NodeOf("D").preUnlockObjectList);
        // The flag is stored under the node id plus "IsUnlocked", and a node that stays locked
        // gets no key at all.
        Assert.Equal(1, Prefs.GetInt("AIsUnlocked"));
        Assert.False(Prefs.HasKey("BIsUnlocked"));
    }

    [Fact]
    public void A_money_condition_unlocks_in_the_change_that_reaches_it_takes_nothing_and_stays_unlocked()
    {
        var s = Build(Tree(Node("M", unlockType: "Money", unlockValue: 100)), null, "M");
        s.Start();
        s.Carried.AddObjectAmount(StackObjectType.Money, 90);
        Assert.False(s.NodeOf("M").IsUnlocked);
        Assert.False(Shown(s.NodeOf("M")));

        s.Carried.AddObjectAmount(StackObjectType.Money, 10);
        Assert.True(s.NodeOf("M").IsUnlocked);
        Assert.True(Shown(s.NodeOf("M")));
        Assert.Equal(100, s.Carried.GetStackObjectsAmountByType(StackObjectType.Money));

        // Leaves 40 of the 100, below the condition, so a pass that judged the node afresh would
        // lock it again.
        s.Carried.AddObjectAmount(StackObjectType.Money, -60);
        s.Step();
        Assert.True(s.NodeOf("M").IsUnlocked);
        Assert.True(Shown(s.NodeOf("M")));
    }

    [Fact]
    public void Passes_repeat_until_one_unlocks_nothing()
    {
        // C stands before its predecessor X (completed in an earlier run), so C can only unlock in a second pass.
        var s = Build(Tree(Node("C", pre: "X"), Node("X", unlockType: "Money", unlockValue: 100)), null, "C", "X");
        // Has to come after Build, which opens the store, and before Start, which loads the tree.
        Prefs.SetInt("XIsCompleted", 1);
        s.Start();
        Assert.False(s.NodeOf("X").IsUnlocked);

        Assert.Equal(0, s.Unlocks.loopTime);
        s.Carried.AddObjectAmount(StackObjectType.Money, 100);
        Assert.True(s.NodeOf("X").IsUnlocked);
        Assert.True(s.NodeOf("C").IsUnlocked);
        Assert.True(Shown(s.NodeOf("C")));
        // loopTime counts node visits: the first pass opens X, the second C, the third nothing, at
        // two nodes each, so 6. The next frame sets it back to 0, and a change that opens nothing
        // costs one pass, 2.
        Assert.Equal(3 * 2, s.Unlocks.loopTime);

        s.Step();
        Assert.Equal(0, s.Unlocks.loopTime);
        s.Carried.AddObjectAmount(StackObjectType.Money, 1);
        Assert.Equal(2, s.Unlocks.loopTime);
    }

    [Fact]
    public void Completing_the_last_predecessor_unlocks_and_shows_and_a_restart_restores_every_flag()
    {
        var save = new Engine.Storage.MemoryBackend();
        var xml = Tree(Node("Box1", progress: "1"), Node("Box2", progress: "0"), Node("S", pre: "Box1|Box2"), Node("T", pre: "S"));
        var s = Build(xml, save, "Box1", "Box2", "S", "T");
        s.Start();

        s.NodeOf("Box1").Complete();
        Assert.False(s.NodeOf("S").IsUnlocked);
        Assert.Equal(1, s.Game.GameProgress);
        s.NodeOf("Box2").Complete();
        Assert.True(s.NodeOf("S").IsUnlocked);
        Assert.True(Shown(s.NodeOf("S")));
        Assert.False(Shown(s.NodeOf("T")));
        Assert.Equal(1, s.Game.GameProgress);
        s.Step();

        s = Build(xml, save, "Box1", "Box2", "S", "T");
        // Both objects are put in the wrong state on purpose, so the checks after Start prove that
        // loading sets visibility from the saved flags in both directions.
        s.Objects.transform.Find("S")!.gameObject.SetActive(false);
        s.Objects.transform.Find("T")!.gameObject.SetActive(true);

        s.Start();
        Assert.True(s.NodeOf("Box1").IsCompleted && s.NodeOf("Box2").IsCompleted);
        Assert.True(s.NodeOf("S").IsUnlocked);
        Assert.False(s.NodeOf("S").IsCompleted);
        Assert.True(Shown(s.NodeOf("S")));
        Assert.False(s.NodeOf("T").IsUnlocked);
        Assert.False(Shown(s.NodeOf("T")));
        // Still 1: Box1's progress comes back from the save and is not added a second time when
        // its completed flag is restored.
        Assert.Equal(1, s.Game.GameProgress);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    public void Only_a_true_flag_adds_progress_on_completion(string value, bool adds)
    {
        var s = Build(Tree(Node("A", progress: value)), null, "A");
        s.Start();
        Assert.Equal(adds, s.NodeOf("A").addProgressOnCompleted);
        s.NodeOf("A").Complete();
        Assert.Equal(adds ? 1 : 0, s.Game.GameProgress);
    }
}
