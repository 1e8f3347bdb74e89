/*
 * Follows a pizza from raw to fried to boxed as its trigger collider leaves the oven and packaging
 * zones, and checks how the look resets, behaves in a stack and survives the pool. Tests build a
 * pizza and zones by hand or take a pooled one, move the root object and step the fixture so that
 * physics reports entries and exits. The last two tests cover the component that sets a machine's
 * input capacity to 1 or 0 from belt, output stock and output capacity. All of them share one
 * fixture per test.
 */
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Fixtures;

namespace Game.Tests.Util;

/// <summary>The pizza's look on its way through the oven and the packaging, and the machine's input throttle.</summary>
public sealed class PizzaChangeTests : IDisposable
{
    /// <summary>
    /// The two zones and the origin lie 5 apart, while a zone reaches 0.5 and a pizza 0.2 from its
    /// centre, so a pizza touches one zone at most.
    /// </summary>
    private static readonly Vector3 OvenAt = new(5f, 0f, 0f);
    private static readonly Vector3 PackAt = new(10f, 0f, 0f);
    private readonly GameFixture _f = new(configurePool: pool =>
    {
        // The existing template of this kind is removed first, so that the pool hands out the
        // pizza template with its PizzaChange.
        pool.stackObjectPrefabs.RemoveAll(t => t.type == StackObjectType.PizzaBox);
        pool.stackObjectPrefabs.Add(ItemTemplates.Pizza());
    });

    public void Dispose() => _f.Dispose();

    private static PizzaChange Pizza(int toppings, Vector3 at = default)
    {
        var root = new GameObject("Pizza");
        root.transform.position = at;
        var item = root.AddComponent<StackObjectBehaviour>();
        // Starts as Dough so that the change of kind to PizzaBox on leaving the packaging can be
        // seen.
        item.type = StackObjectType.Dough;
        var look = new GameObject("Look", root.transform);
        var zone = look.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = 0.2f;
        var change = look.AddComponent<PizzaChange>();
        change.pizza = item;
        change.zone = zone;
        change.originPizza = new GameObject("Raw", look.transform).AddComponent<MeshRenderer>();
        change.friedPizza = new GameObject("Fried", look.transform);
        change.boxedPizza = new GameObject("Box", look.transform);
        change.materials = new GameObject[toppings];
        for (var i = 0; i < toppings; i++)
        {
            change.materials[i] = new GameObject("Topping" + i, look.transform);
        }

        // Called by hand only after all the parts are assigned, because it puts those parts into
        // their raw state.
        change.initPizza();
        return change;
    }

