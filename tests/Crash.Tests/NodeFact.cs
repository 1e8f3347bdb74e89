namespace Crash.Tests;

/// <summary>One node of the real tree: its predecessors, its price when it is a cost box, and its object's container.</summary>
public sealed record NodeFact(string Id, List<string> Predecessors, bool Unconditional, int Price, bool AddsProgress, int Capacity, List<StackObjectType> HiddenKinds)
{
    /// <summary>True for a cost box node.</summary>
    public bool IsCostBox => Price > 0;
}
