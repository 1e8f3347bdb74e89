namespace Engine.Physics;

/// <summary>The current world's physics settings and queries.</summary>
public static class Physics
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsSystem System => World.Current.GetSystem<PhysicsSystem>();

    /// <summary>Gravity acceleration of the current world.</summary>
    public static Vector3 gravity
    {
        get => System.gravity;
        set => System.gravity = value;
    }

    /// <summary>Rises whenever anything a query could meet changes (<see cref="PhysicsSystem.colliderVersion"/>).</summary>
    public static int colliderVersion => System.colliderVersion;

    /// <summary>Wakes a sleeping behaviour at the next rise of <see cref="colliderVersion"/> (<see cref="PhysicsSystem.WakeOnColliderChange"/>).</summary>
    public static void WakeOnColliderChange(Behaviour behaviour) => System.WakeOnColliderChange(behaviour);

    /// <summary>The nearest solid collider on a ray within a distance and a layer mask; triggers are skipped unless asked for.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => System.Raycast(ray, out hitInfo, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest solid collider on a ray from an origin along a direction.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => System.Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>The solid colliders (and triggers when asked) that overlap a sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        System.OverlapSphere(position, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Makes two layers pass through each other (contacts and triggers), or collide again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>True when the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);
}
