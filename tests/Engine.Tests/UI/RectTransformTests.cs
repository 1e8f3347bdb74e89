/*
 * Checks how a RectTransform's anchors, pivot, offsets and size become a world rect, and how
 * writes to one form of the position read back in the others. Most tests hang children under
 * Parent, a 400 x 200 rect with its lower-left corner at the world origin, so expected corners can
 * be worked out by hand. World corner 0 is the lower left and corner 2 the upper right. No frame
 * is stepped here: values must be right straight after a write.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    private static RectTransform Parent(World world)
    {
        // A 400 x 200 root rect with its pivot at the lower-left corner: local (0, 0) is that corner.
        var parent = (RectTransform)new GameObject("Parent", null, rectTransform: true).transform;
        parent.pivot = Vector2.Zero;
        parent.sizeDelta = new Vector2(400, 200);
        return parent;
    }

    [Fact]
    public void A_second_transform_is_refused_in_both_forms_with_a_message_that_says_how_to_make_a_UI_object()
    {
        using var world = new World();
        var go = new GameObject("Plain");

        // The generic call, the call by type and the plain Transform are tried in turn, as each
        // could slip past a check made for another.
        foreach (var add in new Action[] { () => go.AddComponent<RectTransform>(), () => go.AddComponent(typeof(RectTransform)), () => go.AddComponent<Transform>() })
        {
            var refused = Assert.Throws<ArgumentException>(add);
            Assert.Contains("rectTransform: true", refused.Message);
        }

        // A refused add must leave nothing behind. A RectTransform is a Transform too, so this
        // count would include one.
        Assert.Single(go.GetComponents<Transform>());
        Assert.IsNotType<RectTransform>(go.transform);
    }

    /// <summary>
    /// The pivot lands on anchor * parent size + anchoredPosition, and the lower-left corner is
    /// that point less pivot * size. Third case: 400 - 10 = 390 and 200 - 10 = 190, less the full
    /// 100, give (290, 90).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 150f, 50f, 250f, 150f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 100f)] // lower-left anchor, lower-left pivot
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 290f, 90f, 390f, 190f)] // top-right, inset by 10
    [InlineData(1f, 0f, 0.5f, 0.5f, 0f, 0f, 350f, -50f, 450f, 50f)] // pivot centred on the lower-right corner
    public void Anchors_and_pivot_place_a_rect(float ax, float ay, float px, float py, float x, float y, float minX, float minY, float maxX, float maxY)
    {
        using var world = new World();
        var child = UIFixture.Rect(Parent(world), "Child", Vector2.Zero, new Vector2(100, 100));
        child.anchorMin = child.anchorMax = new Vector2(ax, ay);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(x, y);

        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(minX, minY, 0), c[0]);
        Assert.Equal(new Vector3(maxX, maxY, 0), c[2]);
    }

    [Fact]
    public void Stretched_anchors_size_the_rect_from_its_offsets()
    {
        using var world = new World();
        var child = UIFixture.Rect(Parent(world), "Child", Vector2.Zero, Vector2.Zero);
        // The anchors span (0, 0) to (400, 100) in the parent. offsetMin counts from the first
        // point, giving (10, 20), and offsetMax from the second, giving (370, 95), so the size is
        // 360 x 75.
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(1, 0.5f);
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(360, 75), child.rect.size);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(10, 20, 0), c[0]);
        Assert.Equal(new Vector3(370, 95, 0), c[2]);

        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Assert.Equal(100, child.rect.width);
        // sizeDelta is the size beyond the anchor span: 100 - 400 = -300.
        Assert.Equal(-300, child.sizeDelta.X);
    }

    [Fact]
    public void Setting_the_world_or_local_position_of_a_nested_rect_reads_back_as_anchored_position()
    {
        using var world = new World();
        var parent = Parent(world);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localPosition = new Vector3(1000, 500, 0);
        var box = UIFixture.Rect(parent, "Box", new Vector2(0, 0), new Vector2(100, 50));
        box.anchorMin = box.anchorMax = new Vector2(1, 1);
        var inner = UIFixture.Rect(box, "Inner", Vector2.Zero, new Vector2(10, 10));

        // World (1760, 920), which is 40 left of and 20 above Box's centre.
        inner.position = new Vector3(1000 + (2 * 400) - 40, 500 + (2 * 200) + 20, 0);

        // Box's centre sits on the parent's top-right corner (world 1800, 900); 2x scale halves the offset.
        Assert.Equal(new Vector2(-20, 10), inner.anchoredPosition);
        // Inner is anchored at Box's centre, where Box also has its pivot, so local and anchored
        // position are the same numbers here.
        inner.localPosition = new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(5, -5), inner.anchoredPosition);

        // Moving the box moves the inner rect with it without changing its anchored position.
        box.anchoredPosition = new Vector2(-100, 0);
        Assert.Equal(new Vector2(5, -5), inner.anchoredPosition);
        // Scale 2 doubles both steps: Box moved 100 units, so 200 in the world, and Inner's (5,
        // -5) adds (10, -10).
        Assert.Equal(new Vector3(1800 - 200 + 10, 900 - 10, 0), inner.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_rect_or_the_anchored_values()
    {
        using var world = new World();
        var parent = Parent(world);
        var other = UIFixture.Rect(parent, "Other", new Vector2(100, 0), new Vector2(50, 50));
        var child = UIFixture.Rect(parent, "Child", new Vector2(20, 30), new Vector2(40, 40));
        var before = child.position;

        // Child's centre is at (200 + 20, 100 + 30) = (220, 130) and Other's at (300, 100).
        // Keeping the world place therefore rewrites the anchored position to (-80, 30).
        child.SetParent(other, worldPositionStays: true);
        Assert.Equal(before, child.position);
        Assert.Equal(new Vector2(-80, 30), child.anchoredPosition);
        Assert.Equal(new Vector2(40, 40), child.rect.size);

        // Here the anchored values stay and the world place gives way: (-80, 30) now counts from
        // the parent's centre (200, 100).
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector2(-80, 30), child.anchoredPosition);
        Assert.Equal(new Vector3(200 - 80, 100 + 30, 0), child.position);
    }

    [Fact]
    public void A_copy_keeps_the_layout_and_lays_out_against_its_new_parent()
    {
        using var world = new World();
        var parent = Parent(world);
        var source = UIFixture.Rect(parent, "Source", new Vector2(7, 8), new Vector2(30, 20));
        // The anchors change after the position was set, and (7, 8) is still expected below:
        // moving an anchor keeps anchoredPosition and shifts the rect instead.
        source.anchorMin = source.anchorMax = Vector2.Zero;
        var bigger = (RectTransform)new GameObject("Bigger", null, rectTransform: true).transform;
        bigger.sizeDelta = new Vector2(1000, 1000);

        var copy = (RectTransform)SceneObject.Instantiate(source.gameObject, bigger).transform;

        Assert.Equal(new Vector2(7, 8), copy.anchoredPosition);
        Assert.Equal(Vector2.Zero, copy.anchorMin);
        Assert.Equal(new Vector2(30, 20), copy.rect.size);
        // Bigger is centred on the origin, so its lower-left corner, where the copy is anchored,
        // is (-500, -500).
        Assert.Equal(new Vector3(-500 + 7, -500 + 8, 0), copy.position);
    }
}
