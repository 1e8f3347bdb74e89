namespace Engine;

/// <summary>An engine service that lives in a world (physics, tweens, navigation, cameras, ...).</summary>
/// <remarks>A system also implements the phase interfaces it takes part in.</remarks>
public interface IWorldSystem
{
    /// <summary>Called once when the world creates the system.</summary>
    void Attach(World world);
}
