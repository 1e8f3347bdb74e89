namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    private static bool InMask(Collider c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0;

    /// <summary>The nearest solid collider (triggers too when asked) on a ray within a distance and a layer mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        var len = ray.direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0))
        {
            return false;
        }

        var dir = ray.direction / len;
        var best = maxDistance;
        var found = false;
        var n = _colliders.Count;
        EnsureSlots(n);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var kept = !_allStale;
        for (var j = 0; j < n; j++)
        {
            // The kind and layer kept for a slot hold until the collider reports a change of them: a trigger or a
            // masked-out layer is passed over without reading the collider.
            if (kept && _slotStale[j] == 0 && (((_kind[j] & KindTrigger) != 0 && !hitTriggers) || (layerMask & (int)_bit[j]) == 0))
            {
                continue;
            }

            // A collider that has not changed since the last step is looked at only when the ray meets its box.
            if (_slotQueued[j] == 0 && !RayMeetsBox(ray.origin, inv, best, _tlo[j], _thi[j]))
            {
                continue;
            }

            var c = _colliders[j];
            if ((c.isTrigger && !hitTriggers) || !InMask(c, layerMask))
            {
                continue;
            }

            c.RefreshShape();
            if (Narrow.Ray(c._shape, ray.origin, dir, best, out var distance, out var normal))
            {
                best = distance;
                found = true;
                hit = new RaycastHit { point = ray.origin + (dir * distance), normal = normal, distance = distance, collider = c };
            }
        }

        return found;
    }

    // The slab test, a little generous so a ray along a face still reaches the exact test.
    private static bool RayMeetsBox(Vector3 origin, Vector3 inv, float maxDistance, Vector3 lo, Vector3 hi)
    {
        const float Pad = 1e-3f;
        var t1 = (lo - new Vector3(Pad) - origin) * inv;
        var t2 = (hi + new Vector3(Pad) - origin) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return !(enter > exit);
    }

    /// <summary>Fills a list with the colliders that overlap a sphere (cleared first), in registration order.</summary>
    public void OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        results.Clear();
        var probe = WorldShape.Sphere(position, radius);
        foreach (var c in _colliders)
        {
            if ((c.isTrigger && !hitTriggers) || !InMask(c, layerMask))
            {
                continue;
            }

            c.RefreshShape();
            if (Narrow.Collide(probe, c._shape, out _, out _))
            {
                results.Add(c);
            }
        }
    }
}
