using Engine.Navigation;
using Engine.Rendering;

/// <summary>
/// The dining room that opens last: a room built onto the left of the kitchen, reached from the kitchen through
/// an opening in its left wall and from the pavement through its own doorway, with tables and a third counter.
/// It lies to the side because the street runs right in front of the restaurant.
/// <code>
///   x -14..-6.4   the dining room, z -8..0 (its front wall stands in line with the restaurant's)
///   x -6.4..-6    the kitchen's left wall; the opening at z -7.4..-5.6 stays shut until the room is unlocked
/// </code>
/// </summary>
public static class DiningRoomContent
{
    /// <summary>The node whose unlock opens the room.</summary>
    public const string NodeId = "DiningRoom";

    /// <summary>The room's inside: from (x, z) min to max.</summary>
    public static readonly Vector2 InsideMin = new(-13.6f, -8f);

    /// <summary>The room's inside, far corner.</summary>
    public static readonly Vector2 InsideMax = new(-6.4f, 0f);

    /// <summary>The opening in the kitchen's left wall: centre z and width.</summary>
    public const float OpeningZ = -6.5f, OpeningWidth = 1.8f;

    /// <summary>The doorway in the dining room's front wall: centre x and width.</summary>
    public const float DoorX = -10.7f, DoorWidth = 1.8f;

    /// <summary>Where the third counter stands.</summary>
    public static readonly Vector3 Counter3Position = new(-10.4f, 0f, -2.4f);

    private const float WallHeight = 1.6f, FrontWallHeight = 0.6f, Thickness = 0.4f;
    private static readonly Material s_floor = new(Color.FromHex("#E9CFA6")) { name = "DiningFloor" };
    private static readonly Material s_floorDark = new(Color.FromHex("#D8B488")) { name = "DiningFloorDark" };
    private static readonly Material s_wall = new(Color.FromHex("#F7E2C4")) { name = "DiningWall" };
    private static readonly Material s_cloth = new(Color.FromHex("#D9534A")) { name = "TableCloth" };

    /// <summary>Seats at the tables, from the room's centre: where the tables stand.</summary>
    public static readonly Vector3[] Tables = [new(-12.7f, 0f, -3.4f), new(-12.7f, 0f, -6.3f), new(-8.0f, 0f, -6.9f)];

    /// <summary>The kitchen's left wall beside the opening: centre z and length of each piece.</summary>
    public static IEnumerable<(float CentreZ, float Length)> LeftWallPieces(float halfDepth)
    {
        var low = OpeningZ - (OpeningWidth / 2f);
        var high = OpeningZ + (OpeningWidth / 2f);
        yield return ((-halfDepth + low) / 2f, low + halfDepth);
        yield return ((high + halfDepth) / 2f, halfDepth - high);
    }

    /// <summary>The piece of the kitchen's left wall that fills the opening until the dining room is unlocked.</summary>
    public static void BuildOpening(Transform walls, Material wall, Material trim)
    {
        var x = -KitchenRoom.HalfSize.X - (Thickness / 2f);
        var piece = SceneKit.Solid("DiningOpening", walls, Mesh.Cube, wall, new Vector3(x, WallHeight / 2f, OpeningZ), new Vector3(Thickness, WallHeight, OpeningWidth));
        SceneKit.Box(piece.gameObject, Vector3.One);
        SceneKit.Solid("Trim", piece.transform, Mesh.Cube, trim, new Vector3(0, 0.5f, 0), new Vector3(1.05f, 0.08f / WallHeight, 1.02f));
        piece.gameObject.AddComponent<WallOpening>().opensWithNodeId = NodeId;
    }

    /// <summary>The room's floor is walkable for those who find their own way (its walls keep them to the doorways).</summary>
    public static void SetNavigationArea() => NavigationSystem.AddWalkableArea(InsideMin, new Vector2(-KitchenRoom.HalfSize.X, InsideMax.Y));

    /// <summary>Builds the room's cost box, the room, and the third counter with its cost box under the unlock root.</summary>
    public static void Build(Transform root)
    {
        UnlockObjectsContent.CostBox(root, "CostBox_DiningRoom", new Vector3(-5.0f, 0f, -6.9f));
        Room(root);
        UnlockObjectsContent.CostBox(root, "CostBox_Counter3", Counter3Position + new Vector3(0f, 0f, 1.15f));
        FrontOfHouseContent.Counter(root, "Counter3", Counter3Position,
            [new Vector3(-8.6f, 0f, -4.4f), new Vector3(DoorX, 0f, -6.6f), new Vector3(DoorX, 0f, -9.2f)]);
    }

