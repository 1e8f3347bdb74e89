using Engine.UI;

/// <summary>The pause layer over the HUD: a dimmed screen, "Paused" and a Resume button, and its manager.</summary>
public static class PauseContent
{
    /// <summary>The card under the title, the button and the hint, in canvas units.</summary>
    public static readonly Vector2 CardSize = new(880, 600);

    /// <summary>Builds the layer as the last child of the HUD canvas (drawn over everything) and returns its manager.</summary>
    public static PauseManager Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var layer = new GameObject("PauseLayer", canvas, rectTransform: true);
        UiKit.Stretch((RectTransform)layer.transform);
        var overlay = new GameObject("PausedOverlay", layer.transform, rectTransform: true);
        UiKit.Stretch((RectTransform)overlay.transform);

        // The dim catches every press, so nothing under it can be clicked while paused.
        var dim = overlay.AddComponent<Image>();
        dim.color = new Color(0.08f, 0.06f, 0.06f, 0.62f);

        // The words stand on a card of their own: the dim alone lets an open panel under them show through.
        var card = UiKit.Rect("Card", overlay.transform, new Vector2(0, -25), CardSize).gameObject.AddComponent<Image>();
        card.sprite = UiKit.Card(CardSize, 48f);
        card.color = new Color(0.14f, 0.11f, 0.11f, 0.94f);
        card.raycastTarget = false;

        var title = UiKit.Rect("Title", overlay.transform, new Vector2(0, 140), new Vector2(800, 170)).gameObject.AddComponent<Text>();
        title.text = "Paused";
        title.fontSize = 140;
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleCenter;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.color = Color.white;
        title.raycastTarget = false;

        var button = UiKit.GreenButton("ResumeButton", overlay.transform, new Vector2(0, -90), new Vector2(460, 150), "Resume", 80);

        var hint = UiKit.Rect("Hint", overlay.transform, new Vector2(0, -230), new Vector2(800, 70)).gameObject.AddComponent<Text>();
        hint.text = "Esc to resume";
        hint.fontSize = 48;
        hint.alignment = TextAnchor.MiddleCenter;
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        hint.color = new Color(1f, 1f, 1f, 0.8f);
        hint.raycastTarget = false;

        var pause = layer.AddComponent<PauseManager>();
        pause.overlay = overlay;
        pause.resumeButton = button;
        overlay.SetActive(false);
        return pause;
    }
}
