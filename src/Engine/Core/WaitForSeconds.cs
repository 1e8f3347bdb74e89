namespace Engine;

/// <summary>Suspends a coroutine for a number of seconds of game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Creates the wait.</summary>
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    /// <summary>The wait in game seconds.</summary>
    public float seconds { get; }
}
