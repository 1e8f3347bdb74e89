/// <summary>The way the rest of the game reaches the player.</summary>
public class PlayerManager : ManagerBase<PlayerManager>
{
    /// <summary>The player component, set in the scene content.</summary>
    public PlayerBehaviour? playerBehaviour;

    public PlayerBehaviour PlayerBehaviour => playerBehaviour!;

    /// <summary>The player's count of a kind (money by value).</summary>
    public int GetPlayerObjectAmount(StackObjectType type) => PlayerBehaviour.Container.GetStackObjectsAmountByType(type);

    /// <summary>Runs <paramref name="action"/> once the player's container is initialised.</summary>
    public void OnPlayerContainerInitialized(Action? action) => PlayerBehaviour.AddOnInitContainerAction(action);
}
