/// <summary>What a worker is doing.</summary>
public enum WorkerState
{
    /// <summary>Looking for a counter to supply.</summary>
    FindVending = 0,

    /// <summary>Walking to the claimed counter.</summary>
    MoveToVending = 1,

    /// <summary>Unloading into the counter's stack.</summary>
    InSell = 2,

    /// <summary>Looking for a machine with product.</summary>
    FindProcessing = 3,

    /// <summary>Walking to the claimed machine output.</summary>
    MoveToProcessing = 4,

    /// <summary>Loading from the machine's output stack.</summary>
    InFetch = 5,

    /// <summary>Walking to its resting place.</summary>
    MoveToSeat = 6,

    /// <summary>Seated at its resting place.</summary>
    InSeat = 7,
}
