namespace Engine;

/// <summary>A system that runs after every LateUpdate (the camera brain).</summary>
public interface ILateFrameSystem
{
    /// <summary>Runs once per frame after LateUpdate.</summary>
    void LateFrame();
}
