/*
 * Checks facts that pass between the host and the game: window focus, screenshot requests, audio
 * playback state and estimated text width. The tests play the host themselves, feeding focus
 * through InputFeed and answering captures through TakeCaptureRequests and ReportCapture, so no
 * window is needed. Application.isBatchMode is static and outlives the world, which is why Dispose
 * switches it back.
 */
using Engine.UI;

namespace Engine.Tests.Core;

public sealed class HostFactsTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        Application.isBatchMode = false;
        _world.Dispose();
    }

    [Fact]
    public void The_focus_reaches_the_game_at_the_next_frame_and_a_new_world_starts_focused()
    {
        _world.InputFeed.SetFocused(false);
        // The feed only keeps the new value; the next Step applies it.
        Assert.True(Application.isFocused);
        _world.Step(0.02f);
        Assert.False(Application.isFocused);
        using var next = new World();
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void A_capture_is_reported_once_to_whoever_asked_and_a_headless_one_is_refused_at_once()
    {
        var heard = new List<string>();
        ScreenCapture.CaptureScreenshot("/tmp/a.png", (p, e) => heard.Add($"{p}:{e ?? "ok"}"));
        ScreenCapture.CaptureScreenshot("/tmp/b.png");
        Assert.Equal(2, _world.PendingCaptures);

        var taken = new List<string>();
        _world.TakeCaptureRequests(taken);
        Assert.Equal(["/tmp/a.png", "/tmp/b.png"], taken);
        // b.png was requested without a callback, so its report is heard by nobody.
        _world.ReportCapture("/tmp/b.png", null);
        _world.ReportCapture("/tmp/a.png", null);
        // The first report used up the callback for a.png, so "again" reaches no one.
        _world.ReportCapture("/tmp/a.png", "again");
        Assert.Equal(["/tmp/a.png:ok"], heard);

        Application.isBatchMode = true;
        ScreenCapture.CaptureScreenshot("/tmp/c.png", (p, e) => heard.Add($"{p}:{e}"));
        // The refusal calls back inside CaptureScreenshot itself and leaves nothing queued.
        Assert.Equal(0, _world.PendingCaptures);
        Assert.Equal("/tmp/c.png:there is no window to capture", heard[^1]);
    }

    [Fact]
    public void A_source_counts_its_playbacks_and_knows_when_one_ran_to_its_end()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = new AudioClip("Ding", 0.1f);
        source.Play();
        source.Pause();
        // Pausing and resuming continue the same playback, so the count stays at 1.
        source.UnPause();
        Assert.Equal(1, source.playbackCount);
        Assert.False(source.hasFinished);
        // Three steps of 0.05 s make 0.15 s, past the 0.1 s clip; the time then rests at the
        // clip's length.
        _world.Step(0.05f, 3);
        Assert.True(source.hasFinished);
        Assert.Equal(0.1f, source.time);

        source.Play();
        Assert.Equal(2, source.playbackCount);
        Assert.False(source.hasFinished);
        // Stopping cuts the playback short, which does not count as finishing.
        source.Stop();
        Assert.False(source.hasFinished);
    }

    [Fact]
    public void Without_a_backend_font_text_widths_are_estimated_per_character_of_the_widest_line()
    {
        TextMetrics.measurer = null;
        Assert.Equal(0f, TextMetrics.Width(string.Empty, 40));
        // The widest line is "abcd", so 4 characters count, not the 6 of both lines together.
        Assert.Equal(4 * 40 * TextMetrics.EstimatedCharacterWidth, TextMetrics.Width("ab\nabcd", 40), 3);
        var label = new GameObject("Label").AddComponent<Text>();
        label.fontSize = 20;
        label.text = "$1.2K";
        Assert.Equal(5 * 20 * TextMetrics.EstimatedCharacterWidth, label.preferredWidth, 3);
    }
}
