namespace Engine;

/// <summary>One clip playing on an animator layer and how much of the pose it makes.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight);
