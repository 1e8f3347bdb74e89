/// <summary>When <see cref="CameraFollowDriver"/> takes its follow step.</summary>
public enum CameraFollowMode
{
    /// <summary>Once per frame, with the frame time.</summary>
    Update = 0,

    /// <summary>Once per physics step, with the physics step length.</summary>
    FixedUpdate = 1,

    /// <summary>After every per-frame update of the frame, with the frame time.</summary>
    LateUpdate = 2,
}
