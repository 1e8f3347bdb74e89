using Engine.Storage;
using Engine.UI;
using Game.Desktop;

namespace Game.Tests.Content;

/// <summary>
/// The signs, counts and followers that sleep between the changes they follow, against the same game played with
/// every one of them woken each frame: a change one of them fails to hear of shows as a frame where what the two
/// games show differs.
/// </summary>
public sealed class SleepingSignsAgreementTests
{
    private const float Frame = 1f / 60f;

    // Long enough for the autopilot to buy the first rooms, hire and get full stacks, short of a whole game.
    private const int Frames = 60 * 60 * 6;

    private static readonly Type[] s_sleepers =
    [
        typeof(StackTopFollower), typeof(FillLabel), typeof(SeeThrough), typeof(CarriedStackPlacement),
        typeof(HideDuringCloseUp), typeof(StackObjectsAmountPanel), typeof(TextCount),
        typeof(MaxSign), typeof(Sign), typeof(KeepOnScreen), typeof(SignSpacing),
    ];

    private sealed class Run
    {
        public readonly List<Behaviour> sleepers = new();
        public readonly Dictionary<Type, (int Asleep, int Seen)> shares = new();
        public int[] hashes = [];
    }

    // Plays the seeded game; with wakeEveryFrame, every sleeper is woken before each frame, as if it never slept.
    // Stops after `upTo` frames and returns what that frame shows, in words.
    private static string Play(int seed, bool wakeEveryFrame, Run run, int upTo = Frames)
    {
        Random.InitState(seed);
        using var world = new World(KeyValueStore.OpenMemory(new MemoryBackend()));
        world.LoadScene(new RestaurantScene());
        var pilot = new Autopilot(world);
        run.hashes = new int[upTo];
        var words = string.Empty;
        for (var f = 0; f < upTo; f++)
        {
            // Workers and customers come and go: the list is made again every few frames, the same in both games.
            if (f % 10 == 0)
            {
                Collect(world, run.sleepers);
            }

            foreach (var b in run.sleepers)
            {
                if (!b.IsAlive())
                {
                    continue;
                }

                // Asleep as the frame begins: it runs only if something it follows wakes it.
                var share = run.shares.GetValueOrDefault(b.GetType());
                run.shares[b.GetType()] = (share.Asleep + (b.isActiveAndEnabled && !b.updatesEachFrame ? 1 : 0), share.Seen + (b.isActiveAndEnabled ? 1 : 0));
                if (wakeEveryFrame)
                {
                    b.updatesEachFrame = true;
                }
            }

            pilot.BeforeFrame();
            world.Step(Frame);
            var hash = new HashCode();
            var describe = f == upTo - 1;
            var text = describe ? new System.Text.StringBuilder() : null;
            foreach (var b in run.sleepers)
            {
                if (!b.IsAlive())
                {
                    continue;
                }

                var seen = Observe(b);
                hash.Add(seen);
                text?.Append(Path(b.transform)).Append(' ').Append(b.GetType().Name).Append(": ").AppendLine(seen);
            }

            run.hashes[f] = hash.ToHashCode();
            if (describe)
            {
                words = text!.ToString();
            }
        }

        return words;
    }

    private static void Collect(World world, List<Behaviour> into)
    {
        into.Clear();
        foreach (var root in world.Roots)
        {
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                if (Array.IndexOf(s_sleepers, b.GetType()) >= 0)
                {
                    into.Add(b);
                }
            }
        }
    }

    // What each one puts on the screen (or under the items it places).
    private static string Observe(Behaviour b) => b switch
    {
        StackTopFollower s => $"{s.transform.position}",
        FillLabel l => $"{l.plate!.activeSelf} {l.transform.position} {l.text!.text}",
        SeeThrough s => $"{s.Alpha}",
        CarriedStackPlacement p => $"{p.stack!.localPosition} {p.stack.localRotation}",
        HideDuringCloseUp h => $"{h.canvas.enabled}",
        StackObjectsAmountPanel m => $"{((RectTransform)m.transform.Find("MoneyAmount/MoneyBlackBack")!).sizeDelta}",
        TextCount c => $"{c.label!.text}",
        MaxSign m => $"{m.maxText!.activeSelf} {m.maxText.transform.localScale} {m.maxText.transform.rotation}",
        Sign s => $"{s.transform.localScale} {s.transform.rotation}",
        KeepOnScreen k => $"{k.rect!.position} {k.tail?.anchoredPosition} {k.OnScreenNow} {k.ScreenMin} {k.ScreenMax}",
        _ => string.Empty,
    };

    private static string Path(Transform t) => t.parent is null ? t.name : Path(t.parent) + "/" + t.name;

    [Fact]
    public void What_the_sleeping_signs_show_agrees_every_frame_with_signs_woken_each_frame()
    {
        var sleeping = new Run();
        var awake = new Run();
        Play(3, wakeEveryFrame: false, sleeping);
        Play(3, wakeEveryFrame: true, awake);
        var first = -1;
        for (var f = 0; f < Frames; f++)
        {
            if (sleeping.hashes[f] != awake.hashes[f])
            {
                first = f;
                break;
            }
        }

        if (first >= 0)
        {
            // Both games again up to that frame, in words.
            var asleepWords = Play(3, wakeEveryFrame: false, new Run(), first + 1).Split('\n');
            var awakeWords = Play(3, wakeEveryFrame: true, new Run(), first + 1).Split('\n');
            var differ = asleepWords.Zip(awakeWords).Where(p => p.First != p.Second).Take(5).Select(p => $"asleep {p.First} / awake {p.Second}");
            Assert.Fail($"frame {first} differs: {string.Join("; ", differ)}");
        }

        // What is on trial is the sleeping: each kind must have slept into a fair share of the frames it was live (the
        // carried stack's placement sleeps only while the cook stands, which the autopilot seldom does).
        foreach (var type in s_sleepers)
        {
            var (asleep, seen) = sleeping.shares.GetValueOrDefault(type);
            Assert.True(seen > 0, $"no {type.Name} was live");
            Assert.True(asleep > seen / 20, $"{type.Name} slept in {asleep} of {seen} live frames");
        }
    }
}
