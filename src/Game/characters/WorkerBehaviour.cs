/// <summary>A hired worker: an AI character that carries product from machines to counters.</summary>
public class WorkerBehaviour : AIBehaviour
{
    /// <summary>The creation step: a fresh identity, then the container.</summary>
    protected override void Awake()
    {
        Id = Guid.NewGuid().ToString("D");
        base.Awake();
    }
}
