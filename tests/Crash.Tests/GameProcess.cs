using System.Diagnostics;

namespace Crash.Tests;

/// <summary>The real game executable, started headless on a data folder, as a player's machine would run it.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _error = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Keep(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(_error, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game's files, copied beside the tests by the build.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "TinyPizzeria.exe" : "TinyPizzeria");

    /// <summary>Lines the game wrote to its error stream.</summary>
    public IReadOnlyList<string> Error
    {
        get
        {
            lock (_error)
            {
                return [.. _error];
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Lines the game wrote to its output stream.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
            {
                return [.. _output];
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    public static GameProcess Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with extra environment variables.</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>Runs the game to its end and returns its exit code.</summary>
    public static (int Code, IReadOnlyList<string> Error) Run(TimeSpan limit, params string[] args)
    {
        using var game = Start(args);
        if (!game.WaitForExit(limit))
        {
            game.Kill();
            return (-1, ["did not end within " + limit]);
        }

        return (game.ExitCode, game.Error);
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>Kills the game at once (SIGKILL): no handler of its own runs.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own just before.
        }

        _process.WaitForExit();
    }

    /// <summary>Samples of the running game: resident memory and open files (Linux only).</summary>
    public (long ResidentBytes, int OpenFiles) Sample()
    {
        _process.Refresh();
        var files = -1;
        var fd = $"/proc/{_process.Id}/fd";
        if (Directory.Exists(fd))
        {
            files = Directory.GetFiles(fd).Length;
        }

        return (_process.WorkingSet64, files);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private static void Keep(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }
}
