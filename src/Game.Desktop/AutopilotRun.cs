using System.Globalization;
using Engine.Raylib;

namespace Game.Desktop;

/// <summary>Runs the autopilot over a loaded world, in the window or headless, and reports how it went.</summary>
public static class AutopilotRun
{
    /// <summary>Exit code of a run that got stuck or ran out of time.</summary>
    public const int StuckExitCode = 4;

    /// <summary>Game time after which a headless run gives up, in seconds.</summary>
    public const float GameTimeLimit = 90f * 60f;

    /// <summary>The environment variable that seeds a run ("12345"), to play a game the output named again.</summary>
    public const string SeedVariable = "TINYPIZZERIA_AUTOPILOT_SEED";

    /// <summary>The environment variable that has a run write every change of what the autopilot does ("1").</summary>
    public const string TraceVariable = "TINYPIZZERIA_AUTOPILOT_TRACE";

    private const float HeadlessFrame = 1f / 60f;

    /// <summary>Plays until every node is unlocked, the autopilot is stuck, or <paramref name="frames"/> ran out.</summary>
    public static int Play(World world, RaylibWindow? window, int? frames, string reportFolder, TextWriter output, TextWriter error, string? screenshot = null)
    {
        // Every run names its seed, so a run that got stuck can be played again just so.
        var seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? s : System.Random.Shared.Next();
        Engine.Random.InitState(seed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Autopilot: seed {seed} ({SeedVariable}={seed} plays this game again)."));
        var pilot = new Autopilot(world) { Trace = Environment.GetEnvironmentVariable(TraceVariable) == "1" ? output : null };
        // The pilot has the pointer; the keys still pause, switch to full screen and mute.
        if (window is not null)
        {
            window.FeedsPointer = false;
        }

        var limit = frames ?? int.MaxValue;
        var framesRun = 0;
        var closed = false;
        for (var i = 0; i < limit && !pilot.Finished && pilot.StuckReason is null; i++, framesRun++)
        {
            if (window is not null && window.CloseRequested)
            {
                closed = true;
                break;
            }

            pilot.BeforeFrame();
            if (window is null)
            {
                world.Step(HeadlessFrame);
                if (Time.time > GameTimeLimit)
                {
                    break;
                }
            }
            else
            {
                // In the window the last of the frames (or the finishing one) can be kept as a picture.
                if (screenshot is not null && (i == limit - 1 || pilot.Finished))
                {
                    ScreenCapture.CaptureScreenshot(screenshot);
                }

                window.Frame(world);
            }
        }

        // One more look, so an unlock in the last frame is counted.
        pilot.BeforeFrame();
        var (table, plot) = PacingReport.Write(pilot, reportFolder);
        var clock = TimeSpan.FromSeconds(Time.time);
        foreach (var p in pilot.Purchases)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Autopilot: bought {p.Type} level {p.Level} at {TimeSpan.FromSeconds(p.GameTime):mm\\:ss} ({p.Money} left)."));
        }

        if (pilot.Finished)
        {
            output.WriteLine($"Autopilot: every node unlocked after {clock:mm\\:ss} of game time ({Time.frameCount} frames).");
            output.WriteLine($"Pacing: {table} and {plot}");
            return 0;
        }

        // Stopped from outside (the frames asked for ran out, the window was closed): not stuck, just not done.
        if (pilot.StuckReason is null && (closed || framesRun >= limit))
        {
            var how = closed ? "the window was closed" : $"the {limit} frames asked for ran out";
            output.WriteLine($"Autopilot: stopped after {clock:mm\\:ss} of game time ({how}) while {pilot.Doing}.");
            output.WriteLine($"Pacing so far: {table} and {plot}");
            return 0;
        }

        var why = pilot.StuckReason ?? $"not finished after {clock:mm\\:ss} of game time while {pilot.Doing}";
        error.WriteLine($"Autopilot stuck: {why}.");
        output.WriteLine($"Pacing so far: {table} and {plot}");
        return StuckExitCode;
    }
}
