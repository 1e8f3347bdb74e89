namespace Engine;

/// <summary>Poses an animator's child transforms from its parameters; the scene content supplies one per figure.</summary>
public interface IAnimatorRig
{
    /// <summary>Sets the pose for this frame; <paramref name="deltaTime"/> is the frame's time times the animator's speed.</summary>
    void Pose(Animator animator, float deltaTime);
}
