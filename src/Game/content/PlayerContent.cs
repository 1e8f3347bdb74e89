using Engine.Physics;

/// <summary>The player character: layer 8, a carried stack in front of it, and its model.</summary>
public static class PlayerContent
{
    /// <summary>Where a new game starts.</summary>
    public static readonly Vector3 StartPosition = new(0f, 0f, -5.5f);

    /// <summary>The scale of the carried stack.</summary>
    public const float CarryScale = 0.7f;

    /// <summary>Coins the player holds in a new game: enough for the first cost box.</summary>
    public const int StartingCoins = 11;

    // Behaviours that may sleep on the cook's transform at once: the stations' counts, the signs' fading, the stack.
    private const int PlayerWakeRoom = 64;

    /// <summary>Builds the player (its joystick panel is set by the scene) and returns its carrier component.</summary>
    public static PlayerBehaviour Build()
    {
        var player = new GameObject("Player") { layer = StackObjectsContainerBehaviour.CharacterLayer };
        player.transform.position = StartPosition;
        var collider = player.AddComponent<CapsuleCollider>();
        collider.radius = 0.4f;
        collider.height = 1.8f;
        collider.center = new Vector3(0f, 0.9f, 0f);
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.freezeRotation = true;

        // The player walks by its transform; a knock from a loose coin must not set it drifting.
        body.drag = 50f;

        var containerGo = new GameObject("Container", player.transform);
        containerGo.transform.localPosition = new Vector3(0f, 0.75f, 0.5f);
        var container = containerGo.AddComponent<StackObjectsContainerBehaviour>();
        container.hideTypeList.Add(StackObjectType.Money);
        container.hideTrans = SceneKit.Node("HidePoint", player.transform, new Vector3(0f, 1.1f, 0f)).transform;
        // Carried a little smaller than life, so ten sacks do not tower over the cook.
        containerGo.transform.localScale = new Vector3(CarryScale);
        containerGo.AddComponent<ContainerOrderAttachmentCarry>().maxColumnHeight = 1.3f;
        StackShadow.AddTo(container);
        // Every station's count and every sign's fading sleeps on the cook's moves: room for them all up front.
        player.transform.ReserveWakeRoom(PlayerWakeRoom);
        var placement = player.AddComponent<CarriedStackPlacement>();
        placement.stack = containerGo.transform;
        placement.reach = containerGo.transform.localPosition.Z;
        var wallet = containerGo.AddComponent<ContainerDefaultCountAttachmentBase>();
        wallet.type = StackObjectType.Money;
        wallet.count = StartingCoins;

        var animatorGo = new GameObject("Animator", player.transform);
        animatorGo.AddComponent<Animator>();
        CharacterModel.Build(animatorGo.transform, CharacterColors.Player);

        GuideArrow.AddTo(player);

        // The scene hands the joystick panel over once the HUD exists.
        player.AddComponent<PlayerMoveBehaviour>();
        return player.AddComponent<PlayerBehaviour>();
    }
}
