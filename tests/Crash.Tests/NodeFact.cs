namespace Crash.Tests;

/// <summary>One node of the real tree: its predecessors and its price when it is a cost box.</summary>
public sealed record NodeFact(string Id, List<string> Predecessors, bool Unconditional, int Price, bool AddsProgress)
{
    /// <summary>True for a cost box node.</summary>
    public bool IsCostBox => Price > 0;
}

/// <summary>One stack of the restaurant: its owner id (the prefix of its keys), capacity and the kinds it only counts.</summary>
public sealed record StackFact(string Owner, int Capacity, List<StackObjectType> HiddenKinds);

/// <summary>One belt: the prefix of its keys, the stack it feeds, the kind it makes and that stack's capacity.</summary>
public sealed record BeltFact(string Owner, string TargetOwner, StackObjectType Product, int TargetCapacity);
