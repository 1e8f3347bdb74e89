namespace Engine;

/// <summary>
/// Told which part of a frame allocated managed memory, and how much: the hook of a measuring tool that hunts for a
/// frame's bytes. A world without one, as in play, pays a null test a callback.
/// </summary>
public interface IAllocationProbe
{
    /// <summary>
    /// <paramref name="source"/> (a behaviour, a frame system, or a phase's name) allocated <paramref name="bytes"/>
    /// (more than 0) in <paramref name="phase"/> ("Start", "Update", "FixedUpdate", "LateUpdate", "Coroutine",
    /// "System", "Input", "Destroy", "Commit"). What the probe allocates itself is not counted.
    /// </summary>
    void Allocated(object source, string phase, long bytes);
}
