using Engine.UI;

/// <summary>
/// A note over the top of the game that the player closes with OK: what the start had to do that the player must
/// know (a damaged save set aside). It sits under the money counter and over everything else.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    /// <summary>The text shown.</summary>
    public Text? text;

    /// <summary>The button that closes the note.</summary>
    public Button? okButton;

    private Action? _close;

    /// <summary>Shows a note on the scene's HUD canvas (named "UI"), or on a canvas of its own when there is none.</summary>
    public static NoticeBanner Show(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var canvas = GameObject.Find("UI")?.GetComponent<Canvas>()?.transform ?? ZelmorToolkit.CreateSimpleStandardCanvas().transform;
        var go = new GameObject("NoticeBanner", canvas, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = new Vector2(0.5f, 1f);
        rect.anchorMax = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(980, 330);
        rect.anchoredPosition = new Vector2(0, -200);
        var plate = go.AddComponent<Image>();
        plate.sprite = UiKit.Card(rect.sizeDelta, 48f);
        plate.color = new Color(0.17f, 0.23f, 0.33f, 0.95f);

        var textRect = UiKit.Rect("Text", go.transform, new Vector2(0, 45), new Vector2(900, 210));
        var text = textRect.gameObject.AddComponent<Text>();
        text.text = message;
        text.fontSize = 38;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        text.resizeTextMaxSize = 38;
        text.raycastTarget = false;

        var button = UiKit.GreenButton("OkButton", go.transform, new Vector2(0, -115), new Vector2(240, 84), "OK", 48);

        var banner = go.AddComponent<NoticeBanner>();
        banner.text = text;
        banner.okButton = button;
        banner.Listen();
        return banner;
    }

    private void Listen()
    {
        if (okButton is not null && _close is null)
        {
            _close = () => gameObject.SetActive(false);
            okButton.onClick.AddListener(_close);
        }
    }
}
