/*
 * Steps a simulated world frame by frame and follows items through the machine's three lists:
 * jumping to the start, sliding to the centre, and travelling to the output as products. Each test
 * builds a MachineScene on the fixture's world, fills the stacks by hand and reads counts,
 * positions and the clock after each step. Events are therefore seen up to a frame late, which the
 * time ranges allow for. The last two tests go through the world's store, which outlives a restart
 * and holds the belt as two counts.
 */
using Game.Tests.Fixtures;

namespace Game.Tests.Stations;

/// <summary>The processing machine on a one-unit belt (start, centre, end along +x) and its registry.</summary>
public sealed class ProcessingMachineTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts only what lies on the output; a product still travelling is in ToEndObjects and has
    /// to be added where it matters.
    /// </summary>
    private int Products(MachineScene m) => m.Output.Container.GetStackObjectsAmountByType(StackObjectType.Dough);

    [Fact]
    public void One_item_every_interval_jumps_onto_the_start_in_half_a_second_then_slides_its_distance_in_seconds()
    {
        var m = new MachineScene(_f, processInterval: 3f).InitStacks();
        MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, 5);

        var intakes = new List<float>();
        var onBelt = new List<float>();
        var conversions = new List<float>();
        int lastInput = 5, lastToCenter = 0, lastToEnd = 0;
        // Intakes fall at 3, 6 and 9 seconds, and the last item converts near 9 + 0.5 + 1 = 10.5.
        // Stopping at 11 catches that and stays clear of the fourth intake at 12.
        while (Time.time < 11f)
        {
            _f.Step();
            if (m.Input.Container.AllStackObjectsAmount < lastInput)
            {
                intakes.Add(Time.time);
            }

            // A growing list marks an arrival. This works because an item needs about 1.5 seconds
            // to the centre and the next comes after 3, so an arrival and a departure cannot
            // cancel out in one frame.
            if (m.Machine.ToCenterObjects.Count > lastToCenter)
            {
                onBelt.Add(Time.time);
            }

            if (m.Machine.ToEndObjects.Count > lastToEnd)
            {
                conversions.Add(Time.time);
            }

            lastInput = m.Input.Container.AllStackObjectsAmount;
            lastToCenter = m.Machine.ToCenterObjects.Count;
            lastToEnd = m.Machine.ToEndObjects.Count;
        }

        Assert.Equal(3, intakes.Count);
        for (var i = 0; i < 3; i++)
        {
            // Measured from time zero and not from the previous intake, so lateness must not add
            // up over the intervals. The first item also waits a full interval.
            Assert.InRange(intakes[i], 3f * (i + 1), (3f * (i + 1)) + GameFixture.Frame + 1e-3f);
            Assert.InRange(onBelt[i] - intakes[i], 0.5f - 1e-3f, 0.5f + GameFixture.Frame + 1e-3f);
            // The centre is one unit away at one unit a second; arrival may be noticed slightly
            // early, hence the wider lower bound.
            Assert.InRange(conversions[i] - onBelt[i], 1f - 0.05f - GameFixture.Frame, 1f + GameFixture.Frame);
        }

        // Each input became one product, on the output or on its way there.
        Assert.Equal(3, Products(m) + m.Machine.ToEndObjects.Count);
        Assert.Equal(2, m.Input.Container.AllStackObjectsAmount);
    }

    [Fact]
    public void Items_on_the_belt_count_against_the_output_so_a_full_output_stops_the_intake()
    {
        var m = new MachineScene(_f, outputCapacity: 4, processInterval: 0.1f).InitStacks();
        MachineScene.Fill(m.Output.Container, StackObjectType.Dough, 3);
        MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, 5);
        // Long enough for one interval of 0.1 but not two. The 3 products and this 1 item already
        // use up the capacity of 4.
        _f.StepSeconds(0.15f);
        Assert.Equal(1, m.Machine.AllProcessingObjectCount);

        _f.StepSeconds(5f);
        Assert.Equal(4, Products(m));
        Assert.Equal(4, m.Input.Container.AllStackObjectsAmount);
        Assert.Equal(0, m.Machine.AllProcessingObjectCount);

        // One free slot is enough: the interval ran out long ago, so the next item leaves within
        // two frames.
        _f.Pool.RecycleObject(m.Output.Container.RemoveObjectByType(StackObjectType.Dough)!);
        _f.Step(2);
        Assert.Equal(3, m.Input.Container.AllStackObjectsAmount);
        Assert.Equal(1, m.Machine.AllProcessingObjectCount);
    }

    [Fact]
    public void Long_frames_never_slide_an_item_past_a_belt_point_and_two_arrivals_in_one_frame_give_two_products_and_one_pause()
    {
        // Half-unit segments and frames clamped to a third of a second: 1/3 + 1/3 would pass the point by 1/6.
        var m = new MachineScene(_f, centerDistance: 0.5f, endDistance: 0.5f, processInterval: 0f, waitForProcess: 1f).InitStacks();
        // With an interval of 0 one item leaves per frame, so two steps put both on their way a
        // frame apart.
        MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, 2);
        _f.Step(2);
        Assert.Equal(2, m.Machine.AllProcessingObjectCount);
        while (m.Machine.ToCenterObjects.Count < 2)
        {
            _f.Step();
        }

        // About 0.48 and 0.5 from the centre: one long frame leaves about 0.15, the next would pass it by 0.19.
        _f.World.Step(1f);
        Assert.Equal(2, m.Machine.ToCenterObjects.Count);
        _f.World.Step(1f);
        // Their distances differ by a frame's slide, yet both are within reach of the same long
        // step and convert together.
        Assert.Equal(2, m.Machine.ToEndObjects.Count);
        Assert.Empty(m.Machine.ToCenterObjects);
        var converted = Time.time;
        Assert.All(m.Machine.ToEndObjects, p => GameFixture.AssertNear(m.Center, p.transform.position));

        // The output side stands still for the pause from that frame, belt included, then moves on.
        var offset = m.Belt.material!.textureOffset;
        while (Time.time - converted < 0.95f)
        {
            _f.Step();
            Assert.All(m.Machine.ToEndObjects, p => GameFixture.AssertNear(m.Center, p.transform.position));
        }

        Assert.Equal(offset, m.Belt.material.textureOffset);
        Assert.Equal(0f, m.Machine.beltSpeed);
        // Two clamped steps end about 1.6 seconds after the conversion. That covers one pause of 1
        // second and the half unit to the end; two pauses in a row would still hold the products
        // at the centre.
        _f.World.Step(1f);
        _f.World.Step(1f);
        Assert.Equal(2, Products(m));
        Assert.Empty(m.Machine.ToEndObjects);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_belt_scrolls_by_time_on_its_own_material(int fps)
    {
        var m = new MachineScene(_f, waitForProcess: 0f).InitStacks();
        _f.World.Step(1f / fps);
        Assert.NotSame(MachineScene.SharedBeltMaterial, m.Belt.material);
        var before = m.Belt.material!.textureOffset.Y;
        // One second at each frame rate, so the scroll must match the speed constant each time. A
        // fixed move per frame would go 4.8 times as far at 144 as at 30.
        for (var i = 0; i < fps; i++)
        {
            _f.World.Step(1f / fps);
        }

        Assert.Equal(StackObjectProcessMachineBehaviour.BeltScrollSpeed, m.Belt.material.textureOffset.Y - before, 3);
        // The shared material must stay put, or one machine's scrolling would show on others that
        // use it.
        Assert.Equal(Vector2.Zero, MachineScene.SharedBeltMaterial.textureOffset);
    }

    [Fact]
    public void A_machine_whose_stacks_are_not_initialised_waits_then_starts()
    {
        var m = new MachineScene(_f, processInterval: 0f);
        m.Input.InitContainer();
        MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, 1);
        // The interval is 0, so only the missing output stack can hold the item back for these ten
        // frames.
        _f.Step(10);
        Assert.Equal(1, m.Input.Container.AllStackObjectsAmount);
        Assert.Equal(0, m.Machine.AllProcessingObjectCount);

        // The machine is not initialised again; it has to notice by itself that its output is
        // ready.
        m.Output.InitContainer();
        _f.StepSeconds(5f);
        Assert.Equal(1, Products(m));
    }

    [Fact]
    public void The_chef_sleeps_while_idle_wakes_on_input_cooks_with_a_late_spill_and_never_repeats()
    {
        var m = new MachineScene(_f, processInterval: 0f, waitForProcess: 0f).InitStacks();
        _f.Step(5);
        Assert.True(m.Chef.sleepy);
        Assert.True(m.Chef.anime.GetBool("sleep"));
        // Five idle frames but one enable: the face is switched on when sleep begins, not in each
        // sleeping frame.
        Assert.Equal((1, 0), (m.SleepFace.enables, m.SleepFace.disables));

        m.Input.Container.AddObjectByType(StackObjectType.RawMaterial);
        _f.Step();
        Assert.False(m.Chef.sleepy);
        Assert.False(m.Chef.anime.GetBool("sleep"));

        while (m.Machine.ToEndObjects.Count == 0)
        {
            _f.Step();
        }

        var cooked = Time.time;
        Assert.True(m.Chef.anime.GetBool("work"));
        while (!m.Chef.spillage!.isPlaying)
        {
            _f.Step();
        }

        // The spill is timed from the frame the product appeared, when the work animation was
        // already on.
        Assert.InRange(Time.time - cooked, ChefAnime.SpillDelay, ChefAnime.SpillDelay + GameFixture.Frame + 1e-3f);
        _f.StepSeconds(3f);
        Assert.Equal(1, Products(m));
        Assert.True(m.Chef.sleepy);
        // One wake and one more sleep since the last check; higher counts would mean the chef
        // flickered between the two states.
        Assert.Equal((2, 1), (m.SleepFace.enables, m.SleepFace.disables));
    }

    [Fact]
    public void The_registry_lists_a_machine_once_and_finds_the_fullest_unclaimed_output_the_later_on_a_tie()
    {
        var a = new MachineScene(_f, id: "A").InitStacks();
        var b = new MachineScene(_f, id: "B", offset: new Vector3(0f, 0f, 5f)).InitStacks();
        var burger = new MachineScene(_f, id: "C", offset: new Vector3(0f, 0f, 10f)).InitStacks();
        burger.Machine.targetType = StackObjectType.Hamburger;
        // A second Init of a registered machine must neither add it again nor move it from its
        // place in the list.
        a.Machine.Init(new UnlockObjectData { id = "A" }, a.Input.Container);
        Assert.Equal([a.Machine, b.Machine, burger.Machine], _f.Machines.Machines);

        var worker = AICharacterKit.Activate(AICharacterKit.Build<WorkerBehaviour>("Worker", null, Vector3.Zero, CharacterColors.Worker));
        Assert.False(_f.Machines.TryFindExists(StackObjectType.Dough, worker, out var found));
        // With nothing to fetch the result is false, but the out value is the worker's own
        // container and not null.
        Assert.Same(worker.Container, found);

        MachineScene.Fill(a.Output.Container, StackObjectType.Dough, 3);
        MachineScene.Fill(b.Output.Container, StackObjectType.Dough, 3);
        // The largest pile of dough, on a machine that makes hamburgers: the search goes by the
        // machine's target type, so this one is passed over.
        MachineScene.Fill(burger.Output.Container, StackObjectType.Dough, 9);
        Assert.True(_f.Machines.TryFindExists(StackObjectType.Dough, worker, out found));
        // A tie at 3 each goes to B, which was registered after A.
        Assert.Same(b.Output.Container, found);

        // A claimed output is skipped even when the worker asking is the one who claimed it.
        b.Output.Container.worker = worker;
        Assert.True(_f.Machines.TryFindExists(StackObjectType.Dough, worker, out found));
        Assert.Same(a.Output.Container, found);

        MachineScene.Fill(b.Output.Container, StackObjectType.Dough, 5);
        // A false result becomes null here, so one assertion checks both the return value and the
        // container.
        Assert.Same(a.Output.Container, _f.Machines.TryFindExists(StackObjectType.Dough, worker, out found) ? found : null);
    }

    [Fact]
    public void Items_in_flight_survive_a_restart_and_every_input_still_becomes_one_product()
    {
        static MachineScene Build(GameFixture f)
        {
            // An interval of 0.6 against roughly 1.5 seconds to the centre lets several items
            // share the belt. Both runs use the same settings, so the second finds the first one's
            // stored counts.
            var m = new MachineScene(f, processInterval: 0.6f, waitForProcess: 0.2f).InitStacks();
            return m;
        }

        var m = Build(_f);
        MachineScene.Fill(m.Input.Container, StackObjectType.RawMaterial, 4);

        // Run until one item jumps, one slides and one product is on its way.
        var guard = 0;
        while (!(m.Machine.ToStartObjects.Count > 0 && m.Machine.ToEndObjects.Count > 0) && guard++ < 1000)
        {
            _f.Step();
        }

        var input = m.Input.Container.AllStackObjectsAmount;
        var onBelt = m.Machine.AllProcessingObjectCount;
        var output = Products(m);
        Assert.True(onBelt >= 2, $"belt {onBelt}");

        _f.Restart();
        m = Build(_f);
        // One frame lets the restored belt settle, and is too short for another intake to change
        // the counts.
        _f.Step();
        Assert.Equal(input, m.Input.Container.AllStackObjectsAmount);
        Assert.Equal(onBelt, m.Machine.AllProcessingObjectCount);
        Assert.Equal(output, Products(m));
        // Raw items and products are stored under separate keys, so each must come back in its own
        // list with its own type.
        Assert.All(m.Machine.ToCenterObjects, i => Assert.Equal(StackObjectType.RawMaterial, i.type));
        Assert.All(m.Machine.ToEndObjects, i => Assert.Equal(StackObjectType.Dough, i.type));

        _f.StepSeconds(10f);
        // Four in and four out: nothing on the belt was lost or doubled by the restart.
        Assert.Equal(4, Products(m));
        Assert.Equal(0, m.Machine.AllProcessingObjectCount);
        Assert.Equal(0, _f.World.Store.GetInt("MachineInputRawMaterialBeltInputCount"));
        Assert.Equal(0, _f.World.Store.GetInt("MachineInputDoughBeltOutputCount"));
    }

    [Fact]
    public void A_damaged_belt_count_comes_back_within_the_output_capacity()
    {
        // Written before the machine is built, since the counts are read when it starts.
        _f.World.Store.SetInt("MachineInputRawMaterialBeltInputCount", 1_000_000);
        _f.World.Store.SetInt("MachineInputDoughBeltOutputCount", -5);
        var m = new MachineScene(_f, outputCapacity: 6).InitStacks();
        _f.Step();

        // 1,000,000 is cut to the capacity of 6 and -5 is raised to 0. The output is empty, so all
        // six restored items find room there.
        Assert.Equal(6, m.Machine.ToCenterObjects.Count);
        Assert.Empty(m.Machine.ToEndObjects);
        _f.StepSeconds(12f);
        Assert.Equal(6, Products(m));
        Assert.Equal(0, m.Machine.AllProcessingObjectCount);
    }
}
