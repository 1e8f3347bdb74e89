using Engine.Rendering;
using Engine.Storage;

/// <summary>
/// A short conveyor that turns input into product: it takes one item at a time from <see cref="originContainer"/>,
/// jumps it onto the belt start, slides it to the centre, where it becomes a new item of <see cref="targetType"/>,
/// and slides that on to the end of the belt, where it joins <see cref="targetContainer"/>. Items on the belt are
/// stored per kind under the input's owner id, so a restart puts them back on the belt.
/// </summary>
public class StackObjectProcessMachineBehaviour : StackObjectInteractorBase
{
    /// <summary>How close to a belt point an item counts as there.</summary>
    public const float PointReachedDistance = 0.05f;

    /// <summary>How fast items slide along the belt, in world units per second.</summary>
    public const float SlideSpeed = 1f;

    /// <summary>The belt texture's scroll while the output side moves, in texture units per second.</summary>
    public const float BeltScrollSpeed = 0.48f;

    private const int BeltRoom = 32;
    private const float JumpPower = 0.2f;
    private const float JumpDuration = 0.5f;
    private const string InputKeyFormat = "{0}{1}BeltInputCount";
    private const string OutputKeyFormat = "{0}{1}BeltOutputCount";

    private static readonly int s_workHash = Animator.StringToHash("work");
    private static readonly StackObjectType[] s_kinds = Enum.GetValues<StackObjectType>();

    public StackObjectsContainerBehaviour originContainer = null!;
    public StackObjectsContainerBehaviour targetContainer = null!;
    public Transform startPointTrans = null!;
    public Transform centerPointTrans = null!;
    public Transform endPointTrans = null!;
    public Animator? worker;
    public Animator? box;
    public ChefAnime? chef;
    public MeshRenderer? belt;
    public StackObjectType targetType;
    public float processInterval = 3f;
    public float waitForProcess = 1f;

    /// <summary>The belt scroll of this frame, in texture units per second: <see cref="BeltScrollSpeed"/> while the output side moves, else 0.</summary>
    public float beltSpeed = BeltScrollSpeed;

    // The scroll the belt's material was last given; the material moves the texture by itself in between.
    private float _beltScroll;

    // Room for a belt's worth of items each, so a busy belt allocates nothing.
    private readonly List<StackObjectBehaviour> _processingToStartObjectList = new(BeltRoom);
    private readonly List<StackObjectBehaviour> _processingToCenterObjectList = new(BeltRoom);
    private readonly List<StackObjectBehaviour> _processingToEndObjectList = new(BeltRoom);
    private float _lastIntervalTime;
    private float _lastWaitTime;
    // Made with the machine, so its first item allocates nothing.
    private readonly Action _onJumpComplete;

    /// <summary>Creates the machine's component.</summary>
    public StackObjectProcessMachineBehaviour() => _onJumpComplete = OnJumpComplete;

    // Belt counts per kind, as stored; the keys are formed once the input's owner is known.
    private readonly int[] _inputOnBelt = new int[s_kinds.Length];
    private readonly int[] _outputOnBelt = new int[s_kinds.Length];
    private string[]? _inputKeys;
    private string[]? _outputKeys;
    private string? _keysFor;
    private bool _beltRestored;
    private bool _beltOwned;

    /// <summary>True once the items the save kept on the belt are back on it (the machine's first working frame).</summary>
    public bool BeltRestored => _beltRestored;

    /// <summary>Every item on the belt, input or product.</summary>
    public int AllProcessingObjectCount => _processingToStartObjectList.Count + _processingToCenterObjectList.Count + _processingToEndObjectList.Count;

    /// <summary>Input items jumping onto the belt start, in order of intake.</summary>
    public IReadOnlyList<StackObjectBehaviour> ToStartObjects => _processingToStartObjectList;

    /// <summary>Input items sliding to the centre.</summary>
    public IReadOnlyList<StackObjectBehaviour> ToCenterObjects => _processingToCenterObjectList;

    /// <summary>Product items on their way to the end.</summary>
    public IReadOnlyList<StackObjectBehaviour> ToEndObjects => _processingToEndObjectList;

    /// <summary>Stores the node and container as every station does, then registers with the machine registry.</summary>
    public override void Init(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour container)
    {
        base.Init(unlockObjectData, container);
        ProcessingMachineManager.Instance.RegisterToManager(this);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (originContainer is null || targetContainer is null || startPointTrans is null || centerPointTrans is null || endPointTrans is null)
        {
            throw new InvalidOperationException(
                $"StackObjectProcessMachineBehaviour '{name}': originContainer, targetContainer, startPointTrans, centerPointTrans and endPointTrans must all be set.");
        }

        OwnBeltMaterial();
    }

