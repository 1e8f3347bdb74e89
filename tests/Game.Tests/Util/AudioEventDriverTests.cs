/*
 * Checks the progress and end reports that `AudioEventDriver` adds to an audio source. The
 * constructor hooks both callbacks onto one source, and the tests play clips, step frames of 0.1 s
 * and read the collected progress values and the count of ends.
 */
namespace Game.Tests.Util;

public sealed class AudioEventDriverTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly World _world = new();
    private readonly AudioSource _source;
    private readonly List<float> _progress = new();
    private int _completions;

    public AudioEventDriverTests()
    {
        _source = new GameObject("Speaker").AddComponent<AudioSource>();
        _source.playOnAwake = false;
        _source.OnUpdate(p => _progress.Add(p)).OnComplete(() => _completions++);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Progress_runs_from_zero_to_one_and_the_end_is_reported_once_per_playback()
    {
        _source.PlayClip(new AudioClip("Ding", 0.4f)).Volume_Change(0.5f);
        Assert.Equal(0.5f, _source.volume);
        _world.Step(Frame, 10);

        Assert.Equal(0f, _progress[0]);
        // A clip of 0.4 s in frames of 0.1 s gives four reports; the remaining frames of the ten
        // must add none.
        Assert.Equal(4, _progress.Count);
        // Comparing with a sorted copy allows equal neighbours but no step back.
        Assert.True(_progress.SequenceEqual(_progress.Order()), "progress went backwards");
        Assert.Equal(1, _completions);

        // A second playback of the same clip ends once more.
        _source.Play();
        _world.Step(Frame, 10);
        Assert.Equal(2, _completions);
    }

    [Fact]
    public void A_clip_of_no_length_reports_full_progress_and_one_end_without_dividing_by_zero()
    {
        _source.PlayClip(new AudioClip("Silence", 0f));
        _world.Step(Frame, 5);
        Assert.All(_progress, p => Assert.Equal(1f, p));
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_stopped_or_looping_source_does_not_report_an_end_and_one_watcher_serves_each_object()
    {
        _source.loop = true;
        _source.PlayClip(new AudioClip("Loop", 0.25f));
        // One second is four lengths of the 0.25 s clip, so the loop's wraps are covered as well
        // as the stop.
        _world.Step(Frame, 10);
        _source.Stop();
        _world.Step(Frame, 3);
        Assert.Equal(0, _completions);
        Assert.Same(_source.GetAudioEventDriver(), _source.GetAudioEventDriver());
        Assert.Single(_source.GetComponents<AudioEventDriver>());
    }
}
