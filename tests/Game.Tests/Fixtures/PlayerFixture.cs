using Engine.Physics;
using Engine.UI;

namespace Game.Tests.Fixtures;

/// <summary>
/// A small scene with a playable player: the shared fixture managers and items (see
/// <see cref="GameFixture.CreateManagers"/>) with a player manager, a canvas with the joystick panel, a main
/// camera, and the player on layer 8 with its "Container" (money hidden, one column) and "Animator" children.
/// Nothing has started yet: the first <c>world.Step</c> runs the player's start.
/// </summary>
public sealed class PlayerFixture
{
    public PlayerFixture(int moneyPrice = 5)
    {
        Managers = GameFixture.CreateManagers(moneyPrice, activate: false);
        Pool = Managers.GetComponent<StackObjectsManager>()!;
        Upgrades = Managers.GetComponent<UpgradeManager>()!;
        Game = Managers.GetComponent<GameManager>()!;

        Canvas = ZelmorToolkit.CreateSimpleStandardCanvas();
        JoyStick = JoyStickPanelBuilder.Build(Canvas.transform);

        Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Camera.transform.position = new Vector3(0f, 10f, -8f);
        Camera.transform.rotation = Mathf.Euler(50f, 0f, 0f);

        Player = new GameObject("Player") { layer = StackObjectsContainerBehaviour.CharacterLayer };
        Player.SetActive(false);
        var collider = Player.AddComponent<CapsuleCollider>();
        collider.radius = 0.4f;
        collider.height = 1.8f;
        collider.center = new Vector3(0f, 0.9f, 0f);
        Body = Player.AddComponent<Rigidbody>();
        Body.useGravity = false;
        Body.freezeRotation = true;

        var container = new GameObject("Container", Player.transform);
        container.transform.localPosition = new Vector3(0f, 0.6f, 0.45f);
        Container = container.AddComponent<StackObjectsContainerBehaviour>();
        Container.hideTypeList.Add(StackObjectType.Money);
        container.AddComponent<ContainerOrderAttachmentSingle>();

        var animator = new GameObject("Animator", Player.transform);
        Animator = animator.AddComponent<Animator>();

        Move = Player.AddComponent<PlayerMoveBehaviour>();
        Move.joyStickPanel = JoyStick;
        PlayerBehaviour = Player.AddComponent<PlayerBehaviour>();

        PlayerManager = Managers.AddComponent<PlayerManager>();
        PlayerManager.playerBehaviour = PlayerBehaviour;
        Managers.SetActive(true);
        Player.SetActive(true);
    }

    public GameObject Managers { get; }

    public StackObjectsManager Pool { get; }

    public UpgradeManager Upgrades { get; }

    public GameManager Game { get; }

    public PlayerManager PlayerManager { get; }

    public Canvas Canvas { get; }

    public JoyStickPanel JoyStick { get; }

    public Camera Camera { get; }

    public GameObject Player { get; }

    public Rigidbody Body { get; }

    public StackObjectsContainerBehaviour Container { get; }

    public Animator Animator { get; }

    public PlayerMoveBehaviour Move { get; }

    public PlayerBehaviour PlayerBehaviour { get; }

    /// <summary>The canvas size the joystick measures in.</summary>
    public Vector2 CanvasSize => ((RectTransform)Canvas.transform).rect.size;

    /// <summary>Screen pixels of a point given in canvas units from the canvas centre.</summary>
    public Vector2 ScreenOf(Vector2 anchored)
    {
        var size = CanvasSize;
        return new Vector2(
            (Screen.width * 0.5f) + (anchored.X / size.X * Screen.width),
            (Screen.height * 0.5f) + (anchored.Y / size.Y * Screen.height));
    }

}
