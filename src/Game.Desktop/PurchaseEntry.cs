namespace Game.Desktop;

/// <summary>One upgrade level the autopilot saw bought.</summary>
/// <param name="Type">The upgrade.</param>
/// <param name="Level">Its level after the purchase.</param>
/// <param name="GameTime">Game seconds since the start of the run.</param>
/// <param name="Money">The money the player held after paying.</param>
public readonly record struct PurchaseEntry(UpgradeType Type, int Level, float GameTime, int Money);
