namespace Engine.Tweening;

/// <summary>How a rotate tween travels to its target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target rotation.</summary>
    Shortest,

    /// <summary>Each Euler angle moves straight from its current value to the target value, without wrapping.</summary>
    ThroughAngles,

    /// <summary>The given Euler angles are added to the current rotation; 360 degrees is a full turn.</summary>
    Additive,
}
