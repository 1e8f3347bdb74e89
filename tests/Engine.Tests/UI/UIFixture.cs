/*
 * Builds the canvases, rects and buttons that the UI tests share, and plays a pointer click on
 * them. Button builds on Rect, which hangs under a canvas or another rect; the tests create their
 * World before calling in.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small UI scenes: a scaled overlay canvas and rects on it.</summary>
internal static class UIFixture
{
    public static Canvas OverlayCanvas(Vector2 reference, float match = 0f, int sortingOrder = 0, string name = "Canvas")
    {
        // The RectTransform has to be asked for here, since adding one later is refused.
        var go = new GameObject(name, null, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = reference;
        scaler.matchWidthOrHeight = match;
        // The raycaster lets the pointer find this canvas's graphics.
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        // Anchors and pivot keep their centred defaults, so anchoredPosition counts from the
        // parent's centre.
        var rt = (RectTransform)new GameObject(name, parent, rectTransform: true).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    public static Button Button(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Action onClick)
    {
        var rt = Rect(parent, name, anchoredPosition, size);
        // The image gives the button an area to hit.
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    public static void Click(World world, Vector2 screenPoint)
    {
        // Press and release get a frame each; onClick runs in the second.
        world.InputFeed.PressPointer(screenPoint);
        world.Step(1 / 60f);
        world.InputFeed.ReleasePointer();
        world.Step(1 / 60f);
    }
}
