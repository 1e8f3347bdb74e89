/*
 * Reads the unlock tree once, on the first enable, ties each node to its scene object, and stops
 * with a message naming the faulty node when the data does not hold together. After that, a change
 * in the amount of the player's stack runs an unlock pass over the nodes in resource order. A pass
 * shows what is unlocked, unlocks what has its predecessors completed and its condition met, and
 * hides the rest. The passes, the lookup by id and the plate texts share the node objects made by
 * the load, so the load must come before all of them.
 */
using System.Xml;

/// <summary>Builds the unlock tree from "Xml/UnlockTreeNodes" and runs the unlock passes.</summary>
public class UnlockManager : ManagerBase<UnlockManager>
{
    /// <summary>The resource the tree is read from, as the resource loader names it.</summary>
    public const string ResourceName = "Xml/UnlockTreeNodes";

    /// <summary>The scene root that holds the unlockable objects.</summary>
    public const string UnlockObjectsHolderName = "InteactiveObjects";

    /// <summary>The object under <see cref="UnlockObjectsHolderName"/> whose children are the unlockable objects; a node's name finds its object there.</summary>
    public const string UnlockObjectsName = "UnlockObjects";

    /// <summary>The scene path of the unlockable objects' parent.</summary>
    public const string UnlockObjectsPath = UnlockObjectsHolderName + "/" + UnlockObjectsName;

    /// <summary>Node visits made by unlock passes in the current frame.</summary>
    public int loopTime;

    private Dictionary<string, UnlockObjectData> _unlockObjectDict = new();
    /// <summary>
    /// Passes walk this list, so resource order decides which node unlocks first within a pass. A
    /// node may stand before its own predecessors.
    /// </summary>
    private readonly List<UnlockObjectData> _orderedNodes = new();
    private readonly Dictionary<UnlockObjectData, string> _opensTexts = new();
    private bool _started;

    /// <summary>
    /// True during the start's first unlock pass, which shows what an earlier run unlocked: those objects appear
    /// without a close-up, while every unlock paid during play gets one, however early.
    /// </summary>
    public bool IsRestoring { get; private set; }

    /// <summary>The nodes in the order of the resource.</summary>
    public IReadOnlyList<UnlockObjectData> Nodes => _orderedNodes;

    /// <summary>The node with an id, if any.</summary>
    public bool TryGetNode(string id, out UnlockObjectData node)
    {
        var found = _unlockObjectDict.TryGetValue(id, out var n);
        // The result is null when no node has the id, despite the non-null type; callers must
        // check the return value first.
        node = n!;
        return found;
    }

    protected override void OnEnable()
    {
        // The component can be enabled again after being switched off. A second run would build
        // new nodes and register a second callback, so each stack change would run the passes
        // twice.
        if (_started)
        {
            return;
        }

        _started = true;
        InitUnlockObjectTreeFromXml();

        // Every object is made ready to show now, so an unlock in the middle of play allocates nothing.
        foreach (var node in _orderedNodes)
        {
            // The load throws for a node without an object, so the reference is set for every node
            // that gets here.
            node.unlockObjectBaseBehaviour!.Prepare();
            OpensText(node);
        }

        PlayerManager.Instance.PlayerBehaviour.AddOnInitContainerAction(() =>
        {
            // The registration runs the first pass at once.
            IsRestoring = true;
            // The flag is cleared even when the first pass throws. Later passes come through the
            // same callback but find it false, which is what gives their unlocks a close-up.
            try
            {
                PlayerManager.Instance.PlayerBehaviour.Container.RegisterOnStackAmountChangedAction(_ => UpdateUnlockState());
            }
            finally
            {
                IsRestoring = false;
            }
        });
    }

    protected override void LateUpdate()
    {
        loopTime = 0;

        // Nothing to clear until a pass counts again.
        updatesEachFrame = false;
    }

