using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Null-safe liveness test for scene objects.</summary>
public static class SceneObjectExtensions
{
    /// <summary>True when the reference is set and the object (and, for a component, its game object) is not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyedInternal;
}
