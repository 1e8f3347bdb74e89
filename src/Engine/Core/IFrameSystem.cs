namespace Engine;

/// <summary>A system that advances once per frame in the engine-systems phase, after coroutines.</summary>
public interface IFrameSystem
{
    /// <summary>Order inside the phase: UI pointer dispatch 50, navigation 100, animators 200, tweens 300, particles 400, audio 500.</summary>
    int FrameOrder { get; }

    /// <summary>Advances by the frame's scaled time.</summary>
    void FrameAdvance(float deltaTime);
}
