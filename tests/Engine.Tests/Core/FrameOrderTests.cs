using System.Collections;
using Engine.Storage;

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
        // Created out of order on purpose: frame systems run by FrameOrder.
        _world.GetSystem<Tweens300>();
        _world.GetSystem<Navigation100>();
        _world.GetSystem<Pointer50>();
        _world.GetSystem<FixedSystem>();
        _world.GetSystem<LateSystem>();

        var go = new GameObject("go");
        var r = Recorder.On(go, "b");
        var doomed = Recorder.On(new GameObject("doomed"), "d");
        r.StartCoroutine(Resumes());
        r.onStart = self => Recorder.Log.Add($"time {Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} frame {Time.frameCount} space down {Input.GetKeyDown(KeyCode.Space)}");
        r.onUpdate = self =>
        {
            if (Time.frameCount == 1)
            {
                SceneObject.Destroy(doomed.gameObject);
                Prefs.SetInt("k", 1);
            }
        };
        _world.InputFeed.SetKey(KeyCode.Space, true);
        Recorder.Log.Clear();

        _world.Step(0.02f);

        Assert.Equal(
            new[]
            {
                "b:Start", "time 0.02 frame 1 space down True", "d:Start",
                "b:FixedUpdate", "d:FixedUpdate", "physics", "b:Update", "d:Update", "coroutine",
                "pointer", "navigation", "tweens", "b:LateUpdate", "d:LateUpdate", "camera brain(commits 0)",
                "d:OnDisable", "d:OnDestroy",
            },
            Recorder.Log);
        Assert.Equal(1, _backend.CommitCount);
        Assert.Equal(1, _backend.Committed["k"]);
    }

    private static IEnumerator Resumes()
    {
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
            Prefs.SetInt("half", 1);
            throw new InvalidOperationException("boom");
        };
        Assert.Throws<InvalidOperationException>(() => _world.Step(0.01f));
        Assert.Equal(0, _backend.CommitCount);
        Assert.False(_world.InFrame);
    }

    private sealed class FixedSystem : IWorldSystem, IFixedStepSystem
    {
        public void Attach(World world)
        {
        }

        public void FixedStep(float step) => Recorder.Log.Add("physics");
    }

    private sealed class Pointer50 : IWorldSystem, IFrameSystem
    {
        public int FrameOrder => 50;

        public void Attach(World world)
        {
        }

        public void FrameAdvance(float deltaTime) => Recorder.Log.Add("pointer");
    }

    private sealed class Navigation100 : IWorldSystem, IFrameSystem
    {
        public int FrameOrder => 100;

        public void Attach(World world)
        {
        }

        public void FrameAdvance(float deltaTime) => Recorder.Log.Add("navigation");
    }

    private sealed class Tweens300 : IWorldSystem, IFrameSystem
    {
        public int FrameOrder => 300;

        public void Attach(World world)
        {
        }

        public void FrameAdvance(float deltaTime) => Recorder.Log.Add("tweens");
    }

    private sealed class LateSystem : IWorldSystem, ILateFrameSystem
    {
        private World? _world;

        public void Attach(World world) => _world = world;

        public void LateFrame()
            => Recorder.Log.Add($"camera brain(commits {((MemoryBackend)_world!.Store.Backend).CommitCount})");
    }
}
