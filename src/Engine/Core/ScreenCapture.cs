namespace Engine;

/// <summary>Screenshots: a request is written as a PNG after the frame is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>Called once a requested screenshot was written (<paramref name="error"/> null) or could not be.</summary>
    public delegate void CaptureWritten(string path, string? error);

    /// <summary>Asks for a screenshot of this frame at a file path.</summary>
    public static void CaptureScreenshot(string path) => CaptureScreenshot(path, null);

    /// <summary>
    /// Asks for a screenshot of this frame at a file path and hears how it went. Without a window
    /// (<see cref="Application.isBatchMode"/>) nobody draws, so the request is refused at once instead of waiting.
    /// </summary>
    public static void CaptureScreenshot(string path, CaptureWritten? written)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Application.isBatchMode)
        {
            written?.Invoke(path, "there is no window to capture");
            return;
        }

        World.Current.RequestCapture(path, written);
    }
}
