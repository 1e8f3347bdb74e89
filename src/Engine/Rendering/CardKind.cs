namespace Engine.Rendering;

/// <summary>
/// Whether many copies of a mesh may be drawn as cards: a picture of the mesh, drawn once for the camera's way of
/// looking, shown on a flat quad facing the camera. A card costs a fraction of a mesh on the software rasteriser.
/// </summary>
public enum CardKind
{
    /// <summary>Always drawn as a mesh.</summary>
    Never,

    /// <summary>A card while the object keeps the turn it was first seen with (moved or scaled evenly, not turned).</summary>
    Upright,

    /// <summary>
    /// The mesh and its texture are round about the mesh's own up axis: a card also while the object turns about
    /// that axis, as long as the axis points the way it did.
    /// </summary>
    Round,
}
