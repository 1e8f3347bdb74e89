namespace Engine;

/// <summary>Where the game keeps its save: $XDG_DATA_HOME/TinyPizzeria, ~/.local/share/TinyPizzeria, or %LOCALAPPDATA%\TinyPizzeria.</summary>
public static class DataFolder
{
    /// <summary>The default data folder of this user.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Application.ProductName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, Application.ProductName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", Application.ProductName);
    }
}
