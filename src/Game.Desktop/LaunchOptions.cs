using System.Globalization;

namespace Game.Desktop;

/// <summary>The command line, parsed.</summary>
public sealed class LaunchOptions
{
    /// <summary>Where the save lives, or null for the default folder.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Start a new game.</summary>
    public bool Reset { get; private set; }

    /// <summary>No window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before stopping, or null to run until closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>A PNG to write of the last frame (with --frames).</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Show the demo scene instead of the restaurant.</summary>
    public bool Demo { get; private set; }

    /// <summary>Let the autopilot play (until every node is unlocked, or it is stuck).</summary>
    public bool Autopilot { get; private set; }

    /// <summary>Show the usage text.</summary>
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on failure <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string problem)
    {
        options = new LaunchOptions();
        problem = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--reset":
                    options.Reset = true;
                    break;
                case "--demo":
                    options.Demo = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--autopilot":
                    options.Autopilot = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        problem = "--data-dir needs a folder";
                        return false;
                    }

                    options.DataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        problem = "--screenshot needs a file";
                        return false;
                    }

                    options.Screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        problem = "--frames needs a positive whole number";
                        return false;
                    }

                    options.Frames = n;
                    i++;
                    break;
                default:
                    problem = $"unknown option '{args[i]}'";
                    return false;
            }
        }

        if (options.Headless && options.Frames is null && !options.Autopilot)
        {
            problem = "--headless needs --frames N (or --autopilot)";
            return false;
        }

        // Otherwise the picture would silently never be written.
        if (options.Screenshot is not null && (options.Frames is null || options.Headless))
        {
            problem = "--screenshot needs the window and --frames N";
            return false;
        }

        if (options.Autopilot && options.Demo)
        {
            problem = "--autopilot plays the restaurant, not the demo";
            return false;
        }

        return true;
    }
}
