/// <summary>The short sounds of the game's actions.</summary>
public enum GameCue
{
    PickUp = 0,
    Drop = 1,
    Pay = 2,
    Unlock = 3,
    Sale = 4,
    CoinPickup = 5,
    Upgrade = 6,
    Button = 7,

    /// <summary>A thrown coin hits the floor.</summary>
    CoinLand = 8,
}
