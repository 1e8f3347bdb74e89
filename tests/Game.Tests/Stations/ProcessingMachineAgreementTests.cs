using System.Globalization;
using Game.Tests.Fixtures;

namespace Game.Tests.Stations;

/// <summary>
/// The machine sleeps between the moments it acts. Played through the same seeded run of fills, take-outs,
/// capacity changes and uneven frames, it must agree every frame with the machine that ran every frame
/// (<see cref="ProcessMachineYardstick"/>): the stacks, the belt's items and their places, the belt and the chef.
/// </summary>
public sealed class ProcessingMachineAgreementTests
{
    private const int Frames = 6000;

    // Seeds, whether the machine's interval and pause are the usual ones or short enough to overlap, and the share
    // of frames (in percent) it may be awake in: it sleeps while items jump and through the pauses.
    [Theory]
    [InlineData(1, 3f, 1f, 70)]
    [InlineData(2, 0.4f, 0.7f, 55)]
    [InlineData(3, 0f, 0.2f, 85)]
    public void The_sleeping_machine_agrees_with_the_one_that_ran_every_frame(int seed, float interval, float pause, int mostAwake)
    {
        var expected = Play(seed, interval, pause, yardstick: true, out var expectedBelt, out var yardstickAwake);
        var actual = Play(seed, interval, pause, yardstick: false, out var belt, out var awake);
        for (var i = 0; i < Frames; i++)
        {
            // The belt's texture moved by the frame then, by the clock now: the same within rounding, across its wrap too.
            var apart = MathF.Abs(expectedBelt[i] - belt[i]);
            if (expected[i] != actual[i] || MathF.Min(apart, MathF.Abs(apart - 1f)) > 1e-4f)
            {
                var history = new System.Text.StringBuilder();
                for (var k = Math.Max(0, i - 12); k < i; k++)
                {
                    history.Append(CultureInfo.InvariantCulture, $"\n{k} E {expected[k]}\n{k} A {actual[k]}");
                }

                Assert.Fail(history + $"\nframe {i}:\n  every frame {expected[i]} belt at {expectedBelt[i]}\n  sleeping    {actual[i]} belt at {belt[i]}");
            }
        }

        // And it did sleep.
        Assert.Equal(Frames, yardstickAwake);
        Assert.InRange(awake, 1, Frames * mostAwake / 100);
    }

    private static List<string> Play(int seed, float interval, float pause, bool yardstick, out List<float> belt, out int awakeFrames)
    {
        using var f = new GameFixture();
        var random = new System.Random(seed);

        // Changes come from behaviours that run before the machine and after it, and between frames.
        var before = new GameObject("Before").AddComponent<Script>();
        var m = new MachineScene(f, outputCapacity: 6, processInterval: interval, waitForProcess: pause);
        Behaviour machine = m.Machine;
        if (yardstick)
        {
            m.Machine.enabled = false;
            var y = m.Machine.gameObject.AddComponent<ProcessMachineYardstick>();
            y.originContainer = m.Machine.originContainer;
            y.targetContainer = m.Machine.targetContainer;
            y.startPointTrans = m.Machine.startPointTrans;
            y.centerPointTrans = m.Machine.centerPointTrans;
            y.endPointTrans = m.Machine.endPointTrans;
            y.chef = m.Machine.chef;
            y.worker = m.Machine.worker;
            y.box = m.Machine.box;
            y.belt = m.Machine.belt;
            y.targetType = m.Machine.targetType;
            y.processInterval = interval;
            y.waitForProcess = pause;
            y.Prepare(new UnlockObjectData { id = m.Input.id }, m.Input.Container);
            machine = y;
        }

        var after = new GameObject("After").AddComponent<Script>();
        m.Input.InitContainer();
        m.Output.InitContainer();
        ((StackObjectInteractorBase)machine).Init(new UnlockObjectData { id = m.Input.id }, m.Input.Container);
        before.Act = after.Act = () => Change(m, random);

        float[] frames = [1f / 60f, 1f / 60f, 1f / 60f, 1f / 30f, 0.1f, 0.5f];
        var trace = new List<string>(Frames);
        belt = new List<float>(Frames);
        awakeFrames = 0;
        for (var i = 0; i < Frames; i++)
        {
            if (random.NextDouble() < 0.3)
            {
                Change(m, random);
            }

            before.Turn = random.NextDouble() < 0.15;
            after.Turn = random.NextDouble() < 0.15;
            awakeFrames += machine.updatesEachFrame ? 1 : 0;
            f.World.Step(frames[random.Next(frames.Length)]);
            trace.Add(yardstick ? Describe(m, (ProcessMachineYardstick)machine) : Describe(m, m.Machine));
            belt.Add(m.Belt.material!.textureOffset.Y);
        }

        return trace;
    }

