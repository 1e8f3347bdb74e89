/*
 * Checks the life of objects and behaviours: when Awake, OnEnable, Start, the update callbacks,
 * OnDisable and OnDestroy run, and how coroutines, activation and scene loading fit in with them.
 * Most tests attach Recorder behaviours, which append "name:Callback" to the static Recorder.Log,
 * then change or step the world and compare the list. The constructor clears that log because it
 * outlives each World. Creating a behaviour on an active object already logs Awake and OnEnable,
 * so tests interested only in a frame clear the log again before Step.
 */
namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AwakeRunsAtCreationOnAnActiveObjectAndAtFirstActivationOtherwise()
    {
        var live = new GameObject("live");
        Recorder.On(live, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Log);

        Recorder.Log.Clear();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        // The child's own flag is on but its parent is off, so it is not active in the hierarchy
        // and even Awake has to wait.
        Recorder.On(child, "b");
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "b:Awake", "b:OnEnable" }, Recorder.Log);

        // Awake never repeats; OnEnable does.
        Recorder.Log.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "b:OnDisable", "b:OnEnable" }, Recorder.Log);
    }

    [Theory]
    [InlineData("SetActive")]
    [InlineData("Instantiate")]
    [InlineData("SetParent")]
    [InlineData("LoadScene")]
    public void EveryObjectOfATreeIsActiveBeforeAnyAwakeOfTheTreeRuns(string how)
    {
        // A root that collects its active descendants as it wakes (rows of a panel, parts of a character).
        ActiveCounter.Seen.Clear();
        // Builds root, row and cell in one line of descent with a counter on each. A counter
        // records how many active counters it sees from itself downwards, so the expected result
        // is 3, 2, 1. If objects woke one by one while being switched on, the root would see fewer
        // than 3.
        static GameObject Tree(GameObject root)
        {
            root.AddComponent<ActiveCounter>();
            var row = new GameObject("row", root.transform);
            row.AddComponent<ActiveCounter>();
            new GameObject("cell", row.transform).AddComponent<ActiveCounter>();
            return root;
        }

        switch (how)
        {
            case "SetActive":
                var root = new GameObject("root");
                root.SetActive(false);
                // The tree is completed while the root is off, so nothing wakes before
                // SetActive(true).
                Tree(root).SetActive(true);
                break;
            case "Instantiate":
                // The template itself does not wake, so the recorded counts come from the copy
                // alone.
                SceneObject.Instantiate(Tree(GameObject.CreateTemplate("root")));
                break;
            case "SetParent":
                var holder = new GameObject("holder");
                holder.SetActive(false);
                var tree = Tree(new GameObject("root", holder.transform));
                // Leaving the inactive holder makes the tree active at once, without any call to
                // SetActive.
                tree.transform.SetParent(null);
                break;
            default:
                // Here the root is active from the start; it is the scene load that holds Awake
                // back until the whole tree is built.
                _world.LoadScene(new LambdaScene(_ => Tree(new GameObject("root"))));
                break;
        }

        Assert.Equal(new[] { 3, 2, 1 }, ActiveCounter.Seen);
    }

    [Fact]
    public void DisabledBehaviourAwakesButGetsNoOnEnableOrStartUntilEnabled()
    {
        var go = new GameObject("go");
        go.SetActive(false);
        var r = Recorder.On(go, "a");
        r.enabled = false;
        go.SetActive(true);
        _world.Step(0.02f);
        Assert.Equal(new[] { "a:Awake" }, Recorder.Log);

        // OnEnable runs as soon as this is set, while Start waits for the next step.
        r.enabled = true;
        _world.Step(0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void StartRunsInTheFirstFrameBeforeAnyUpdateEvenForObjectsMadeDuringUpdate()
    {
        var spawner = Recorder.On(new GameObject("spawner"), "s");
        spawner.onUpdate = self =>
        {
            // Limits the spawning to the first frame, so the second frame's log has just one late
            // object.
            if (Time.frameCount == 1)
            {
                Recorder.On(new GameObject("late"), "late");
            }
        };
        Recorder.Log.Clear();

        _world.Step(0.01f);
        // "late" wakes inside the spawner's Update, but gets no Update or LateUpdate in this frame
        // because its Start has not run yet.
        Assert.Equal(new[] { "s:Start", "s:Update", "late:Awake", "late:OnEnable", "s:LateUpdate" }, Recorder.Log);

        Recorder.Log.Clear();
        _world.Step(0.01f);
        // Start comes before even FixedUpdate. The first 0.01 s step ran no fixed step; the second
        // brings the total to 0.02 s and runs one.
        Assert.Equal(new[] { "late:Start", "s:FixedUpdate", "late:FixedUpdate", "s:Update", "late:Update", "s:LateUpdate", "late:LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void DeactivatingAParentDisablesEveryLiveBehaviourBelowIt()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        Recorder.On(root, "root");
        Recorder.On(mid, "mid");
        // Already disabled, so switching mid off gives it no OnDisable.
        Recorder.On(leaf, "leaf").enabled = false;
        _world.Step(0.01f);
        Recorder.Log.Clear();

        mid.SetActive(false);
        Assert.Equal(new[] { "mid:OnDisable" }, Recorder.Log);
        // The leaf keeps its own flag; only its state in the hierarchy follows the parent.
        Assert.True(mid.activeSelf is false && leaf.activeSelf && !leaf.activeInHierarchy);

        _world.Step(0.01f);
        Assert.DoesNotContain("mid:Update", Recorder.Log);
        Assert.Contains("root:Update", Recorder.Log);
    }

    [Fact]
    public void DeactivationStopsCoroutinesButDisablingTheBehaviourDoesNot()
    {
        var go = new GameObject("go");
        var r = Recorder.On(go, "a");
        r.StartCoroutine(r.Ticker());
        _world.Step(0.01f);
        r.enabled = false;
        _world.Step(0.01f);
        // One tick comes at once from StartCoroutine and one from each of the two steps, 1 + 2 =
        // 3, the last of them with the behaviour disabled.
        Assert.Equal(3, Recorder.Log.Count(e => e == "a:tick"));

        // Switching the object off ends the coroutine for good: after switching it on again, three
        // more frames add no tick.
        go.SetActive(false);
        go.SetActive(true);
        _world.Step(0.01f, 3);
        Assert.Equal(3, Recorder.Log.Count(e => e == "a:tick"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingADisabledBehaviourStopsItsCoroutines(bool destroyObject)
    {
        var go = new GameObject("go");
        var r = Recorder.On(go, "a");
        r.StartCoroutine(r.Ticker());
        r.enabled = false;
        _world.Step(0.01f);
        // One tick at the start and one in the step; being disabled does not hold the coroutine
        // back.
        Assert.Equal(2, Recorder.Log.Count(e => e == "a:tick"));

        // Destroy takes effect at the end of a frame, so the first of the three steps below still
        // ticks, making 3, and the other two do not.
        SceneObject.Destroy(destroyObject ? go : r);
        _world.Step(0.01f, 3);
        Assert.Equal(3, Recorder.Log.Count(e => e == "a:tick"));
    }

    [Theory]
    [InlineData("re-parents its object")]
    [InlineData("destroys itself")]
    public void ABehaviourThatLeavesDuringActivationDoesNotKeepTheNextOneAsleep(string what)
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var first = new GameObject("first", parent.transform);
        // The leaver stands just ahead of something that must still wake: component p on the same
        // object in one case, the sibling object in the other. Its leaving shortens the list being
        // walked, and a walk by index over the live list would then skip the next entry.
        var leaver = Recorder.On(what == "destroys itself" ? parent : first, "l");
        // DestroyImmediate is needed here, as Destroy would wait for the end of the frame and
        // leave the list unchanged during the walk.
        leaver.onAwake = what == "destroys itself" ? self => _world.DestroyImmediate(self) : self => self.transform.SetParent(null);
        var sibling = new GameObject("sibling", parent.transform);
        Recorder.On(parent, "p");
        Recorder.On(sibling, "s");

        parent.SetActive(true);
        Assert.True(sibling.activeInHierarchy);
        Assert.Contains("p:OnEnable", Recorder.Log);
        Assert.Contains("s:OnEnable", Recorder.Log);
    }

    [Fact]
    public void CoroutinesCanStartInAwakeButNotOnAnInactiveObject()
    {
        var go = new GameObject("go");
        go.SetActive(false);
        var r = Recorder.On(go, "a");
        r.onAwake = self => self.StartCoroutine(self.Ticker());
        // The object is still off, so starting a coroutine from outside throws. In Awake it is
        // allowed, because the object is already active by then.
        Assert.Throws<InvalidOperationException>(() => r.StartCoroutine(r.Ticker()));

        go.SetActive(true);
        // No step has run: the tick comes from the coroutine's first stretch, executed inside
        // StartCoroutine.
        Assert.Contains("a:tick", Recorder.Log);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameThenRunsOnDisableAndOnDestroyChildrenToo()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var p = Recorder.On(parent, "p");
        var c = Recorder.On(child, "c");
        p.onUpdate = self =>
        {
            SceneObject.Destroy(parent);
            // Destroy only schedules the removal, so the object stays alive for the rest of the
            // frame.
            Assert.True(parent.IsAlive());
        };
        Recorder.Log.Clear();

        _world.Step(0.01f);
        // Parent and child both finish the frame. Then OnDisable runs for the whole tree before
        // the first OnDestroy, parent first in each round.
        Assert.Equal(
            new[] { "p:Start", "c:Start", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy" },
            Recorder.Log);
        Assert.False(parent.IsAlive());
        Assert.False(c.IsAlive());
        Assert.DoesNotContain(parent, _world.Roots);

        Recorder.Log.Clear();
        _world.Step(0.01f);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObjectAndNeverAwokenComponentsGetNoOnDestroy()
    {
        var go = new GameObject("go");
        var r = Recorder.On(go, "a");
        // Scheduled before the first step, so the component still gets Start, Update and
        // LateUpdate in that frame before it goes.
        SceneObject.Destroy(r);
        _world.Step(0.01f);
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Recorder.Log);

        Recorder.Log.Clear();
        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        Recorder.On(sleeping, "s");
        // This component has not woken, so its removal calls neither OnDisable nor OnDestroy.
        _world.DestroyImmediate(sleeping);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void LoadSceneBuildsEverythingBeforeAwake()
    {
        var scene = new LambdaScene(world =>
        {
            var a = new GameObject("a");
            // Added before "b" exists: if Awake ran here instead of after Build, its search would
            // find nothing.
            var finder = a.AddComponent<FindsSibling>();
            _ = new GameObject("b");
            Assert.False(finder.awoken);
        });
        _world.LoadScene(scene);
        var found = GameObject.Find("a")!.GetComponent<FindsSibling>()!;
        Assert.True(found.awoken);
        Assert.NotNull(found.sibling);
    }

    [Fact]
    public void StartFollowsTheOrderOfCreationLikeUpdateNotTheHierarchy()
    {
        _world.LoadScene(new LambdaScene(world =>
        {
            var first = new GameObject("first");
            Recorder.On(first, "1");
            Recorder.On(new GameObject("second"), "2");
            // A child of "first", so hierarchy order would give 1, 3, 2; the expected 1, 2, 3 can
            // only come from creation order.
            Recorder.On(new GameObject("third", first.transform), "3");
        }));
        Recorder.Log.Clear();

        _world.Step(0.01f);

        Assert.Equal(new[] { "1:Start", "2:Start", "3:Start" }, Recorder.Log.Where(e => e.EndsWith(":Start")));
        Assert.Equal(new[] { "1:Update", "2:Update", "3:Update" }, Recorder.Log.Where(e => e.EndsWith(":Update")));
    }

    [Fact]
    public void Behaviours_switched_off_before_their_Start_start_once_when_back_on_in_order_of_creation()
    {
        var early = new GameObject("early");
        Recorder.On(early, "1");
        // It has woken but is switched off before any step, so its Start is still owed.
        early.SetActive(false);
        var idle = new GameObject("idle");
        Recorder.On(idle, "2");
        idle.SetActive(false);
        _world.Step(0.01f, 3);
        Assert.DoesNotContain(Recorder.Log, e => e.EndsWith(":Start"));

        // Back on in the other order, with a new one made between: Start keeps the order of creation.
        idle.SetActive(true);
        Recorder.On(new GameObject("late"), "3");
        early.SetActive(true);
        _world.Step(0.01f);
        Assert.Equal(new[] { "1:Start", "2:Start", "3:Start" }, Recorder.Log.Where(e => e.EndsWith(":Start")));

        Recorder.Log.Clear();
        // Start has already run by now, so another round of off and on must not bring it back.
        early.SetActive(false);
        _world.Step(0.01f);
        early.SetActive(true);
        _world.Step(0.01f);
        Assert.DoesNotContain(Recorder.Log, e => e.EndsWith(":Start"));
    }

    [Fact]
    public void WorldDisposeCommitsWritesMadeInOnDestroy()
    {
        var backend = new Engine.Storage.MemoryBackend();
        var world = new World(Engine.Storage.KeyValueStore.OpenMemory(backend));
        new GameObject("saver").AddComponent<SavesOnDestroy>();
        // Dispose has to destroy the objects before the last commit; the other way round, the
        // value written in OnDestroy would be lost.
        world.Dispose();
        Assert.Equal(7, backend.Committed["quit"]);
    }

    /// <summary>
    /// Looks for "b" while waking, so a sibling left null shows that Awake ran before the scene was
    /// complete.
    /// </summary>
    private sealed class FindsSibling : Behaviour
    {
        public bool awoken;
        public GameObject? sibling;

        protected override void Awake()
        {
            awoken = true;
            sibling = GameObject.Find("b");
        }
    }

    private sealed class SavesOnDestroy : Behaviour
    {
        protected override void OnDestroy() => Engine.Storage.Prefs.SetInt("quit", 7);
    }

    private sealed class ActiveCounter : Behaviour
    {
        /// <summary>
        /// Static, so it keeps its entries from one theory case to the next; the test has to clear
        /// it first.
        /// </summary>
        public static readonly List<int> Seen = new();

        /// <summary>
        /// The search includes the object itself but leaves out inactive ones, so a lone active
        /// object records 1.
        /// </summary>
        protected override void Awake() => Seen.Add(GetComponentsInChildren<ActiveCounter>().Length);
    }

    private sealed class LambdaScene(Action<World> build) : IScene
    {
        public string Name => "test";

        public void Build(World world) => build(world);
    }
}
