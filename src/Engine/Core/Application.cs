using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application: paths, product name, platform and language.</summary>
public static class Application
{
    /// <summary>The product name, also the name of the data folder.</summary>
    public const string ProductName = "TinyPizzeria";

    /// <summary>The product name.</summary>
    public static string productName => ProductName;

    /// <summary>The folder the game's files were installed in.</summary>
    public static string dataPath { get; private set; } = AppContext.BaseDirectory;

    /// <summary>The folder for the save and other files the game writes.</summary>
    public static string persistentDataPath { get; private set; } = DataFolder.Default();

    /// <summary>The platform.</summary>
    public static RuntimePlatform platform { get; set; } = DetectPlatform();

    /// <summary>The user's language, as an English language name ("English", "French", ...).</summary>
    public static string systemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "iv"
        ? "English"
        : CultureInfo.GetCultureInfo(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName).EnglishName;

    /// <summary>True while the window has the keyboard focus (always true without a window), as sampled at the frame's start.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True while the game runs without a window.</summary>
    public static bool isBatchMode { get; set; }

    /// <summary>Points the persistent data folder somewhere else (the --data-dir option, tests).</summary>
    public static void SetPersistentDataPath(string path) => persistentDataPath = Path.GetFullPath(path);

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }
}
