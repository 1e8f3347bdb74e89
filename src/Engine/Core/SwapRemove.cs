namespace Engine;

/// <summary>
/// Order-free removal from a list whose members remember their slot: the last member moves into the freed slot,
/// so removing costs the same wherever the member sits.
/// </summary>
internal static class SwapRemove
{
    /// <summary>Removes the member at <paramref name="slot"/>; returns the member that now sits there, or null when the last one was removed.</summary>
    public static T? At<T>(List<T> list, int slot) where T : class
    {
        var lastSlot = list.Count - 1;
        var last = list[lastSlot];
        list[slot] = last;
        list.RemoveAt(lastSlot);
        return slot < lastSlot ? last : null;
    }
}
