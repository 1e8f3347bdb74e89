/// <summary>
/// Static screen and canvas arithmetic and a few device facts. Anchored positions are in canvas units from the
/// canvas centre (+x right, +y up); screen positions are pixels from the bottom-left corner.
/// </summary>
public static partial class ZelmorToolkit
{
    /// <summary>The device language.</summary>
    public static string Language => Application.systemLanguage;

    /// <summary>Screen height ÷ width, as the window is now (a desktop window can be resized).</summary>
    public static float Ratio => (float)Screen.height / Screen.width;

    /// <summary>The point at <paramref name="t"/> of a quadratic Bezier curve; t is not clamped.</summary>
    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        var u = 1f - t;
        return (u * u * start) + (2f * t * u * center) + (t * t * end);
    }

    /// <summary>The world point under the pointer at distance <paramref name="offsetZ"/> in front of the camera.</summary>
    public static Vector3 GetMouseWorldPoint(float offsetZ, Camera? mainCamera = null)
    {
        var camera = mainCamera ?? Camera.main!;
        var pointer = Input.mousePosition;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, offsetZ));
    }

    /// <summary>A level number (from 1) as an index into a level list that loops from <paramref name="loopStartIndex"/>.</summary>
    public static int GetCurrentLevelIndex(int levelNumber, int levelLength, int loopStartIndex)
        => levelNumber > levelLength
            ? ((levelNumber - levelLength - 1) % (levelLength - loopStartIndex)) + loopStartIndex
            : (levelNumber - 1) % levelLength;

    /// <summary>Folds an angle above 180 degrees into the negative range (one turn only).</summary>
    public static float FormatAngle(float value) => value - 180f > 0f ? value - 360f : value;

    /// <summary>Appends every file below a directory, each directory's own files before its subdirectories'.</summary>
    public static void GetAllFilePath(string directoryPath, ref List<string>? paths)
    {
        paths ??= new List<string>();
        foreach (var file in Directory.GetFiles(directoryPath))
        {
            paths.Add(file);
        }

        foreach (var directory in Directory.GetDirectories(directoryPath))
        {
            GetAllFilePath(directory, ref paths);
        }
    }

    /// <summary>Asks for an in-app rating; the desktop has none, so this does nothing.</summary>
    public static void RequestInAppRate()
    {
    }

    /// <summary>Maps a value clamped to the origin interval linearly onto the target interval (which may run downwards).</summary>
    public static float GetFloatMapping(Vector2 originInterval, Vector2 targetInterval, float originValue)
    {
        // Piecewise clamp: an origin interval given the wrong way round maps instead of throwing.
        var clamped = Mathf.Clamp(originValue, originInterval.X, originInterval.Y);
        return targetInterval.X + ((targetInterval.Y - targetInterval.X) / (originInterval.Y - originInterval.X) * (clamped - originInterval.X));
    }
}
