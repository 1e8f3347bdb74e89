using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The look of a cost box: a pad on the floor with a bold ring that fills as the price is paid, and above it a
/// label facing the camera with the remaining price and what the box opens, clear of the cook standing on the pad.
/// </summary>
public static class CostPadContent
{
    /// <summary>Height of the label's centre above the pad.</summary>
    public const float LabelHeight = 1.95f;

    /// <summary>The label's plate, in its canvas units.</summary>
    public static readonly Vector2 LabelSize = new(230, 118);

    /// <summary>How far the box's trigger reaches past the pad's front edge, towards the camera.</summary>
    public const float FrontReach = 0.3f;

    /// <summary>The label's scale, metres per canvas unit.</summary>
    public const float LabelScale = 0.0075f;

    /// <summary>Where the label stands behind the pad's centre.</summary>
    public const float LabelBehind = 0.7f;

    private const float PostBehind = 0.78f;

    // The tail's square, turned to a diamond half hidden under the plate.
    private const float TailSide = 34f;
    private static readonly float TailY = -(LabelSize.Y / 2f) + 4f;

    private static readonly Color s_plate = Color.FromHex("#2B3A55");
    private static readonly Material s_postMaterial = new(s_plate);
    private const float PostWidth = 0.08f;
    private static readonly Color s_ringBack = new(0.17f, 0.23f, 0.33f, 0.22f);
    private static readonly Color s_ringFill = Color.FromHex("#33C45A");
    private static Sprite? s_thickRing;

    // A ring a quarter of its radius thick: reads from high above, and the cook in its middle hides little of it.
    private static Sprite ThickRing => s_thickRing ??= Ring(96, 12f);

    /// <summary>
    /// Makes an unlockable object (with its "Render" child) a cost box: the pad, its trigger, a container that takes
    /// the money, the ring and the label. Returns the box.
    /// </summary>
    public static CostBoxBehaviour Build(UnlockObjectBaseBehaviour unlock, Transform render)
    {
        ArgumentNullException.ThrowIfNull(unlock);
        ArgumentNullException.ThrowIfNull(render);
        SceneKit.Solid("Edge", render, Mesh.Cube, Palette.PadEdge, new Vector3(0, 0.02f, 0), new Vector3(1.7f, 0.04f, 1.7f), castShadows: false);
        SceneKit.Solid("Pad", render, Mesh.Cube, Palette.PadBase, new Vector3(0, 0.03f, 0), new Vector3(1.5f, 0.04f, 1.5f), castShadows: false);
        var containerGo = SceneKit.Node("Container", render, new Vector3(0, 0.05f, 0));
        var container = containerGo.AddComponent<StackObjectsContainerBehaviour>();
        container.capacity = 10;
        container.hideTypeList.Add(StackObjectType.Money);
        container.hideTrans = SceneKit.Node("HidePoint", container.transform, Vector3.Zero).transform;
        unlock.container = container;

        var box = unlock.gameObject.AddComponent<CostBoxBehaviour>();
        box.costObjectType = StackObjectType.Money;
        // The trigger reaches a little past the pad's front edge: the camera looks down from the front, so a cook
        // walking up stands with its body over the pad on the screen while its feet are still short of the edge.
        SceneKit.Box(unlock.gameObject, new Vector3(1.6f, 1f, 1.6f + FrontReach), new Vector3(0, 0.5f, -FrontReach / 2f), trigger: true);

        // The ring lies on the pad.
        var ring = WorldCanvas("Canvas", render, new Vector3(0, 0.06f, 0), new Vector2(140, 140), 0.01f);
        ring.transform.localRotation = Mathf.Euler(90, 0, 0);
        RingImage(ring.transform, "RingBack", s_ringBack, filled: false);
        box.progress = RingImage(ring.transform, "Ring", s_ringFill, filled: true);

        // The label stands behind the pad's centre, so the cook's head stays below it on screen.
        var label = WorldCanvas("Label", render, new Vector3(0, LabelHeight, LabelBehind), LabelSize, LabelScale);
        label.AddComponent<FaceCamera>();
        var keep = label.AddComponent<KeepOnScreen>();
        keep.rect = (RectTransform)label.transform;

        // Seen from the camera the label stands well behind its pad, over whatever lies behind the box (a shelf's
        // zone, say): a tail under the plate and a post down to the pad's back rim tie it to its own box.
        var tail = UiKit.Rect("Tail", label.transform, new Vector2(0, TailY), new Vector2(TailSide, TailSide));
        tail.localRotation = Mathf.Euler(0, 0, 45);
        var tailImage = tail.gameObject.AddComponent<Image>();
        tailImage.color = s_plate;
        tailImage.raycastTarget = false;
        keep.tail = tail;
        var post = Post(render);
        var plate = UiKit.Rect("Plate", label.transform, Vector2.Zero, LabelSize);
        var plateImage = plate.gameObject.AddComponent<Image>();
        plateImage.sprite = Sprite.RoundedRect;
        plateImage.color = s_plate;
        var coin = UiKit.Rect("Coin", label.transform, new Vector2(-72, CostPadLabel.PriceRowY), new Vector2(50, 50));
        var coinImage = coin.gameObject.AddComponent<Image>();
        coinImage.sprite = Sprite.Circle;
        coinImage.color = Color.FromHex("#FFC83D");
        var coinMark = Text(UiKit.Rect("Mark", coin, Vector2.Zero, new Vector2(50, 50)), 34, Color.FromHex("#B7791F"));
        coinMark.text = "$";
        box.costValueTextMesh = Text(UiKit.Rect("Price", label.transform, new Vector2(22, CostPadLabel.PriceRowY), new Vector2(140, 64)), 58, Color.white);
        var opens = Text(UiKit.Rect("Opens", label.transform, new Vector2(0, -34), new Vector2(220, 34)), 28, Color.FromHex("#FFE6B0"));

        // The label stands over whatever lies behind the box: a cook working there (feeding the dough table behind the
        // second counter's box, say) shows through it.
        var ghost = label.AddComponent<SeeThrough>();
        ghost.Init(keep);
        var writer = unlock.gameObject.AddComponent<CostPadLabel>();
        writer.box = box;
        writer.opensText = opens;
        writer.coin = coin;
        writer.label = label;
        writer.post = post;
        writer.ghost = ghost;
        return box;
    }

