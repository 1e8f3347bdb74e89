/// <summary>
/// Checks the tweened local moves of a pooled item: which of two overlapping requests wins, which
/// callbacks run and where the item ends. The constructor takes one dough from the pool, and each
/// test starts motions on it, steps the world and reads _calls, where a finished motion's callback
/// leaves its name. A motion that is replaced or killed leaves nothing there.
/// </summary>
public sealed class StackObjectMotionTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly StackObjectBehaviour _item;
    private readonly List<string> _calls = new();

    public StackObjectMotionTests() => _item = _f.Pool.GetNewObject(StackObjectType.Dough);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_second_jump_to_the_same_target_is_ignored_with_its_callback()
    {
        var target = new Vector3(0, 1, 0);
        _item.DoLocalJump(target, 0.5f, 0.5f, () => _calls.Add("first"));
        _f.Step(3);
        // Off by 0.005, this still counts as the same target, so the running jump goes on.
        _item.DoLocalJump(target + new Vector3(0.005f, 0, 0), 0.5f, 0.5f, () => _calls.Add("second"));
        _f.StepSeconds(1f);

        Assert.Equal(["first"], _calls);
        GameFixture.AssertNear(target, _item.transform.localPosition);
        Assert.Equal(Vector3.One, _item.transform.localScale);
    }

    [Fact]
    public void A_jump_elsewhere_kills_the_running_one_without_its_callback_and_starts_from_where_the_item_is()
    {
        _item.DoLocalJump(new Vector3(0, 0, 4), 1f, 0.5f, () => _calls.Add("first"));
        _f.Step(10);
        var midway = _item.transform.localPosition;
        Assert.NotEqual(Vector3.Zero, midway);

        _item.DoLocalJump(new Vector3(2, 0, 0), 1f, 0.5f, () => _calls.Add("second"));
        _f.Step();
        // One frame on, the item must still be near midway; a start from elsewhere would show as a
        // leap.
        Assert.True(Vector3.Distance(midway, _item.transform.localPosition) < 0.5f);
        _f.StepSeconds(1f);

        Assert.Equal(["second"], _calls);
        GameFixture.AssertNear(new Vector3(2, 0, 0), _item.transform.localPosition);
    }

    [Fact]
    public void After_KillTween_the_same_target_starts_a_new_motion()
    {
        var target = new Vector3(1, 0, 0);
        _item.DoLocalMove(target, 0.5f, () => _calls.Add("first"));
        _f.Step(3);
        _item.KillTween();
        // KillTween makes the item forget its target, so the repeat is not ignored.
        _item.DoLocalMove(target, 0.5f, () => _calls.Add("again"));
        _f.StepSeconds(1f);

        Assert.Equal(["again"], _calls);
        GameFixture.AssertNear(target, _item.transform.localPosition);
    }

    [Fact]
    public void The_hide_move_shrinks_linearly_and_calls_back_without_a_punch()
    {
        _item.DoLocalMoveHide(new Vector3(0, 2, 0), 0.3f, () => _calls.Add("hidden"));
        _f.Step(6);
        Assert.Empty(_calls);
        // Six frames of 0.02 s make 0.12 s of the 0.3 s, or 0.4 of the way from 1 to 0.1: 1 - 0.36
        // = 0.64.
        Assert.Equal(1f - (0.9f * 0.4f), _item.transform.localScale.X, 3);

        _f.StepSeconds(0.3f);
        Assert.Equal(["hidden"], _calls);
        GameFixture.AssertNear(new Vector3(0, 2, 0), _item.transform.localPosition);
        GameFixture.AssertNear(new Vector3(0.1f, 0.1f, 0.1f), _item.transform.localScale);
    }
}
