/// <summary>Where a customer is on its way through the restaurant.</summary>
public enum CustomerState
{
    /// <summary>Looking for a counter with a free queue place.</summary>
    FindTarget = 0,

    /// <summary>Walking to its queue place.</summary>
    MoveToQueue = 1,

    /// <summary>Standing at its queue place.</summary>
    InQueue = 2,

    /// <summary>Walking to its seat.</summary>
    MoveToSeat = 3,

    /// <summary>Seated; the counter serves it.</summary>
    InSeat = 4,

    /// <summary>Walking to the exit.</summary>
    Out = 5,
}