    // Scrolling a shared material would run every belt that uses it: the belt gets its own, made once (while
    // loading, for a machine prepared then).
    private void OwnBeltMaterial()
    {
        if (_beltOwned || belt?.material is not { } shared)
        {
            return;
        }

        _beltOwned = true;
        belt.material = new Material(shared.color, shared.mainTexture)
        {
            name = shared.name,
            textureOffset = shared.textureOffset,
            textureScale = shared.textureScale,
            lit = shared.lit,
        };
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Until both stacks are initialised there is nothing to count against: the machine waits.
        if (!originContainer.IsInitialized || !targetContainer.IsInitialized)
        {
            return;
        }

        if (!_beltRestored)
        {
            RestoreBelt();
        }

        FindObjectToProcess();
        ProcessingToCenter();
        ProcessingToEnd();
        UpdateChef();
        ScrollBelt();
        Rest();
    }

    // A frame with nothing on the belt to move asks nothing of the machine: it sleeps until a stack's count or
    // capacity changes, a jump lands on the belt, or the time comes for the next intake or for the output side to
    // move on after a conversion, and each of those wakes it in the frame it would have acted in.
    private void Rest()
    {
        var time = Time.time;
        if (_processingToCenterObjectList.Count > 0 && targetContainer.AllStackObjectsAmount + AllProcessingObjectCount <= targetContainer.capacity)
        {
            return;
        }

        var due = double.PositiveInfinity;
        if (time - _lastWaitTime < waitForProcess)
        {
            due = WakeTime.Before(_lastWaitTime, waitForProcess);
        }
        else if (_processingToEndObjectList.Count > 0)
        {
            return;
        }

        if (originContainer.AllStackObjectsAmount > 0 && targetContainer.AllStackObjectsAmount + AllProcessingObjectCount < targetContainer.capacity)
        {
            if (time - _lastIntervalTime >= processInterval)
            {
                return;
            }

            due = Math.Min(due, WakeTime.Before(_lastIntervalTime, processInterval));
        }

        // A stack with no room for another watcher would not wake it: then it stays awake.
        if (!originContainer.WakeOnChange(this) || !targetContainer.WakeOnChange(this))
        {
            return;
        }

        if (double.IsPositiveInfinity(due))
        {
            updatesEachFrame = false;
        }
        else
        {
            SleepUntil(due);
        }
    }

    private void FindObjectToProcess()
    {
        if (Time.time - _lastIntervalTime < processInterval
            || originContainer.AllStackObjectsAmount <= 0
            || targetContainer.AllStackObjectsAmount + AllProcessingObjectCount >= targetContainer.capacity)
        {
            return;
        }

        var item = originContainer.RemoveLastStackObject();
        AddObjectToProcessing(item);
        box?.SetTrigger(s_workHash);
        _lastIntervalTime = Time.time;
    }

    private void AddObjectToProcessing(StackObjectBehaviour stackObject)
    {
        stackObject.transform.SetParent(transform, true);
        _processingToStartObjectList.Add(stackObject);
        ChangeOnBelt(_inputOnBelt, _inputKeys!, stackObject.type, 1);

        // Every jump lasts as long, so they land in the order they began: the oldest one is done.
        stackObject.DoLocalJump(startPointTrans.localPosition, JumpPower, JumpDuration, _onJumpComplete);
    }

    private void OnJumpComplete()
    {
        if (_processingToStartObjectList.Count == 0)
        {
            return;
        }

        var item = _processingToStartObjectList[0];
        _processingToStartObjectList.RemoveAt(0);
        _processingToCenterObjectList.Add(item);

        // It slides from the next frame on.
        updatesEachFrame = true;
    }

    private void ProcessingToCenter()
    {
        // An empty stretch of belt needs neither the output's count nor the centre's place.
        if (_processingToCenterObjectList.Count == 0
            || targetContainer.AllStackObjectsAmount + AllProcessingObjectCount > targetContainer.capacity)
        {
            return;
        }

        var center = centerPointTrans.position;
        var step = SlideSpeed * Time.deltaTime;
        var kept = 0;
        var count = _processingToCenterObjectList.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _processingToCenterObjectList[i];
            var t = item.transform;
            var position = MoveTowards(t.position, center, step);
            t.position = position;
            if (Vector3.Distance(position, center) >= PointReachedDistance)
            {
                _processingToCenterObjectList[kept++] = item;
                continue;
            }

            chef?.Cook();
            worker?.SetTrigger(s_workHash);
            var product = StackObjectsManager.Instance.GetNewObject(targetType);
            product.transform.position = center;
            _processingToEndObjectList.Add(product);
            ChangeOnBelt(_inputOnBelt, _inputKeys!, item.type, -1);
            ChangeOnBelt(_outputOnBelt, _outputKeys!, product.type, 1);
            StackObjectsManager.Instance.RecycleObject(item);
            _lastWaitTime = Time.time;
        }

