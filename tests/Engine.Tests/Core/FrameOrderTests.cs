/*
 * Pins down the order of the phases inside one World.Step and the moment stored values are
 * committed. Real systems and Recorder behaviours all write to the static Recorder.Log, which is
 * then compared as a whole list. The constructor clears that log and opens the store over a
 * MemoryBackend, whose commit count and committed values the tests read. The other tests check the
 * order in which the world keeps its systems, and that a frame ended by an exception commits
 * nothing.
 */
using System.Collections;
using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly MemoryBackend _backend = new();
    private readonly World _world;

    public FrameOrderTests()
    {
        _world = new World(KeyValueStore.OpenMemory(_backend));
        Recorder.Log.Clear();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void OneStepRunsEveryPhaseInTheDocumentedOrder()
    {
        // The real systems, each reporting through the callback it runs: a trigger, a click, a rig, a tween.
        // A click comes with the release, so the press goes in a frame of its own first.
        var canvas = Engine.Tests.UI.UIFixture.OverlayCanvas(new Vector2(Screen.width, Screen.height));
        // The pointer is pressed at the middle of the screen, so the button has to cover that
        // point for "pointer" to be logged.
        Engine.Tests.UI.UIFixture.Button(canvas.transform, "button", Vector2.Zero, new Vector2(100f, 100f), () => Recorder.Log.Add("pointer"));
        _world.InputFeed.PressPointer(new Vector2(Screen.width / 2f, Screen.height / 2f));
        // This is frame 1 and takes 0.02 s, so the recorded step below is frame 2 at time 0.04.
        _world.Step(0.02f);
        _world.InputFeed.ReleasePointer();

        var pad = new GameObject("pad");
        pad.AddComponent<BoxCollider>().isTrigger = true;
        pad.AddComponent<TriggerLog>();
        var mover = new GameObject("mover");
        mover.AddComponent<SphereCollider>();
        // Pad and mover both stay where they were created, so they overlap and the first physics
        // step that sees them reports the enter.
        mover.AddComponent<Rigidbody>().isKinematic = true;
        new GameObject("figure").AddComponent<Animator>().rig = new RigLog();
        // The tween lasts 0.01 s, less than the 0.02 s step, so it completes within the recorded
        // frame.
        new GameObject("tweened").transform.TweenMove(Vector3.One, 0.01f).OnComplete(() => Recorder.Log.Add("tweens"));

        var go = new GameObject("go");
        var r = Recorder.On(go, "b");
        // Created after b, so its entry follows b's in each phase they share.
        var doomed = Recorder.On(new GameObject("doomed"), "d");
        r.StartCoroutine(Resumes());
        r.onStart = self => Recorder.Log.Add($"time {Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} frame {Time.frameCount} space down {Input.GetKeyDown(KeyCode.Space)}");
        r.onUpdate = self =>
        {
            if (Time.frameCount == 2)
            {
                // Both calls are made during Update, yet d still gets its LateUpdate and the
                // commit count has not moved by then: destruction and commit wait for the end of
                // the frame.
                SceneObject.Destroy(doomed.gameObject);
                Prefs.SetInt("k", 1);
            }
        };
        // A baseline, so that only commits made by the recorded step are counted.
        var commits = _backend.CommitCount;
        r.onLateUpdate = self => Recorder.Log.Add($"commits {_backend.CommitCount - commits}");
        _world.InputFeed.SetKey(KeyCode.Space, true);
        // Drops the Awake and OnEnable entries written while the objects were being created.
        Recorder.Log.Clear();

        _world.Step(0.02f);

        Assert.Equal(
            new[]
            {
                "b:Start", "time 0.04 frame 2 space down True", "d:Start",
                "b:FixedUpdate", "d:FixedUpdate", "physics", "b:Update", "d:Update", "coroutine",
                "pointer", "animator", "tweens", "b:LateUpdate", "commits 0", "d:LateUpdate",
                "d:OnDisable", "d:OnDestroy",
            },
            Recorder.Log);
        Assert.Equal(commits + 1, _backend.CommitCount);
        Assert.Equal(1, _backend.Committed["k"]);
    }

    [Fact]
    public void TheEngineSystemsTakeTheirDocumentedPlaces()
    {
        // First used in the reverse order: the place comes from the system, not from when it was first needed.
        _world.GetSystem<CameraBrain>();
        _world.GetSystem<AudioSystem>();
        _world.GetSystem<ParticleSystemManager>();
        _world.GetSystem<TweenSystem>();
        _world.GetSystem<AnimatorSystem>();
        _world.GetSystem<NavigationSystem>();
        _world.GetSystem<UIEventSystem>();
        _world.GetSystem<PhysicsSystem>();

        Assert.Equal([typeof(PhysicsSystem)], _world.FixedStepSystems.Select(s => s.GetType()));
        // UIEventSystem was asked for seventh and AudioSystem second, yet they stand first and
        // last here.
        Assert.Equal(
            [typeof(UIEventSystem), typeof(NavigationSystem), typeof(AnimatorSystem), typeof(TweenSystem), typeof(ParticleSystemManager), typeof(AudioSystem)],
            _world.FrameSystems.Select(s => s.GetType()));
        Assert.Equal([typeof(CameraBrain)], _world.LateFrameSystems.Select(s => s.GetType()));
    }

    private static IEnumerator Resumes()
    {
        // StartCoroutine runs the body up to this first yield at once, so the "coroutine" entry
        // can only come from a resume inside the step.
        yield return null;
        while (true)
        {
            Recorder.Log.Add("coroutine");
            yield return null;
        }
    }

    [Fact]
    public void AnExceptionInACallbackEndsTheFrameWithoutCommittingItsWrites()
    {
        var r = Recorder.On(new GameObject("go"), "a");
        r.onUpdate = self =>
        {
            // The write comes before the throw, so there is something pending that a commit would
            // have stored.
            Prefs.SetInt("half", 1);
            throw new InvalidOperationException("boom");
        };
        Assert.Throws<InvalidOperationException>(() => _world.Step(0.01f));
        Assert.Equal(0, _backend.CommitCount);
        // The in-frame flag has to be cleared even when an exception leaves Step.
        Assert.False(_world.InFrame);
    }

    private sealed class TriggerLog : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => Recorder.Log.Add("physics");
    }

    private sealed class RigLog : IAnimatorRig
    {
        public void Pose(Animator animator, float deltaTime) => Recorder.Log.Add("animator");
    }
}