    private static void Room(Transform root)
    {
        var centre = new Vector3((InsideMin.X + InsideMax.X) / 2f, 0f, (InsideMin.Y + InsideMax.Y) / 2f);
        var unlock = UnlockObjectsContent.Unlockable(root, NodeId, centre, out var render);
        var size = InsideMax - InsideMin;

        // The floor reaches under the walls; a checker of 2 m tiles like the kitchen's, in warmer wood tones.
        SceneKit.Solid("Floor", render, Mesh.Cube, s_floor, new Vector3(0f, -0.24f, 0f), new Vector3(size.X + (Thickness * 2f), 0.5f, size.Y + Thickness), castShadows: false);
        for (var x = InsideMin.X + 1f; x < InsideMax.X; x += 2f)
        {
            for (var z = InsideMin.Y + 1f; z < InsideMax.Y; z += 2f)
            {
                if ((((int)(x - InsideMin.X) / 2) + ((int)(z - InsideMin.Y) / 2)) % 2 == 0)
                {
                    SceneKit.Solid("Tile", render, Mesh.Plane, s_floorDark, new Vector3(x, 0.015f, z) - centre, new Vector3(0.2f, 1f, 0.2f), castShadows: false);
                }
            }
        }

        // Walls: the far side, the back, and the front with its doorway (low, like the kitchen's front). The floor is
        // solid too, for the coins the third counter's customers pay with; it keeps out of the part that grows in.
        var solid = SceneKit.Node("Solid", unlock.transform, Vector3.Zero).transform;
        var ground = SceneKit.Node("FloorSolid", solid, new Vector3(0f, -0.25f, 0f));
        SceneKit.Box(ground, new Vector3(size.X + (Thickness * 2f), 0.5f, size.Y + Thickness)).isObstacle = false;
        var left = InsideMin.X - (Thickness / 2f);
        Wall(render, solid, "Left", new Vector3(left, WallHeight / 2f, -4f) - centre, new Vector3(Thickness, WallHeight, size.Y + (Thickness * 2f)), WallHeight);
        var backLength = size.X + Thickness;
        Wall(render, solid, "Back", new Vector3(InsideMin.X - (Thickness / 2f) + (backLength / 2f), WallHeight / 2f, InsideMax.Y + (Thickness / 2f)) - centre,
            new Vector3(backLength, WallHeight, Thickness), WallHeight);
        var frontZ = InsideMin.Y - (Thickness / 2f);
        var doorLeft = DoorX - (DoorWidth / 2f);
        var doorRight = DoorX + (DoorWidth / 2f);
        var outerLeft = InsideMin.X - Thickness;
        var outerRight = InsideMax.X;
        Wall(render, solid, "Front", new Vector3((outerLeft + doorLeft) / 2f, FrontWallHeight / 2f, frontZ) - centre, new Vector3(doorLeft - outerLeft, FrontWallHeight, Thickness), FrontWallHeight);
        Wall(render, solid, "Front", new Vector3((doorRight + outerRight) / 2f, FrontWallHeight / 2f, frontZ) - centre, new Vector3(outerRight - doorRight, FrontWallHeight, Thickness), FrontWallHeight);

        // Round tables with a cloth and two stools each; the tables block walkers, the stools are only looks.
        foreach (var at in Tables)
        {
            var p = at - centre;
            SceneKit.Solid("TableLeg", render, Mesh.Cylinder, Palette.SteelDark, p + new Vector3(0f, 0.35f, 0f), new Vector3(0.12f, 0.35f, 0.12f));
            SceneKit.Solid("TableTop", render, Mesh.Cylinder, Palette.Counter, p + new Vector3(0f, 0.72f, 0f), new Vector3(1.1f, 0.04f, 1.1f));
            SceneKit.Solid("Cloth", render, Mesh.Cylinder, s_cloth, p + new Vector3(0f, 0.745f, 0f), new Vector3(0.7f, 0.01f, 0.7f), castShadows: false);
            foreach (var side in new[] { -1f, 1f })
            {
                SceneKit.Solid("Stool", render, Mesh.Cylinder, Palette.Wood, p + new Vector3(side * 0.9f, 0.22f, 0f), new Vector3(0.42f, 0.22f, 0.42f));
            }

            var blocker = SceneKit.Node("TableSolid", solid, p);
            SceneKit.Box(blocker, new Vector3(0.9f, 0.8f, 0.9f), new Vector3(0f, 0.4f, 0f));
        }

        unlock.unlockZoomInCamera = UnlockObjectsContent.CloseUp(unlock.transform, new Vector3(2.5f, 9.5f, -10.5f), new Vector3(0f, 0f, 0.5f));
        unlock.unlockZoomInCamera.fieldOfView = 55f;
    }

    private static void Wall(Transform render, Transform solid, string name, Vector3 position, Vector3 size, float height)
    {
        var wall = SceneKit.Solid(name, render, Mesh.Cube, s_wall, position, size);
        SceneKit.Solid("Trim", wall.transform, Mesh.Cube, Palette.WallTrim, new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.08f / height, 1.05f));
        var block = SceneKit.Node(name + "Solid", solid, position);
        SceneKit.Box(block, size);
    }
}
