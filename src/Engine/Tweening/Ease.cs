namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration; <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow, quadratic.</summary>
    InQuad,
    /// <summary>Ends slow, quadratic (the default).</summary>
    OutQuad,
    /// <summary>Ends slow, quadratic (the default).</summary>
    InOutQuad,
    /// <summary>Starts slow, cubic.</summary>
    InCubic,
    /// <summary>Ends slow, cubic.</summary>
    OutCubic,
    /// <summary>Ends slow, cubic.</summary>
    InOutCubic,
    /// <summary>Starts slow, along a sine.</summary>
    InSine,
    /// <summary>Ends slow, along a sine.</summary>
    OutSine,
    /// <summary>Ends slow, along a sine.</summary>
    InOutSine,
    /// <summary>Pulls back a little before it starts.</summary>
    InBack,
    /// <summary>Overshoots a little and settles.</summary>
    OutBack,
    /// <summary>Overshoots a little and settles.</summary>
    InOutBack,
}
