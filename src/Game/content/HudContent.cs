/*
 * Builds the screen-space HUD in code, as one canvas tree under a root object named "UI". Build
 * sets up the canvas, its scaling, raycasting and UIManager, then adds the joystick and finally
 * the money counter. The caller receives the root through the out parameter and the joystick panel
 * as the return value. Child order matters: the counter is added after the joystick so that it
 * draws over it.
 */
using Engine.UI;
using Qen;

/// <summary>The overlay canvas: the joystick under everything and the money counter in the top-left corner.</summary>
public static class HudContent
{
    /// <summary>The size the HUD is laid out for; other sizes scale to it.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Builds the canvas with its panels and returns the joystick panel.</summary>
    public static JoyStickPanel Build(out GameObject canvasObject)
    {
        canvasObject = new GameObject("UI", null, rectTransform: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        // Weighs width and height equally; at 2160x3840 both ratios are 2, so the 330-unit counter
        // spans 660 pixels.
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.AddComponent<UIManager>();

        var joystick = JoyStickPanelBuilder.Build(canvasObject.transform);
        MoneyCounter(canvasObject.transform);
        return joystick;
    }

    private static void MoneyCounter(Transform canvas)
    {
        var panelGo = new GameObject("StackObjectsAmountPanel", canvas, rectTransform: true);
        UiKit.Stretch((RectTransform)panelGo.transform);
        panelGo.AddComponent<StackObjectsAmountPanel>();

        var amount = UiKit.Rect("MoneyAmount", panelGo.transform, new Vector2(0, 1), new Vector2(40, -60), new Vector2(330, 110), new Vector2(0, 1));
        var back = amount.gameObject.AddComponent<Image>();
        // Even a fully transparent image can catch pointer raycasts, so every graphic in the
        // counter turns this off, letting touches reach the joystick beneath.
        back.raycastTarget = false;
        back.color = new Color(1, 1, 1, 0);

        var blackBack = UiKit.Rect("MoneyBlackBack", amount, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(330, 96), new Vector2(0, 0.5f));
        var blackImage = blackBack.gameObject.AddComponent<Image>();
        blackImage.sprite = Sprite.RoundedRect;
        blackImage.color = new Color(0.12f, 0.10f, 0.10f, 0.7f);
        blackImage.raycastTarget = false;

        // The 116-unit icon is taller than the 96-unit backing and starts 10 units left of it, so
        // it overhangs the plate and ends at x = 106.
        var icon = UiKit.Rect("MoneyIcon", amount, new Vector2(0, 0.5f), new Vector2(-10, 0), new Vector2(116, 116), new Vector2(0, 0.5f));
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.sprite = Sprite.Circle;
        iconImage.color = Color.FromHex("#FFC83D");
        iconImage.raycastTarget = false;
        var dollar = UiKit.Rect("Symbol", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(116, 116), new Vector2(0.5f, 0.5f));
        var dollarText = dollar.gameObject.AddComponent<Text>();
        dollarText.text = "$";
        dollarText.fontSize = 64;
        dollarText.fontStyle = FontStyle.Bold;
        dollarText.alignment = TextAnchor.MiddleCenter;
        dollarText.color = Color.FromHex("#B7791F");
        dollarText.raycastTarget = false;

        // Starts 18 units past the icon's right edge and ends at 324, just inside the 330-unit
        // plate.
        var text = UiKit.Rect("MoneyAmountText", amount, new Vector2(0, 0.5f), new Vector2(124, 0), new Vector2(200, 96), new Vector2(0, 0.5f));
        var label = text.gameObject.AddComponent<Text>();
        label.text = "$0";
        label.fontSize = 56;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleLeft;
        // A long amount stays on one line and runs past the 200-unit box instead of wrapping.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = Color.white;
        label.raycastTarget = false;
    }
}
