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

    /// <summary>
    /// Every option, in the order of the help. Adding an option is one entry here (and its property above);
    /// rules that tie options together go in <see cref="Check"/>.
    /// </summary>
    public static IReadOnlyList<LaunchOption> All { get; } =
    [
        LaunchOption.Value("--data-dir", "DIR", "keep the save and the log in DIR (default: the user's data folder)", "--data-dir needs a folder", (o, v) => FullPath(v, p => o.DataDir = p)),
        LaunchOption.Switch("--reset", "start a new game: the saved progress is deleted without asking", o => o.Reset = true),
        LaunchOption.Switch("--headless", "run without a window (with --frames)", o => o.Headless = true),
        LaunchOption.Value("--frames", "N", "stop after N frames (headless frames last 1/60 s)", "--frames needs a positive whole number", (o, v) => PositiveInt(v, n => o.Frames = n)),
        LaunchOption.Value("--screenshot", "PNG", "write the last of the --frames to a PNG file", "--screenshot needs a file", (o, v) => FullPath(v, p => o.Screenshot = p)),
        LaunchOption.Switch("--demo", "show the small demo scene (every kind of drawing) instead of the restaurant", o => o.Demo = true),
        LaunchOption.Switch("--autopilot", "let a scripted player play until every node is unlocked (with --headless: as fast\nas the machine allows); writes pacing.csv and pacing.png to the data folder", o => o.Autopilot = true),
        LaunchOption.Switch("--help", "show this text", o => o.Help = true, "-h"),
    ];

    /// <summary>The help text, made from <see cref="All"/>.</summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>Parses the arguments; on failure <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new LaunchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var option = Find(args[i]);
            if (option is null)
            {
                problem = $"unknown option '{args[i]}'";
                return false;
            }

            var value = string.Empty;
            if (option.ValueName is not null)
            {
                if (i + 1 >= args.Length)
                {
                    problem = option.ValueProblem!;
                    return false;
                }

                value = args[++i];
            }

            if (!option.Apply(options, value))
            {
                problem = option.ValueProblem!;
                return false;
            }
        }

        problem = Check(options) ?? string.Empty;
        return problem.Length == 0;
    }

    // Rules between options; null when the combination is fine.
    private static string? Check(LaunchOptions options)
    {
        if (options.Headless && options.Frames is null && !options.Autopilot)
        {
            return "--headless needs --frames N (or --autopilot)";
        }

        // Otherwise the picture would silently never be written.
        if (options.Screenshot is not null && (options.Frames is null || options.Headless))
        {
            return "--screenshot needs the window and --frames N";
        }

        if (options.Autopilot && options.Demo)
        {
            return "--autopilot plays the restaurant, not the demo";
        }

        return null;
    }

    private static LaunchOption? Find(string arg)
    {
        foreach (var option in All)
        {
            if (option.Matches(arg))
            {
                return option;
            }
        }

        return null;
    }

    private static bool FullPath(string value, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return false;
        }

        set(Path.GetFullPath(value));
        return true;
    }

    private static bool PositiveInt(string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            return false;
        }

        set(n);
        return true;
    }

    private static string BuildUsage()
    {
        const int column = 16;
        var text = new System.Text.StringBuilder("Usage: TinyPizzeria [options]");
        foreach (var option in All)
        {
            var name = option.ValueName is null ? option.Name : option.Name + " " + option.ValueName;
            var help = option.Help.Replace("\n", "\n" + new string(' ', column + 3), StringComparison.Ordinal);
            text.Append("\n  ").Append(name.PadRight(column)).Append(' ').Append(help);
        }

        return text.ToString();
    }
}
