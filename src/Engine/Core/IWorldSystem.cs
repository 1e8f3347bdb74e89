namespace Engine;

/// <summary>An engine service that lives in a world (physics, tweens, navigation, cameras, ...).</summary>
/// <remarks>A system also implements the phase interfaces it takes part in.</remarks>
public interface IWorldSystem
{
    /// <summary>Called once when the world creates the system.</summary>
    void Attach(World world);
}

/// <summary>A system that runs in every fixed step, after every FixedUpdate (physics, then its trigger callbacks).</summary>
public interface IFixedStepSystem
{
    /// <summary>Runs one fixed step of the given length.</summary>
    void FixedStep(float step);
}

/// <summary>A system that advances once per frame in the engine-systems phase, after coroutines.</summary>
public interface IFrameSystem
{
    /// <summary>Order inside the phase: UI pointer dispatch 50, navigation 100, animators 200, tweens 300, particles 400, audio 500.</summary>
    int FrameOrder { get; }

    /// <summary>Advances by the frame's scaled time.</summary>
    void FrameAdvance(float deltaTime);
}

/// <summary>A system that runs after every LateUpdate (the camera brain).</summary>
public interface ILateFrameSystem
{
    /// <summary>Runs once per frame after LateUpdate.</summary>
    void LateFrame();
}
