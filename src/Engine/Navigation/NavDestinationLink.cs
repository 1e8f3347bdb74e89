namespace Engine.Navigation;

/// <summary>Keeps an agent's destination on a marker: every frame, before the agents move, it copies the marker's position.</summary>
public sealed class NavDestinationLink : Behaviour
{
    /// <summary>The marker the agent follows; none leaves the destination alone.</summary>
    public Transform? target;

    /// <summary>The agent to steer; when none is set, the agent on this object.</summary>
    public NavMeshAgent? agent;

    // The system that walks the link while it is live.
    private NavigationSystem? _system;

    internal void Apply()
    {
        if (target.IsAlive() && (agent.IsAlive() || (agent = GetComponent<NavMeshAgent>()) is not null) && agent.isActiveAndEnabled)
        {
            agent.SetDestination(target.position);

            // Copying a marker that stands still changes nothing once there is a path: the agent re-plans by itself
            // on new ground, and the marker's next move wakes the link.
            if (agent.hasPath)
            {
                updatesEachFrame = false;
                target.WakeOnChange(this);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        updatesEachFrame = true;
        _system = gameObject.world.GetSystem<NavigationSystem>();
        _system.AddLink(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        gameObject.world.GetSystem<NavigationSystem>().RemoveLink(this);
        _system = null;
    }

    /// <inheritdoc/>
    internal override void Woke() => _system?.LinkWoke();
}
