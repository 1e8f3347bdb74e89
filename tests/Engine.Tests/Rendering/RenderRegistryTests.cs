/*
 * Checks which renderers and ground shadows a world's RenderRegistry lists, and which changes move
 * its staticVersion counter. Every test opens its own World and takes the registry from it before
 * creating objects, as GameObject is not told which world it belongs to. The lists and the counter
 * are read straight after a change, mostly with no step of the world in between, so the registry
 * has to be up to date at once. Counter checks compare with a value saved beforehand and ask only
 * for growth or no change, not for an exact step.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// Needs a World to exist already. The static flag is set after the component was added, so the
    /// registry has to follow a change of the flag on an existing renderer.
    /// </summary>
    private static MeshRenderer Renderer(string name, bool isStatic)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.material = new Material(Color.white);
        r.isStaticShadow = isStatic;
        return r;
    }

    [Fact]
    public void Only_live_renderers_are_listed_and_static_changes_are_counted()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var wall = Renderer("Wall", isStatic: true);
        var coin = Renderer("Coin", isStatic: false);
        var crate = Renderer("Crate", isStatic: true);
        Assert.Equal(3, registry.renderers.Count);

        // Taken after all three were created, so their own arrival is not mistaken for a later
        // change.
        var v = registry.staticVersion;
        coin.gameObject.SetActive(false);
        Assert.Equal(v, registry.staticVersion);
        Assert.DoesNotContain(coin, registry.renderers);

        // Switches off the component and leaves its object active; either way has to take a
        // renderer off the list. The coin is still inactive, so the crate alone remains.
        wall.enabled = false;
        Assert.True(registry.staticVersion > v, "hiding static scenery asks for a new shadow map");
        Assert.Equal(new[] { crate }, registry.renderers);

        // Read again, or the rise from hiding the wall would pass for one from showing it.
        v = registry.staticVersion;
        wall.enabled = true;
        Assert.True(registry.staticVersion > v);
        world.DestroyImmediate(crate.gameObject);
        Assert.Equal(new[] { wall }, registry.renderers);
        // The crate was already gone before this frame; stepping must neither bring it back nor
        // drop the wall.
        world.Step(1f / 60f);
        Assert.Single(registry.renderers);
    }

    [Fact]
    public void Renderers_with_a_blob_shadow_are_listed_while_live_and_while_their_shadow_has_a_size()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var chef = Renderer("Chef", isStatic: false);
        var tomato = Renderer("Tomato", isStatic: false);
        var wall = Renderer("Wall", isStatic: true);
        Assert.Empty(registry.blobShadowed);

        chef.blobShadow = 0.6f;
        tomato.blobShadow = 0.25f;
        // Compared in order: the chef got its size first and is expected first.
        Assert.Equal(new[] { chef, tomato }, registry.blobShadowed);

        // Hidden, resized, shrunk to nothing, shown again; a copy of a shadowed one is listed on its own.
        chef.gameObject.SetActive(false);
        // A size above zero is not enough while the object is inactive, so this must not list the
        // chef.
        chef.blobShadow = 0.7f;
        Assert.Equal(new[] { tomato }, registry.blobShadowed);
        tomato.blobShadow = 0f;
        Assert.Empty(registry.blobShadowed);
        chef.gameObject.SetActive(true);
        Assert.Equal(new[] { chef }, registry.blobShadowed);
        // The copy takes over the chef's 0.7, so it is listed without its size being set here.
        var copy = world.Instantiate(chef.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(2, registry.blobShadowed.Count);
        Assert.Contains(copy, registry.blobShadowed);

        world.DestroyImmediate(chef.gameObject);
        Assert.Equal(new[] { copy }, registry.blobShadowed);
        // The tomato stayed live at size zero, so a size alone brings it back.
        tomato.blobShadow = 0.3f;
        copy.enabled = false;
        Assert.Equal(new[] { tomato }, registry.blobShadowed);
        Assert.DoesNotContain(wall, registry.blobShadowed);
    }

    [Fact]
    public void Moves_of_static_casters_and_of_their_parents_are_counted_and_nothing_else()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var shelf = new GameObject("Shelf");
        var crate = Renderer("Crate", isStatic: true);
        crate.transform.SetParent(shelf.transform, false);
        var coin = Renderer("Coin", isStatic: false);
        // Reads the pose once, so that moves made during setup do not leak into the first
        // measurement, which expects 0.
        _ = crate.transform.localToWorldMatrix;

        // Returns how much staticVersion rose over one move and the pose read after it. That read
        // belongs to the measured span and also leaves the pose up to date for the next call.
        int Moved(Action move)
        {
            var v = registry.staticVersion;
            move();

            // The renderer reads every pose each frame.
            _ = crate.transform.localToWorldMatrix;
            return registry.staticVersion - v;
        }

        Assert.Equal(0, Moved(() => coin.transform.position = Vector3.One));
        Assert.True(Moved(() => crate.transform.position = Vector3.One) > 0);
        // The shelf has no renderer; its moves count only because the static crate hangs below it.
        Assert.True(Moved(() => shelf.transform.localScale = new Vector3(2f)) > 0);
        Assert.True(Moved(() => shelf.transform.Rotate(new Vector3(0, 10, 0))) > 0);

        // A parent moved twice before anything reads the pose counts as well.
        Assert.True(Moved(() => { shelf.transform.position = Vector3.UnitX; shelf.transform.position = Vector3.UnitZ; }) > 0);

        // Once not static, or not live, its moves no longer count; static again, they do.
        crate.isStaticShadow = false;
        // The shelf really moves here, from (0, 0, 1) to (1, 1, 1), so 0 comes from the flag and
        // not from an unchanged pose.
        Assert.Equal(0, Moved(() => shelf.transform.position = Vector3.One));
        // Flag and enabled changes are made outside Moved, so whatever they add to the counter is
        // not measured.
        crate.isStaticShadow = true;
        crate.enabled = false;
        Assert.Equal(0, Moved(() => shelf.transform.position = Vector3.Zero));
        crate.enabled = true;
        Assert.True(Moved(() => crate.transform.localPosition = Vector3.UnitY) > 0);
    }

    [Fact]
    public void Copies_share_the_material_and_register_themselves()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var original = Renderer("Coin", isStatic: false);
        original.blobShadow = 0.3f;
        var copy = SceneObject.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(original.material, copy.material);
        Assert.Same(original.mesh, copy.mesh);
        Assert.Equal(0.3f, copy.blobShadow);
        Assert.Equal(2, registry.renderers.Count);
        Assert.Contains(copy, registry.renderers);
    }

    [Fact]
    public void Ground_shadows_are_listed_while_live_copies_register_and_the_shadow_fades_with_height()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        // The template carries a GroundShadow too, yet two copies give a count of 2: the template
        // itself is not listed.
        var template = GameObject.CreateTemplate("Coin");
        template.AddComponent<GroundShadow>().fadeHeight = 2f;
        var coin = SceneObject.Instantiate(template).GetComponent<GroundShadow>()!;
        var other = SceneObject.Instantiate(template).GetComponent<GroundShadow>()!;
        Assert.Equal(2, registry.groundShadows.Count);

        coin.gameObject.SetActive(false);
        Assert.Equal(new[] { other }, registry.groundShadows);
        coin.gameObject.SetActive(true);

        // Full on the ground, half a fade height up at half strength, gone above it.
        Assert.Equal(1f, coin.Strength(), 4);
        // With a fade height of 2, a height of 1 leaves 1 - 1/2 = 0.5; the 3 units sideways must
        // not matter.
        coin.transform.position = new Vector3(3f, 1f, 0f);
        Assert.Equal(0.5f, coin.Strength(), 4);
        coin.transform.position = new Vector3(0f, 2.5f, 0f);
        // At 2.5 a straight fade would give 1 - 2.5/2 = -0.25, so the strength has to stop at
        // exactly 0.
        Assert.Equal(0f, coin.Strength());

        world.DestroyImmediate(other.gameObject);
        Assert.Equal(new[] { coin }, registry.groundShadows);
    }
}
