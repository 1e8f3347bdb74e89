namespace Game.Desktop;

/// <summary>
/// One command-line option: its name, the value it takes (if any), its line in the help, and what it sets.
/// A value option refuses a missing or unusable value with its own message.
/// </summary>
public sealed class LaunchOption
{
    private LaunchOption(string name, string? valueName, string help, string? valueProblem, Func<LaunchOptions, string, bool> apply, string[] aliases)
    {
        Name = name;
        ValueName = valueName;
        Help = help;
        ValueProblem = valueProblem;
        Apply = apply;
        Aliases = aliases;
    }

    /// <summary>The option as typed, "--name".</summary>
    public string Name { get; }

    /// <summary>The placeholder of its value in the help ("DIR"), or null for a switch.</summary>
    public string? ValueName { get; }

    /// <summary>What it does, for the help; a line break continues under the first line.</summary>
    public string Help { get; }

    /// <summary>What is wrong when the value is missing or unusable.</summary>
    public string? ValueProblem { get; }

    /// <summary>Other spellings of the option.</summary>
    public IReadOnlyList<string> Aliases { get; }

    // Stores the value (empty for a switch); false when the value is unusable.
    internal Func<LaunchOptions, string, bool> Apply { get; }

    /// <summary>An option without a value.</summary>
    public static LaunchOption Switch(string name, string help, Action<LaunchOptions> set, params string[] aliases)
        => new(name, null, help, null, (o, _) =>
        {
            set(o);
            return true;
        }, aliases);

    /// <summary>An option followed by a value; <paramref name="apply"/> returns false for an unusable one.</summary>
    public static LaunchOption Value(string name, string valueName, string help, string problem, Func<LaunchOptions, string, bool> apply)
        => new(name, valueName, help, problem, apply, []);

    /// <summary>True when <paramref name="arg"/> names this option.</summary>
    public bool Matches(string arg) => arg == Name || Aliases.Contains(arg);
}
