namespace Engine.Storage;

/// <summary>Another process has the save folder open; the host tells the player in its own words.</summary>
public sealed class SaveLockedException : Exception
{
    /// <summary>Creates the error for a folder.</summary>
    public SaveLockedException(string folder, Exception? inner = null)
        : base($"The save in '{folder}' is in use by another process.", inner)
    {
        Folder = folder;
    }

    /// <summary>Creates the error for a folder with the host's own message.</summary>
    public SaveLockedException(string folder, string message, Exception? inner = null)
        : base(message, inner)
    {
        Folder = folder;
    }

    /// <summary>The save folder that is in use.</summary>
    public string Folder { get; }
}
