namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force held for one fixed step: velocity += force x fixed step / mass.</summary>
    Force,

    /// <summary>An instant impulse: velocity += impulse / mass.</summary>
    Impulse,

    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration held for one fixed step: velocity += acceleration x fixed step.</summary>
    Acceleration,
}
