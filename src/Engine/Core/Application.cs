using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application: paths, product name, platform and language.</summary>
public static class Application
{
    private static string? s_persistentDataPath;

    /// <summary>The product name, also the name of the default data folder; the host sets it.</summary>
    public static string productName { get; set; } = AppDomain.CurrentDomain.FriendlyName;

    /// <summary>The folder the game's files were installed in.</summary>
    public static string dataPath { get; private set; } = AppContext.BaseDirectory;

    /// <summary>
    /// The folder for the save and other files the game writes. There is no default: the host sets it, so a
    /// test or tool that forgets to never writes into the player's real folder.
    /// </summary>
    /// <exception cref="InvalidOperationException">No folder was set.</exception>
    public static string persistentDataPath => s_persistentDataPath
        ?? throw new InvalidOperationException("No data folder is set: the host sets one with Application.SetPersistentDataPath before files are written.");

    /// <summary>The platform.</summary>
    public static RuntimePlatform platform { get; set; } = DetectPlatform();

    /// <summary>The user's language, as an English language name ("English", "French", ...).</summary>
    public static string systemLanguage { get; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "iv"
        ? "English"
        : CultureInfo.GetCultureInfo(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName).EnglishName;

    /// <summary>True while the window has the keyboard focus (always true without a window), as sampled at the frame's start.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True while the game runs without a window.</summary>
    public static bool isBatchMode { get; set; }

    /// <summary>Sets the persistent data folder (the host's data folder or its --data-dir option, a test's own folder).</summary>
    public static void SetPersistentDataPath(string path) => s_persistentDataPath = Path.GetFullPath(path);

    internal static void ClearPersistentDataPath() => s_persistentDataPath = null;

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }
}
