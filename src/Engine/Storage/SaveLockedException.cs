namespace Engine.Storage;

/// <summary>Another copy of the game has the save folder open.</summary>
public sealed class SaveLockedException : Exception
{
    /// <summary>Creates the error for a folder.</summary>
    public SaveLockedException(string folder, Exception? inner = null)
        : base($"Another copy of Tiny Pizzeria is already running on the save in '{folder}'. Close it first (its save is untouched).", inner)
    {
        Folder = folder;
    }

    /// <summary>The save folder that is in use.</summary>
    public string Folder { get; }
}
