using System.Globalization;

/// <summary>
/// The developer's screenshot key: P pauses the game (resumed like any pause) and saves the screen as a PNG in a
/// folder named after the screen size, logging the outcome once the file is written or could not be.
/// </summary>
public class ScreenShot : Behaviour
{
    private ScreenCapture.CaptureWritten? _written;

    /// <summary>
    /// The folder of the screenshots of a screen size: the data path with "/Assets" replaced by "/", the product
    /// name, "_Screenshot/" and the size; without "/Assets" in the data path, the same below the data folder.
    /// </summary>
    public static string FolderFor(string dataPath, string persistentDataPath, string productName, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(persistentDataPath);
        var tail = string.Create(CultureInfo.InvariantCulture, $"/{productName}_Screenshot/{width}x{height}");
        if (dataPath.Contains("/Assets", StringComparison.Ordinal))
        {
            return dataPath.Replace("/Assets", tail, StringComparison.Ordinal);
        }

        // The install folder may be read-only; the data folder is the game's own.
        return persistentDataPath.TrimEnd('/', '\\') + tail;
    }

    /// <summary>A screenshot's file name: the size, an underscore, a fresh identifier and ".png".</summary>
    public static string FileNameFor(int width, int height)
        => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}_{Guid.NewGuid():D}.png");

    /// <summary>Pauses and asks for a screenshot of this frame.</summary>
    public void Capture()
    {
        if (PauseManager.Exists)
        {
            PauseManager.Instance.Pause();
        }
        else
        {
            Time.timeScale = 0f;
        }

        var folder = FolderFor(Application.dataPath, Application.persistentDataPath, Application.productName, Screen.width, Screen.height);
        var file = FileNameFor(Screen.width, Screen.height);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogFailure(folder, e.Message);
            return;
        }

        _written ??= Written;
        ScreenCapture.CaptureScreenshot(folder + "/" + file, _written);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P))
        {
            Capture();
        }

        // Only a key does anything: asleep until the next one.
        updatesEachFrame = false;
        Input.WakeOnEvent(this);
    }

    private static void Written(string path, string? error)
    {
        var folder = Path.GetDirectoryName(path) ?? string.Empty;
        if (error is not null)
        {
            LogFailure(folder, error);
            return;
        }

        int count;
        try
        {
            count = Directory.GetFiles(folder).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            count = 1;
        }

        Debug.Log("***截图成功:" + Path.GetFileName(path) + "  |***存放路径" + folder + "  |***该尺寸数量" + count.ToString(CultureInfo.InvariantCulture));
    }

    private static void LogFailure(string folder, string reason)
        => Debug.LogWarning("***截图失败: the screenshot could not be saved in " + folder + " (" + reason + ")");
}
