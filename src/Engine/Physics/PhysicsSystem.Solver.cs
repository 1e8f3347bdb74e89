namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    private const float SweepMargin = 0.05f;

    private float _step;
    private int[] _candStart = [];
    private int[] _candCount = [];
    private long[] _staticCand = new long[256];
    private int _staticCandCount;
    private long[] _pairKeys = new long[256];
    private int _pairCount;

    private void PrepareBodies(float step)
    {
        _step = step;

        // Pushed, thrown or moved by hand since it fell asleep: a sleeper wakes; else it stays as it is.
        RunSleepChecks();
        var awake = _awake;
        for (var i = 0; i < awake.Count; i++)
        {
            PrepareBody(awake[i]);
        }
    }

    private void PrepareBody(Rigidbody b)
    {
        var step = _step;
        b._supported = false;
        var pos = b.transform.position;
        if (!b._tracked || Vector3.DistanceSquared(pos, b._lastPos) > TeleportDistance * TeleportDistance)
        {
            b._lastPos = pos;
        }

        // A transform moved by hand is swept from where the last step left it.
        b._external = pos - b._lastPos;
        b._driven = b._external.LengthSquared() > 1e-12f;
        b._pos = b._lastPos;
        if (b.freezeRotation)
        {
            b.angularVelocity = Vector3.Zero;
        }

        if (b.useGravity)
        {
            b.velocity += gravity * step;
        }

        if (b.drag > 0)
        {
            b.velocity *= 1f / (1f + (b.drag * step));
        }

        var minHalf = float.MaxValue;
        foreach (var c in b._colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            c._offset = c._shape.center - pos;
            c._dynHalf = c._shape.AabbHalf;
            minHalf = MathF.Min(minHalf, MathF.Min(c._dynHalf.X, MathF.Min(c._dynHalf.Y, c._dynHalf.Z)));
        }

        b._maxSubstepMove = MathF.Max(0.005f, 0.5f * minHalf);
    }

    private void FindContactCandidates()
    {
        var n = _colliders.Count;
        EnsureSlots(n);
        _qlo = _lo;
        _qhi = _hi;

        // Kinds and layers are kept per slot and read again only when they changed; scenery and sleepers keep
        // the boxes they had, so only the changed colliders and the awake bodies' ones are looked at here.
        if (_allStale)
        {
            _allStale = false;
            foreach (var c in _staleQueue)
            {
                c._inStaleQueue = false;
            }

            _staleQueue.Clear();
            for (var i = 0; i < n; i++)
            {
                _slotStale[i] = 0;
                CacheSlot(i, _colliders[i]);
                RefreshContactBox(i, fresh: true);
            }
        }
        else
        {
            for (var k = 0; k < _staleQueue.Count; k++)
            {
                var c = _staleQueue[k];
                c._inStaleQueue = false;
                if (!ReferenceEquals(c._system, this) || _slotStale[c._slot] == 0)
                {
                    continue;
                }

                _slotStale[c._slot] = 0;
                CacheSlot(c._slot, c);
                RefreshContactBox(c._slot, fresh: false);
            }

            _staleQueue.Clear();
        }

        // The awake bodies' colliders sweep from where the last step left them to where their velocity takes them.
        var awake = 0;
        for (var k = 0; k < _awake.Count; k++)
        {
            var b = _awake[k];
            foreach (var c in b._colliders)
            {
                var i = c._slot;
                if (i >= 0 && _kind[i] == KindDynamic)
                {
                    SweptBox(i, c, b);
                    _slotAsleep[i] = 0;
                    awake++;
                }
            }
        }

        // A few moving colliders each check every slot directly: cheaper than building the grid.
        var grid = _contactGrid;
        var direct = awake + _wakeCount <= DirectChecks;
        if (!direct)
        {
            BuildContactGrid(n);
        }

        _staticCandCount = 0;
        _pairCount = 0;
        _queryCount = 0;
        WakeNoted(direct, n);

        // Moving colliders look for their contacts, in slot order; sleeping ones wait to be found. A body woken by a
        // push joins the queue and looks for its own (one woken by changed scenery was queued when it woke, and
        // looks again here with the awake ones).
        var first = _queryCount;
        for (var k = 0; k < _awake.Count; k++)
        {
            foreach (var c in _awake[k]._colliders)
            {
                if (c._slot >= 0 && _kind[c._slot] == KindDynamic)
                {
                    Enqueue(c._slot);
                }
            }
        }

        Array.Sort(_queryQueue, first, _queryCount - first);

        var sink = new ContactSink(this);
        for (var q = 0; q < _queryCount; q++)
        {
            // A heap woken by the few grows the queue: the rest of it uses the grid.
            if (direct && _queryCount > DirectChecks)
            {
                direct = false;
                BuildContactGrid(n);
            }

            var slot = _queryQueue[q];
            if (!direct)
            {
                Query(grid, slot, n, ref sink);
                continue;
            }

            for (var j = 0; j < n; j++)
            {
                if (j != slot && (_kind[j] & KindTrigger) == 0 && BoxesOverlap(slot, j) && SlotsMeet(slot, j))
                {
                    sink.Found(slot, j);
                }
            }
        }

        // Only the awake bodies' colliders read their candidates (the ones woken by a push are awake by now).
        for (var k = 0; k < _awake.Count; k++)
        {
            foreach (var c in _awake[k]._colliders)
            {
                if (c._slot >= 0)
                {
                    _candCount[c._slot] = 0;
                }
            }
        }

        // Grouped by moving collider, static colliders in slot order: a deterministic contact order.
        Array.Sort(_staticCand, 0, _staticCandCount);
        for (var i = 0; i < _staticCandCount; i++)
        {
            var slot = (int)(_staticCand[i] >> 32);
            if (_candCount[slot] == 0)
            {
                _candStart[slot] = i;
            }

            _candCount[slot]++;
        }

        // Body pairs in slot order too, so the solver's order does not depend on where the bodies are; a pair
        // both of whose bodies looked is listed once.
        Array.Sort(_pairKeys, 0, _pairCount);
        var unique = 0;
        for (var p = 0; p < _pairCount; p++)
        {
            if (unique == 0 || _pairKeys[p] != _pairKeys[unique - 1])
            {
                _pairKeys[unique++] = _pairKeys[p];
            }
        }

        _pairCount = unique;
    }

    /// <summary>Sets the contact box of a slot whose kind was read again (<paramref name="fresh"/>: every slot was).</summary>
    private void RefreshContactBox(int i, bool fresh)
    {
        var kind = _kind[i];
        if ((kind & KindTrigger) != 0)
        {
            return;
        }

        if ((kind & KindDynamic) == 0)
        {
            _lo[i] = _tlo[i];
            _hi[i] = _thi[i];
            return;
        }

        var c = _colliders[i];
        var b = c._body!;
        if (!b._sleeping)
        {
            // The awake pass sweeps it.
            return;
        }

        if (!fresh && _slotAsleep[i] != 0)
        {
            // A sleeper neither moves nor is moved by hand (that would have woken it): its box as it fell asleep.
            _lo[i] = _tlo[i] - new Vector3(SweepMargin);
            _hi[i] = _thi[i] + new Vector3(SweepMargin);
            return;
        }

        SweptBox(i, c, b);
        _slotAsleep[i] = 1;
    }

    private void SweptBox(int i, Collider c, Rigidbody b)
    {
        var back = -b._external;
        var ahead = b.velocity * _step;
        _lo[i] = Vector3.Min(c._min + back, c._min + ahead) - new Vector3(SweepMargin);
        _hi[i] = Vector3.Max(c._max + back, c._max + ahead) + new Vector3(SweepMargin);
    }

    private void BuildContactGrid(int n)
    {
        var grid = _contactGrid;
        grid.Clear();
        for (var i = 0; i < n; i++)
        {
            if ((_kind[i] & KindTrigger) == 0)
            {
                grid.Insert(i, System.Numerics.BitOperations.TrailingZeroCount(_bit[i]), _lo[i], _hi[i]);
            }
        }
    }

    private readonly struct ContactSink(PhysicsSystem system) : IPairSink
    {
        public bool Listed(int slot) => (system._kind[slot] & KindTrigger) == 0;

        public void Found(int query, int other)
        {
            if ((system._kind[other] & KindDynamic) == 0)
            {
                system.AddStaticCandidate(query, other);
                return;
            }

            var mine = system._colliders[query]._body!;
            var theirs = system._colliders[other]._body!;
            if (ReferenceEquals(mine, theirs))
            {
                return;
            }

            // A body that moved wakes a sleeper it meets; one at rest leans on it as on the ground.
            if (theirs._sleeping && (mine._driven || mine._stillSteps == 0))
            {
                system.WakeNow(theirs);
            }

            system.AddBodyPair(query, other);
        }
    }

    // Room for this many bodies each near a few scenery colliders and a few other bodies (a heap of coins).
    private void ReserveContacts(int count)
    {
        if (_staticCand.Length < count * 4)
        {
            Array.Resize(ref _staticCand, count * 4);
        }

        if (_pairKeys.Length < count * 4)
        {
            Array.Resize(ref _pairKeys, count * 4);
        }
    }

    private void AddStaticCandidate(int dynSlot, int staticSlot)
    {
        if (_staticCandCount == _staticCand.Length)
        {
            Array.Resize(ref _staticCand, _staticCand.Length * 2);
        }

        _staticCand[_staticCandCount++] = ((long)dynSlot << 32) | (uint)staticSlot;
    }

    private void AddBodyPair(int a, int b)
    {
        if (_pairCount == _pairKeys.Length)
        {
            Array.Resize(ref _pairKeys, _pairKeys.Length * 2);
        }

        _pairKeys[_pairCount++] = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
    }

    private static WorldShape Proxy(Collider c, Vector3 bodyPos)
        => c._shape.kind == ShapeKind.Sphere
            ? WorldShape.Sphere(bodyPos + c._offset, c._shape.radius)
            : WorldShape.AlignedBox(bodyPos + c._offset, c._dynHalf);

    private void MoveBodies(float step)
    {
        var awake = _awake;
        for (var i = 0; i < awake.Count; i++)
        {
            var b = awake[i];

            var motion = b._external + (b.velocity * step);
            var count = (int)MathF.Ceiling(motion.Length() / b._maxSubstepMove);
            count = Math.Clamp(count, 1, MaxSubsteps);
            var h = step / count;
            var external = b._external / count;
            var pos = b._pos;
            for (var s = 0; s < count; s++)
            {
                pos += external + (b.velocity * h);
                ResolveStatic(b, ref pos);
            }

            b._pos = pos;
        }
    }

    /// <summary>Pushes a body's solid colliders out of the static colliders near them.</summary>
    private void ResolveStatic(Rigidbody b, ref Vector3 pos)
    {
        foreach (var c in b._colliders)
        {
            if (c.isTrigger || c._slot < 0)
            {
                continue;
            }

            var count = _candCount[c._slot];
            if (count == 0)
            {
                continue;
            }

            var proxy = Proxy(c, pos);
            var start = _candStart[c._slot];
            for (var k = start; k < start + count; k++)
            {
                var s = _colliders[(int)(uint)_staticCand[k]];
                if (!Narrow.Collide(proxy, s._shape, out var normal, out var depth))
                {
                    continue;
                }

                pos += normal * depth;
                proxy.center += normal * depth;
                if (normal.Y > 0.5f)
                {
                    b._supported = true;
                }

                Respond(ref b._velocity, normal, c, s);
                b.angularVelocity *= 0.9f;
            }
        }
    }

    private void Respond(ref Vector3 v, Vector3 normal, Collider a, Collider b)
    {
        var vn = Vector3.Dot(v, normal);
        if (vn >= 0)
        {
            return;
        }

        var e = -vn > bounceThreshold ? (a.bounciness + b.bounciness) * 0.5f : 0f;
        v -= normal * (vn * (1f + e));
        var vt = v - (normal * Vector3.Dot(v, normal));
        var lt = vt.Length();
        var maxDrop = (a.friction + b.friction) * 0.5f * -vn;
        v -= lt <= maxDrop ? vt : vt * (maxDrop / lt);
    }

    private void SolveBodyPairs()
    {
        if (_pairCount == 0)
        {
            return;
        }

        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            var touched = false;
            for (var p = 0; p < _pairCount; p++)
            {
                var key = _pairKeys[p];
                var ca = _colliders[(int)(key >> 32)];
                var cb = _colliders[(int)(uint)key];
                var a = ca._body!;
                var b = cb._body!;
                if (!Narrow.Collide(Proxy(ca, a._pos), Proxy(cb, b._pos), out var n, out var depth))
                {
                    continue;
                }

                var wa = a._driven || a._sleeping ? 0f : 1f / a.mass;
                var wb = b._driven || b._sleeping ? 0f : 1f / b.mass;

                // A body resting on supported ground holds like the ground: piles do not sink into themselves.
                if (n.Y > 0.5f && b._supported)
                {
                    wb = 0;
                }
                else if (n.Y < -0.5f && a._supported)
                {
                    wa = 0;
                }

                var w = wa + wb;
                if (w <= 0)
                {
                    continue;
                }

                touched = true;

                if (n.Y > 0.5f && wb == 0)
                {
                    a._supported = true;
                }
                else if (n.Y < -0.5f && wa == 0)
                {
                    b._supported = true;
                }

                a._pos += n * (depth * wa / w);
                b._pos -= n * (depth * wb / w);
                var rel = a.velocity - b.velocity;
                var vn = Vector3.Dot(rel, n);
                if (vn >= 0)
                {
                    continue;
                }

                var e = -vn > bounceThreshold ? (ca.bounciness + cb.bounciness) * 0.5f : 0f;
                var j = -(1f + e) * vn / w;
                a.velocity += n * (j * wa);
                b.velocity -= n * (j * wb);
                var vt = rel - (n * vn);
                var lt = vt.Length();
                if (lt > 1e-6f)
                {
                    var jt = MathF.Min(lt, (ca.friction + cb.friction) * 0.5f * -vn) / w;
                    var tangent = vt / lt;
                    a.velocity -= tangent * (jt * wa);
                    b.velocity += tangent * (jt * wb);
                }
            }

            if (!touched)
            {
                break;
            }

            var awake = _awake;
            for (var i = 0; i < awake.Count; i++)
            {
                var b = awake[i];
                ResolveStatic(b, ref b._pos);
            }
        }
    }

    private void WriteBack(float step)
    {
        var awake = _awake;
        var fellAsleep = false;
        for (var i = 0; i < awake.Count; i++)
        {
            var b = awake[i];
            var t = b.transform;
            if (t.position != b._pos)
            {
                t.position = b._pos;
            }

            CountRest(b);
            b._lastPos = b._pos;
            b._tracked = true;
            if (b._sleeping)
            {
                // Its shapes as it falls asleep are the ones it rests in: only a later change wakes it.
                FallAsleep(b);
                fellAsleep = true;
                b._sleepVersion = t.version;
                foreach (var c in b._colliders)
                {
                    c.RefreshShape();
                    c._stepSerial = c._shapeSerial;
                    c._stepMin = c._min;
                    c._stepMax = c._max;

                    // The slot keeps the box it sleeps in: the contact pass reads it without the collider.
                    if (c._slot >= 0)
                    {
                        EnsureSlots(c._slot + 1);
                        _slotAsleep[c._slot] = 1;
                        KeepBox(c._slot, c._min, c._max);
                    }
                }

                continue;
            }

            var w = b.angularVelocity;
            if (b.freezeRotation || w == Vector3.Zero)
            {
                continue;
            }

            if (b.angularDrag > 0)
            {
                w *= 1f / (1f + (b.angularDrag * step));
                b.angularVelocity = w;
            }

            var speed = w.Length();
            if (speed < 1e-4f)
            {
                b.angularVelocity = Vector3.Zero;
                continue;
            }

            t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * step) * t.rotation);
        }

        if (fellAsleep)
        {
            CompactAwake();
        }
    }
}
