/*
 * Builds two separate canvases: one on the screen with a bar, a button and a timer ring, and one
 * in world space that holds the floor ring. Rect places a fixed-size child at one anchor point,
 * while Label stretches text over its parent. Nothing is returned or stored: the button's listener
 * and the FillCycler components keep the UI working afterwards. Each call to Build adds another
 * pair of canvases.
 */
using Engine.UI;

namespace Game.Desktop.Demo;

/// <summary>The demo's screen UI: a title bar, a button and a filling ring, plus a ring lying on the floor.</summary>
public static class DemoUi
{
    /// <summary>Builds the demo's canvases.</summary>
    public static void Build()
    {
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = UIScaleMode.ScaleWithScreenSize;
        // The sizes and offsets of the screen elements below are in units of this portrait layout,
        // which the scaler fits to the real window.
        scaler.referenceResolution = new Vector2(540, 960);
        // Lets pointer presses on this canvas find the button.
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;

        // Anchored to the top centre, so a negative y moves it down into view; the button,
        // anchored to the bottom, needs a positive one.
        var bar = Rect(root, "Coins Bar", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(300, 64));
        bar.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.85f);
        bar.gameObject.GetComponent<Image>()!.sprite = Sprite.RoundedRect;
        Label(bar, "Coins", "¥ 1 250", 36, new Color(0.45f, 0.25f, 0.12f));

        var buttonRect = Rect(root, "Serve Button", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(260, 80));
        var image = buttonRect.gameObject.AddComponent<Image>();
        image.sprite = Sprite.RoundedRect;
        image.color = new Color(0.93f, 0.45f, 0.25f);
        var button = buttonRect.gameObject.AddComponent<Button>();
        Label(buttonRect, "Label", "Serve", 40, Color.white);
        var chime = buttonRect.gameObject.AddComponent<AudioSource>();
        chime.playOnAwake = false;
        chime.clip = Chime();
        // The listener captures this local, so the count lives as long as the listener and starts
        // from zero with each Build.
        var served = 0;
        button.onClick.AddListener(() =>
        {
            chime.Play();
            Debug.Log($"Served {++served}");
        });

        var ringRect = Rect(root, "Timer", new Vector2(1f, 1f), new Vector2(-60, -130), new Vector2(80, 80));
        var ring = ringRect.gameObject.AddComponent<Image>();
        ring.sprite = Sprite.Ring;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.color = new Color(0.35f, 0.7f, 0.35f);
        ringRect.gameObject.AddComponent<FillCycler>().image = ring;

        // A ring lying on the floor in front of the oven.
        var worldGo = new GameObject("Floor Canvas", null, rectTransform: true);
        var worldCanvas = worldGo.AddComponent<Canvas>();
        worldCanvas.renderMode = RenderMode.WorldSpace;
        var wrt = (RectTransform)worldGo.transform;
        wrt.sizeDelta = new Vector2(100, 100);
        wrt.position = new Vector3(3f, 0.03f, 2f);
        wrt.rotation = Mathf.Euler(90, 0, 0);
        // Shrinks the 100-unit canvas to 100 × 0.016 = 1.6 world units across.
        wrt.localScale = new Vector3(0.016f);
        var floorRing = Rect(worldGo.transform, "Oven Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        floorRing.sprite = Sprite.Ring;
        floorRing.type = ImageType.Filled;
        floorRing.color = new Color(1f, 0.85f, 0.3f);
        floorRing.gameObject.AddComponent<FillCycler>().image = floorRing;
    }

    // A short falling two-note chime, generated so the demo needs no sound file.
    private static AudioClip Chime()
    {
        const int rate = 22050;
        const float seconds = 0.35f;
        // The cast drops the fraction: 22050 × 0.35 gives 7717 samples.
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var hz = t < 0.12f ? 880f : 660f;
            // The second factor ramps up over the first 1/400 s, so the sound doesn't start with a
            // click. The exponential then fades it to about 4% by the end, which keeps the cut-off
            // quiet.
            var envelope = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 400f);
            samples[i] = 0.4f * envelope * MathF.Sin(MathF.Tau * hz * t);
        }

        return new AudioClip("Chime", seconds, samples, channels: 1, frequency: rate);
    }

    /// <summary>
    /// With both anchors on the same point, sizeDelta is the element's full size and the position
    /// is an offset from that point.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, parent, rectTransform: true).transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static void Label(RectTransform parent, string name, string text, int size, Color color)
    {
        var rt = (RectTransform)new GameObject(name, parent, rectTransform: true).transform;
        // Anchors at opposite corners with a zero sizeDelta make the text area match the parent
        // and follow its size, so centred text sits in the parent's middle.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        // Otherwise the text, drawn over the button, could take the press meant for it.
        t.raycastTarget = false;
    }
}
