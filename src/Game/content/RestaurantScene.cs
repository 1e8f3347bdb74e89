using Engine.Rendering;

/// <summary>The restaurant: the kitchen room, the player, the managers, the camera, the HUD and the unlockable objects.</summary>
public sealed class RestaurantScene : IScene
{
    /// <inheritdoc/>
    public string Name => "Restaurant";

    /// <inheritdoc/>
    public void Build(World world)
    {
        Resources.AddAssembly(typeof(RestaurantScene).Assembly);
        JoyStickPanelBuilder.RegisterTemplate();
        Lighting();
        KitchenRoom.Build();

        // Characters that walk by themselves find their way over the room's floor and the pavement outside,
        // around walls and counters.
        FrontOfHouseContent.SetNavigationFloor();

        // The order of the roots is the order in which they wake: the player and the managers come before
        // the HUD and the unlock manager, which reach for them when they are enabled.
        var player = PlayerContent.Build();
        Managers(player);
        FollowCamera(player.transform);
        var interactive = UnlockObjectsContent.Build();
        player.GetComponent<PlayerMoveBehaviour>()!.joyStickPanel = HudContent.Build(out var ui);
        StaffContent.Build(interactive.transform.Find(UnlockManager.UnlockObjectsName)!, ui.transform);
    }

    private static void Lighting()
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.58f, 0.53f, 0.50f);
        RenderSettings.fogColor = Color.FromHex("#F6E6CF");
        RenderSettings.clearColor = Color.FromHex("#F6E6CF");
        RenderSettings.fogDensity = 0.008f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.94f, 0.84f);
        light.intensity = 0.72f;
        sun.transform.rotation = Mathf.Euler(58, -32, 0);
    }

    private static void Managers(PlayerBehaviour player)
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent<StaticPointManager>();
        managers.AddComponent<StackObjectsManager>().stackObjectPrefabs.AddRange(ItemTemplates.BuildAll());
        managers.AddComponent<UpgradeManager>();
        managers.AddComponent<ProcessingMachineManager>();
        managers.AddComponent<PlayerManager>().playerBehaviour = player;
        managers.AddComponent<CameraManager>();
        managers.AddComponent<UnlockManager>();
        managers.AddComponent<GameSounds>();
        FrontOfHouseContent.AddManagers(managers);
    }

    private static void FollowCamera(Transform player)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = RenderSettings.clearColor;
        go.transform.position = player.position + new Vector3(0f, 10.5f, -7.2f);
        go.transform.LookAt(player.position + new Vector3(0f, 0.4f, 1.2f));
        var follow = go.AddComponent<CameraFollowDriver>();
        follow.followMode = CameraFollowMode.LateUpdate;
        follow.cameraTrans = go.transform;
        follow.followTarget = player;
    }
}
