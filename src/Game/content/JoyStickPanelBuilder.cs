using Engine.UI;

/// <summary>Builds the joystick panel's objects: a panel covering its canvas, the base "JoyStickBack" and the knob "Stick".</summary>
public static class JoyStickPanelBuilder
{
    /// <summary>Builds a joystick panel under <paramref name="parent"/> (a canvas or a rect covering one).</summary>
    public static JoyStickPanel Build(Transform parent)
    {
        var panel = new GameObject("JoyStickPanel", parent, rectTransform: true);
        Fill(panel);
        return panel.GetComponent<JoyStickPanel>()!;
    }

    /// <summary>Registers an inactive "JoyStickPanel" template once, for <see cref="JoyStickPanel.GetJoyStickPanel"/>.</summary>
    public static GameObject RegisterTemplate()
    {
        var existing = World.Current.FindTemplate("JoyStickPanel");
        if (existing is not null)
        {
            return existing;
        }

        var template = GameObject.CreateTemplate("JoyStickPanel", rectTransform: true);
        Fill(template);
        World.Current.RegisterTemplate("JoyStickPanel", template);
        return template;
    }

    private static void Fill(GameObject panel)
    {
        var rect = (RectTransform)panel.transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;

        // A dark see-through base with a white rim and a dark knob: both read on the pale floor and on dark things.
        var back = Circle("JoyStickBack", panel.transform, 200f, new Color(0.12f, 0.16f, 0.26f, 0.22f));
        var rim = Circle("Rim", back, 200f, new Color(1f, 1f, 1f, 0.9f));
        rim.GetComponent<Image>()!.sprite = Sprite.Ring;
        Circle("Stick", back, 96f, new Color(0.17f, 0.23f, 0.36f, 0.88f));

        // The panel's Awake needs both children, so the component comes last.
        panel.AddComponent<JoyStickPanel>();
    }

    private static Transform Circle(string name, Transform parent, float size, Color color)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(size, size);
        rect.anchoredPosition = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.sprite = Sprite.Circle;
        image.color = color;
        image.raycastTarget = false;
        return go.transform;
    }
}
