namespace Engine;

/// <summary>Where a product keeps its files by default: $XDG_DATA_HOME/NAME, ~/.local/share/NAME, or %LOCALAPPDATA%\NAME.</summary>
public static class DataFolder
{
    /// <summary>This user's default data folder for a product.</summary>
    public static string Default(string productName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, productName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", productName);
    }
}