    // Now and then: raw material in, product out (or the whole output emptied), the output's capacity changed, the machine hidden or shown.
    private static void Change(MachineScene m, System.Random random)
    {
        var roll = random.NextDouble();
        if (roll < 0.04)
        {
            MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, random.Next(1, 4));
        }
        else if (roll < 0.09)
        {
            var output = m.Output.Container;
            var take = random.NextDouble() < 0.2 ? output.AllStackObjectsAmount : 1;
            for (var i = 0; i < take && output.AllStackObjectsAmount > 0; i++)
            {
                StackObjectsManager.Instance.RecycleObject(output.RemoveLastStackObject());
            }
        }
        else if (roll < 0.095)
        {
            m.Output.Container.capacity = random.Next(1, 9);
        }
        else if (roll < 0.097 && !Engine.World.Current.InFrame)
        {
            // Hidden and shown again between frames (an unlockable object switched off and on). A belt hidden in
            // the middle of a frame may stand a frame's step apart when it is shown again, which nobody sees.
            m.Machine.gameObject.SetActive(!m.Machine.gameObject.activeSelf);
        }
    }

    private static string Describe(MachineScene m, StackObjectProcessMachineBehaviour machine)
        => Describe(m, machine.ToStartObjects, machine.ToCenterObjects, machine.ToEndObjects, machine.beltSpeed);

    private static string Describe(MachineScene m, ProcessMachineYardstick machine)
        => Describe(m, machine.ToStartObjects, machine.ToCenterObjects, machine.ToEndObjects, machine.beltSpeed);

    private static string Describe(MachineScene m, IReadOnlyList<StackObjectBehaviour> toStart, IReadOnlyList<StackObjectBehaviour> toCenter, IReadOnlyList<StackObjectBehaviour> toEnd, float beltSpeed)
    {
        var s = new System.Text.StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"t={Time.time:R} in={m.Input.Container.AllStackObjectsAmount} out={m.Output.Container.AllStackObjectsAmount}/{m.Output.Container.capacity}");
        s.Append(CultureInfo.InvariantCulture, $" belt={beltSpeed:R} chef={(m.Chef.sleepy ? "asleep" : "awake")}{(m.Chef.anime.GetBool("work") ? "+work" : string.Empty)}{(m.Chef.spillage!.isPlaying ? "+spill" : string.Empty)}");
        foreach (var (name, list) in new[] { ("start", toStart), ("centre", toCenter), ("end", toEnd) })
        {
            s.Append(' ').Append(name).Append(':');
            foreach (var item in list)
            {
                var p = item.transform.position;
                s.Append(CultureInfo.InvariantCulture, $" {item.type}({p.X:R},{p.Y:R},{p.Z:R})");
            }
        }

        return s.ToString();
    }

    private sealed class Script : Behaviour
    {
        public Action? Act;
        public bool Turn;

        protected override void Update()
        {
            if (Turn)
            {
                Act?.Invoke();
            }
        }
    }
}
