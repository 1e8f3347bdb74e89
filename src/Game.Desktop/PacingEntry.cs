namespace Game.Desktop;

/// <summary>One node of the unlock tree as the autopilot saw it unlock.</summary>
/// <param name="NodeId">The node's id.</param>
/// <param name="GameTime">Game seconds since the start of the run.</param>
/// <param name="Money">The money the player held at that moment.</param>
public readonly record struct PacingEntry(string NodeId, float GameTime, int Money);
