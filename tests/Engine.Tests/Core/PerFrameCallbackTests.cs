/*
 * Checks which behaviours get their Update in a frame after they are disabled, deactivated, put to
 * sleep through updatesEachFrame, destroyed or woken by a change. The usual path is to build
 * objects in a fresh World, step it until the setup has settled, make one change, clear
 * Recorder.Log, step again and compare the log with the calls expected. That log is static and
 * outlives a test, so the constructor empties it and the tests clear it again just before the
 * frames they measure.
 */
namespace Engine.Tests.Core;

/// <summary>Which behaviours a frame calls: the per-frame lists hold only the ones that run, in order of creation.</summary>
public sealed class PerFrameCallbackTests : IDisposable
{
    private readonly World _world = new();

    public PerFrameCallbackTests() => Recorder.Log.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The colon in the suffix matters: without it "a:FixedUpdate" and "a:LateUpdate" would match
    /// as well.
    /// </summary>
    private List<string> Updates() => Recorder.Log.FindAll(static e => e.EndsWith(":Update", StringComparison.Ordinal));

    [Fact]
    public void Behaviours_that_leave_and_come_back_keep_their_place_in_the_order_of_creation()
    {
        var a = Recorder.On(new GameObject("a"), "a");
        var b = Recorder.On(new GameObject("b"), "b");
        var c = Recorder.On(new GameObject("c"), "c");
        _world.Step(0.02f);

        // Three different ways out of the per-frame calls: the component switched off, its object
        // deactivated, and only the per-frame calls declined.
        b.enabled = false;
        a.gameObject.SetActive(false);
        c.updatesEachFrame = false;
        Recorder.Log.Clear();
        _world.Step(0.02f);
        Assert.Empty(Updates());

        // They return as c, a, b, which is not the order of creation, so a list that merely
        // appended whoever comes back would fail the comparison below.
        c.updatesEachFrame = true;
        a.gameObject.SetActive(true);
        b.enabled = true;
        Recorder.Log.Clear();
        _world.Step(0.02f);
        Assert.Equal(new[] { "a:Update", "b:Update", "c:Update" }, Updates());
    }

    [Fact]
    public void A_sleeping_behaviour_gets_no_per_frame_calls_but_keeps_the_rest()
    {
        var go = new GameObject("s");
        var r = Recorder.On(go, "s");
        // Set before the first frame, so the test also shows that Start does not wait for
        // updatesEachFrame.
        r.updatesEachFrame = false;
        r.StartCoroutine(r.Ticker());
        Recorder.Log.Clear();
        _world.Step(0.02f);

        // Start and the coroutine run; Update, FixedUpdate and LateUpdate do not.
        Assert.Equal(new[] { "s:Start", "s:tick" }, Recorder.Log);

        // Asleep through a deactivation: it comes back asleep, and wakes only when switched on.
        go.SetActive(false);
        go.SetActive(true);
        Recorder.Log.Clear();
        _world.Step(0.02f);
        Assert.DoesNotContain("s:Update", Recorder.Log);
        // Sleeping is a state of its own: the behaviour still counts as active and enabled while
        // its per-frame calls are off.
        Assert.True(r.isActiveAndEnabled);
        Assert.False(r.updatesEachFrame);

        r.updatesEachFrame = true;
        Recorder.Log.Clear();
        _world.Step(0.02f);
        // One frame of 0.02 s holds one fixed step of 0.02 s, hence a single FixedUpdate. There is
        // no "s:tick" because the coroutine ended with the deactivation above.
        Assert.Equal(new[] { "s:FixedUpdate", "s:Update", "s:LateUpdate" }, Recorder.Log);
    }

