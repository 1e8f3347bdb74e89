namespace Engine;

/// <summary>A system that runs in every fixed step, after every FixedUpdate (physics, then its trigger callbacks).</summary>
public interface IFixedStepSystem
{
    /// <summary>Runs one fixed step of the given length.</summary>
    void FixedStep(float step);
}