        _processingToCenterObjectList.RemoveRange(kept, count - kept);
    }

    private void ProcessingToEnd()
    {
        if (Time.time - _lastWaitTime < waitForProcess)
        {
            beltSpeed = 0f;
            return;
        }

        beltSpeed = BeltScrollSpeed;
        if (_processingToEndObjectList.Count == 0)
        {
            return;
        }

        var end = endPointTrans.position;
        var step = SlideSpeed * Time.deltaTime;
        var kept = 0;
        var count = _processingToEndObjectList.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _processingToEndObjectList[i];
            var t = item.transform;
            var position = MoveTowards(t.position, end, step);
            if (Vector3.Distance(position, end) >= PointReachedDistance)
            {
                t.position = position;
                _processingToEndObjectList[kept++] = item;
                continue;
            }

            t.position = end;
            ChangeOnBelt(_outputOnBelt, _outputKeys!, item.type, -1);
            targetContainer.Add(item);
        }

        _processingToEndObjectList.RemoveRange(kept, count - kept);
    }

    private void UpdateChef()
    {
        if (chef is null)
        {
            return;
        }

        var idle = AllProcessingObjectCount + originContainer.AllStackObjectsAmount == 0;
        if (idle && !chef.sleepy)
        {
            chef.sleepy = true;
            chef.Sleep();
        }
        else if (!idle && chef.sleepy)
        {
            chef.sleepy = false;
            chef.Wake();
        }
    }

    // By time, so the belt looks the same at any frame rate. The material scrolls by itself: it is told only when
    // the belt starts or stops, and this frame's step counts as it did when the belt was moved each frame.
    private void ScrollBelt()
    {
        if (belt?.material is { } material && beltSpeed != _beltScroll)
        {
            _beltScroll = beltSpeed;
            material.ScrollTexture(new Vector2(0f, beltSpeed), Time.timeAsDouble - Time.deltaTime);
        }
    }

    // Shown again, it looks at its stacks and its belt at once, as it did each frame before it slept.
    /// <inheritdoc/>
    protected override void OnEnable() => updatesEachFrame = true;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A hidden machine's belt stands; it starts again with the machine's next frame.
        if (belt?.material is { } material && _beltScroll != 0f)
        {
            _beltScroll = 0f;
            material.ScrollTexture(Vector2.Zero, Time.timeAsDouble);
        }
    }

    // Never past the point, however long the frame: an item that overshot would slide on for ever.
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance < 1e-6f ? to : from + (delta * (maxStep / distance));
    }

    private static void ChangeOnBelt(int[] counts, string[] keys, StackObjectType type, int delta)
    {
        var index = (int)type;
        counts[index] += delta;
        Prefs.SetInt(keys[index], counts[index]);
    }

    // Items that were on the belt when the game last stopped go back onto it, spread along their segment.
    /// <inheritdoc/>
    public override void Prepare(UnlockObjectData unlockObjectData, StackObjectsContainerBehaviour? container)
    {
        ArgumentNullException.ThrowIfNull(unlockObjectData);
        FormKeys(unlockObjectData.id);
        OwnBeltMaterial();
    }

    // The belt's save keys, formed while loading (for the node's id), so a machine unlocked in play forms none.
    private void FormKeys(string id)
    {
        _keysFor = id;
        _inputKeys = new string[s_kinds.Length];
        _outputKeys = new string[s_kinds.Length];
        foreach (var kind in s_kinds)
        {
            var i = (int)kind;

            // No item is of no kind: nothing of it is ever on a belt or stored.
            _inputKeys[i] = kind == StackObjectType.Null ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, InputKeyFormat, id, kind);
            _outputKeys[i] = kind == StackObjectType.Null ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, OutputKeyFormat, id, kind);
        }
    }

    private void RestoreBelt()
    {
        var id = originContainer.owner.Id;
        if (!string.Equals(_keysFor, id, StringComparison.Ordinal))
        {
            FormKeys(id);
        }

        _beltRestored = true;
        foreach (var kind in s_kinds)
        {
            var i = (int)kind;
            if (kind == StackObjectType.Null)
            {
                continue;
            }

            // The belt never holds more than the output can take; a damaged save could ask for millions.
            _inputOnBelt[i] = Prefs.GetInt(_inputKeys![i], 0, 0, targetContainer.capacity);
            _outputOnBelt[i] = Prefs.GetInt(_outputKeys![i], 0, 0, targetContainer.capacity);
        }

        var start = startPointTrans.position;
        var center = centerPointTrans.position;
        var end = endPointTrans.position;
        Restore(_inputOnBelt, _processingToCenterObjectList, start, center, underMachine: true);
        Restore(_outputOnBelt, _processingToEndObjectList, center, end, underMachine: false);
    }

    private void Restore(int[] counts, List<StackObjectBehaviour> list, Vector3 from, Vector3 to, bool underMachine)
    {
        var total = 0;
        foreach (var count in counts)
        {
            total += count;
        }

        var k = 0;
        foreach (var kind in s_kinds)
        {
            for (var n = 0; n < counts[(int)kind]; n++)
            {
                var item = StackObjectsManager.Instance.GetNewObject(kind);
                if (underMachine)
                {
                    item.transform.SetParent(transform, true);
                }

                // The oldest item is the one furthest along.
                item.transform.position = Vector3.Lerp(to, from, (k + 1f) / (total + 1f));
                list.Add(item);
                k++;
            }
        }
    }
}
