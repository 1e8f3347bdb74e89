namespace Engine.Physics;

/// <summary>The two primitives the solver works with; capsules and squashed spheres become boxes.</summary>
internal enum ShapeKind : byte
{
    Sphere,
    Box,
}
