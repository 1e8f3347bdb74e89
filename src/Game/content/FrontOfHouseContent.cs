using Engine.Navigation;
using Engine.Rendering;

/// <summary>
/// The front of house: the doorway in the front wall, the pavement and street outside with the kerb bays for
/// cars, the first selling counter with its seats and queue, and the customers (on foot and by car).
/// <code>
///   z -8      front wall, doorway at DoorX
///   z -8..-10.4   pavement: customers appear at the left end and leave at the right end
///   z -10.6..-14.6 street: cars drive in along the bay lane, park at a bay, and drive off to the right
/// </code>
/// </summary>
public static class FrontOfHouseContent
{
    /// <summary>Centre of the doorway along the front wall.</summary>
    public const float DoorX = -0.6f;

    /// <summary>Width of the doorway.</summary>
    public const float DoorWidth = 1.8f;

    /// <summary>The pavement's kerb edge (the street begins beyond it).</summary>
    public const float KerbZ = -10.4f;

    /// <summary>How far the pavement and street run either way along x.</summary>
    public const float StreetHalfLength = 14f;

    /// <summary>The lane cars park in.</summary>
    public const float BayLaneZ = -11.5f;

    /// <summary>Where the first counter stands.</summary>
    public static readonly Vector3 Counter1Position = new(-3.4f, 0f, -4.1f);

    /// <summary>Where the first counter's cost box lies: beside where the counter will stand, on the kitchen side.</summary>
    public static readonly Vector3 CostBoxCounter1Position = new(-3.4f, 0f, -1.5f);

    /// <summary>Where customers on foot appear: the pavement's left end.</summary>
    public static readonly Vector3 SpawnPoint = new(-12.5f, 0f, -9.4f);

    /// <summary>Where customers on foot leave: the pavement's right end.</summary>
    public static readonly Vector3 ExitPoint = new(12.5f, 0f, -9.4f);

    /// <summary>The kerb bays where cars park.</summary>
    public static readonly Vector3[] CarBays = { new(-2.6f, 0f, BayLaneZ), new(1.4f, 0f, BayLaneZ) };

    /// <summary>Where the player's zone of the first counter lies, from the counter: behind it, on the kitchen side.</summary>
    public static readonly Vector3 CounterZoneOffset = new(0f, 0f, 1.15f);

    private const float WallThickness = 0.4f;

    private static readonly Material s_asphalt = new(Color.FromHex("#5E6168")) { name = "Asphalt" };
    private static readonly Material s_laneMark = new(Color.FromHex("#F2EEE4")) { name = "LaneMark" };
    private static readonly Material s_kerb = new(Color.FromHex("#D8D2C8")) { name = "Kerb" };
    private static readonly Material s_bayMark = new(Color.FromHex("#F5C542")) { name = "BayMark" };
    private static readonly Material s_doormat = new(Color.FromHex("#A6473A")) { name = "Doormat" };
    private static readonly Material s_stoolSeat = new(Color.FromHex("#D9534A")) { name = "StoolSeat" };
    private static readonly Material s_tyre = new(Color.FromHex("#2B2B2E")) { name = "Tyre" };
    private static readonly Material s_glass = new(Color.FromHex("#A9D3E8")) { name = "Glass" };
    private static readonly Color[] s_carColors = { Color.FromHex("#E2574C"), Color.FromHex("#4C8FD9"), Color.FromHex("#F2B134"), Color.FromHex("#5FB36A") };

    /// <summary>The two pieces of the front wall beside the doorway: centre x and width.</summary>
    public static IEnumerable<(float CentreX, float Width)> FrontWallPieces(float halfWidth)
    {
        var outer = halfWidth + WallThickness;
        var left = DoorX - (DoorWidth / 2f);
        var right = DoorX + (DoorWidth / 2f);
        yield return ((-outer + left) / 2f, left + outer);
        yield return ((right + outer) / 2f, outer - right);
    }

