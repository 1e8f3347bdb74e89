/*
 * Checks what SceneObject.Instantiate carries over from a template: the tree, its components,
 * their fields, the pose and the activation state. Objects in a template do not wake, so Awake
 * first runs in the copy. Holder has fields of the different kinds the copying tells apart, and
 * the first test fills them, copies and compares by identity or value. The second test reads
 * callback order from the static Recorder.Log, which the constructor clears.
 */
namespace Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly World _world = new();

    public InstantiateTests() => Recorder.Log.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A plain class that is neither serializable nor a scene object, so the copy's field points to
    /// the same instance.
    /// </summary>
    private sealed class Shared
    {
    }

    /// <summary>
    /// Being serializable, it is copied as a value: the copy gets a Slot of its own, and the anchor
    /// inside it is redirected into the copied tree.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public int count;
        public Transform? anchor;
    }

    private sealed class Holder : Behaviour
    {
        public Transform? inside;
        public Holder? sibling;
        public GameObject? outside;
        public Shared? asset;
        public List<Transform> points = new();
        public int[] numbers = Array.Empty<int>();
        public Slot slot = new();
        /// <summary>
        /// Public, but a dictionary is not carried over, so the copy keeps the empty one from this
        /// initializer.
        /// </summary>
        public Dictionary<string, int> seen = new();
        /// <summary>
        /// Private, yet copied because of the attribute; the unmarked private field below is not.
        /// </summary>
        [SerializeField] private int _kept;
        private int _notCopied = 5;
        public int awakeCount;

        public int Kept { get => _kept; set => _kept = value; }

        public int NotCopied { get => _notCopied; set => _notCopied = value; }

        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void ReferencesIntoTheTreePointToTheCopyOthersAreShared()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("crate");
        var lid = new GameObject("lid", template.transform);
        var holder = template.AddComponent<Holder>();
        var lidHolder = lid.AddComponent<Holder>();
        var asset = new Shared();
        holder.inside = lid.transform;
        holder.sibling = lidHolder;
        holder.outside = outside;
        holder.asset = asset;
        // One element inside the tree and one outside it: the list itself is new in the copy,
        // while each element is redirected or shared on its own.
        holder.points.Add(lid.transform);
        holder.points.Add(outside.transform);
        holder.numbers = new[] { 1, 2 };
        holder.slot.count = 3;
        holder.slot.anchor = lid.transform;
        holder.seen["a"] = 1;
        holder.Kept = 9;
        // Differs from the initial 5, so the check on the copy can tell a copied value from a
        // freshly initialized one.
        holder.NotCopied = 6;
        // A component added to a template does not wake. The count of 1 in the copy therefore
        // comes from the copy's own Awake.
        Assert.Equal(0, holder.awakeCount);

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copiedLid = copy.transform.Find("lid")!;

        Assert.True(copy.activeInHierarchy);
        Assert.False(copy.isTemplate);
        Assert.Equal(1, h.awakeCount);
        Assert.Same(copiedLid, h.inside);
        Assert.Same(copiedLid.GetComponent<Holder>(), h.sibling);
        Assert.Same(outside, h.outside);
        Assert.Same(asset, h.asset);
        Assert.NotSame(holder.points, h.points);
        Assert.Equal(new[] { copiedLid, outside.transform }, h.points);
        Assert.NotSame(holder.numbers, h.numbers);
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.NotSame(holder.slot, h.slot);
        Assert.Equal(3, h.slot.count);
        Assert.Same(copiedLid, h.slot.anchor);
        Assert.Empty(h.seen);
        Assert.Equal(9, h.Kept);
        Assert.Equal(5, h.NotCopied);

        // The copy is its own: changing it leaves the template alone.
        h.points.Clear();
        h.numbers[0] = 42;
        Assert.Equal(2, holder.points.Count);
        Assert.Equal(1, holder.numbers[0]);
    }

    [Fact]
    public void CopiesKeepPoseActivationAndEnabledAndAwakeInHierarchyOrder()
    {
        var template = GameObject.CreateTemplate("t");
        template.transform.localPosition = new Vector3(1, 2, 3);
        var off = new GameObject("off", template.transform);
        off.SetActive(false);
        var child = new GameObject("child", template.transform);
        Recorder.On(template, "root");
        // A disabled behaviour on an active object still wakes but gets no OnEnable, hence the
        // lone "child:Awake" in the log.
        Recorder.On(child, "child").enabled = false;
        Recorder.On(off, "off");
        Assert.Empty(Recorder.Log);

        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(template, parent.transform);

        // The local position (1, 2, 3) is kept under a parent at (10, 0, 0), which gives (11, 2,
        // 3) in the world.
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position);
        Assert.False(copy.transform.Find("off")!.gameObject.activeSelf);
        Assert.False(copy.transform.Find("child")!.GetComponent<Recorder>()!.enabled);
        // "off" logs nothing, because its copy is inactive too and has not woken.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake" }, Recorder.Log);

        // The given position replaces the template's (1, 2, 3) instead of being added to it.
        var placed = SceneObject.Instantiate(template, new Vector3(0, 5, 0), Mathf.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.Equal("t", placed.name);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        var template = GameObject.CreateTemplate("t");
        var inner = new GameObject("inner", template.transform).AddComponent<Holder>();
        // The argument is a component on a child of the template; what comes back is its
        // counterpart on a new object, active although the source is not.
        var copy = SceneObject.Instantiate(inner);
        Assert.NotSame(inner, copy);
        Assert.Equal("inner", copy.name);
        Assert.True(copy.gameObject.activeInHierarchy);
    }
}
