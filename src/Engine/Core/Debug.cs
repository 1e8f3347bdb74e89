namespace Engine;

/// <summary>The information log: the console and a log file in the data folder.</summary>
public static class Debug
{
    private static readonly object s_gate = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every message (tests listen here).</summary>
    public static event Action<LogType, string>? messageLogged;

    /// <summary>Whether messages go to the console (on by default).</summary>
    public static bool consoleEnabled { get; set; } = true;

    /// <summary>The log file in use, if any.</summary>
    public static string? logFilePath { get; private set; }

    /// <summary>Starts writing the log to a file (overwritten at each start of the game).</summary>
    public static void OpenLogFile(string path)
    {
        lock (s_gate)
        {
            CloseLogFile();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            logFilePath = path;
        }
    }

    /// <summary>Stops writing the log file.</summary>
    public static void CloseLogFile()
    {
        lock (s_gate)
        {
            s_file?.Dispose();
            s_file = null;
            logFilePath = null;
        }
    }

    /// <summary>Writes an information message.</summary>
    public static void Log(object? message) => Write(LogType.Log, message);

    /// <summary>Writes a warning.</summary>
    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void LogError(object? message) => Write(LogType.Error, message);

    private static void Write(LogType type, object? message)
    {
        var text = message?.ToString() ?? "Null";
        lock (s_gate)
        {
            if (consoleEnabled)
            {
                (type == LogType.Log ? Console.Out : Console.Error).WriteLine(text);
            }

            s_file?.WriteLine(type == LogType.Log ? text : $"{type}: {text}");
        }

        messageLogged?.Invoke(type, text);
    }
}
