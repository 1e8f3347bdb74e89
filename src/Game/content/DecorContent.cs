using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Scenery that comes with the restaurant's growth: pictures on the kitchen walls, potted plants on the
/// pavement, a sign over the doorway and the dining room's plants and pictures. None of it blocks anyone.
/// </summary>
public static class DecorContent
{
    private static readonly Material s_frame = new(Color.FromHex("#6B4A2F")) { name = "PictureFrame" };
    private static readonly Material[] s_pictures =
    [
        new(Color.FromHex("#F2B134")) { name = "PictureSun" },
        new(Color.FromHex("#4C8FD9")) { name = "PictureSea" },
        new(Color.FromHex("#5FB36A")) { name = "PictureHill" },
    ];

    private static readonly Material s_signBoard = new(Color.FromHex("#C9553D")) { name = "SignBoard" };

    /// <summary>Builds every piece of scenery under the unlock root.</summary>
    public static void Build(Transform root)
    {
        // Pictures on the inside of the kitchen's side walls, facing into the room.
        var art = Scenery(root, "WallArt", Vector3.Zero);
        Picture(art, new Vector3(5.97f, 1.0f, 3.4f), -90f, 0);
        Picture(art, new Vector3(5.97f, 1.0f, -0.6f), -90f, 1);
        Picture(art, new Vector3(-5.97f, 1.0f, -3.0f), 90f, 2);

        // Pots along the front wall outside; small enough to leave the pavement to the walkers.
        var plants = Scenery(root, "FrontPlants", Vector3.Zero);
        foreach (var x in new[] { -4.8f, -2.3f, 5.6f })
        {
            Plant(plants, new Vector3(x, 0f, -8.75f), 0.7f);
        }

        DoorSign(Scenery(root, "DoorSign", Vector3.Zero));

        var dining = Scenery(root, "DiningDecor", Vector3.Zero);
        foreach (var p in new[] { new Vector3(-13.1f, 0f, -7.5f), new Vector3(-13.1f, 0f, -0.5f), new Vector3(-6.9f, 0f, -0.5f) })
        {
            Plant(dining, p, 1f);
        }

        Picture(dining, new Vector3(-12.4f, 1.0f, -0.03f), 180f, 0);
        Picture(dining, new Vector3(-8.2f, 1.0f, -0.03f), 180f, 2);
        Picture(dining, new Vector3(-13.57f, 1.0f, -4.8f), 90f, 1);
    }

    private static Transform Scenery(Transform root, string name, Vector3 position)
    {
        UnlockObjectsContent.Unlockable(root, name, position, out var render);
        return render;
    }

    // A framed picture hung flat on a wall: yaw turns its face (local -z) into the room.
    private static void Picture(Transform parent, Vector3 at, float yaw, int look)
    {
        var picture = SceneKit.Node("Picture", parent, at, yaw).transform;
        SceneKit.Solid("Frame", picture, Mesh.Cube, s_frame, Vector3.Zero, new Vector3(0.9f, 0.62f, 0.04f), castShadows: false);
        SceneKit.Solid("Canvas", picture, Mesh.Cube, s_pictures[look % s_pictures.Length], new Vector3(0f, 0f, -0.015f), new Vector3(0.76f, 0.48f, 0.02f), castShadows: false);
        SceneKit.Solid("Sun", picture, Mesh.Sphere, Palette.Counter, new Vector3(0.2f, 0.08f, -0.03f), new Vector3(0.14f, 0.14f, 0.01f), castShadows: false);
    }

    private static void Plant(Transform parent, Vector3 at, float size)
    {
        var plant = SceneKit.Node("Plant", parent, at).transform;
        SceneKit.Solid("Pot", plant, Mesh.Cylinder, Palette.Pot, new Vector3(0, 0.3f * size, 0), new Vector3(0.6f * size, 0.3f * size, 0.6f * size));
        SceneKit.Solid("Leaves", plant, Mesh.Sphere, Palette.Leaf, new Vector3(0, 0.95f * size, 0), new Vector3(0.9f * size, 0.8f * size, 0.9f * size));
        SceneKit.Solid("Top", plant, Mesh.Sphere, Palette.Leaf, new Vector3(0.1f * size, 1.35f * size, 0.05f * size), new Vector3(0.5f * size));
    }

    // A board over the doorway outside, facing the street, with the restaurant's name.
    private static void DoorSign(Transform parent)
    {
        var sign = SceneKit.Node("Sign", parent, new Vector3(FrontOfHouseContent.DoorX, 1.75f, -8.55f)).transform;
        SceneKit.Solid("Board", sign, Mesh.Cube, s_signBoard, Vector3.Zero, new Vector3(2.6f, 0.6f, 0.08f));
        SceneKit.Solid("Edge", sign, Mesh.Cube, Palette.Counter, new Vector3(0f, 0f, 0.01f), new Vector3(2.72f, 0.72f, 0.06f));
        foreach (var side in new[] { -1.1f, 1.1f })
        {
            SceneKit.Solid("Post", sign, Mesh.Cube, Palette.WoodDark, new Vector3(side, -0.75f, 0.05f), new Vector3(0.08f, 0.9f, 0.08f));
        }

        var canvasGo = new GameObject("Label", sign, rectTransform: true);
        canvasGo.transform.localPosition = new Vector3(0f, 0f, -0.05f);
        canvasGo.transform.localScale = new Vector3(0.01f);
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        ((RectTransform)canvasGo.transform).sizeDelta = new Vector2(250, 56);
        var label = canvasGo.AddComponent<Text>();
        label.text = "PIZZA";
        label.fontSize = 40;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = Color.white;
    }
}
