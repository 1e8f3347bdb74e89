using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// The behaviours that run one callback now, in order of creation: live ones whose per-frame calls are on. A
/// behaviour that stops running (switched off, deactivated, asleep) leaves the list, so a frame touches only the
/// behaviours it calls. One that leaves while the list is walked stays in it, skipped, until the walk ends; one
/// that joins during a walk is called in that walk if its place is still ahead, as if it had always been there.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Behaviour> _items = new();
    private readonly CallbackFlags _flag;
    private int _cursor = -1;
    private bool _needsSweep;

    public CallbackList(CallbackFlags flag) => _flag = flag;

    /// <summary>Behaviours in the list now (one leaving during a walk counts until the walk ends).</summary>
    public int Count => _items.Count;

    /// <summary>Puts a behaviour in or out of the list as its state asks.</summary>
    public void Sync(Behaviour b)
    {
        var listed = (b._listed & _flag) != 0;
        var wanted = Wanted(b);
        if (wanted == listed)
        {
            return;
        }

        if (wanted)
        {
            b._listed |= _flag;
            var at = InsertByCreation(_items, b);
            if (at <= _cursor)
            {
                // Its place was passed already in this walk: it runs from the next one.
                _cursor++;
            }
        }
        else if (_cursor >= 0)
        {
            // Removed when the walk ends, unless it wants to run again by then.
            _needsSweep = true;
        }
        else
        {
            b._listed &= ~_flag;
            RemoveAt(IndexOf(b));
        }
    }

    private bool Wanted(Behaviour b) => (b._callbacks & _flag) != 0 && b._live && b._updates && !b._destroyed;

    private int IndexOf(Behaviour b)
    {
        // Ids rise with creation: a binary search reads a few behaviours instead of all of them.
        var items = _items;
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var item = items[mid];
            if (ReferenceEquals(item, b))
            {
                return mid;
            }

            if (item._instanceId < b._instanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // Ids are unique, so this is only reached if the order was broken; find it the slow way.
        for (var i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i], b))
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveAt(int index)
    {
        if (index >= 0)
        {
            _items.RemoveAt(index);
        }
    }

    /// <summary>Inserts a behaviour into a list kept in order of creation and returns its index.</summary>
    public static int InsertByCreation(List<Behaviour> list, Behaviour b)
    {
        // Nearly always an append: ids rise with creation.
        var n = list.Count;
        if (n == 0 || list[n - 1]._instanceId < b._instanceId)
        {
            list.Add(b);
            return n;
        }

        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid]._instanceId < b._instanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, b);
        return lo;
    }

    public void Walk(CallbackFlags which, IAllocationProbe? probe = null)
    {
        if (_cursor >= 0)
        {
            throw new InvalidOperationException("A callback list is walked from inside its own walk.");
        }

        try
        {
            var items = _items;
            for (_cursor = 0; _cursor < items.Count; _cursor++)
            {
                if (_cursor + Ahead < items.Count)
                {
                    Prefetch(items[_cursor + Ahead]);
                }

                var b = items[_cursor];
                if (!b._live || !b._started || b._destroyed || !b._updates)
                {
                    continue;
                }

                var mark = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                switch (which)
                {
                    case CallbackFlags.Update:
                        b.CallUpdate();
                        break;
                    case CallbackFlags.FixedUpdate:
                        b.CallFixedUpdate();
                        break;
                    case CallbackFlags.LateUpdate:
                        b.CallLateUpdate();
                        break;
                }

                if (probe is not null)
                {
                    World.Measured(probe, b, which == CallbackFlags.Update ? "Update" : which == CallbackFlags.FixedUpdate ? "FixedUpdate" : "LateUpdate", mark);
                }
            }
        }
        finally
        {
            _cursor = -1;
            if (_needsSweep)
            {
                Sweep();
            }
        }
    }

    // How many turns ahead of the walk a behaviour is asked for: two callbacks' time is enough for it to arrive.
    private const int Ahead = 2;

    // After a frame's drawing the walk meets every behaviour cold, and its flags are read before its callback can
    // start: asked for early, the object arrives while the callbacks before it run. A hint only, it changes nothing
    // the walk does (and is skipped where the processor has no such hint).
    private static unsafe void Prefetch(Behaviour b)
    {
        if (Sse.IsSupported)
        {
            var at = *(byte**)Unsafe.AsPointer(ref b);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + 64);
        }
    }

    private void Sweep()
    {
        _needsSweep = false;
        var items = _items;
        var w = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (Wanted(b))
            {
                items[w++] = b;
            }
            else
            {
                b._listed &= ~_flag;
            }
        }

        items.RemoveRange(w, items.Count - w);
    }
}
