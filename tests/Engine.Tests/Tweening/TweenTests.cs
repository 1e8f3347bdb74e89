/*
 * Steps a World by hand and checks where tweens have put transforms and numbers, which callbacks
 * ran and which handles are still active. Each test creates its World first, builds objects and
 * starts tweens in it, then calls world.Step with a frame length and optionally a frame count.
 * Nothing moves between those calls, so expected values follow from the sum of the frames. Many
 * tweens use linear easing, which makes progress simply elapsed time divided by duration.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// At 0.02 seconds, 50 frames make one second, so Step(Frame, 10) advances 0.2 seconds.
    /// </summary>
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Jump_peaks_its_power_above_the_line_at_the_middle_of_each_hop(int numJumps)
    {
        using var world = new World();
        var t = new GameObject("Item").transform;
        t.localPosition = new Vector3(0f, 1f, 0f);
        var target = new Vector3(4f, 3f, 0f);
        t.TweenLocalJump(target, 0.5f, numJumps, 1f);

        // Height above the straight line from start to target, per frame.
        var heights = new List<(float Along, float Height)>();
        // 210 frames of 0.005 seconds are 1.05 seconds, just past the one-second jump, so the last
        // hop has landed before the final position is checked.
        for (var i = 0; i < 210; i++)
        {
            world.Step(0.005f);
            // X runs from 0 to 4, so X / 4 is the share of the way covered. The straight line
            // rises from 1 to 3 meanwhile, hence 1 + 2 * along.
            var along = t.localPosition.X / 4f;
            heights.Add((along, t.localPosition.Y - (1f + (2f * along))));
        }

        // A peak is higher than the frame before and not lower than the one after, so a flat top
        // of two equal frames counts once. The first and last samples lack a neighbour and are
        // left out.
        var peaks = heights.Where((h, i) => i > 0 && i < heights.Count - 1 && h.Height > heights[i - 1].Height && h.Height >= heights[i + 1].Height).ToList();
        Assert.Equal(numJumps, peaks.Count);
        for (var j = 0; j < numJumps; j++)
        {
            Assert.Equal(0.5f, peaks[j].Height, 2);
            // With two hops the peaks belong at (0 + 0.5) / 2 = 0.25 and (1 + 0.5) / 2 = 0.75 of
            // the way.
            Assert.InRange(peaks[j].Along, ((j + 0.5f) / numJumps) - 0.01f, ((j + 0.5f) / numJumps) + 0.01f);
        }

        Assert.Equal(target, t.localPosition);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(4, 1f)]
    [InlineData(4, 0f)]
    public void Punch_swings_towards_the_punch_first_vibrato_times_and_ends_on_the_start(int vibrato, float elasticity)
    {
        using var world = new World();
        var t = new GameObject("Item").transform;
        t.localScale = new Vector3(1f, 2f, 1f);
        var completed = false;
        t.TweenPunchScale(new Vector3(0.3f, 0f, 0.3f), 1f, vibrato, elasticity).OnComplete(() => completed = true);

        var offsets = new List<float>();
        // Only the completion callback ends this loop, so a punch that never completes would hang
        // the test.
        while (!completed)
        {
            world.Step(0.001f);
            offsets.Add(t.localScale.X - 1f);
            // The punch has no Y part, so Y must hold its start value in every frame, while X and
            // Z get the same offset.
            Assert.Equal(2f, t.localScale.Y);
            Assert.Equal(t.localScale.X, t.localScale.Z);
        }

        Assert.True(offsets[0] > 0f, "the first swing goes towards start + punch");
        var lobes = 0;
        var sign = 0;
        // Counts runs of equal sign. Offsets within 0.0001 of the start are dropped, so rounding
        // noise near a crossing does not count as a swing.
        foreach (var o in offsets.Where(o => MathF.Abs(o) > 1e-4f))
        {
            if (MathF.Sign(o) != sign)
            {
                sign = MathF.Sign(o);
                lobes++;
            }
        }

        // With elasticity 0 the scale never goes below its start, so all swings have the same sign
        // and merge into a single run, whatever the vibrato.
        Assert.Equal(elasticity > 0f ? vibrato : 1, lobes);
        Assert.True(offsets.Min() >= -0.3f * elasticity);
        Assert.Equal(new Vector3(1f, 2f, 1f), t.localScale);
    }

    /// <summary>
    /// From 240 degrees to 0, Shortest climbs 120 degrees through 300, while ThroughAngles falls
    /// 240 degrees through 120. Additive treats the value as an amount to add: 0 stays at 240, and
    /// 360 makes a full turn, passing 240 + 180 = 420, which is 60.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 0f, 300f, 0f)]
    [InlineData(RotateMode.ThroughAngles, 0f, 120f, 0f)]
    [InlineData(RotateMode.Additive, 0f, 240f, 240f)]
    [InlineData(RotateMode.Additive, 360f, 60f, 240f)]
    public void Rotate_modes_differ_from_240_to_0(RotateMode mode, float toY, float midY, float endY)
    {
        using var world = new World();
        var t = new GameObject("Door").transform;
        t.localEulerAngles = new Vector3(0f, 240f, 0f);
        t.TweenLocalRotate(new Vector3(0f, toY, 0f), 1f, mode).SetEase(Ease.Linear);

        world.Step(0.25f);
        world.Step(0.25f);
        // Compares rotations by the angle between them, because different Euler values, such as 0
        // and 360, can describe the same rotation.
        Assert.True(Mathf.Angle(t.localRotation, Mathf.Euler(0f, midY, 0f)) < 0.05f, $"mid {t.localEulerAngles}");
        world.Step(0.25f, 2);
        Assert.True(Mathf.Angle(t.localRotation, Mathf.Euler(0f, endY, 0f)) < 0.05f, $"end {t.localEulerAngles}");
    }

    [Fact]
    public void World_rotate_turns_the_world_rotation_under_a_turned_parent()
    {
        using var world = new World();
        var parent = new GameObject("Parent").transform;
        parent.localEulerAngles = new Vector3(0f, 90f, 0f);
        var child = new GameObject("Child", parent).transform;
        child.TweenRotate(new Vector3(0f, 45f, 0f), 0.1f);

        world.Step(Frame, 10);
        Assert.True(Mathf.Angle(child.rotation, Mathf.Euler(0f, 45f, 0f)) < 0.05f);
        // The parent contributes 90 degrees, so the child needs a local -45 to face 45 in the
        // world.
        Assert.True(Mathf.Angle(child.localRotation, Mathf.Euler(0f, -45f, 0f)) < 0.05f);
    }

    [Fact]
    public void Kill_stops_in_place_without_completion_and_kill_complete_jumps_to_the_end()
    {
        using var world = new World();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var calls = new List<string>();
        var ta = a.TweenMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        var tb = b.TweenMove(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => calls.Add("b"));
        world.Step(0.5f);
        world.Step(0.25f);
        var stoppedAt = a.position;

        ta.Kill();
        tb.Kill(complete: true);
        // 1.2 more seconds, far beyond the quarter second both tweens had left; a tween that was
        // still alive would move or complete in this time.
        world.Step(Frame, 60);

        Assert.Equal(new[] { "b" }, calls);
        Assert.Equal(stoppedAt, a.position);
        Assert.Equal(new Vector3(10f, 0f, 0f), b.position);
        Assert.False(ta.IsActive());
        Assert.False(tb.IsActive());
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        // The first tween ends after 0.1 seconds, which frees its place for the next. The old
        // handle must then be recognised as outdated, or its Kill would stop the new tween and its
        // SetLoops(-1) would keep it from ever finishing.
        using var world = new World();
        var t = new GameObject("Item").transform;
        var old = t.TweenLocalMove(Vector3.One, 0.1f);
        world.Step(Frame, 10);
        Assert.False(old.IsActive());

        var fresh = t.TweenScale(2f, 0.1f);
        old.Kill();
        old.SetLoops(-1);
        Assert.True(fresh.IsActive());
        world.Step(Frame, 10);
        Assert.False(fresh.IsActive());
        Assert.Equal(new Vector3(2f), t.localScale);
        // A handle that was never assigned counts as inactive, and killing it does nothing, so
        // callers need no check first.
        Assert.False(default(Tween).IsActive());
        default(Tween).Kill();
    }

    [Fact]
    public void Sequence_of_two_scale_steps_finishes_at_six_tenths_of_a_second()
    {
        using var world = new World();
        var t = new GameObject("Customer").transform;
        var finishedAt = -1f;
        Tweens.Sequence()
            .Append(t.TweenScale(1.1f, 0.3f))
            .Append(t.TweenScale(1f, 0.3f))
            .OnComplete(() => finishedAt = Time.time);

        // 15 frames reach 0.3 seconds, the exact end of the first step. Five more land inside the
        // second step, and the last 20 run past the end at 0.6 seconds.
        world.Step(Frame, 15);
        Assert.Equal(1.1f, t.localScale.X, 4);
        world.Step(Frame, 5);
        Assert.True(t.localScale.X is > 1f and < 1.1f);
        world.Step(Frame, 20);

        Assert.Equal(0.6f, finishedAt, 4);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Sequence_runs_intervals_callbacks_and_step_completions_in_order_and_owns_its_steps()
    {
        using var world = new World();
        var t = new GameObject("Item").transform;
        var log = new List<string>();
        var step = t.TweenLocalMove(new Vector3(1f, 0f, 0f), 0.2f).OnComplete(() => log.Add($"move {Time.time:0.00}"));
        var seq = Tweens.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add($"call {Time.time:0.00} x={t.localPosition.X:0.0}"))
            .Append(step)
            .OnComplete(() => log.Add($"done {Time.time:0.00}"));

        world.Step(Frame, 20);

        // The interval ends at 0.1 seconds, where the callback still sees X at 0 because the move
        // comes after it. The move takes 0.2 seconds more, and its own completion runs before that
        // of the sequence, although both fall in the same frame.
        Assert.Equal(new[] { "call 0.10 x=0.0", "move 0.30", "done 0.30" }, log);
        Assert.False(seq.IsActive());
        Assert.False(step.IsActive());
        // An endless step would never let the sequence get past it, so Append rejects it.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(t.TweenScale(2f, 1f).SetLoops(-1)));
    }

    /// <summary>
    /// At 1.5 seconds the second loop is half done: Restart is again at 0.5, Yoyo is at 0.5 on its
    /// way back to 0, and Incremental has started from 1 and reached 1.5 on its way to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0f)]
    [InlineData(LoopType.Incremental, 1.5f, 2f)]
    public void Two_loops_of_each_type(LoopType type, float atOneAndHalf, float final)
    {
        using var world = new World();
        var value = float.NaN;
        var loops = 0;
        Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => loops++);

        world.Step(0.25f, 6);
        Assert.Equal(type == LoopType.Yoyo ? 0.5f : atOneAndHalf, value, 4);
        world.Step(0.25f, 4);
        Assert.Equal(final, value, 4);
        // The completion callback runs once for the whole tween, not once per loop.
        Assert.Equal(1, loops);
    }

    [Fact]
    public void Endless_incremental_spin_keeps_constant_speed_without_drift()
    {
        using var world = new World();
        var t = new GameObject("Render").transform;
        t.rotation = Mathf.Euler(0f, 30f, 0f);
        var spin = t.TweenRotate(new Vector3(0f, 360f, 0f), 5f, RotateMode.Additive).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // 625 frames are 12.5 seconds, or two and a half turns of 5 seconds each, so the object
        // stands half a turn past its start: 30 + 180 = 210 degrees.
        world.Step(Frame, 625);
        Assert.True(Mathf.Angle(t.rotation, Mathf.Euler(0f, 210f, 0f)) < 0.01f, $"{t.eulerAngles}");
        var before = t.rotation;
        world.Step(Frame);
        // One frame turns 72 degrees per second times 0.02 seconds, which is 1.44 degrees.
        Assert.Equal(360f / 5f * Frame, Mathf.Angle(before, t.rotation), 2);

        // Brings the total to 60,000 frames, or 1200 seconds and exactly 240 turns. Any error
        // added per loop would show as a distance from the starting 30 degrees.
        world.Step(Frame, 60_000 - 626);
        Assert.True(Mathf.Angle(t.rotation, Mathf.Euler(0f, 30f, 0f)) < 0.01f, $"{t.eulerAngles}");
        Assert.True(spin.IsActive());
    }

    [Fact]
    public void Tweens_on_destroyed_objects_are_killed_silently_and_inactive_ones_keep_running()
    {
        using var world = new World();
        var doomed = new GameObject("Doomed");
        var gone = new GameObject("Gone");
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var calls = 0;
        var updates = 0;
        var move = doomed.transform.TweenLocalMove(Vector3.One, 0.1f).OnComplete(() => calls++);
        // The last argument ties this number tween to an object, so it must die with that object
        // although it moves nothing on it.
        var number = Tweens.Float(0f, 1f, 0.1f, _ => updates++, gone).OnComplete(() => calls++);
        var step = gone.transform.TweenScale(3f, 0.1f).OnComplete(() => calls++);
        Tweens.Sequence().Append(step).OnComplete(() => calls += 100);
        hidden.transform.TweenLocalMove(Vector3.One, 0.1f);

        // One frame first, so the objects are destroyed while their tweens are already running.
        world.Step(Frame);
        SceneObject.Destroy(doomed);
        world.DestroyImmediate(gone);
        var updatesBefore = updates;
        world.Step(Frame, 10);

        Assert.False(move.IsActive());
        Assert.False(number.IsActive());
        // Exactly 100 means the sequence still completed once although the target of its step was
        // gone, while none of the three tweens on destroyed objects reported completion.
        Assert.Equal(100, calls);
        Assert.Equal(updatesBefore, updates);
        Assert.Equal(Vector3.One, hidden.transform.localPosition);
    }

    [Fact]
    public void Kill_by_target_stops_the_objects_tweens_only()
    {
        using var world = new World();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        var calls = new List<string>();
        var ta = a.transform.TweenScale(2f, 1f).OnComplete(() => calls.Add("a"));
        var tf = Tweens.Float(0f, 1f, 1f, _ => { }, a);
        var tb = b.transform.TweenScale(2f, 1f);
        var tc = c.transform.TweenScale(2f, 1f).OnComplete(() => calls.Add("c"));

        // Both the scale tween on the transform and the number tween tied to the object count as
        // belonging to it.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(ta.IsActive() || tf.IsActive());
        Assert.True(tb.IsActive());

        // Neither killing by target nor completing a tween whose target is gone runs a completion callback.
        world.DestroyImmediate(c);
        tc.Kill(complete: true);
        world.Step(Frame, 60);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_frame()
    {
        using var world = new World();
        var go = new GameObject("Starter");
        var starter = go.AddComponent<StartsTweenInUpdate>();
        world.Step(0.1f);
        Assert.True(starter.Tween.IsActive());
        Assert.Equal(0f, go.transform.localPosition.X);

        world.Step(0.1f);
        Assert.Equal(0.1f, go.transform.localPosition.X, 4);

        // A tween started by a completion callback waits for the next frame as well.
        var other = new GameObject("Chain").transform;
        // The tween fills exactly one 0.1-second frame, so its callback starts the way back within
        // that frame. The position must still be One afterwards, and two frames of 0.25 seconds
        // then bring it halfway to zero.
        other.TweenLocalMove(Vector3.One, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => other.TweenLocalMove(Vector3.Zero, 1f).SetEase(Ease.Linear));
        world.Step(0.1f);
        Assert.Equal(Vector3.One, other.localPosition);
        world.Step(0.25f, 2);
        Assert.Equal(0.5f, other.localPosition.X, 4);
    }

    [Fact]
    public void Delay_and_time_scale_hold_the_tween_back()
    {
        using var world = new World();
        var value = 0f;
        Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetDelay(0.5f);
        // These two frames use up exactly the half second of delay, so the value has not left 0.
        world.Step(0.25f, 2);
        Assert.Equal(0f, value);
        Time.timeScale = 0.5f;
        // At half speed, two frames of 0.25 seconds count as only 0.25 seconds, so the tween
        // reaches 0.25 rather than 0.5.
        world.Step(0.25f, 2);
        Assert.Equal(0.25f, value, 4);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public Tween Tween;

        protected override void Update()
        {
            // The frame check limits the start to a single frame, so the tween is not started
            // again once it has finished.
            if (!Tween.IsActive() && Time.frameCount == 1)
            {
                Tween = transform.TweenLocalMove(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear);
            }
        }
    }
}
