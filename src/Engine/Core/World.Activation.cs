namespace Engine;

public sealed partial class World
{
    private readonly CallbackList _updateList = new(CallbackFlags.Update);
    private readonly CallbackList _fixedUpdateList = new(CallbackFlags.FixedUpdate);
    private readonly CallbackList _lateUpdateList = new(CallbackFlags.LateUpdate);
    private readonly List<Behaviour> _startQueue = new();
    private int _suspendCallbacks;
    private bool _runningStarts;

    // Copy buffers of the activation walk, one a level.
    private const int SnapshotRoom = 256;
    private readonly List<Component[]> _componentSnapshots = new();
    private readonly List<Transform[]> _childSnapshots = new();
    private int _snapshotDepth;

    /// <summary>
    /// Rises whenever a behaviour anywhere in the world becomes live or stops being live (shown or hidden, switched
    /// on or off, destroyed): a list of the live ones made since still holds.
    /// </summary>
    public int liveVersion { get; private set; }

    /// <summary>
    /// Recomputes activation of an object and its subtree, running Awake, OnEnable and OnDisable as needed. Every
    /// object of the tree has its new state before the first callback runs, so a creation step that collects its
    /// active descendants finds them all.
    /// </summary>
    internal void RefreshActivation(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        SetActivationFlags(go);
        if (_suspendCallbacks == 0)
        {
            RunActivationCallbacks(go);
        }
    }

    private static void SetActivationFlags(GameObject go)
    {
        var parent = go.transform._parent;
        var parentActive = parent is null ? !go._isTemplateRoot : parent.gameObject._activeInHierarchy;
        var active = go._activeSelf && parentActive;
        if (go._activeInHierarchy != active)
        {
            go._activeInHierarchy = active;

            // Shown or hidden counts as a change for what sleeps on the transform (a sign that is drawn or not).
            go.transform.WakeWaiters();
        }

        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            SetActivationFlags(children[i].gameObject);
        }
    }

    private void RunActivationCallbacks(GameObject go)
    {
        // Callbacks may remove components or children (DestroyImmediate, SetParent) while they are walked, so the
        // walk goes over a copy; whatever was added or moved meanwhile was refreshed when that happened. Each level
        // of the walk (and of a walk a callback starts) has its own copy buffer.
        var depth = _snapshotDepth++;
        try
        {
            var components = Snapshot(_componentSnapshots, depth, go._components, out var componentCount);
            try
            {
                for (var i = 0; i < componentCount; i++)
                {
                    RefreshComponent(components[i]);
                    if (go._destroyed)
                    {
                        return;
                    }
                }
            }
            finally
            {
                Array.Clear(components, 0, componentCount);
            }

            var children = Snapshot(_childSnapshots, depth, go.transform._children, out var childCount);
            try
            {
                for (var i = 0; i < childCount; i++)
                {
                    var child = children[i].gameObject;
                    if (!child._destroyed && ReferenceEquals(child.transform._parent, go.transform))
                    {
                        RunActivationCallbacks(child);
                    }
                }
            }
            finally
            {
                Array.Clear(children, 0, childCount);
            }
        }
        finally
        {
            _snapshotDepth--;
        }
    }

    // The buffers are kept and only grow: once the first objects were switched on (while loading) switching objects
    // allocates nothing, even one with a hundred coins on their way into it, and no shared pool trims them away.
    private static T[] Snapshot<T>(List<T[]> buffers, int depth, List<T> list, out int count)
    {
        count = list.Count;
        while (buffers.Count <= depth)
        {
            buffers.Add(new T[SnapshotRoom]);
        }

        var copy = buffers[depth];
        if (copy.Length < count)
        {
            copy = new T[Math.Max(count, copy.Length * 2)];
            buffers[depth] = copy;
        }

        list.CopyTo(copy);
        return copy;
    }

    /// <summary>Brings one component's callbacks in line with its object's activation and its enabled flag.</summary>
    internal void RefreshComponent(Component c)
    {
        if (_suspendCallbacks > 0 || c._destroyed || c._gameObject is null)
        {
            return;
        }

        var active = c._gameObject._activeInHierarchy;
        if (active && !c._awoken)
        {
            c._awoken = true;
            if (c is Behaviour nb)
            {
                Register(nb);
                c.EngineAwake();
                nb.CallAwake();
            }
            else
            {
                c.EngineAwake();
            }
        }

        if (c is not Behaviour b || c._destroyed)
        {
            return;
        }

        // Deactivating the object stops its routines (a disabled behaviour's too); disabling the behaviour alone does not.
        active = c._gameObject._activeInHierarchy;
        if (!active && b._coroutineCount > 0)
        {
            Coroutines.StopAll(b);
        }

        var live = active && b._enabled && b._awoken;
        if (live == b._live)
        {
            return;
        }

        b._live = live;
        liveVersion++;
        SyncCallbackLists(b);
        if (live)
        {
            if (!b._started && !b._inStartQueue)
            {
                QueueStart(b);
            }

            b.CallOnEnable();
        }
        else
        {
            b.CallOnDisable();
        }
    }

    private void Register(Behaviour b)
    {
        b._callbacks = CallbackFlagsOf.Get(b.GetType());
        QueueStart(b);
    }

    /// <summary>Puts a behaviour in or out of the per-frame lists as its liveness and its per-frame switch ask.</summary>
    internal void SyncCallbackLists(Behaviour b)
    {
        if (b._callbacks == CallbackFlags.None)
        {
            return;
        }

        _updateList.Sync(b);
        _fixedUpdateList.Sync(b);
        _lateUpdateList.Sync(b);
    }

    // The queue keeps the order of creation, as the update lists do; behaviours woken by a Start join at the end of
    // that pass. It holds only behaviours that may start: one switched off before its Start leaves it, and comes
    // back when it is switched on, so a pool of inactive copies costs the frame nothing.
    private void QueueStart(Behaviour b)
    {
        b._inStartQueue = true;
        if (_runningStarts)
        {
            _startQueue.Add(b);
        }
        else
        {
            CallbackList.InsertByCreation(_startQueue, b);
        }
    }

    private void Unregister(Behaviour b) => SyncCallbackLists(b);

    private void RunStarts(IAllocationProbe? probe)
    {
        // Sleepers whose time has come wake first, so their whole frame runs: starts, fixed steps and all.
        WakeTimedSleepers();
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Starts that activate further behaviours append to the queue; they start in this pass too.
        _runningStarts = true;
        try
        {
            for (var i = 0; i < _startQueue.Count; i++)
            {
                var b = _startQueue[i];
                if (b._live && !b._started && !b._destroyed)
                {
                    b._started = true;
                    var mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                    b.CallStart();
                    Measured(probe, b, "Start", mark);
                }
            }
        }
        finally
        {
            _runningStarts = false;
        }

        _startQueue.RemoveAll(static b =>
        {
            if (b._started || b._destroyed || !b._live)
            {
                b._inStartQueue = false;
                return true;
            }

            return false;
        });
    }
}
