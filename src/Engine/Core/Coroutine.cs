using System.Collections;

namespace Engine;

/// <summary>A running routine on a behaviour; yield it from another coroutine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal Behaviour owner { get; }

    internal IEnumerator routine { get; }

    internal double resumeAt;

    internal Coroutine? waitingFor;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}
