/*
 * Checks a transform's arithmetic: re-parenting, a parent scaled to zero, version counting, Euler
 * conversion, point conversion through a hierarchy and child lookup by path. The class holds one
 * World that lives as long as the test instance, and the tests create their objects while it
 * exists without handing it to them. Make builds a posed object; Near and SameRotation then
 * compare results within a tolerance, because poses pass through floating-point quaternions and
 * scales and seldom come back bit for bit.
 */
namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so no objects
    /// carry over from one to the next; Dispose ends the world afterwards.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual, double degrees = 0.01)
    {
        // Mathf.Angle rounds anything under about 0.2 degrees to 0; the relative rotation's axis part measures finer.
        var r = Quaternion.Conjugate(expected) * actual;
        // The length of the axis part and |W| are the sine and cosine of half the angle, hence the
        // factor 2: for a 90 degree difference both are 0.7071, Atan2 gives 45 and the result is
        // 90. Abs is needed because q and -q are the same rotation.
        var angle = 2d * Math.Atan2(new Vector3(r.X, r.Y, r.Z).Length(), Math.Abs(r.W)) * 180d / Math.PI;
        Assert.True(angle <= degrees, $"rotations differ by {angle} degrees");
    }

    private static Transform Make(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        // The parent is set by the constructor before the pose is written, so position, angles and
        // scale are all relative to that parent.
        var t = new GameObject(name, parent).transform;
        t.localPosition = position;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldOrTheLocalPose(bool worldPositionStays)
    {
        // Both parents are scaled evenly on purpose. An uneven scale combined with a turn would
        // shear the child, and no position, rotation and scale under b could then reproduce its
        // old world pose.
        var a = Make("a", new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var b = Make("b", new Vector3(-4, 0, 5), new Vector3(10, -30, 45), new Vector3(0.5f, 0.5f, 0.5f));
        var child = Make("child", new Vector3(1, 0, 0), new Vector3(0, 0, 30), Vector3.One, a);
        var worldPos = child.position;
        var worldRot = child.rotation;
        var localPos = child.localPosition;

        child.SetParent(b, worldPositionStays);

        Assert.Same(b, child.parent);
        Assert.Equal(new[] { child }, Enumerable.Range(0, b.childCount).Select(b.GetChild));
        Assert.Equal(0, a.childCount);
        if (worldPositionStays)
        {
            Near(worldPos, child.position);
            SameRotation(worldRot, child.rotation);
            // Under a the child's world scale was 1 * 2 = 2. Under b, which scales by 0.5, it
            // needs 2 / 0.5 = 4 to keep that size.
            Near(new Vector3(4, 4, 4), child.localScale);
        }
        else
        {
            Near(localPos, child.localPosition);
            // The local position is unchanged but is now read through b's pose, so the world
            // position has to move.
            Near(b.TransformPoint(localPos), child.position);
        }
    }

    [Fact]
    public void AParentScaledToNothingKeepsItsChildrenFinite()
    {
        // Pop-in tweens start from scale 0; a child placed or re-parented then must not turn into NaN.
        var parent = Make("parent", new Vector3(1, 0, 0), new Vector3(0, 90, 0), Vector3.Zero);
        var child = Make("child", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        // A world position can't be divided by a scale of 0 to get a local one, which is where NaN
        // or infinity would come from.
        child.position = new Vector3(3, 2, 1);
        var other = Make("other", new Vector3(0, 5, 0), Vector3.Zero, Vector3.One);
        other.SetParent(parent, worldPositionStays: true);

        foreach (var t in new[] { child, other })
        {
            // One NaN or infinite component makes the whole sum non-finite, so a single check
            // covers all three.
            Assert.True(float.IsFinite(t.localPosition.X + t.localPosition.Y + t.localPosition.Z), $"{t.name} at {t.localPosition}");
        }

        // The world positions asked for must appear once the scale is 1 again, so the offset has
        // to survive the zero scale. The child's offset (2, 2, 1), turned back by the 90 degree
        // yaw, is the local position (-1, 2, 2).
        parent.localScale = Vector3.One;
        Near(new Vector3(3, 2, 1), child.position);
        Near(new Vector3(0, 5, 0), other.position);
    }

    [Fact]
    public void MovingAParentMovesTheChildAndRaisesItsVersion()
    {
        var parent = Make("p", Vector3.Zero, Vector3.Zero, Vector3.One);
        var child = Make("c", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One, parent);
        // Reading the position before the parent moves means that a world pose remembered from
        // here would show up as a wrong value below.
        Near(new Vector3(0, 0, 1), child.position);
        var version = child.version;

        // The yaw turns the child's offset (0, 0, 1) into (1, 0, 0), and the parent's move to x =
        // 5 brings it to (6, 0, 0).
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localPosition = new Vector3(5, 0, 0);

        // +y turns +z towards +x in a left-handed frame.
        Near(new Vector3(6, 0, 0), child.position);
        Assert.True(child.version > version);
        // Putting a parent under its own child would close a loop in the tree, so the call must
        // throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));

        // Setting the pose a transform has already is no change; any real change still reaches the child.
        version = child.version;
        parent.localPosition = parent.localPosition;
        parent.localRotation = parent.localRotation;
        parent.localScale = parent.localScale;
        parent.SetLocalPositionAndRotation(parent.localPosition, parent.localRotation);
        // The world setters must notice an equal pose as well, even though the child's world
        // position is worked out through its parent.
        parent.rotation = parent.rotation;
        child.position = child.position;
        Assert.Equal(version, child.version);
        // Without the turn the offset is (0, 0, 1) again, which puts the child at (5, 0, 1).
        parent.SetLocalPositionAndRotation(parent.localPosition, Quaternion.Identity);
        Near(new Vector3(5, 0, 1), child.position);
        Assert.True(child.version > version);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // These angles tell the orders apart: +y goes to -x by Z, stays there under X and ends at
        // +z by Y. With X applied before Z it would end at +x.
        var q = Mathf.Euler(90, 90, 90);
        var stepwise = Vector3.UnitY;
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Near(stepwise, Vector3.Transform(Vector3.UnitY, q));

        // Familiar directions: yaw 90 faces +x, pitch 90 faces down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(300, 270, 1)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(89.99f, 120, 40)]
    [InlineData(270.02f, 15, 300)]
    [InlineData(90, 40, 0)]
    [InlineData(270, 200, 0)]
    [InlineData(90, 40, 25)]
    public void ToEulerRoundTrips(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        // Compares rotations and not angles, since at a pitch of 90 yaw and roll turn about the
        // same axis and only their difference counts: (90, 40, 25) is the same rotation as (90,
        // 15, 0).
        SameRotation(q, Mathf.Euler(e), 0.001);
        foreach (var c in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(c, 0f, 360f - 1e-6f);
        }

        // Away from straight up or down the angles themselves come back.
        if (MathF.Abs(Mathf.DeltaAngle(x, 90)) > 1f && MathF.Abs(Mathf.DeltaAngle(x, 270)) > 1f)
        {
            // Rows within 1 degree of straight up or down, such as 89.9 and 270.02, are left out.
            // The tolerance is in degrees here, and wider than the default because the values
            // reach 350.
            Near(new Vector3(x, y, z), e, 1e-2f);
        }
    }

    [Fact]
    public void TransformPointAndInverseTransformPointRoundTripThroughAHierarchy()
    {
        // Uneven scales and turns on two levels let rounding errors build up, so the round trips
        // below allow 1e-3.
        var a = Make("a", new Vector3(3, -1, 2), new Vector3(20, 40, 60), new Vector3(1, 2, 3));
        var b = Make("b", new Vector3(0.5f, 4, -2), new Vector3(-15, 200, 5), new Vector3(0.5f, 1, 2), a);
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-7, 0.25f, 11) })
        {
            Near(p, b.InverseTransformPoint(b.TransformPoint(p)), 1e-3f);
            Near(p, b.TransformPoint(b.InverseTransformPoint(p)), 1e-3f);
        }

        // A round trip would also pass if both directions shared one mistake, so the conversions
        // are checked against position and forward too.
        Near(a.TransformPoint(b.localPosition), b.position);
        Near(b.TransformDirection(Vector3.UnitZ), b.forward);
    }

    [Fact]
    public void FindTakesNamesAndPathsAndSeesInactiveChildren()
    {
        var root = new GameObject("root").transform;
        var hidden = new GameObject("hidden", root);
        hidden.SetActive(false);
        var deep = new GameObject("deep", hidden.transform);
        _ = new GameObject("second", root);

        Assert.Same(hidden.transform, root.Find("hidden"));
        Assert.Same(deep.transform, root.Find("hidden/deep"));
        // A bare name matches direct children only; a grandchild needs its path from the root.
        Assert.Null(root.Find("deep"));
        Assert.Null(root.Find("hidden/missing"));
        // The inactive child keeps index 0, so the second one stays at 1.
        Assert.Equal(1, root.Find("second")!.GetSiblingIndex());
    }
}
