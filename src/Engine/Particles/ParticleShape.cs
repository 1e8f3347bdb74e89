namespace Engine;

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <c>shapeRadius</c> in the local x/z plane, up the local +y axis within <c>shapeAngle</c>.</summary>
    Cone,

    /// <summary>From inside a sphere of <c>shapeRadius</c>, outwards in every direction.</summary>
    Sphere,
}
