using Engine.UI;

public static partial class ZelmorToolkit
{
    private static Canvas? s_canvas;

    static ZelmorToolkit() => World.Created += static () => s_canvas = null;

    // The canvas is found once per world; its size is read at every use, so it follows the window.
    private static Vector2 CanvasSize
    {
        get
        {
            if (!s_canvas.IsAlive())
            {
                s_canvas = FindFirstCanvas();
            }

            return s_canvas.rectTransform.rect.size;
        }
    }

    /// <summary>Creates a screen-overlay canvas "StandardCanvas" scaled to a 750 × 1334 portrait reference.</summary>
    public static Canvas CreateSimpleStandardCanvas()
    {
        var go = new GameObject("StandardCanvas", null, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750f, 1334f);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A screen pixel as an anchored canvas position; an explicit canvas size wins over the first canvas's.</summary>
    public static Vector2 ScreenToAnchorPos(Vector3 screenPos, Vector2? canvasSize = null)
    {
        float w = Screen.width;
        float h = Screen.height;
        var c = canvasSize ?? CanvasSize;
        return new Vector2((screenPos.X - (w * 0.5f)) / w * c.X, (screenPos.Y - (h * 0.5f)) / h * c.Y);
    }

    /// <summary>A world point as an anchored canvas position, projected by the camera (the main one when absent).</summary>
    public static Vector2 WorldToAnchorPos(Vector3 worldPos, Camera? mainCamera = null, Vector2? canvasSize = null)
    {
        var camera = mainCamera ?? Camera.main!;
        var screen = camera.WorldToScreenPoint(worldPos);
        return ScreenToAnchorPos(new Vector3(screen.X, screen.Y, 0f), canvasSize);
    }

    private static Canvas FindFirstCanvas()
    {
        foreach (var root in World.Current.Roots)
        {
            var canvas = root.GetComponentInChildren<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        throw new InvalidOperationException("ZelmorToolkit: no live canvas in the scene to take the canvas size from.");
    }
}