    // The tip of the label's tail at rest, over the pad's centre, where the post meets it. The label faces the follow
    // camera, so its "down" leans towards the camera as well as down.
    private static Vector3 TailTip()
    {
        var pitch = CameraFraming.Pitch * MathF.PI / 180f;
        var tip = (-TailY + (TailSide * MathF.Sqrt(0.5f))) * LabelScale;
        return new Vector3(0f, LabelHeight - (MathF.Cos(pitch) * tip), LabelBehind - (MathF.Sin(pitch) * tip));
    }

    // Where the post stands on the pad: its back rim, off the cook's way across the pad.
    private static Vector3 PostFoot => new(0f, 0.05f, PostBehind);

    // The post leans from the pad's rim up to the tail's tip, so the two meet wherever the box is on the screen.
    private static GameObject Post(Transform render)
    {
        var foot = PostFoot;
        var rise = TailTip() - foot;
        var lean = MathF.Atan2(rise.Z, rise.Y) * 180f / MathF.PI;
        return SceneKit.Solid("Post", render, Mesh.Cylinder, s_postMaterial, foot + (rise / 2f),
            new Vector3(PostWidth, rise.Length() / 2f, PostWidth), new Vector3(lean, 0f, 0f), castShadows: false).gameObject;
    }

    private static GameObject WorldCanvas(string name, Transform parent, Vector3 position, Vector2 size, float scale)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        ((RectTransform)go.transform).sizeDelta = size;
        return go;
    }

    private static Text Text(RectTransform rect, int size, Color color)
    {
        var text = rect.gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = color;
        text.raycastTarget = false;
        return text;
    }

    private static Image RingImage(Transform parent, string name, Color color, bool filled)
    {
        var image = UiKit.Rect(name, parent, Vector2.Zero, new Vector2(134, 134)).gameObject.AddComponent<Image>();
        image.sprite = ThickRing;
        image.color = color;
        if (filled)
        {
            image.type = ImageType.Filled;
            image.fillMethod = FillMethod.Radial360;
            image.fillAmount = 0f;
        }

        return image;
    }

    private static Sprite Ring(int size, float thickness)
    {
        var rgba = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c));
                var a = Math.Clamp(c - d, 0f, 1f) * Math.Clamp(d - (c - thickness), 0f, 1f);
                var i = ((y * size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        }

        return Sprite.Create("ThickRing", size, size, rgba);
    }
}
