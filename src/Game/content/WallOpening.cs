/// <summary>
/// A piece of wall that stands until an unlock node is unlocked, then goes for good: the way through to a part
/// of the restaurant that opens later. It looks each frame until the node is there, then switches itself off.
/// </summary>
public sealed class WallOpening : Behaviour
{
    /// <summary>The node whose unlock opens the wall.</summary>
    public string opensWithNodeId = string.Empty;

    protected override void Update()
    {
        var unlocks = UnlockManager.Instance;
        if (unlocks.IsAlive() && unlocks.TryGetNode(opensWithNodeId, out var node) && node.IsUnlocked)
        {
            gameObject.SetActive(false);
        }
    }
}
