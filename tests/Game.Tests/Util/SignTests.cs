/*
 * Tests the signs that depend on a container's stock: the marker for a full stack, the hint over
 * an empty one and the shadow under a carried stack. One container of capacity 3 and one tilted
 * main camera are shared by the tests, which add or remove items, step the game and read scale,
 * active flag and rotation. Signs grow and shrink over several frames, so the tests look both
 * during an animation and after it. Several first wait long enough for the component to sleep, to
 * prove that a change still reaches it.
 */
namespace Game.Tests.Util;

public sealed class SignTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly StackObjectsContainerBehaviour _container;
    private readonly Camera _camera;

    public SignTests()
    {
        var owner = _game.CreateOwner("Shelf", capacity: 3);
        _container = owner.Container;
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Tilted, so that a sign which never turned to the camera would fail the rotation checks.
        _camera.transform.rotation = Mathf.Euler(50f, 10f, 0f);
        owner.InitContainer();
    }

    public void Dispose() => _game.Dispose();

    private void Fill(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _container.AddObjectByType(StackObjectType.Dough);
        }
    }

    private MaxSign Marker(bool show)
    {
        var holder = new GameObject("MaxSign");
        // Inactive while it is assembled, so the component first wakes with its container, marker
        // and show flag already set.
        holder.SetActive(false);
        var marker = new GameObject("MaxText", holder.transform);
        var sign = holder.AddComponent<MaxSign>();
        sign.container = _container;
        sign.maxText = marker;
        sign.show = show;
        holder.SetActive(true);
        return sign;
    }

    /// <summary>
    /// One axis is enough because the signs are scaled evenly.
    /// </summary>
    private static float Scale(GameObject go) => go.transform.localScale.X;

    [Fact]
    public void The_full_marker_grows_in_at_capacity_and_shrinks_away_below_it_facing_the_camera()
    {
        var sign = Marker(show: false);
        var marker = sign.maxText!;
        _game.Step();
        Assert.False(marker.activeSelf);

        Fill(3);
        _game.Step();
        Assert.True(marker.activeSelf);
        _game.Step(4);
        // Five frames after filling, the marker must be part way: above zero, and short of its
        // full size, so a jump to the end would fail.
        Assert.InRange(Scale(marker), 0.01f, 0.099f);
        _game.StepSeconds(0.2f);
        Assert.Equal(MaxSign.ShownScale, Scale(marker), 4);
        Assert.True(Quaternion.Dot(_camera.transform.rotation, marker.transform.rotation) > 0.9999f);

        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.Step(3);
        // Three frames into the shrink it has to stay active, since an inactive marker could not
        // be seen shrinking; it is switched off only at scale zero.
        Assert.True(marker.activeSelf);
        _game.StepSeconds(0.2f);
        Assert.Equal(0f, Scale(marker));
        Assert.False(marker.activeSelf);
    }

    [Fact]
    public void Above_capacity_is_full_too()
    {
        var sign = Marker(show: false);
        Fill(3);
        // Lowering the capacity leaves 3 items in room for 2, so fullness must be tested as at
        // least the capacity and not as equal to it.
        _container.capacity = 2;
        _game.StepSeconds(0.3f);
        Assert.True(sign.maxText!.activeSelf);
        Assert.True(sign.show);

        // Asleep over a full stack, it still hears the capacity grow (an upgrade) and shrink again.
        _game.StepSeconds(1f);
        Assert.False(sign.updatesEachFrame);
        _container.capacity = 5;
        _game.StepSeconds(0.3f);
        Assert.False(sign.maxText.activeSelf);
        _game.StepSeconds(1f);
        _container.capacity = 3;
        _game.StepSeconds(0.3f);
        Assert.True(sign.maxText.activeSelf);
    }

    /// <summary>
    /// The show flag is the sign's memory of being full. If it starts set, a full container is no
    /// change and the marker stays hidden; if it starts clear, the first look counts as becoming
    /// full.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_container_full_from_the_first_frame_shows_the_marker_only_when_show_starts_clear(bool show, bool visible)
    {
        Fill(3);
        var sign = Marker(show);
        _game.StepSeconds(0.5f);
        Assert.Equal(visible, sign.maxText!.activeSelf);

        // Below capacity and full again: now it shows either way.
        _container.RemoveObjectByType(StackObjectType.Dough);
        // Dropping below capacity clears the flag, so the refill counts as a change in both cases.
        _game.StepSeconds(0.5f);
        Fill(1);
        _game.StepSeconds(0.5f);
        Assert.True(sign.maxText.activeSelf);
        Assert.Equal(MaxSign.ShownScale, Scale(sign.maxText), 4);
    }

    [Fact]
    public void Refilling_while_the_marker_shrinks_keeps_it_shown()
    {
        var sign = Marker(show: false);
        Fill(3);
        _game.StepSeconds(0.3f);

        // The shrink's completion would switch the marker off under the grow that replaced it.
        _container.RemoveObjectByType(StackObjectType.Dough);
        // Refilled before the shrink is over, so two animations compete for the same marker.
        _game.Step(3);
        Fill(1);
        _game.StepSeconds(0.5f);
        Assert.True(sign.maxText!.activeSelf);
        Assert.Equal(MaxSign.ShownScale, Scale(sign.maxText), 4);

        // And the other way: emptied right after filling, it ends hidden.
        _container.RemoveObjectByType(StackObjectType.Dough);
        // Each reversal comes after two frames, well within the animation, and the last state, not
        // full, must win.
        _game.Step(2);
        Fill(1);
        _game.Step(2);
        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.StepSeconds(0.5f);
        Assert.Equal(0f, Scale(sign.maxText), 4);
        Assert.False(sign.maxText.activeSelf);
    }

    [Fact]
    public void The_hint_shows_over_an_empty_container_and_shrinks_when_an_item_arrives_but_stays_active()
    {
        var go = new GameObject("Sign");
        // Begins at its shown size, so the first check proves that an empty container leaves it
        // there.
        go.transform.localScale = new Vector3(Sign.ShownScale);
        var sign = go.AddComponent<Sign>();
        sign.container = _container;
        _game.StepSeconds(0.3f);
        Assert.Equal(Sign.ShownScale, go.transform.localScale.X, 4);
        Assert.True(Quaternion.Dot(_camera.transform.rotation, go.transform.rotation) > 0.9999f);

        Fill(1);
        _game.StepSeconds(0.3f);
        Assert.Equal(0f, go.transform.localScale.X, 4);
        // Unlike the full marker, the hint only shrinks to zero; its object stays active and can
        // grow back when the container empties.
        Assert.True(go.activeSelf);

        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.StepSeconds(0.3f);
        Assert.Equal(Sign.ShownScale, go.transform.localScale.X, 4);

        // Left alone long enough to sleep, it still hears the container and follows the camera.
        _game.StepSeconds(1f);
        Fill(1);
        _game.StepSeconds(0.3f);
        Assert.Equal(0f, go.transform.localScale.X, 4);
        _game.StepSeconds(1f);
        // The hint is at scale zero and asleep here, yet it must follow the camera within one
        // frame.
        _camera.transform.rotation = Mathf.Euler(30f, -40f, 0f);
        _game.Step();
        Assert.True(Quaternion.Dot(_camera.transform.rotation, go.transform.rotation) > 0.9999f);
        _game.StepSeconds(1f);
        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.StepSeconds(0.3f);
        Assert.Equal(Sign.ShownScale, go.transform.localScale.X, 4);
    }

    [Fact]
    public void A_hint_over_a_container_that_has_items_from_the_start_shrinks_from_its_opening_grow()
    {
        Fill(1);
        // The container's parent may be null, in which case a new object holds the hint.
        var sign = SignContent.AddHint(_container, _container.transform.parent ?? new GameObject("Holder").transform, Vector3.Zero, "Bring sacks");
        // Two frames let the opening grow begin; the shrink for the item already present must
        // replace it and end at zero.
        _game.Step(2);
        _game.StepSeconds(0.3f);
        Assert.Equal(0f, sign.transform.localScale.X, 4);
    }

    // The carried stack's shadow sleeps between changes of the stack and still follows every one.
    [Fact]
    public void A_stack_shadow_shows_while_the_stack_holds_items()
    {
        var watcher = StackShadow.AddTo(_container);
        var shadow = watcher.shadow!;
        _game.StepSeconds(0.5f);
        Assert.False(shadow.enabled);
        Assert.False(watcher.updatesEachFrame);

        Fill(2);
        _game.Step();
        Assert.True(shadow.enabled);
        _game.StepSeconds(0.5f);
        // One of two items remains, so the shadow stays; only the removal of the last one hides
        // it, within a single frame.
        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.StepSeconds(0.5f);
        Assert.True(shadow.enabled);
        _container.RemoveObjectByType(StackObjectType.Dough);
        _game.Step();
        Assert.False(shadow.enabled);
    }
}
