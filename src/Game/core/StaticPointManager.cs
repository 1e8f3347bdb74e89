/// <summary>Fixed points of the scene.</summary>
public sealed class StaticPointManager : ManagerBase<StaticPointManager>
{
    /// <summary>Where leaving customers walk to; scene content.</summary>
    public Transform customerOutPoint = null!;
}
