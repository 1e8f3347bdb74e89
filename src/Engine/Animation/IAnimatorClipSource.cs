namespace Engine;

/// <summary>A rig that can tell which of its clips play now; rigs without clips need not implement it.</summary>
public interface IAnimatorClipSource
{
    /// <summary>Adds the clips playing on a layer, the strongest first; adds nothing when none plays.</summary>
    void GetPlayingClips(Animator animator, int layerIndex, List<AnimatorClipInfo> clips);
}
