/// <summary>
/// Checks the two kinds of delayed call: `Delay`, which uses the object's single timer and replaces
/// what was pending, and `NewDelay`, whose calls run side by side. Callbacks go through `Record`,
/// which notes the frame they ran in, so a test compares labels and frame numbers after stepping
/// the world. At 1/8 s a frame, a delay of 0.5 s is due four frames after it was armed.
/// </summary>
public sealed class DelayExtendTests : IDisposable
{
    private readonly World _world = new();
    private readonly Behaviour _owner;
    private readonly List<string> _calls = new();

    /// <summary>
    /// The owner is itself a timer component, so the extension methods find this one and add no
    /// second.
    /// </summary>
    public DelayExtendTests() => _owner = new GameObject("Owner").AddComponent<DelayEventHandler>();

    public void Dispose() => _world.Dispose();

    // Frames of 1/8 s keep the countdown exact in float arithmetic.
    private const float Frame = 0.125f;

    private void Record(string label) => _calls.Add($"{label}@{Time.frameCount}");

    [Fact]
    public void Delay_fires_once_on_the_frame_the_time_is_reached()
    {
        _owner.Delay(0.5f, () => Record("a"));

        _world.Step(Frame, 10);

        Assert.Equal(["a@4"], _calls);
        Assert.False(_owner.GetDelayEventHandler().start);
    }

    [Fact]
    public void A_delay_armed_on_a_timer_that_has_idled_fires_on_time_and_so_does_the_next()
    {
        _world.Step(Frame, 5);
        _owner.Delay(0.5f, () => Record("a"));
        _world.Step(Frame, 10);
        _owner.Delay(0.25f, () => Record("b"));
        _world.Step(Frame, 4);

        // Armed after frame 5, the first is due at 5 + 4 = 9; the second, armed after frame 15, at
        // 15 + 2 = 17. Idle frames must not count towards either.
        Assert.Equal(["a@9", "b@17"], _calls);
    }

    [Fact]
    public void A_second_delay_replaces_the_pending_one()
    {
        _owner.Delay(0.5f, () => Record("first"));
        _world.Step(Frame, 2);

        _owner.Delay(0.5f, () => Record("second"));
        _world.Step(Frame, 10);

        // Armed after frame 2, so due at 6; the replaced call would have shown up at frame 4.
        Assert.Equal(["second@6"], _calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_no_time_cancels_without_a_call(float seconds)
    {
        _owner.Delay(0.5f, () => Record("pending"));
        _world.Step(Frame);

        _owner.Delay(seconds, () => Record("never"));
        _world.Step(Frame, 10);

        Assert.Empty(_calls);
    }

    [Fact]
    public void A_callback_that_rearms_the_timer_starts_counting_next_frame()
    {
        var handler = _owner.GetDelayEventHandler();
        // Declared before it is assigned so that the lambda can pass itself on when it arms the
        // timer again.
        DelayEventHandler.OnTimeOverEventHandler? again = null;
        again = () =>
        {
            Record("tick");
            // Rearms once only, so a third tick in the remaining frames would be an error.
            if (_calls.Count < 2)
            {
                handler.Delay(0.25f, again);
            }
        };
        handler.Delay(0.25f, again);

        _world.Step(Frame, 10);

        Assert.Equal(["tick@2", "tick@4"], _calls);
    }

    [Fact]
    public void Each_object_gets_one_timer_added_on_demand()
    {
        var other = new GameObject("Other").transform;

        var first = other.GetDelayEventHandler();

        Assert.Same(first, other.GetDelayEventHandler());
        Assert.Single(other.gameObject.GetComponents<DelayEventHandler>());
        Assert.Same(_owner, _owner.GetDelayEventHandler());
    }

    [Fact]
    public void New_delays_run_independently_of_each_other_and_of_the_timer()
    {
        _owner.NewDelay(0.25f, () => Record("short"));
        _owner.NewDelay(0.5f, () => Record("long"));
        _owner.Delay(0.375f, () => Record("timer"));

        _world.Step(Frame, 10);

        // In frames the delays are 2, 3 and 4, so the order follows the time due and not the order
        // of the calls.
        Assert.Equal(["short@2", "timer@3", "long@4"], _calls);
        Assert.Throws<ArgumentNullException>(() => DelayExtend.DelayEvent(1f, null!));
    }
}
