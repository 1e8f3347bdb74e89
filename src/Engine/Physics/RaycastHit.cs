namespace Engine.Physics;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin.</summary>
    public float distance;

    /// <summary>The collider that was hit.</summary>
    public Collider collider;

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>The body of the hit collider, if any.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
