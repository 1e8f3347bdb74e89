namespace Bench.Core;

/// <summary>References into its own tree, remapped by every copy.</summary>
public sealed class PartList : Behaviour
{
    public List<Transform> parts = new();
    public Transform? tip;
    public float speed = 1f;
}