    // What the first behaviour does to another during its Update, and whether the other's Update runs in that
    // same frame: as if every behaviour stayed in the list and was asked at its turn.
    [Theory]
    [InlineData("disable", true, false)]
    [InlineData("disable", false, true)]
    [InlineData("enable", true, true)]
    [InlineData("enable", false, false)]
    [InlineData("sleep", true, false)]
    [InlineData("wake", true, true)]
    [InlineData("wake", false, false)]
    [InlineData("disable then enable", true, true)]
    [InlineData("sleep then wake", true, true)]
    [InlineData("deactivate", true, false)]
    [InlineData("activate", true, true)]
    [InlineData("destroy", true, false)]
    public void A_change_made_during_the_walk_counts_from_the_changed_behaviours_turn(string change, bool otherAfter, bool otherRunsThisFrame)
    {
        Recorder first, other;
        // Creation order is walk order, so this decides whether other's turn is still to come or
        // already past when first makes its change. For "disable" that is the difference between
        // no Update this frame (true, false) and one that has already run (false, true).
        if (otherAfter)
        {
            first = Recorder.On(new GameObject("first"), "first");
            other = Recorder.On(new GameObject("other"), "other");
        }
        else
        {
            other = Recorder.On(new GameObject("other"), "other");
            first = Recorder.On(new GameObject("first"), "first");
        }

        var third = Recorder.On(new GameObject("third"), "third");
        _world.Step(0.02f);
        // The changes that switch other on need it off beforehand; the step after this lets a
        // whole frame pass in that state.
        switch (change)
        {
            case "enable":
                other.enabled = false;
                break;
            case "wake":
                other.updatesEachFrame = false;
                break;
            case "activate":
                other.gameObject.SetActive(false);
                break;
        }

        _world.Step(0.02f);
        // The hook stays attached for both measured frames. The flag limits it to one change, so
        // the second frame shows the lasting result and not a repeat of the change.
        var done = false;
        first.onUpdate = _ =>
        {
            if (done)
            {
                return;
            }

            done = true;
            switch (change)
            {
                case "disable":
                    other.enabled = false;
                    break;
                case "enable":
                    other.enabled = true;
                    break;
                case "sleep":
                    other.updatesEachFrame = false;
                    break;
                case "wake":
                    other.updatesEachFrame = true;
                    break;
                case "disable then enable":
                    other.enabled = false;
                    other.enabled = true;
                    break;
                case "sleep then wake":
                    other.updatesEachFrame = false;
                    other.updatesEachFrame = true;
                    break;
                case "deactivate":
                    other.gameObject.SetActive(false);
                    break;
                case "activate":
                    other.gameObject.SetActive(true);
                    break;
                case "destroy":
                    _world.DestroyImmediate(other.gameObject);
                    break;
            }
        };

        Recorder.Log.Clear();
        _world.Step(0.02f);
        Assert.Equal(otherRunsThisFrame, Updates().Contains("other:Update"));
        // third stands behind both of the others, so it would miss its turn if an entry added or
        // removed during the walk shifted the ones after it.
        Assert.Contains("third:Update", Updates());

        // From the next frame on the other runs exactly when its new state says, once, in its place.
        Recorder.Log.Clear();
        _world.Step(0.02f);
        // The changes that leave other switched on; after "disable", "sleep", "deactivate" and
        // "destroy" it must stay silent.
        var runsNow = change is "enable" or "wake" or "disable then enable" or "sleep then wake" or "activate";
        var expected = new List<string>();
        // Rebuilds the order of creation: first, other, third when otherAfter is true, else other,
        // first, third. Comparing the whole list also catches a behaviour entered twice, as
        // "disable then enable" might do.
        foreach (var r in new[] { otherAfter ? first : other, otherAfter ? other : first, third })
        {
            if (r != other || runsNow)
            {
                expected.Add(r.label + ":Update");
            }
        }

        Assert.Equal(expected, Updates());
    }

