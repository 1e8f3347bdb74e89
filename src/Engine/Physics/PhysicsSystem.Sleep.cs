namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    // A body that has rested this long sleeps: the step neither moves it nor looks for its contacts until
    // something wakes it (a push, a velocity or force, its transform moved, the ground under it changing).
    private const int SleepSteps = 25;
    private const float SleepSpeed = 0.05f;
    private const float SleepMove = 0.002f;

    private Vector3[] _wakeLo = new Vector3[16];
    private Vector3[] _wakeHi = new Vector3[16];
    private int _wakeCount;
    private int[] _queryQueue = new int[64];
    private int _queryCount;
    private Vector3 _lastGravity;
    private bool _wakeAll;

    /// <summary>Bodies asleep now (for tests and benchmarks).</summary>
    internal int SleepingBodyCount
    {
        get
        {
            var n = 0;
            foreach (var b in _bodies)
            {
                n += b._sleeping ? 1 : 0;
            }

            return n;
        }
    }

    // Room for this many wake boxes and queued queries (a crowd leaving at once, a heap of coins picked up).
    private void ReserveWakes(int count)
    {
        if (_wakeLo.Length < count)
        {
            Array.Resize(ref _wakeLo, count);
            Array.Resize(ref _wakeHi, count);
        }

        if (_queryQueue.Length < count)
        {
            Array.Resize(ref _queryQueue, count);
        }
    }

    /// <summary>Wakes every body in the next step (the rules they rested under changed).</summary>
    private void WakeAllNextStep()
    {
        _wakeAll = true;
        _pending = true;
    }

    /// <summary>Asks the next step to wake the sleeping bodies that touch a box (scenery that changed or left).</summary>
    private void WakeAround(Vector3 lo, Vector3 hi)
    {
        if (_wakeCount == _wakeLo.Length)
        {
            Array.Resize(ref _wakeLo, _wakeLo.Length * 2);
            Array.Resize(ref _wakeHi, _wakeHi.Length * 2);
        }

        _wakeLo[_wakeCount] = lo - new Vector3(SweepMargin);
        _wakeHi[_wakeCount] = hi + new Vector3(SweepMargin);
        _wakeCount++;
        _pending = true;
    }

    /// <summary>Finds what changed since the last step among the colliders: scenery moved, resized or new.</summary>
    private void NoteShapeChanges()
    {
        if (gravity != _lastGravity)
        {
            _lastGravity = gravity;
            _wakeAll = true;
        }

        // Only colliders whose pose or shape changed since the last step can have a new shape.
        for (var i = 0; i < _shapeQueue.Count; i++)
        {
            var c = _shapeQueue[i];
            c._inShapeQueue = false;
            if (!ReferenceEquals(c._system, this))
            {
                continue;
            }

            c.RefreshShape();
            EnsureSlots(c._slot + 1);
            KeepBox(c._slot, c._min, c._max);
            if (c._stepSerial == c._shapeSerial)
            {
                continue;
            }

            if (!c.isTrigger)
            {
                if (IsDynamic(c))
                {
                    if (c._body!._sleeping)
                    {
                        Wake(c._body);
                    }
                }
                else
                {
                    if (c._stepSerial >= 0)
                    {
                        WakeAround(c._stepMin, c._stepMax);
                    }

                    WakeAround(c._min, c._max);
                }
            }

            c._stepSerial = c._shapeSerial;
            c._stepMin = c._min;
            c._stepMax = c._max;
        }

        _shapeQueue.Clear();
        if (_wakeAll)
        {
            _wakeAll = false;
            foreach (var b in _bodies)
            {
                if (b._sleeping)
                {
                    MarkAwake(b);
                }
            }
        }
    }

    /// <summary>Wakes the sleeping bodies whose colliders touch the boxes noted since the last step.</summary>
    private void WakeNoted(bool direct, int n)
    {
        var grid = _contactGrid;
        for (var w = 0; w < _wakeCount; w++)
        {
            var lo = _wakeLo[w];
            var hi = _wakeHi[w];
            if (CellGrid.IsBig(lo, hi))
            {
                foreach (var b in _bodies)
                {
                    if (b._sleeping && BodyTouches(b, lo, hi))
                    {
                        WakeNow(b);
                    }
                }

                continue;
            }

            if (direct)
            {
                for (var j = 0; j < n; j++)
                {
                    if ((_kind[j] & KindTrigger) == 0 && BoxTouches(j, lo, hi) && _colliders[j]._body is { _sleeping: true } sleeper)
                    {
                        WakeNow(sleeper);
                    }
                }

                continue;
            }

            int x0 = CellGrid.Cell(lo.X), x1 = CellGrid.Cell(hi.X), y0 = CellGrid.Cell(lo.Y), y1 = CellGrid.Cell(hi.Y), z0 = CellGrid.Cell(lo.Z), z1 = CellGrid.Cell(hi.Z);
            var layers = grid.Layers;
            while (layers != 0)
            {
                var layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
                layers &= layers - 1;
                for (var x = x0; x <= x1; x++)
                {
                    for (var y = y0; y <= y1; y++)
                    {
                        for (var z = z0; z <= z1; z++)
                        {
                            for (var e = grid.First(layer, x, y, z); e >= 0; e = grid.Next(e))
                            {
                                var j = grid.Slot(e);
                                if (_colliders[j]._body is { _sleeping: true } sleeper && BoxTouches(j, lo, hi))
                                {
                                    WakeNow(sleeper);
                                }
                            }
                        }
                    }
                }
            }

            foreach (var j in grid.Big)
            {
                if (_colliders[j]._body is { _sleeping: true } sleeper && BoxTouches(j, lo, hi))
                {
                    WakeNow(sleeper);
                }
            }
        }

        _wakeCount = 0;
    }

    private bool BoxTouches(int slot, Vector3 lo, Vector3 hi)
    {
        Vector3 a = _lo[slot], b = _hi[slot];
        return a.X <= hi.X && b.X >= lo.X && a.Y <= hi.Y && b.Y >= lo.Y && a.Z <= hi.Z && b.Z >= lo.Z;
    }

    private bool BodyTouches(Rigidbody body, Vector3 lo, Vector3 hi)
    {
        foreach (var c in body._colliders)
        {
            if (!c.isTrigger && c._slot >= 0 && BoxTouches(c._slot, lo, hi))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Wakes a body before the step's contacts are found: it is prepared like any moving body.</summary>
    private void Wake(Rigidbody b)
    {
        MarkAwake(b);
        b._stillSteps = 0;
    }

    /// <summary>Puts a body among the awake ones the step walks.</summary>
    private void MarkAwake(Rigidbody b)
    {
        b._sleeping = false;
        b.transform._sleepingBody = null;
        foreach (var c in b._colliders)
        {
            if (c._slot >= 0 && c._slot < _slotAsleep.Length)
            {
                _slotAsleep[c._slot] = 0;
            }
        }

        // A kinematic body is woken by a change near it too, but it is not the step's to move.
        if (b._awakeSlot < 0 && b._slot >= 0)
        {
            b._awakeSlot = _awake.Count;
            _awake.Add(b);
            _pending = true;
        }
    }

    /// <summary>A sleeping body's velocity was set or its transform moved: the next step looks whether it wakes.</summary>
    internal void QueueSleepCheck(Rigidbody b)
    {
        _sleepChecks.Add(b);
        _pending = true;
    }

    /// <summary>Wakes the queued sleepers that were pushed, thrown or moved by hand since they fell asleep.</summary>
    private void RunSleepChecks()
    {
        for (var i = 0; i < _sleepChecks.Count; i++)
        {
            var b = _sleepChecks[i];
            b._sleepCheckQueued = false;
            if (b._sleeping && ReferenceEquals(b._system, this) && b._slot >= 0
                && (b._velocity != Vector3.Zero || b._angularVelocity != Vector3.Zero || b.transform.version != b._sleepVersion))
            {
                Wake(b);
            }
        }

        _sleepChecks.Clear();
    }

    /// <summary>A body comes to rest: it keeps the state a resting body is solved with and leaves the awake list.</summary>
    private static void FallAsleep(Rigidbody b)
    {
        b._supported = true;
        b._driven = false;
        b._external = Vector3.Zero;
        b._pos = b._lastPos;
        b.transform.NeedPush();
        b.transform._sleepingBody = b;
    }

    /// <summary>Drops the bodies that fell asleep in this step from the awake list, keeping the others' order.</summary>
    private void CompactAwake()
    {
        var w = 0;
        for (var i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (b._sleeping)
            {
                b._awakeSlot = -1;
                continue;
            }

            b._awakeSlot = w;
            _awake[w++] = b;
        }

        _awake.RemoveRange(w, _awake.Count - w);
    }

    /// <summary>
    /// Wakes a body while contacts are being found: it is prepared now and queued to find its own contacts. It
    /// counts as still for this step, so a heap is woken only as far as its bodies really move.
    /// </summary>
    private void WakeNow(Rigidbody b)
    {
        MarkAwake(b);
        PrepareBody(b);
        b._stillSteps = 1;
        foreach (var c in b._colliders)
        {
            if (!c.isTrigger && c._slot >= 0)
            {
                Enqueue(c._slot);
            }
        }
    }

    private void Enqueue(int slot)
    {
        if (_queryCount == _queryQueue.Length)
        {
            Array.Resize(ref _queryQueue, _queryQueue.Length * 2);
        }

        _queryQueue[_queryCount++] = slot;
    }

    /// <summary>
    /// Counts a body's resting steps after it moved, and puts it to sleep after enough of them. A body that gravity
    /// does not pull (a character walked by its transform) rests wherever it stands, held up or not.
    /// </summary>
    private static void CountRest(Rigidbody b)
    {
        var still = !b._driven && (b._supported || !b.useGravity)
            && Vector3.DistanceSquared(b._pos, b._lastPos) < SleepMove * SleepMove
            && b.velocity.LengthSquared() < SleepSpeed * SleepSpeed
            && b.angularVelocity.LengthSquared() < SleepSpeed * SleepSpeed;
        b._stillSteps = still ? b._stillSteps + 1 : 0;
        if (b._stillSteps >= SleepSteps)
        {
            b._velocity = Vector3.Zero;
            b._angularVelocity = Vector3.Zero;
            b._sleeping = true;
        }
    }
}
