namespace Engine.Navigation;

/// <summary>Keeps an agent's destination on a marker: every frame, before the agents move, it copies the marker's position.</summary>
public sealed class NavDestinationLink : Behaviour
{
    /// <summary>The marker the agent follows; none leaves the destination alone.</summary>
    public Transform? target;

    /// <summary>The agent to steer; when none is set, the agent on this object.</summary>
    public NavMeshAgent? agent;

    internal void Apply()
    {
        if (target.IsAlive() && (agent.IsAlive() || (agent = GetComponent<NavMeshAgent>()) is not null) && agent.isActiveAndEnabled)
        {
            agent.SetDestination(target.position);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject.world.GetSystem<NavigationSystem>().AddLink(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject.world.GetSystem<NavigationSystem>().RemoveLink(this);
}