    // A behaviour asleep until a change: each of these wakes it once, in time for the next frame.
    [Theory]
    [InlineData("own move")]
    [InlineData("grandparent turn")]
    [InlineData("rect resized")]
    [InlineData("screen resized")]
    [InlineData("camera moved")]
    [InlineData("camera zoomed")]
    [InlineData("another camera")]
    public void A_behaviour_waiting_on_a_change_wakes_when_it_comes(string change)
    {
        // A chain of three, gp > p > w, so that a turn of gp has to pass through p, on which
        // nothing waits, to reach w.
        var grandparent = new GameObject("gp");
        var parent = new GameObject("p", grandparent.transform);
        var go = new GameObject("w", parent.transform, rectTransform: true);
        var rect = (global::Engine.UI.RectTransform)go.transform;
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var r = Recorder.On(go, "w");
        _world.Step(0.02f);

        // Reading a pose cleans it: a later change above must still be heard.
        _ = grandparent.transform.position;
        r.updatesEachFrame = false;
        // The same behaviour waits on two sources at once, its transform and the camera's view, so
        // each case must wake it through one while the other registration is still pending.
        go.transform.WakeOnChange(r);
        Camera.WakeOnViewChange(r);
        Recorder.Log.Clear();
        // Three quiet frames show that neither registering nor stepping counts as a change.
        _world.Step(0.02f, 3);
        Assert.Empty(Updates());

        switch (change)
        {
            case "own move":
                go.transform.localPosition = Vector3.One;
                break;
            case "grandparent turn":
                grandparent.transform.rotation = Mathf.Euler(0f, 30f, 0f);
                break;
            case "rect resized":
                rect.sizeDelta = new Vector2(300f, 20f);
                break;
            case "screen resized":
                Screen.SetResolution(600, 900);
                break;
            case "camera moved":
                camera.transform.position = new Vector3(0f, 5f, -5f);
                break;
            case "camera zoomed":
                camera.fieldOfView = 40f;
                break;
            default:
                // This camera carries no MainCamera tag and the first one is left alone: the
                // arrival of a camera is enough to wake those waiting on the view.
                new GameObject("Other").AddComponent<Camera>();
                break;
        }

        _world.Step(0.02f);
        Assert.Equal(new[] { "w:Update" }, Updates());
        // The wake lasts: updatesEachFrame is true again, and the behaviour runs every frame until
        // something puts it back to sleep.
        Assert.True(r.updatesEachFrame);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(2, true)]
    [InlineData(60, true)]
    public void Behaviours_asleep_on_one_transform_all_wake_at_its_change_and_two_or_the_cameras_many_cost_nothing(int sleepers, bool onCamera)
    {
        // Two is a camera-facing label also kept on screen; many wait on the main camera (every sign asleep on the view).
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var target = onCamera ? camera.transform : new GameObject("Label").transform;
        var waiting = new Recorder[sleepers];
        for (var i = 0; i < sleepers; i++)
        {
            waiting[i] = Recorder.On(new GameObject($"s{i}"), $"s{i}");
        }

        _world.Step(0.02f);
        // The recorders and the array exist by now, so the difference taken after the loop covers
        // only falling asleep and registering, on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in waiting)
        {
            r.updatesEachFrame = false;
            if (onCamera)
            {
                Camera.WakeOnViewChange(r);
            }
            else
            {
                target.WakeOnChange(r);
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Recorder.Log.Clear();
        _world.Step(0.02f, 3);
        Assert.Empty(Updates());

        // With onCamera the target is the main camera's own transform, so this move is the view
        // change the sleepers wait for.
        target.position = new Vector3(0f, 2f, -3f);
        _world.Step(0.02f);
        Assert.Equal(sleepers, Updates().Count);
        // Five sleepers on a plain transform may allocate, so that case checks only the waking;
        // one or two there, and 2 or 60 on the camera, must allocate exactly 0 bytes.
        if (sleepers <= 2 || onCamera)
        {
            Assert.True(bytes == 0, $"{bytes} B allocated putting {sleepers} to sleep");
        }
    }
}