    /// <summary>
    /// What completing a cost box opens, in capitals, as its plate shows it ("" when it opens nothing with a name):
    /// formed for every node while loading, so a box shown in play forms no text.
    /// </summary>
    public string OpensText(UnlockObjectData box)
    {
        ArgumentNullException.ThrowIfNull(box);
        // A box that opens nothing named is stored as an empty text too, so its search through the
        // nodes is not repeated.
        if (!_opensTexts.TryGetValue(box, out var text))
        {
            text = UnlockNames.OpenedBy(box, _orderedNodes)?.ToUpperInvariant() ?? string.Empty;
            _opensTexts[box] = text;
        }

        return text;
    }

    /// <summary>One unlock pass, repeated until nothing more unlocks.</summary>
    public void UpdateUnlockState()
    {
        // A loop rather than recursion: every counted unlock is permanent, so this ends within N + 1 passes.
        updatesEachFrame = true;
        int unlocked;
        do
        {
            // An unlock late in the list can satisfy a node visited earlier, so any unlock calls
            // for another round. With 10 nodes, a call that unlocks one makes at least two rounds
            // and adds at least 20 to loopTime; a call that unlocks nothing makes one round.
            unlocked = 0;
            foreach (var node in _orderedNodes)
            {
                var target = node.unlockObjectBaseBehaviour!;
                if (node.IsUnlocked)
                {
                    // This runs in every round for every unlocked node, not only at the moment of
                    // unlocking, so Show has to bear repeated calls. Hide below has to as well.
                    target.Show();
                    loopTime++;
                    continue;
                }

                loopTime++;
                var predecessorsDone = true;
                foreach (var pre in node.preUnlockObjectList)
                {
                    // A predecessor whose object is gone counts as done; otherwise the nodes
                    // behind it would stay locked.
                    if (!pre.unlockObjectBaseBehaviour.IsAlive())
                    {
                        continue;
                    }

                    // Being unlocked is not enough: a predecessor must also be completed. A node
                    // without predecessors skips the loop and keeps the starting value of true.
                    if (!(pre.IsUnlocked && pre.IsCompleted))
                    {
                        predecessorsDone = false;
                        break;
                    }
                }

                // The kind Null means no condition, and the amount is then not asked for.
                // Otherwise the bound is inclusive: with a value of 50, holding 50 passes and 49
                // does not.
                var conditionMet = node.unlockConditionValueType == StackObjectType.Null
                    || PlayerManager.Instance.GetPlayerObjectAmount(node.unlockConditionValueType) >= node.unlockConditionValue;
                if (predecessorsDone && conditionMet)
                {
                    // Unlocked before it is shown, so Show finds the node in its new state.
                    node.Unlock();
                    target.Show();
                    unlocked++;
                }
                else
                {
                    target.Hide();
                }
            }
        }
        while (unlocked > 0);
    }

