using System.Runtime.CompilerServices;

/// <summary>
/// Every test process lives in a folder of its own under the system's temp folder: the home folder, the
/// default data folders and the game's data folder all point into it, so no test can reach the player's files.
/// </summary>
internal static class TestSandbox
{
    /// <summary>The sandbox folder of this test process.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tinypizzeria-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The game's data folder in the sandbox.</summary>
    public static string DataFolder => Path.Combine(Root, "data");

    [ModuleInitializer]
    internal static void Enter()
    {
        Directory.CreateDirectory(DataFolder);
        Environment.SetEnvironmentVariable("HOME", Path.Combine(Root, "home"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "xdg"));
        Environment.SetEnvironmentVariable("LOCALAPPDATA", Path.Combine(Root, "local"));
        Application.SetPersistentDataPath(DataFolder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Leave();
    }

    private static void Leave()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
