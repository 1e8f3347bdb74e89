namespace Engine.UI;

/// <summary>Lets the pointer reach the graphics of the screen-overlay canvas on its object.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    // Every graphic of the canvas is listed at each look: room for a HUD with its panels open, made with the raycaster.
    private readonly List<Graphic> _graphics = new(512);

    /// <summary>The topmost raycast target of the canvas under a screen point (pixels, origin bottom left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!isActiveAndEnabled || GetComponent<Canvas>() is not { isActiveAndEnabled: true, renderMode: RenderMode.ScreenSpaceOverlay } canvas)
        {
            return null;
        }

        canvas.GetGraphics(_graphics);
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (g.raycastTarget && g.transform is RectTransform rt && rt.ContainsWorldPoint(new Vector3(screenPoint, rt.position.Z)))
            {
                return g;
            }
        }

        return null;
    }
}
