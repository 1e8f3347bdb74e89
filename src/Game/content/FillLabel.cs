using Engine.UI;

/// <summary>
/// A small "7/10" riding on top of a stack: how full a carried stack or a station is. It shows while the stack is
/// neither empty nor full (the hint and the "MAX" sign speak then), and for a station only while the player is
/// near, so a busy kitchen does not fill up with numbers.
/// </summary>
public sealed class FillLabel : Behaviour
{
    private static readonly Dictionary<int, string> s_texts = new();

    /// <summary>The stack counted.</summary>
    public StackObjectsContainerBehaviour? container;

    /// <summary>The canvas shown and hidden.</summary>
    public GameObject? plate;

    /// <summary>The count's text.</summary>
    public Text? text;

    /// <summary>Height above the top item.</summary>
    public float margin = 0.32f;

    /// <summary>Shown only while the player is within this distance; 0 for always (the player's own stack).</summary>
    public float nearPlayer;

    /// <summary>The lowest the label goes, in metres over this object's parent (over the cook's cap for the carried stack); 0 for no floor.</summary>
    public float lowest;

    /// <summary>The cook's own count, which a station's count gives way to where the two meet on the screen.</summary>
    public FillLabel? yieldTo;

    /// <summary>The cook's "MAX" marker, which a station's count gives way to as well.</summary>
    public MaxSign? yieldToMarker;

    private RectTransform? _markerCanvas;
    private int _count = -1;
    private int _capacity = -1;
    private int _formedFor = -1;
    private StackObjectsContainerBehaviour? _heard;

    /// <summary>Adds a label to a container; it lives beside the container, under <paramref name="parent"/>.</summary>
    public static FillLabel AddTo(StackObjectsContainerBehaviour container, Transform parent, float nearPlayer = 0f)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(parent);
        var holder = SceneKit.Node("FillLabel", parent, container.transform.localPosition);
        var canvasGo = new GameObject("Canvas", holder.transform, rectTransform: true);
        canvasGo.transform.localScale = new Vector3(0.0055f);
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        canvasGo.AddComponent<FaceCamera>();
        ((RectTransform)canvasGo.transform).sizeDelta = new Vector2(130, 56);
        var back = canvasGo.AddComponent<Image>();
        back.sprite = Sprite.RoundedRect;
        back.color = new Color(0.12f, 0.10f, 0.10f, 0.72f);
        back.raycastTarget = false;
        var textGo = new GameObject("Count", canvasGo.transform, rectTransform: true);
        ((RectTransform)textGo.transform).sizeDelta = new Vector2(130, 56);
        var text = textGo.AddComponent<Text>();
        text.fontSize = 40;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = Color.white;
        text.raycastTarget = false;
        canvasGo.SetActive(false);

        var label = holder.AddComponent<FillLabel>();
        label.container = container;
        label.plate = canvasGo;
        label.text = text;
        label.nearPlayer = nearPlayer;
        return label;
    }

    /// <summary>Forms every text a stack of this capacity shows (scene content does it while loading for the upgrades' capacities).</summary>
    public static void FormAll(int capacity)
    {
        for (var n = 1; n < capacity; n++)
        {
            Format(n, capacity);
        }
    }

    /// <summary>The text for a count, formed once per pair.</summary>
    public static string Format(int count, int capacity)
    {
        var key = (count * 4096) + capacity;
        if (!s_texts.TryGetValue(key, out var s))
        {
            s = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{count}/{capacity}");
            s_texts[key] = s;
        }

        return s;
    }

    protected override void LateUpdate()
    {
        if (container is null || plate is null)
        {
            return;
        }

        var items = container.IsInitialized ? container.StackObjects : null;
        var count = items?.Count ?? 0;
        var capacity = container.capacity;
        if (capacity != _formedFor)
        {
            // Every text of a new capacity is formed at once (in the first frame, or at an upgrade), not one at a
            // time in play as the stack first reaches each count.
            _formedFor = capacity;
            FormAll(capacity);
        }

        var inRange = count > 0 && count < capacity;
        var show = inRange && Near();
        if (!show)
        {
            if (plate.activeSelf)
            {
                plate.SetActive(false);
            }

            SleepHidden(inRange);
            return;
        }

        if ((count != _count || capacity != _capacity) && text is not null)
        {
            _count = count;
            _capacity = capacity;
            text.text = Format(count, capacity);
        }

        // Over the highest item, whichever column it is in.
        var top = float.MinValue;
        for (var i = 0; i < items!.Count; i++)
        {
            var item = items[i];
            top = MathF.Max(top, item.transform.position.Y + (item.height * item.transform.lossyScale.Y));
        }

        // A stack lower than that floor has its count over the owner's middle instead: held at the chest, the stack
        // is beyond the head or in front of the face, and a count over it would hide behind the one or cover the other.
        var p = container.transform.position;
        var y = top + margin;
        if (lowest > 0f && transform.parent is { } owner && y < owner.position.Y + lowest)
        {
            p = owner.position;
            y = p.Y + lowest;
        }

        transform.position = new Vector3(p.X, y, p.Z);

        // Where the cook's own count or "MAX" stands over this one (the full cook at a shelf that refills), what the
        // cook carries matters more to the player standing there; measured where this one stands, shown or not.
        show = !Covered();
        if (plate.activeSelf != show)
        {
            plate.SetActive(show);
        }
    }

    // Hidden, the label has nothing to follow: it sleeps until the count or the capacity changes, and, when only the
    // distance hides it, until the player or the station moves.
    private void SleepHidden(bool byDistance)
    {
        if (!container!.IsInitialized)
        {
            return;
        }

        Transform? player = null;
        if (byDistance)
        {
            var manager = PlayerManager.Instance;
            if (!manager.IsAlive() || manager.PlayerBehaviour is not { } pb)
            {
                return;
            }

            player = pb.transform;
        }

        if (!ReferenceEquals(_heard, container) && container.WakeOnChange(this))
        {
            _heard = container;
        }

        if (!ReferenceEquals(_heard, container))
        {
            return;
        }

        updatesEachFrame = false;
        if (player is not null)
        {
            player.WakeOnChange(this);
            container.transform.WakeOnChange(this);
        }
    }

    private bool Covered()
    {
        if (Camera.main is not { } camera || plate!.transform is not RectTransform mine)
        {
            return false;
        }

        if (yieldTo?.plate is { activeInHierarchy: true } theirs && theirs.transform is RectTransform count && Overlap(camera, mine, count))
        {
            return true;
        }

        if (yieldToMarker is not { show: true, maxText: { activeInHierarchy: true } marker })
        {
            return false;
        }

        _markerCanvas ??= marker.transform.Find("Canvas") as RectTransform;
        return _markerCanvas is not null && Overlap(camera, mine, _markerCanvas);
    }

    private static bool Overlap(Camera camera, RectTransform a, RectTransform b)
    {
        ScreenBox(camera, a, out var aMin, out var aMax);
        ScreenBox(camera, b, out var bMin, out var bMax);
        return aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
    }

    private static void ScreenBox(Camera camera, RectTransform rect, out Vector2 min, out Vector2 max)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }

    private bool Near()
    {
        if (nearPlayer <= 0f)
        {
            return true;
        }

        var player = PlayerManager.Instance;
        if (!player.IsAlive() || player.PlayerBehaviour is not { } pb)
        {
            return false;
        }

        var d = pb.transform.position - container!.transform.position;
        d.Y = 0f;
        return d.LengthSquared() < nearPlayer * nearPlayer;
    }
}
