/// <summary>Animator helpers.</summary>
public static class AnimExtend
{
    private static readonly List<AnimatorClipInfo> s_clips = new();

    /// <summary>The clip of the first clip entry playing on layer 0, or null when nothing plays there.</summary>
    public static AnimationClip? GetPlayingClip(this Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.GetCurrentAnimatorClipInfo(0, s_clips);
        var clip = s_clips.Count > 0 ? s_clips[0].clip : null;
        s_clips.Clear();
        return clip;
    }
}