    /// <summary>
    /// Builds everything in locals and replaces the fields only after the last check, so a failed
    /// load leaves the lookup and the ordered list as they were.
    /// </summary>
    private void InitUnlockObjectTreeFromXml()
    {
        var dict = new Dictionary<string, UnlockObjectData>(StringComparer.Ordinal);
        var ordered = new List<UnlockObjectData>();
        var xml = new XmlDocument();
        XmlNodeList list;
        try
        {
            // The loader gets the name without its folder, while messages use ResourceName; a
            // renamed resource needs both changed.
            list = xml.GetXmlNodeList("UnlockTreeNodes", "Root", XmlPathType.Resources);
        }
        catch (Exception e) when (e is not UnlockTreeException)
        {
            throw new UnlockTreeException($"Resource '{ResourceName}': {e.Message}", e);
        }

        var rootObject = GameObject.Find(UnlockObjectsPath)
            ?? throw new UnlockTreeException($"Resource '{ResourceName}': the scene has no active object '{UnlockObjectsPath}' to hold the unlockable objects.");

        // Counted from 1. It names a node in messages where the id is not yet known or, being used
        // twice, would not tell the two apart.
        var position = 0;
        foreach (XmlNode child in list)
        {
            position++;
            if (child is not XmlElement element)
            {
                throw new UnlockTreeException($"Resource '{ResourceName}', node {position} under 'Root': a {child.NodeType} is not allowed there; every child of 'Root' must be an element.");
            }

            var node = new UnlockObjectData
            {
                id = Read(element, position, null, "id", static s => s.Length > 0 ? s : throw new FormatException("it is empty")),
            };
            var name = Read(element, position, node.id, "name", static s => s.Length > 0 ? s : throw new FormatException("it is empty"));
            node.unlockConditionValueType = Read(element, position, node.id, "unlockConditionValueType", ReadKind);
            node.unlockConditionValue = Read(element, position, node.id, "unlockConditionValue", static s => s.ToT<int>());
            node.completeConditionValueType = Read(element, position, node.id, "completeConditionValueType", ReadKind);
            node.completeConditionValue = Read(element, position, node.id, "completeConditionValue", static s => s.ToT<int>());
            node.addProgressOnCompleted = Read(element, position, node.id, "addProgressOnCompleted", ReadFlag);

            var found = rootObject.transform.Find(name)
                ?? throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'name': no object '{name}' below '{UnlockObjectsPath}'.");
            var behaviour = found.GetComponent<UnlockObjectBaseBehaviour>()
                ?? throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'name': the object '{name}' has no UnlockObjectBaseBehaviour.");
            // Data left on the object from elsewhere is no fault; only a node already accepted in
            // this load makes the object a duplicate.
            if (behaviour.data is { } other && ordered.Contains(other))
            {
                throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'name': the object '{name}' is already the object of node '{other.id}'; each node needs an object of its own.");
            }

            CheckCostBox(node, behaviour);
            node.unlockObjectBaseBehaviour = behaviour;
            behaviour.data = node;

            if (!dict.TryAdd(node.id, node))
            {
                throw new UnlockTreeException($"Resource '{ResourceName}', node {position}, attribute 'id': the id '{node.id}' is used twice.");
            }

            ordered.Add(node);
            // A missing or empty attribute splits into one empty piece, which is skipped, leaving
            // no predecessors. Likewise "a||b" gives just a and b.
            foreach (var piece in element.GetAttribute("inNodeIdList").Split('|'))
            {
                if (piece.Length > 0)
                {
                    node.preUnlockObjectIdList.Add(piece);
                }
            }
        }

        // Ids are resolved in a second walk because a node may name a predecessor that comes later
        // in the resource.
        foreach (var node in ordered)
        {
            node.preUnlockObjectList = new List<UnlockObjectData>();
            foreach (var preId in node.preUnlockObjectIdList)
            {
                if (!dict.TryGetValue(preId, out var pre))
                {
                    throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'inNodeIdList': no node has the id '{preId}'.");
                }

                node.preUnlockObjectList.Add(pre);
            }
        }

        if (ordered.Count == 0)
        {
            throw new UnlockTreeException($"Resource '{ResourceName}': 'Root' has no nodes, so nothing could ever unlock.");
        }

        // Needs the predecessor lists filled in above, and runs before the new tree replaces the
        // old one.
        CheckNoCycle(ordered);
        _unlockObjectDict = dict;
        _orderedNodes.Clear();
        // The texts are keyed by node object, so entries for replaced nodes would never be found
        // again.
        _opensTexts.Clear();
        _orderedNodes.AddRange(ordered);
    }

