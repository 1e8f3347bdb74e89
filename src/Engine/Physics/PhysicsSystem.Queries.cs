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
        foreach (var c in _colliders)
        {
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