    private static ParticleSystem Zone(string tag, Vector3 at)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 1f, 1f);
        // Only the oven has smoke. For other tags the result is null, and callers must not use it.
        if (tag != PizzaChange.FireTag)
        {
            return null!;
        }

        var smoke = go.AddComponent<ParticleSystem>();
        smoke.playOnAwake = false;
        smoke.loop = false;
        // Stopped and cleared, so that a playing system later can only come from a pizza entering.
        smoke.Stop(clear: true);
        go.AddComponent<FireDoor>().Smoke = smoke;
        return smoke;
    }

    /// <summary>
    /// Counts each topping's own flag and not its visibility, so toppings under an inactive parent
    /// still count until they are switched off themselves.
    /// </summary>
    private static int Shown(PizzaChange p) => p.materials.Count(m => m.activeSelf);

    [Fact]
    public void Toppings_land_in_batches_of_ten_after_the_first_wait()
    {
        var pizza = Pizza(25);
        var start = Time.time;
        var seen = new List<(int shown, float at)>();
        for (var i = 0; i < 40; i++)
        {
            _f.Step();
            var shown = Shown(pizza);
            // Keeps only the moments at which the number changes, starting with the first frame's
            // zero.
            if (seen.Count == 0 || seen[^1].shown != shown)
            {
                seen.Add((shown, Time.time - start));
            }
        }

        // The first Update starts the routine one frame in (0.02); 0.3, 0.05, 0.05, 0.05 each end on a whole frame.
        Assert.Equal([0, 10, 20, 25], seen.Select(s => s.shown));
        // The waits of 0.3 and 0.05 take 15 and 3 frames of 0.02, as 0.05 rounds up to 0.06. The
        // first batch therefore lands at 0.02 + 0.30 + 0.06 = 0.38, and each later one 0.06 after
        // it; 25 toppings make batches of 10, 10 and 5.
        Assert.Equal(0.38f, seen[1].at, 3);
        Assert.Equal(0.44f, seen[2].at, 3);
        Assert.Equal(0.50f, seen[3].at, 3);
        Assert.True(pizza.putted);
    }

    [Fact]
    public void The_oven_smokes_on_entry_fries_on_exit_and_the_packaging_boxes_on_exit()
    {
        var smoke = Zone(PizzaChange.FireTag, OvenAt);
        Zone(PizzaChange.PackagingTag, PackAt);
        var pizza = Pizza(3);
        _f.Step();

        pizza.pizza.transform.position = OvenAt;
        _f.Step(2);
        Assert.True(smoke.isPlaying);
        Assert.False(pizza.IsFried);
        Assert.True(pizza.originPizza.enabled);

        // One move leaves the oven and enters the packaging. Leaving fries the pizza, but the kind
        // stays Dough until it leaves the packaging too.
        pizza.pizza.transform.position = PackAt;
        _f.Step(2);
        Assert.True(pizza.IsFried);
        Assert.False(pizza.originPizza.enabled);
        Assert.Equal(StackObjectType.Dough, pizza.pizza.type);

        pizza.pizza.transform.position = Vector3.Zero;
        _f.Step(2);
        Assert.Equal(StackObjectType.PizzaBox, pizza.pizza.type);
        Assert.True(pizza.boxedPizza!.activeSelf);

        // Off and on again: raw, no toppings, then toppings anew; the kind stays.
        pizza.gameObject.SetActive(false);
        // Checked without a step: the reset happens while the object is being switched off.
        Assert.False(pizza.IsFried);
        Assert.True(pizza.originPizza.enabled);
        Assert.False(pizza.boxedPizza.activeSelf);
        Assert.Equal(0, Shown(pizza));
        pizza.gameObject.SetActive(true);
        // Longer than the 0.38 seconds the first batch needs, and three toppings fit in one batch.
        _f.StepSeconds(0.6f);
        Assert.Equal(3, Shown(pizza));
        Assert.Equal(StackObjectType.PizzaBox, pizza.pizza.type);
    }

    [Fact]
    public void A_pizza_in_a_stack_ignores_the_zones_and_one_that_first_shows_up_in_a_stack_looks_finished()
    {
        var smoke = Zone(PizzaChange.FireTag, OvenAt);
        var carrier = _f.CreateOwner("Carrier", new Vector3(-5f, 0f, 0f));
        carrier.InitContainer();
        // This pizza never passed a zone. Being in a container on its first frames is what makes
        // it look finished, and its trigger is switched off.
        carrier.Container.AddObjectByType(StackObjectType.PizzaBox);
        _f.Step(2);
        var stacked = carrier.Container.StackObjects[0].GetComponentInChildren<PizzaChange>()!;
        Assert.True(stacked.IsFried);
        Assert.True(stacked.boxedPizza!.activeSelf);
        Assert.Equal(stacked.materials.Length, Shown(stacked));
        Assert.False(stacked.zone!.enabled);

        var raw = Pizza(2, new Vector3(-5f, 0f, 2f));
        _f.Step();
        // Parented with its world position kept, so it then travels with the carrier through the
        // oven.
        raw.pizza.transform.SetParent(carrier.transform, true);
        carrier.Container.Add(raw.pizza);
        _f.Step();
        carrier.transform.position = OvenAt;
        _f.Step(3);
        // Leaving matters as much as entering, since frying happens on exit.
        carrier.transform.position = Vector3.Zero;
        _f.Step(3);
        Assert.False(smoke.isPlaying);
        Assert.False(raw.IsFried);
        Assert.Equal(StackObjectType.Dough, raw.pizza.type);
    }

    [Fact]
    public void A_boxed_pizza_draws_only_its_box_and_shows_its_pizza_again_when_it_comes_back_raw()
    {
        var carrier = _f.CreateOwner("Carrier", new Vector3(-5f, 0f, 0f));
        carrier.InitContainer();
        carrier.Container.AddObjectByType(StackObjectType.PizzaBox);
        _f.Step(2);
        var item = carrier.Container.StackObjects[0];
        var look = item.GetComponentInChildren<PizzaChange>()!;
        // Being drawn takes both an enabled renderer and an active chain of parents; either one
        // alone can hide a part.
        bool Drawn(MeshRenderer r) => r.enabled && r.gameObject.activeInHierarchy;
        var renderers = item.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var inBox = renderers.Where(r => r.transform.IsChildOf(look.boxedPizza!.transform)).ToArray();
        Assert.NotEmpty(inBox);
        Assert.All(inBox, r => Assert.True(Drawn(r)));
        // All box renderers are drawn, so equal totals prove that nothing outside the box is.
        Assert.Equal(inBox.Length, renderers.Count(Drawn));
        Assert.True(look.IsFried);
        // The toppings stay active under the box, so they must be hidden through their renderers,
        // which is why the recycled pizza has to enable them again.
        Assert.Equal(look.materials.Length, Shown(look));

        // Recycled and handed out again: the raw pizza is drawn, and its toppings as they land.
        _f.Pool.RecycleObject(item);
        var again = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        Assert.Same(item, again);
        _f.StepSeconds(0.6f);
        Assert.True(Drawn(look.originPizza));
        Assert.False(look.boxedPizza!.activeInHierarchy);
        Assert.All(look.materials.Where(m => m.activeInHierarchy), m => Assert.True(m.GetComponent<MeshRenderer>()!.enabled));
        // Keeps the check above from passing on an empty selection.
        Assert.Contains(look.materials, m => m.activeInHierarchy);
    }

    [Fact]
    public void The_pizza_template_is_the_sold_kind_so_a_recycled_pizza_comes_back_as_one()
    {
        var pizza = _f.Pool.GetNewObject(StackObjectType.PizzaBox);
        Assert.Equal(StackObjectType.PizzaBox, pizza.type);
        _f.Step();
        _f.Pool.RecycleObject(pizza);
        // The pool finds a recycled object by its kind, so getting the same instance back shows
        // that the kind was kept.
        Assert.Same(pizza, _f.Pool.GetNewObject(StackObjectType.PizzaBox));
        _f.Step();
        var look = pizza.GetComponentInChildren<PizzaChange>()!;
        Assert.False(look.IsFried);
        Assert.True(look.zone!.enabled);
    }

    // (items on the belt, finished items, output capacity, input capacity)
    [Theory]
    [InlineData(3, 7, 10, 0)]
    [InlineData(3, 6, 10, 1)]
    [InlineData(0, 0, 10, 1)]
    [InlineData(2, 10, 10, 0)]
    public void The_throttle_lets_the_input_hold_one_item_while_belt_and_output_have_room(int onBelt, int finished, int capacity, int expected)
    {
        // The long interval keeps the machine from finishing anything during the test. The input
        // opens while belt plus output is below capacity: 3 + 6 = 9 of 10 gives 1, but 3 + 7 = 10
        // and 2 + 10 = 12 give 0.
        var m = new MachineScene(_f, outputCapacity: capacity, processInterval: 1000f).InitStacks();
        var throttle = m.Machine.gameObject.AddComponent<GenerateProcessing>();
        throttle.processing = m.Machine;
        MachineScene.Fill(m.Output.Container, StackObjectType.Dough, finished);

        // Items on the belt from a stored belt, as after a restart.
        _f.World.Store.SetInt("MachineInputRawMaterialBeltInputCount", onBelt);
        // The stored count is picked up in this first step, so it has to be written before it.
        _f.Step();
        Assert.Equal(onBelt, m.Machine.AllProcessingObjectCount);
        Assert.Equal(expected, m.Input.Container.capacity);
    }

    // The throttle looks again only when the input or the output changes: every change must still reach it.
    [Fact]
    public void The_throttle_answers_again_at_every_change_of_the_input_or_the_output()
    {
        var m = new MachineScene(_f, outputCapacity: 4, processInterval: 1000f).InitStacks();
        var throttle = m.Machine.gameObject.AddComponent<GenerateProcessing>();
        throttle.processing = m.Machine;
        _f.Step(3);
        Assert.Equal(1, m.Input.Container.capacity);
        // Asleep at this point, so the changes below must wake it by themselves.
        Assert.False(throttle.updatesEachFrame);

        MachineScene.Fill(m.Output.Container, StackObjectType.Dough, 4);
        _f.Step();
        Assert.Equal(0, m.Input.Container.capacity);

        _f.Pool.RecycleObject(m.Output.Container.RemoveLastStackObject());
        _f.Step();
        Assert.Equal(1, m.Input.Container.capacity);

        // An output made larger by an upgrade counts as well.
        MachineScene.Fill(m.Output.Container, StackObjectType.Dough, 1);
        _f.Step();
        Assert.Equal(0, m.Input.Container.capacity);
        // No item moves here: 4 items against a capacity of 6 leave room, and the capacity change
        // alone must reopen the input.
        m.Output.Container.capacity = 6;
        _f.Step();
        Assert.Equal(1, m.Input.Container.capacity);
        _f.Step(5);
        Assert.False(throttle.updatesEachFrame);
    }
}
