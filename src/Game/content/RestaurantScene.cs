using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>The restaurant: the kitchen room, the player, the managers, the camera, the HUD and the unlockable objects.</summary>
public sealed class RestaurantScene : IScene
{
    // Tweens made while loading: a full restaurant paying off a box ran about 200 at once, every coin that was
    // ever thrown keeps a spin, and a heap of coins walked over sends hundreds flying at once.
    private const int TweensAtOnce = 2048;

    private const int SaveKeys = 2048;

    // Live renderers made room for while loading: the full restaurant passed 2,048 as its last unlock grew in.
    private const int LiveRenderers = 8192;

    // Colliders made room for while loading: the scenery, a crowd of customers and the coins the pool makes.
    private const int CollidersAtOnce = 1536;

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
        DiningRoomContent.SetNavigationArea();

        // The order of the roots is the order in which they wake: the player and the managers come before
        // the HUD and the unlock manager, which reach for them when they are enabled.
        var player = PlayerContent.Build();
        Managers(player);
        FollowCamera(player.transform);
        var interactive = UnlockObjectsContent.Build();
        SceneSigns.Place(player, interactive);
        FillLabels.Place(player, interactive);
        player.GetComponent<PlayerMoveBehaviour>()!.joyStickPanel = HudContent.Build(out var ui);
        StaffContent.Build(interactive.transform.Find(UnlockManager.UnlockObjectsName)!, ui.transform);

        SoundToggleButton.Build(ui.transform);

        // Built last on the canvas, so the pause layer covers every panel.
        PauseContent.Build(ui.transform);
        DeveloperHooks();

        // After every sign, so it spaces them once they have placed themselves.
        SignSpacing.Build();
    }

    // Outside the game logic: the screenshot key, the analytics start and the full-screen key.
    private static void DeveloperHooks()
    {
        var hooks = new GameObject("Hooks");
        hooks.AddComponent<ScreenShot>();
        hooks.AddComponent<MyScript>();
        hooks.AddComponent<FullScreenToggle>();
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
        var items = managers.AddComponent<StackObjectsManager>();
        items.stackObjectPrefabs.AddRange(ItemTemplates.BuildAll());

        // Copies made while loading cost nothing in play: a cost box draws coins by the handful, and a full
        // restaurant holds this many of each kind at once (the most whole games played by the autopilot reached,
        // with upgrades bought, and a margin; coins include the heaps of 350-430 that 40 minutes of play after the
        // last unlock left on the floor).
        // The count texts of every stack size an upgrade can give, so buying a level forms none.
        for (var level = UpgradeData.MinLevel; level <= UpgradeData.MaxLevel; level++)
        {
            FillLabel.FormAll(UpgradeEffects.PlayerCapacity(level));
            FillLabel.FormAll(UpgradeEffects.WorkerCapacity(level));
        }

        items.spareItemsPerKind = 16;
        items.spareCoins = 112;
        items.inUseAtMost[StackObjectType.Money] = 480;
        items.inUseAtMost[StackObjectType.RawMaterial] = 40;
        items.inUseAtMost[StackObjectType.Dough] = 24;
        items.inUseAtMost[StackObjectType.PizzaBox] = 48;

        // An item in motion runs up to three tweens (a jump or a slide, a turn, a landing punch): as many as a busy
        // restaurant runs at once, with a heap of coins picked up, are made while loading.
        World.Current.GetSystem<TweenSystem>().Reserve(TweensAtOnce);

        // The save's keys: two a node, one a kind for every stack, a few a character (two thousand is ample).
        World.Current.Store.Reserve(SaveKeys);

        // What is drawn: the whole restaurant unlocked, stacks full, a few hundred coins (each with its ground shadow).
        World.Current.GetSystem<RenderRegistry>().Reserve(LiveRenderers, 256, 1024);

        // Colliders: the scenery, a crowd of customers and a few hundred coins lying about.
        World.Current.GetSystem<PhysicsSystem>().Reserve(CollidersAtOnce);

        // The walls and counters an unlock shows are looked at by the navigation as they come.
        World.Current.GetSystem<Engine.Navigation.NavigationSystem>().Reserve(CollidersAtOnce);
        managers.AddComponent<UpgradeManager>();
        managers.AddComponent<ProcessingMachineManager>();
        managers.AddComponent<PlayerManager>().playerBehaviour = player;
        managers.AddComponent<CameraManager>();
        managers.AddComponent<UnlockManager>();
        managers.AddComponent<GameSounds>();
        FrontOfHouseContent.AddManagers(managers);
    }

    private static void FollowCamera(Transform player) => FrontOfHouseContent.ShowStreet(CameraFraming.Build(player, RenderSettings.clearColor));
}
