using Engine.UI;

/// <summary>
/// Signs over containers: a red "MAX" marker while one is full, and a hint bubble while one is empty. Both are
/// world-space canvases that face the camera; attach them to any container with the two builders.
/// </summary>
public static class SignContent
{
    /// <summary>The "MAX" plate's red.</summary>
    public static readonly Color MaxRed = Color.FromHex("#E8423B");

    /// <summary>
    /// Adds a "MAX" marker over <paramref name="container"/> at <paramref name="localPosition"/> below
    /// <paramref name="parent"/>; with <paramref name="followStackTop"/> it rides on top of the stack instead. It starts
    /// hidden, so a container that is full from the start shows it at once.
    /// </summary>
    public static MaxSign AddMaxSign(StackObjectsContainerBehaviour container, Transform parent, Vector3 localPosition, bool followStackTop = false)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Built switched off: the marker hides itself when the sign wakes, which needs its fields set first.
        var holder = SceneKit.Node("MaxSign", parent, localPosition);
        holder.SetActive(false);
        if (followStackTop)
        {
            holder.AddComponent<StackTopFollower>().container = container;
        }

        var marker = new GameObject("MaxText", holder.transform);
        marker.SetActive(false);
        var canvas = WorldCanvas(marker.transform, new Vector2(124, 58), 0.1f);
        Plate(canvas, new Vector2(124, 58), MaxRed);
        Label(canvas, "MAX", 44, Color.white, new Vector2(124, 58));
        holder.AddComponent<KeepOnScreen>().rect = (RectTransform)canvas;

        var sign = holder.AddComponent<MaxSign>();
        sign.container = container;
        sign.maxText = marker;
        sign.show = false;
        holder.SetActive(true);
        return sign;
    }

    /// <summary>
    /// Adds a hint bubble reading <paramref name="hint"/> over <paramref name="container"/>: shown while the container
    /// is empty.
    /// </summary>
    public static Sign AddHint(StackObjectsContainerBehaviour container, Transform parent, Vector3 localPosition, string hint)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(hint);
        var go = SceneKit.Node("Sign", parent, localPosition);
        go.SetActive(false);
        go.transform.localScale = new Vector3(Sign.ShownScale);
        var width = MathF.Max(120f, TextMetrics.Width(hint, 40) + 48f);
        var size = new Vector2(width, 64);
        var canvas = WorldCanvas(go.transform, size, 0.05f);

        // A tail under the bubble, pointing down at what it is about.
        var tail = UiKit.Rect("Tail", canvas, new Vector2(0, -30), new Vector2(26, 26));
        tail.localRotation = Mathf.Euler(0, 0, 45);
        var tailImage = tail.gameObject.AddComponent<Image>();
        tailImage.color = Color.white;
        tailImage.raycastTarget = false;
        Plate(canvas, size, Color.white);
        Label(canvas, hint, 40, Color.FromHex("#2B3A55"), size);

        var keep = go.AddComponent<KeepOnScreen>();
        keep.rect = (RectTransform)canvas;
        keep.tail = tail;
        go.AddComponent<SeeThrough>().Init(keep);
        var sign = go.AddComponent<Sign>();
        sign.container = container;
        go.SetActive(true);
        return sign;
    }

    private static Transform WorldCanvas(Transform parent, Vector2 size, float scale)
    {
        var go = new GameObject("Canvas", parent, rectTransform: true);
        go.transform.localScale = new Vector3(scale);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<HideDuringCloseUp>().canvas = canvas;
        return go.transform;
    }

    private static void Plate(Transform canvas, Vector2 size, Color color)
    {
        var image = UiKit.Rect("Plate", canvas, Vector2.Zero, size).gameObject.AddComponent<Image>();
        image.sprite = Sprite.RoundedRect;
        image.color = color;
        image.raycastTarget = false;
    }

    private static void Label(Transform canvas, string text, int fontSize, Color color, Vector2 size)
    {
        var label = UiKit.Rect("Label", canvas, Vector2.Zero, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = color;
        label.raycastTarget = false;
    }
}
