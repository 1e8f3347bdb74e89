namespace Engine;

/// <summary>Screenshots: a request is written as a PNG after the frame is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Asks for a screenshot of this frame at a file path.</summary>
    public static void CaptureScreenshot(string path) => World.Current.RequestCapture(path);
}
