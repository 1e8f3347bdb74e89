using Engine.Rendering;

/// <summary>The room itself: a tiled floor, low walls with a trim, and kitchen decor that never changes.</summary>
public static class KitchenRoom
{
    /// <summary>Half the floor's width (x) and depth (z) in metres.</summary>
    public static readonly Vector2 HalfSize = new(6f, 8f);

    /// <summary>Where the bin stands that takes goods nobody wants off the cook's stack.</summary>
    public static readonly Vector3 TrashBinPosition = new(-2.5f, 0f, 7.3f);

    /// <summary>Where the plant that would stand in the front left corner stands instead.</summary>
    public static readonly Vector3 LeftWallPlant = new(-5.4f, 0f, -4.6f);

    /// <summary>Builds the room under a root object.</summary>
    public static GameObject Build()
    {
        var room = new GameObject("Room");
        BuildOutside(room.transform);
        BuildFloor(room.transform);
        BuildWalls(room.transform);
        BuildDecor(room.transform);
        return room;
    }

    private static void BuildFloor(Transform parent)
    {
        // Nothing lies under the floor: it only receives shadows, and leaving it out of the shadow map spares a
        // redraw from filling the whole map with it.
        var floor = SceneKit.Solid("Floor", parent, Mesh.Cube, Palette.FloorTile, new Vector3(0, -0.25f, 0),
            new Vector3(HalfSize.X * 2, 0.5f, HalfSize.Y * 2), staticShadow: true, castShadows: false);
        SceneKit.Box(floor.gameObject, Vector3.One).isObstacle = false;

        // A checker of darker tiles, 2 m squares, for a sense of speed when walking.
        var tiles = SceneKit.Node("Tiles", parent, Vector3.Zero);
        for (var x = -HalfSize.X + 1; x < HalfSize.X; x += 2)
        {
            for (var z = -HalfSize.Y + 1; z < HalfSize.Y; z += 2)
            {
                if ((((int)(x + HalfSize.X) / 2) + ((int)(z + HalfSize.Y) / 2)) % 2 == 0)
                {
                    SceneKit.Solid("Tile", tiles.transform, Mesh.Plane, Palette.FloorTileDark, new Vector3(x, 0.005f, z), new Vector3(0.2f, 1f, 0.2f),
                        staticShadow: true, castShadows: false);
                }
            }
        }
    }

    // Ground beyond the walls, so that the follow camera never looks past the edge of the world.
    private static void BuildOutside(Transform parent)
    {
        var outside = SceneKit.Node("Outside", parent, Vector3.Zero);
        SceneKit.Solid("Lawn", outside.transform, Mesh.Plane, Palette.Lawn, new Vector3(0, -0.02f, 0), new Vector3(6f, 1f, 6f), staticShadow: true, castShadows: false);
        FrontOfHouseContent.BuildStreet(outside.transform);
    }

    private static void BuildWalls(Transform parent)
    {
        var walls = SceneKit.Node("Walls", parent, Vector3.Zero);
        const float height = 1.6f, thickness = 0.4f;
        var w = HalfSize.X;
        var d = HalfSize.Y;
        Wall(walls.transform, "Back", new Vector3(0, height / 2, d + (thickness / 2)), new Vector3((w * 2) + (thickness * 2), height, thickness));
        foreach (var (x, width) in FrontOfHouseContent.FrontWallPieces(w))
        {
            Wall(walls.transform, "Front", new Vector3(x, 0.3f, -d - (thickness / 2)), new Vector3(width, 0.6f, thickness));
        }
        foreach (var (z, length) in DiningRoomContent.LeftWallPieces(d))
        {
            Wall(walls.transform, "Left", new Vector3(-w - (thickness / 2), height / 2, z), new Vector3(thickness, height, length));
        }

        DiningRoomContent.BuildOpening(walls.transform, Palette.Wall, Palette.WallTrim);
        Wall(walls.transform, "Right", new Vector3(w + (thickness / 2), height / 2, 0), new Vector3(thickness, height, d * 2));
    }

    private static void Wall(Transform parent, string name, Vector3 position, Vector3 size)
    {
        var wall = SceneKit.Solid(name, parent, Mesh.Cube, Palette.Wall, position, size, staticShadow: true);
        SceneKit.Box(wall.gameObject, Vector3.One);
        SceneKit.Solid("Trim", wall.transform, Mesh.Cube, Palette.WallTrim, new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.08f / size.Y, 1.05f), staticShadow: true);
    }

    // A round bin with a lid; standing against it empties the carried stack into it.
    private static void TrashBin(Transform parent, Vector3 position)
    {
        var bin = SceneKit.Node("TrashBin", parent, position);
        var body = SceneKit.Solid("Body", bin.transform, Mesh.Cylinder, Palette.SteelDark, new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.4f, 0.6f), staticShadow: true);
        SceneKit.Box(body.gameObject, Vector3.One);
        SceneKit.Solid("Lid", bin.transform, Mesh.Cylinder, Palette.Steel, new Vector3(0, 0.83f, 0), new Vector3(0.66f, 0.03f, 0.66f), staticShadow: true);
        SceneKit.Solid("Handle", bin.transform, Mesh.Cube, Palette.Steel, new Vector3(0, 0.9f, 0), new Vector3(0.22f, 0.06f, 0.06f), staticShadow: true);
        SceneKit.Box(bin, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0), trigger: true);
        bin.AddComponent<TrashBinBehaviour>();
    }

    private static void BuildDecor(Transform parent)
    {
        var decor = SceneKit.Node("Decor", parent, Vector3.Zero);
        TrashBin(decor.transform, TrashBinPosition);

        // Potted plants in the corners soften the room. The front left corner is the dining room's way in (its cost
        // box lies there), so that pot stands along the left wall, beside the first counter, instead.
        foreach (var p in new[] { new Vector3(-5.3f, 0, 7.3f), new Vector3(5.3f, 0, 7.3f), LeftWallPlant, new Vector3(5.3f, 0, -7.3f) })
        {
            var plant = SceneKit.Node("Plant", decor.transform, p);
            var pot = SceneKit.Solid("Pot", plant.transform, Mesh.Cylinder, Palette.Pot, new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.3f, 0.6f), staticShadow: true);
            SceneKit.Box(pot.gameObject, Vector3.One);
            SceneKit.Solid("Leaves", plant.transform, Mesh.Sphere, Palette.Leaf, new Vector3(0, 0.95f, 0), new Vector3(0.9f, 0.8f, 0.9f), staticShadow: true);
            SceneKit.Solid("Top", plant.transform, Mesh.Sphere, Palette.Leaf, new Vector3(0.1f, 1.35f, 0.05f), new Vector3(0.5f), staticShadow: true);
        }
    }
}
