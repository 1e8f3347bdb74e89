namespace Engine.Physics;

/// <summary>The base of box, sphere and capsule colliders.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    [SerializeField] public bool isTrigger;

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);
}
