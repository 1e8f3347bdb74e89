namespace Engine.Tests.Core;

/// <summary>A behaviour asleep until a game time: it runs in the first frame at or past that time, and only then.</summary>
public sealed class TimedWakeTests : IDisposable
{
    private readonly World _world = new();

    public TimedWakeTests() => Recorder.Log.Clear();

    public void Dispose() => _world.Dispose();

    // The game times of the frames in which the label's Update ran.
    private List<double> RunFrames(Recorder r, float frame, int frames, string label)
    {
        var ran = new List<double>();
        r.onUpdate = _ => ran.Add(Time.timeAsDouble);
        for (var i = 0; i < frames; i++)
        {
            _world.Step(frame);
        }

        Assert.All(Recorder.Log, e => Assert.StartsWith(label, e, StringComparison.Ordinal));
        return ran;
    }

    // Frames of several lengths; the wake lands inside a frame, on a frame's time exactly, or is already past.
    [Theory]
    [InlineData(0.1f, 0.35, 0.4)]
    [InlineData(0.1f, 0.4, 0.4)]
    [InlineData(1f / 60f, 0.1, 0.1)]
    [InlineData(0.25f, 0.5, 0.5)]
    [InlineData(0.1f, -5.0, 0.1)]
    public void A_sleeper_runs_first_in_the_frame_at_or_past_its_time_with_its_fixed_and_late_calls(float frame, double due, double firstRun)
    {
        var r = Recorder.On(new GameObject("s"), "s");
        r.SleepUntil(due);
        var ran = RunFrames(r, frame, 12, "s");

        // Once woken it stays awake until it sleeps again.
        Assert.NotEmpty(ran);
        Assert.Equal(firstRun, ran[0], 4);
        Assert.Equal(12 - (int)Math.Round(firstRun / frame) + 1, ran.Count);
        Assert.Contains("s:FixedUpdate", Recorder.Log);
        Assert.Contains("s:LateUpdate", Recorder.Log);
    }

    [Fact]
    public void A_new_wake_replaces_the_old_one_and_an_early_wake_for_another_reason_leaves_it_standing()
    {
        var r = Recorder.On(new GameObject("s"), "s");
        r.SleepUntil(0.3);
        r.SleepUntil(0.6);
        var ran = new List<double>();
        r.onUpdate = b =>
        {
            ran.Add(Time.timeAsDouble);
            b.updatesEachFrame = false;
        };

        // Woken by hand after 0.4 and put back to sleep at once: the wake at 0.6 still comes; the one at 0.3 never.
        for (var i = 0; i < 10; i++)
        {
            _world.Step(0.1f);
            if (i == 3)
            {
                r.updatesEachFrame = true;
            }
        }

        Assert.Equal([0.5, 0.6], ran.Select(t => Math.Round(t, 4)));
    }

    [Fact]
    public void Stopped_time_wakes_nobody_and_a_destroyed_sleeper_is_dropped()
    {
        var a = Recorder.On(new GameObject("a"), "a");
        var b = Recorder.On(new GameObject("b"), "b");
        a.SleepUntil(0.05);
        b.SleepUntil(0.05);
        _world.Step(0.01f);
        Time.timeScale = 0f;
        Recorder.Log.Clear();
        _world.Step(0.1f, 5);
        Assert.DoesNotContain("a:Update", Recorder.Log);
        Assert.Equal(2, _world.TimedWakeCount);

        SceneObject.Destroy(b.gameObject);
        _world.Step(0.1f);
        Time.timeScale = 1f;
        Recorder.Log.Clear();
        _world.Step(0.1f);
        Assert.Equal(["a:Update", "a:LateUpdate"], Recorder.Log.FindAll(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(0, _world.TimedWakeCount);
    }
}
