/*
 * Exercises the extension helpers for lists, transforms, images and animators by calling each one
 * and comparing the engine objects afterwards. Most take effect at once; removing children is the
 * exception and needs a world step. The world field exists for every test because the game objects
 * live in it, and Dispose tears it down.
 */
using Engine.UI;

namespace Game.Tests.Util;

public sealed class ExtensionHelperTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RandomList_keeps_every_element_once_and_never_leaves_the_first_one_in_front()
    {
        // A single element has nowhere to go, so it is the one case in which the first element
        // stays in front.
        Assert.Equal(["a"], new List<string> { "a" }.RandomList());
        Random.InitState(1);
        // With two elements only the swap moves "a" off the front, so every round must give the
        // same result whatever the random numbers are.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(["b", "a"], new List<string> { "a", "b" }.RandomList());
        }

        var input = Enumerable.Range(0, 12).ToList();
        var seen = new HashSet<string>();
        for (var i = 0; i < 50; i++)
        {
            var shuffled = input.RandomList();
            Assert.Equal(input, shuffled.Order());
            // The rule is stricter than not being in front: the first input element, 0, ends up
            // last. The remaining eleven are free to vary.
            Assert.Equal(0, shuffled[^1]);
            seen.Add(string.Join(',', shuffled));
        }

        Assert.True(seen.Count > 1, "the order never changed");
        Assert.Empty(new List<int>().RandomList());
    }

    [Fact]
    public void The_list_helpers_set_every_element_and_the_array_helper_copies_in_order()
    {
        var canvas = ZelmorToolkit.CreateSimpleStandardCanvas();
        var rects = new List<RectTransform>
        {
            (RectTransform)new GameObject("R1", canvas.transform, rectTransform: true).transform,
            (RectTransform)new GameObject("R2", canvas.transform, rectTransform: true).transform,
        };
        var transforms = new List<Transform> { new GameObject("T1").transform, new GameObject("T2").transform };

        rects.AllToAnchorPos(new Vector2(5, 6));
        Assert.All(rects, r => Assert.Equal(new Vector2(5, 6), r.anchoredPosition));
        transforms.AllToPostion(new Vector3(1, 2, 3));
        Assert.All(transforms, t => Assert.Equal(new Vector3(1, 2, 3), t.position));
        rects.AllToLocalPostion(new Vector3(7, 8, 0));
        Assert.All(rects, r => Assert.Equal(new Vector3(7, 8, 0), r.localPosition));
        transforms.AllToScale(new Vector3(2));
        Assert.All(transforms, t => Assert.Equal(new Vector3(2), t.localScale));

        var array = new[] { 3, 1, 2 };
        var list = array.ChangeToList();
        Assert.Equal([3, 1, 2], list);
        // Growing the list must leave the array at three elements, which shows the list has its
        // own storage.
        list.Add(4);
        Assert.Equal(3, array.Length);
    }

    [Fact]
    public void ClearChild_removes_every_child_at_the_end_of_the_frame()
    {
        var parent = new GameObject("Parent");
        for (var i = 0; i < 3; i++)
        {
            new GameObject("Child" + i, parent.transform);
        }

        Assert.Same(parent.transform, parent.transform.ClearChild());
        // The children are still counted after the call and go only when the frame ends, so code
        // that reads childCount straight away sees the old number.
        Assert.Equal(3, parent.transform.childCount);
        _world.Step(0.02f);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void SetSprite_shows_the_given_sprite()
    {
        var image = ZelmorToolkit.CreateSimpleStandardCanvas().gameObject.AddComponent<Image>();
        image.SetSprite(Sprite.Circle);
        Assert.Same(Sprite.Circle, image.sprite);
        image.SetSprite(null);
        Assert.Null(image.sprite);
    }

    [Fact]
    public void GetPlayingClip_reports_the_rigs_clip_and_nothing_when_nothing_plays()
    {
        var bare = new GameObject("Bare").AddComponent<Animator>();
        // Without a rig there is no clip to report, and the result is null rather than an
        // exception.
        Assert.Null(bare.GetPlayingClip());

        var go = new GameObject("Figure");
        var rig = go.AddComponent<CharacterRig>();
        var animator = go.AddComponent<Animator>();
        animator.rig = rig;
        Assert.Same(CharacterRig.IdleClip, animator.GetPlayingClip());
        // The clip follows the Speed parameter immediately, with no step in between.
        animator.SetFloat("Speed", 1f);
        Assert.Same(CharacterRig.WalkClip, animator.GetPlayingClip());

        var clips = new List<AnimatorClipInfo>();
        // Layer 1 has no clips even while layer 0 is walking, so the list stays empty.
        animator.GetCurrentAnimatorClipInfo(1, clips);
        Assert.Empty(clips);
    }
}