    /// <summary>
    /// The walkable ground of the characters that walk by themselves: the room, and outside it the pavement
    /// (the front wall keeps them to the doorway).
    /// </summary>
    public static void SetNavigationFloor()
    {
        var room = KitchenRoom.HalfSize;
        NavigationSystem.SetFloor(new Vector2(-StreetHalfLength, KerbZ), new Vector2(StreetHalfLength, room.Y));
        NavigationSystem.AddWalkableArea(-room, room);
        NavigationSystem.AddWalkableArea(new Vector2(-StreetHalfLength, KerbZ), new Vector2(StreetHalfLength, -room.Y));
    }

    /// <summary>Lets the camera follow the player out onto the pavement far enough to see the cars at the kerb.</summary>
    public static void ShowStreet(CameraFraming framing) => StreetView.AddTo(framing, BayLaneZ - 1.4f, -KitchenRoom.HalfSize.Y - 0.3f);

    /// <summary>The pavement, kerb and street in front of the restaurant, with the doorway's mat and awning.</summary>
    public static void BuildStreet(Transform parent)
    {
        var street = SceneKit.Node("Street", parent, Vector3.Zero);
        var frontZ = -KitchenRoom.HalfSize.Y - WallThickness;
        var pavementDepth = frontZ - KerbZ;
        SceneKit.Solid("Pavement", street.transform, Mesh.Plane, Palette.Pavement, new Vector3(0f, -0.01f, frontZ - (pavementDepth / 2f)),
            new Vector3(StreetHalfLength * 2f / 10f, 1f, pavementDepth / 10f), staticShadow: true, castShadows: false);

        // Paving joints every two metres.
        for (var x = -StreetHalfLength + 2f; x < StreetHalfLength; x += 2f)
        {
            SceneKit.Solid("Joint", street.transform, Mesh.Plane, Palette.SteelDark, new Vector3(x, -0.005f, frontZ - (pavementDepth / 2f)),
                new Vector3(0.004f, 1f, pavementDepth / 10f), staticShadow: true, castShadows: false);
        }

        SceneKit.Solid("Kerb", street.transform, Mesh.Cube, s_kerb, new Vector3(0f, 0.06f, KerbZ - 0.1f), new Vector3(StreetHalfLength * 2f, 0.12f, 0.2f), staticShadow: true);
        const float roadDepth = 4f;
        var roadZ = KerbZ - 0.2f - (roadDepth / 2f);
        SceneKit.Solid("Road", street.transform, Mesh.Plane, s_asphalt, new Vector3(0f, -0.012f, roadZ), new Vector3(6f, 1f, roadDepth / 10f), staticShadow: true, castShadows: false);
        for (var x = -28f; x < 30f; x += 3f)
        {
            SceneKit.Solid("LaneMark", street.transform, Mesh.Plane, s_laneMark, new Vector3(x, -0.008f, roadZ - 0.9f), new Vector3(0.16f, 1f, 0.012f),
                staticShadow: true, castShadows: false);
        }

        foreach (var bay in CarBays)
        {
            foreach (var dx in new[] { -1.6f, 1.6f })
            {
                SceneKit.Solid("BayMark", street.transform, Mesh.Plane, s_bayMark, new Vector3(bay.X + dx, -0.008f, bay.Z), new Vector3(0.012f, 1f, 0.17f),
                    staticShadow: true, castShadows: false);
            }
        }

        // Solid ground under the doorway, the pavement and the street (the kitchen's floor ends at its front wall),
        // so a coin that lands outside lies there instead of falling out of the world.
        var groundFar = KerbZ - 0.2f - roadDepth;
        var ground = SceneKit.Node("Ground", street.transform, new Vector3(0f, -0.25f, (-KitchenRoom.HalfSize.Y + groundFar) / 2f));
        SceneKit.Box(ground, new Vector3(StreetHalfLength * 2f, 0.5f, -KitchenRoom.HalfSize.Y - groundFar)).isObstacle = false;

        // The player stays on the pavement: the kerb and the pavement's ends stop it (invisible, above the kerb).
        Fence(street.transform, "KerbFence", new Vector3(0f, 0.6f, KerbZ - 0.1f), new Vector3(StreetHalfLength * 2f, 1.2f, 0.2f));
        Fence(street.transform, "EndFenceL", new Vector3(-StreetHalfLength - 0.1f, 0.6f, frontZ - (pavementDepth / 2f)), new Vector3(0.2f, 1.2f, pavementDepth));
        Fence(street.transform, "EndFenceR", new Vector3(StreetHalfLength + 0.1f, 0.6f, frontZ - (pavementDepth / 2f)), new Vector3(0.2f, 1.2f, pavementDepth));

        // The doorway: a mat across it, and a short post at each side.
        SceneKit.Solid("Doormat", street.transform, Mesh.Cube, s_doormat, new Vector3(DoorX, 0.005f, frontZ + (WallThickness / 2f)), new Vector3(DoorWidth - 0.2f, 0.01f, 1.2f),
            castShadows: false, staticShadow: true);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = DoorX + (side * ((DoorWidth / 2f) + 0.05f));
            SceneKit.Solid("DoorPost", street.transform, Mesh.Cube, Palette.WallTrim, new Vector3(x, 0.45f, frontZ + (WallThickness / 2f)), new Vector3(0.12f, 0.9f, 0.46f), staticShadow: true);
        }
    }

    /// <summary>The first counter and its cost box, under the unlockable objects.</summary>
    public static void BuildUnlockables(Transform root)
    {
        UnlockObjectsContent.CostBox(root, "CostBox_Counter1", CostBoxCounter1Position);
        Counter(root, "Counter1", Counter1Position);
    }

    /// <summary>The counters' and customers' managers, and the point customers leave by.</summary>
    public static void AddManagers(GameObject managers)
    {
        managers.AddComponent<VendingMachineManager>();
        var customers = managers.AddComponent<CustomerManager>();
        var root = new GameObject("Customers");
        root.transform.position = SpawnPoint;
        customers.customersRootTrans = root.transform;
        customers.customerPrefab = CustomerTemplate(0, 1f);
        customers.customerLooks.Add(customers.customerPrefab);
        customers.customerLooks.Add(CustomerTemplate(1, 0.92f));
        customers.customerLooks.Add(CustomerTemplate(7, 1.06f));
        customers.customerLooks.Add(CustomerTemplate(10, 0.86f));
        customers.customerLooks.Add(CustomerTemplate(14, 1.1f));
        for (var i = 0; i < s_carColors.Length; i++)
        {
            customers.carCustomerPrefabs.Add(CarCustomerTemplate(20 + (i * 3), 0.95f + (0.05f * (i % 3)), s_carColors[i]));
        }

        foreach (var bay in CarBays)
        {
            customers.carBays.Add(SceneKit.Node("CarBay", root.transform.parent, bay).transform);
        }

        customers.carLaneInTrans = SceneKit.Node("CarLaneIn", null, new Vector3(-26f, 0f, BayLaneZ)).transform;
        customers.carLaneOutTrans = SceneKit.Node("CarLaneOut", null, new Vector3(26f, 0f, BayLaneZ)).transform;
        managers.GetComponent<StaticPointManager>()!.customerOutPoint = SceneKit.Node("CustomerOutPoint", null, ExitPoint).transform;
    }

    private static void Fence(Transform parent, string name, Vector3 position, Vector3 size)
    {
        var go = SceneKit.Node(name, parent, position);
        SceneKit.Box(go, size);
    }

    /// <summary>
    /// A selling counter with two seats on its street side and the player's zone behind it; its queue runs through
    /// <paramref name="queue"/> (world points, front first), by default from the first counter to the doorway.
    /// </summary>
    internal static VendingMachineBehaviour Counter(Transform parent, string name, Vector3 position, Vector3[]? queue = null)
    {
        var unlock = UnlockObjectsContent.Unlockable(parent, name, position, out var render);
        SceneKit.Solid("Base", render, Mesh.Cube, Palette.Wood, new Vector3(0f, 0.47f, 0f), new Vector3(2.8f, 0.94f, 0.9f));
        SceneKit.Solid("Panel", render, Mesh.Cube, Palette.WallTrim, new Vector3(0f, 0.55f, -0.455f), new Vector3(2.6f, 0.18f, 0.02f));
        SceneKit.Solid("Top", render, Mesh.Cube, Palette.Counter, new Vector3(0f, 0.97f, 0f), new Vector3(2.95f, 0.06f, 1.05f));
        SceneKit.Solid("Till", render, Mesh.Cube, Palette.SteelDark, new Vector3(1.15f, 1.12f, 0.1f), new Vector3(0.4f, 0.24f, 0.34f));
        SceneKit.Solid("TillScreen", render, Mesh.Cube, s_glass, new Vector3(1.15f, 1.3f, 0.02f), new Vector3(0.3f, 0.14f, 0.04f), new Vector3(-20f, 0f, 0f));

        // The counter's body blocks walkers; it stands outside the part that grows in, so the ground is cut once.
        // It is a little shallower than the counter, so a worker reaches the stock from behind it.
        var solid = SceneKit.Node("Solid", unlock.transform, Vector3.Zero);
        SceneKit.Box(solid, new Vector3(2.8f, 1f, 0.8f), new Vector3(0f, 0.5f, 0f));

        // The stock stands on the kitchen half of the top, in four short columns, where the player and the
        // workers reach it.
        var container = UnlockObjectsContent.Container(unlock, render, new Vector3(-0.3f, 1.0f, 0.3f), 20);
        var layout = container.gameObject.AddComponent<ContainerOrderAttachmentMultiple>();
        for (var i = 0; i < 4; i++)
        {
            layout.columnsRoots.Add(SceneKit.Node("Column" + i, container.transform, new Vector3(-0.81f + (i * 0.54f), 0f, 0f)).transform);
        }

        var receptor = unlock.gameObject.AddComponent<StackObjectsReceptor>();
        receptor.type = StackObjectType.PizzaBox;
        receptor.receiveInterval = 0.12f;
        SceneKit.Box(unlock.gameObject, new Vector3(2.6f, 1.2f, 1.3f), CounterZoneOffset + new Vector3(0f, 0.6f, 0f), trigger: true);
        UnlockObjectsContent.ZoneMarker(render, CounterZoneOffset + new Vector3(0f, 0.01f, 0f), new Vector2(2.4f, 1.2f));

        var counter = unlock.gameObject.AddComponent<VendingMachineBehaviour>();
        counter.type = StackObjectType.PizzaBox;

        // Seats on the street side, facing the counter; the stools are only looks, so coins fall past them.
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var seat = SceneKit.Node("Seat", unlock.transform, new Vector3(x, 0f, -1.45f));
            counter.seatList.Add(seat.AddComponent<SeatBehaviour>());
            SceneKit.Solid("StoolLeg", render, Mesh.Cylinder, Palette.SteelDark, new Vector3(x, 0.22f, -1.45f), new Vector3(0.08f, 0.22f, 0.08f));
            SceneKit.Solid("StoolFoot", render, Mesh.Cylinder, Palette.SteelDark, new Vector3(x, 0.02f, -1.45f), new Vector3(0.36f, 0.02f, 0.36f), castShadows: false);
            SceneKit.Solid("StoolSeat", render, Mesh.Cylinder, s_stoolSeat, new Vector3(x, 0.46f, -1.45f), new Vector3(0.46f, 0.05f, 0.46f));
        }

        // The queue runs from beside the second seat back to the doorway and out onto the pavement.
        foreach (var world in queue ?? new[] { new Vector3(-1.3f, 0f, -5.9f), new Vector3(DoorX, 0f, -7.1f), new Vector3(DoorX, 0f, -9.2f) })
        {
            counter.queueList.Add(SceneKit.Node("QueuePoint", unlock.transform, world - position).transform);
        }

        counter.coinRestorePoint = SceneKit.Node("CoinRestorePoint", unlock.transform, new Vector3(0f, 0f, -2.4f)).transform;
        unlock.unlockZoomInCamera = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(1.6f, 4.6f, -5.2f), new Vector3(0f, 0.6f, -0.6f));
        return counter;
    }

    private static CustomerBehaviour CustomerTemplate(int look, float size)
    {
        var customer = AICharacterKit.Build<CustomerBehaviour>("Customer" + look, null, Vector3.Zero, CharacterColors.CustomerVariant(look), speed: 2.3f, template: true);
        customer.bodyScale = size;
        var animatorGo = customer.animator.gameObject;
        var rig = animatorGo.AddComponent<CustomerRig>();
        rig.walk = animatorGo.GetComponent<CharacterRig>()!;
        customer.animator.rig = rig;
        return customer;
    }

    private static CustomerBehaviour CarCustomerTemplate(int look, float size, Color paint)
    {
        var customer = CustomerTemplate(look, size);
        customer.carAnime = Car(customer.transform, paint);
        return customer;
    }

    // A small round car facing +x (its driving direction), its doors on the pavement side (+z).
    private static CarAnime Car(Transform parent, Color paint)
    {
        var car = SceneKit.Node("Car", parent, Vector3.Zero);
        var body = SceneKit.Node("Body", car.transform, Vector3.Zero).transform;
        var shell = new Material(paint) { name = "CarPaint" };
        SceneKit.Solid("Chassis", body, Mesh.Cube, shell, new Vector3(0f, 0.5f, 0f), new Vector3(2.6f, 0.55f, 1.35f));
        // A paler cabin on the painted body, so the car reads as a car from above.
        var cabin = new Material(new Color(0.55f + (paint.r * 0.45f), 0.55f + (paint.g * 0.45f), 0.55f + (paint.b * 0.45f))) { name = "CarCabin" };
        SceneKit.Solid("Cabin", body, Mesh.Sphere, cabin, new Vector3(-0.15f, 0.92f, 0f), new Vector3(1.5f, 0.72f, 1.15f));
        SceneKit.Solid("Windscreen", body, Mesh.Cube, s_glass, new Vector3(0.45f, 1.02f, 0f), new Vector3(0.06f, 0.34f, 1.0f), new Vector3(0f, 0f, -35f));
        SceneKit.Solid("Roof", body, Mesh.Cube, Palette.PizzaBox, new Vector3(-0.2f, 1.38f, 0f), new Vector3(0.7f, 0.14f, 0.6f));
        SceneKit.Solid("RoofLabel", body, Mesh.Cylinder, Palette.PizzaBoxLabel, new Vector3(-0.2f, 1.455f, 0f), new Vector3(0.3f, 0.01f, 0.3f));
        foreach (var (x, z) in new[] { (-0.85f, -0.62f), (-0.85f, 0.62f), (0.85f, -0.62f), (0.85f, 0.62f) })
        {
            SceneKit.Solid("Wheel", car.transform, Mesh.Cylinder, s_tyre, new Vector3(x, 0.26f, z), new Vector3(0.52f, 0.09f, 0.52f), new Vector3(90f, 0f, 0f));
        }

        // Front door hinged at its front edge, rear door at its rear edge: they swing out to the pavement in
        // opposite directions.
        var front = SceneKit.Node("DoorFront", car.transform, new Vector3(0.55f, 0f, 0.69f)).transform;
        SceneKit.Solid("Panel", front, Mesh.Cube, shell, new Vector3(-0.35f, 0.62f, 0f), new Vector3(0.7f, 0.62f, 0.05f));
        SceneKit.Solid("Window", front, Mesh.Cube, s_glass, new Vector3(-0.38f, 0.98f, 0f), new Vector3(0.5f, 0.22f, 0.04f));
        var rear = SceneKit.Node("DoorRear", car.transform, new Vector3(-0.85f, 0f, 0.69f)).transform;
        SceneKit.Solid("Panel", rear, Mesh.Cube, shell, new Vector3(0.35f, 0.62f, 0f), new Vector3(0.7f, 0.62f, 0.05f));
        SceneKit.Solid("Window", rear, Mesh.Cube, s_glass, new Vector3(0.38f, 0.98f, 0f), new Vector3(0.5f, 0.22f, 0.04f));

        var shadow = car.AddComponent<GroundShadow>();
        shadow.radius = 1.5f;
        shadow.stretch = 0.55f;

        var animator = car.AddComponent<Animator>();
        var swell = car.AddComponent<CarSwellRig>();
        swell.body = body;
        animator.rig = swell;
        var anime = car.AddComponent<CarAnime>();
        anime.leftDoor = front;
        anime.rightDoor = rear;
        anime.car = animator;
        anime.doorPoint = SceneKit.Node("DoorPoint", car.transform, new Vector3(-0.15f, 0f, 1.6f)).transform;
        return anime;
    }
}
