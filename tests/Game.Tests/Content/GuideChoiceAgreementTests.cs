using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Content;

/// <summary>
/// The guide's cached choice against the choice made in full every frame, over a whole game the autopilot plays by
/// following the guide: a change the cache fails to hear of shows as a frame where the two disagree.
/// </summary>
public sealed class GuideChoiceAgreementTests
{
    private const float Frame = 1f / 60f;

    // Asks both choosers in the same place at the same moment, after every other behaviour has had its frame.
    private sealed class Judge : Behaviour
    {
        public readonly GuideTargets cached = new();
        public readonly GuideChoiceYardstick full = new();
        public int frames;
        public int disagreements;
        public string? first;

        protected override void Start()
        {
            var root = GameObject.Find(UnlockManager.UnlockObjectsPath)!;
            cached.Collect(root);
            full.Collect(root);
        }

        protected override void LateUpdate()
        {
            var player = PlayerManager.Instance.PlayerBehaviour;
            var carried = player.Container;
            if (!carried.IsInitialized)
            {
                return;
            }

            var here = player.transform.position;
            var a = cached.Choose(here, carried);
            var b = full.Choose(here, carried);
            frames++;
            if (!ReferenceEquals(a, b) || cached.Upgrade != full.Upgrade)
            {
                disagreements++;
                first ??= $"at {Time.time:0.00} s: cached {Name(a)} ({cached.Upgrade}), full {Name(b)} ({full.Upgrade})";
            }
        }

        private static string Name(Transform? t) => t is null ? "nothing" : t.parent is { } p ? p.parent?.name + "/" + p.name + "/" + t.name : t.name;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void The_cached_choice_agrees_with_the_full_choice_every_frame_of_a_whole_game(int seed)
    {
        Random.InitState(seed);
        using var world = new World(KeyValueStore.OpenMemory(new MemoryBackend()));
        world.LoadScene(new RestaurantScene());
        var judge = new GameObject("GuideJudge").AddComponent<Judge>();
        var pilot = new Autopilot(world);
        while (!pilot.Finished && pilot.StuckReason is null && Time.time < 35f * 60f)
        {
            pilot.BeforeFrame();
            world.Step(Frame);
        }

        Assert.True(pilot.Finished, pilot.StuckReason ?? "not finished");
        Assert.True(judge.frames > 10_000, $"only {judge.frames} frames judged");
        Assert.True(judge.disagreements == 0, $"{judge.disagreements} of {judge.frames} frames disagree, first {judge.first}");
    }
}
