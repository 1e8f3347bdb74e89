using Engine.UI;

/// <summary>Small builders for interface content: rectangles, a stretched fill and a labelled button.</summary>
public static class UiKit
{
    // Cards of one shape share one sprite (sprites never change once made).
    private static readonly Dictionary<string, Sprite> s_cards = new(StringComparer.Ordinal);

    /// <summary>A rectangle anchored at its parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)new GameObject(name, parent, rectTransform: true).transform;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>A rectangle anchored at one point of its parent, with its own pivot.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
        => Place(new GameObject(name, parent, rectTransform: true), anchor, position, size, pivot);

    /// <summary>Anchors an object made with a rectangle at one point of its parent, with its own pivot.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rect = (RectTransform)go.transform;
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = pivot;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>Makes a rectangle cover its parent.</summary>
    public static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
    }

    /// <summary>A green rounded button with a bold white label.</summary>
    public static Button GreenButton(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize)
    {
        var rect = Rect(name, parent, position, size);
        var plate = rect.gameObject.AddComponent<Image>();
        plate.sprite = Card(size, MathF.Min(40f, size.Y * 0.3f));
        plate.color = Color.FromHex("#3DBE5B");
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        var label = Rect("Label", rect, Vector2.Zero, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = Color.white;
        label.raycastTarget = false;
        return button;
    }

    /// <summary>
    /// A white rounded rectangle of the given shape (a quarter of its size in canvas units, corners of the given
    /// radius in those units): the square rounded sprite stretched over a wide card would bulge its corners.
    /// </summary>
    public static Sprite Card(Vector2 size, float radius)
    {
        var w = Math.Max(8, (int)(size.X / 4f));
        var h = Math.Max(8, (int)(size.Y / 4f));
        var r = MathF.Min(radius / 4f, MathF.Min(w, h) / 2f);
        var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Card{w}x{h}r{r}");
        lock (s_cards)
        {
            if (s_cards.TryGetValue(name, out var made))
            {
                return made;
            }
        }

        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Distance outside the rounded box, from the pixel's centre; a one-pixel soft edge.
                var qx = MathF.Max(0f, MathF.Abs(x + 0.5f - (w / 2f)) - ((w / 2f) - r));
                var qy = MathF.Max(0f, MathF.Abs(y + 0.5f - (h / 2f)) - ((h / 2f) - r));
                var outside = MathF.Sqrt((qx * qx) + (qy * qy)) - r;
                var i = ((y * w) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(Math.Clamp(0.5f - outside, 0f, 1f) * 255f);
            }
        }

        var sprite = Sprite.Create(name, w, h, rgba);
        lock (s_cards)
        {
            s_cards[name] = sprite;
        }

        return sprite;
    }
}