    // A node that waits on itself, directly or through others, could never unlock.
    private static void CheckNoCycle(List<UnlockObjectData> nodes)
    {
        // 0 = not visited, 1 = on the current path, 2 = known to end.
        var state = new Dictionary<UnlockObjectData, int>();
        var path = new List<UnlockObjectData>();
        foreach (var start in nodes)
        {
            if (Visit(start) is { } cycle)
            {
                var first = cycle[0];
                var names = new List<string>();
                foreach (var n in cycle)
                {
                    names.Add(n.id);
                }

                // The first id is repeated at the end so that the printed chain closes on itself.
                names.Add(first.id);
                var what = cycle.Count == 1 ? "the node lists itself as its own predecessor" : $"its predecessors lead back to it ({string.Join(" -> ", names)})";
                throw new UnlockTreeException($"Resource '{ResourceName}', node '{first.id}', attribute 'inNodeIdList': {what}, so it could never unlock.");
            }
        }

        // Depth-first walk along the predecessors. Returns the nodes of the first cycle met, or
        // null when every path from the node ends.
        List<UnlockObjectData>? Visit(UnlockObjectData node)
        {
            state.TryGetValue(node, out var seen);
            // A node shared by several others is walked only once; later visits stop here.
            if (seen == 2)
            {
                return null;
            }

            if (seen == 1)
            {
                // Cuts off the lead-in to the cycle. If A waits on B, B on C and C on B, the path
                // is A, B, C when B is met again; its index is 1, so the 2 nodes B and C are
                // returned and the message reads B -> C -> B.
                return path.GetRange(path.IndexOf(node), path.Count - path.IndexOf(node));
            }

            state[node] = 1;
            path.Add(node);
            foreach (var pre in node.preUnlockObjectList)
            {
                if (Visit(pre) is { } cycle)
                {
                    return cycle;
                }
            }

            // Reached only when no predecessor led to a cycle. The node leaves the path before
            // being marked as ended, so the path holds just the nodes still being walked.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
    }

    /// <summary>
    /// Applies only to objects carrying a cost box; for others the completion kind and value go
    /// unchecked here.
    /// </summary>
    private static void CheckCostBox(UnlockObjectData node, UnlockObjectBaseBehaviour behaviour)
    {
        var box = behaviour.GetComponent<CostBoxBehaviour>();
        if (box is null)
        {
            return;
        }

        if (node.completeConditionValue <= 0)
        {
            throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'completeConditionValue': {node.completeConditionValue} is no price; the object '{behaviour.name}' is a cost box and needs a price above 0.");
        }

        // The kind is stated both in the resource and on the scene's box, and the two must agree.
        if (node.completeConditionValueType != box.costObjectType)
        {
            throw new UnlockTreeException($"Resource '{ResourceName}', node '{node.id}', attribute 'completeConditionValueType': the cost box '{behaviour.name}' takes {box.costObjectType}, not {node.completeConditionValueType}.");
        }
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "True" is refused, and so is a missing attribute.
    /// </summary>
    private static bool ReadFlag(string text) => text switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => throw new FormatException("a flag is \"true\", \"false\", \"1\" or \"0\""),
    };

    private static StackObjectType ReadKind(string text)
    {
        var kind = text.ToEnum<StackObjectType>();
        // Rejects a value that converts to the enum type but matches none of its members.
        return Enum.IsDefined(kind) ? kind : throw new FormatException($"{text} names no item kind");
    }

    /// <summary>
    /// Converts one attribute and turns a failure into a message naming the node and attribute. The
    /// converter also gets the empty text of a missing attribute, so absence is reported only if
    /// the converter refuses that text. Exceptions other than the four kinds caught pass through
    /// unchanged.
    /// </summary>
    private static T Read<T>(XmlElement element, int position, string? id, string attribute, Func<string, T> convert)
    {
        var text = element.GetAttribute(attribute);
        try
        {
            return convert(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            var where = id is null ? $"node {position}" : $"node '{id}'";
            var shown = element.HasAttribute(attribute) ? $"'{text}' cannot be read ({e.Message})" : "it is missing";
            throw new UnlockTreeException($"Resource '{ResourceName}', {where}, attribute '{attribute}': {shown}.", e);
        }
    }
}
