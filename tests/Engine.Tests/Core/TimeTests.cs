/*
 * Checks how World.Step turns frame lengths into game time, fixed steps and coroutine waits,
 * including the clamp on long frames and the effect of Time.timeScale. Two small behaviours do the
 * observing: one counts fixed steps, the other notes the frame in which its wait ended.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float lastDelta;

        protected override void FixedUpdate()
        {
            steps++;
            // Inside FixedUpdate, Time.deltaTime reads as the fixed step of 0.02 s, whatever the
            // length of the frame.
            lastDelta = Time.deltaTime;
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means still waiting.
        /// </summary>
        public int resumedAtFrame = -1;

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            resumedAtFrame = Time.frameCount;
        }
    }

    [Theory]
    [InlineData(0.01f, 0.01f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(10f, 1f / 3f)]
    public void FrameTimeIsClampedToAThirdOfASecond(float frame, float expected)
    {
        _world.Step(frame);
        Assert.Equal(expected, Time.deltaTime, 6);
        Assert.Equal(expected, Time.time, 6);
        Assert.Equal(frame, Time.unscaledDeltaTime, 6);
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeAndFixedStepsButNotUpdates()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        _world.Step(0.02f, 5);
        Assert.Equal(5, counter.steps);
        var before = Time.time;

        Time.timeScale = 0f;
        _world.Step(0.02f, 5);
        Assert.Equal(before, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(5, counter.steps);
        // Frames are counted while game time stands still: 5 before the stop and 5 during it.
        Assert.Equal(10, Time.frameCount);

        // 0.02 s at double speed is 0.04 s of game time, so two fixed steps: 5 + 2 = 7.
        Time.timeScale = 2f;
        _world.Step(0.02f);
        Assert.Equal(7, counter.steps);
        Assert.Equal(0.04f, Time.deltaTime, 6);
    }

    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f / 3f, 3, 50)]
    public void FixedStepsKeepFiftyPerSecondOfGameTime(float frame, int frames, int expectedSteps)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        _world.Step(frame, frames);
        // One step fewer is accepted because frame lengths such as 1/60 are not exact in floating
        // point: 60 of them can add up to just under 1 s and leave the last step pending.
        Assert.InRange(counter.steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0.02f, counter.lastDelta);
    }

    [Fact]
    public void ALongFrameRunsSeveralFixedStepsAndCarriesTheRest()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        _world.Step(0.1f);
        Assert.Equal(5, counter.steps);

        // 10 s is clamped to 1/3 s: 16 steps, 0.0133 s carried to the next frame.
        _world.Step(10f);
        Assert.Equal(21, counter.steps);
        _world.Step(0.01f);
        // The carried 0.0133 s and this 0.01 s make 0.0233 s, enough for one more step.
        Assert.Equal(22, counter.steps);
        Assert.Equal(0.01f, Time.deltaTime);
    }

    [Theory]
    [InlineData(0.1f, 0.02f, 6)]
    [InlineData(0.3f, 1f / 60f, 19)]
    [InlineData(0.35f, 1f / 60f, 22)]
    [InlineData(0.015f, 0.02f, 2)]
    [InlineData(0f, 0.02f, 2)]
    public void WaitForSecondsEndsInTheFrameGameTimeReachesIt(float seconds, float frame, int expectedFrame)
    {
        // Started in frame 1's Update; frames 2.. count towards the wait, rounded up to whole frames.
        var waiter = new GameObject("w").AddComponent<Waiter>();
        _world.Step(frame);
        waiter.StartCoroutine(waiter.Wait(seconds));
        _world.Step(frame, 40);
        // For example 0.1 s in frames of 0.02 s takes five frames after frame 1, so it ends in
        // frame 6. A wait of 0 s still ends only in frame 2.
        Assert.Equal(expectedFrame, waiter.resumedAtFrame);
    }

    [Fact]
    public void WaitForSecondsCountsGameTimeNotRealTime()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.Wait(0.1f));
        Time.timeScale = 0f;
        _world.Step(0.05f, 10);
        Assert.Equal(-1, waiter.resumedAtFrame);

        Time.timeScale = 0.5f;
        // Each frame now adds 0.025 s: three give 0.075 s, short of 0.1 s, and the fourth reaches
        // it in frame 10 + 4 = 14.
        _world.Step(0.05f, 3);
        Assert.Equal(-1, waiter.resumedAtFrame);
        _world.Step(0.05f);
        Assert.Equal(14, waiter.resumedAtFrame);
    }
}
