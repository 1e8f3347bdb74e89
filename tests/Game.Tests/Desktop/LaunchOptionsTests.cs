/*
 * Pins down the command line: the exact problem text for a wrong one, the values read from a right
 * one, and the help text. The first two go straight to LaunchOptions.TryParse, while the help goes
 * through Program.Run to cover its output and exit code.
 */
using Game.Desktop;

namespace Game.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The cases cover a missing value, a value out of range, an unknown option and options that do
    /// not go together. "+3" is refused although int.Parse would by default take the sign.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames +3", "--frames needs a positive whole number")]
    [InlineData("--headless", "--headless needs --frames N (or --autopilot)")]
    [InlineData("--screenshot a.png", "--screenshot needs the window and --frames N")]
    [InlineData("--headless --frames 2 --screenshot a.png", "--screenshot needs the window and --frames N")]
    [InlineData("--screenshot", "--screenshot needs a file")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--autopilot --demo", "--autopilot plays the restaurant, not the demo")]
    public void A_wrong_command_line_says_what_is_wrong(string line, string problem)
    {
        // Splitting at spaces turns "--frames 0" into two arguments, so no case here can hold a
        // value with a space in it.
        Assert.False(LaunchOptions.TryParse(line.Split(' '), out _, out var said));
        Assert.Equal(problem, said);
    }

    [Fact]
    public void Every_option_reads_its_value()
    {
        Assert.True(LaunchOptions.TryParse(["--data-dir", "d", "--reset", "--frames", "7", "--screenshot", "s.png", "--demo", "-h"], out var o, out _));
        // Relative paths come back absolute, resolved against the current folder.
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);
        Assert.Equal(7, o.Frames);
        Assert.True(o.Reset && o.Demo && o.Help);
        Assert.False(o.Headless || o.Autopilot);

        // Here --headless passes without --frames because --autopilot is given, and Frames stays
        // null instead of getting a default.
        Assert.True(LaunchOptions.TryParse(["--headless", "--autopilot", "--help"], out o, out _));
        Assert.True(o.Headless && o.Autopilot && o.Help);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        var output = new StringWriter();
        // The scene factory throws, so the help must be printed and the run ended before a scene
        // is asked for.
        Assert.Equal(0, Program.Run(["--help"], () => throw new InvalidOperationException("no scene expected"), output, TextWriter.Null));
        // The empty last line of the literal stands for the line break after the final option.
        // Line endings in the output are made "\n" first, so the comparison does not depend on the
        // platform.
        Assert.Equal(
            """
            Usage: TinyPizzeria [options]
              --data-dir DIR   keep the save and the log in DIR (default: the user's data folder)
              --reset          start a new game: the saved progress is deleted without asking
              --headless       run without a window (with --frames)
              --frames N       stop after N frames (headless frames last 1/60 s)
              --screenshot PNG write the last of the --frames to a PNG file
              --demo           show the small demo scene (every kind of drawing) instead of the restaurant
              --autopilot      let a scripted player play until every node is unlocked (with --headless: as fast
                               as the machine allows); writes pacing.csv and pacing.png to the data folder
              --help           show this text

            """,
            output.ToString().ReplaceLineEndings("\n"));
    }
}
