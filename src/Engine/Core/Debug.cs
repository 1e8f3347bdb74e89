namespace Engine;

/// <summary>The information log: the console and a log file in the data folder.</summary>
public static class Debug
{
    private static readonly object s_gate = new();
    private static StreamWriter? s_file;

    // What was said before the log file opened (the save is opened first, to keep a second copy of the game
    // from overwriting the first one's log); written at the top of the file when it opens.
    private static readonly Queue<string> s_early = new();
    private const int EarlyLimit = 200;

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
            s_file?.Dispose();
            s_file = null;
            if (Directory.Exists(path))
            {
                throw new IOException($"The log file '{path}' is a folder; the game writes its log to a file of that name. Remove the folder.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            logFilePath = path;
            while (s_early.Count > 0 && s_file is not null)
            {
                WriteToFile(s_early.Dequeue());
            }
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
            s_early.Clear();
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

            var line = type == LogType.Log ? text : $"{type}: {text}";
            if (s_file is not null)
            {
                WriteToFile(line);
            }
            else
            {
                if (s_early.Count == EarlyLimit)
                {
                    s_early.Dequeue();
                }

                s_early.Enqueue(line);
            }
        }

        messageLogged?.Invoke(type, text);
    }

    // A log that cannot be written (a full disk) is given up, never allowed to take the game down with it.
    private static void WriteToFile(string line)
    {
        try
        {
            s_file!.WriteLine(line);
        }
        catch (IOException e)
        {
            var failed = s_file!;
            s_file = null;
            try
            {
                failed.Dispose();
            }
            catch (IOException)
            {
            }

            Console.Error.WriteLine($"The log file '{logFilePath}' could not be written ({e.Message}); the log goes on only here.");
        }
    }
}
