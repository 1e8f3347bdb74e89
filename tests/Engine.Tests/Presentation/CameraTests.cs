/*
 * Checks the Camera's conversions between world, screen and rays, its matrices, and how
 * Camera.main is chosen. Each test starts a new World, which drops the cameras of the one before,
 * and builds cameras with MakeCamera. Results are compared with geometry that is known beforehand,
 * with a round trip, or with a second camera set up in the same state. Screen holds the resolution
 * statically, and the projections depend on it.
 */
namespace Engine.Tests.Presentation;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, string tag = "MainCamera")
    {
        var go = new GameObject("Main Camera") { tag = tag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 10f, -10f, 0f, 0f, 0f, 540, 960)]
    [InlineData(3f, 8f, -6f, 1f, 0.5f, 2f, 540, 960)]
    [InlineData(-4f, 2f, 5f, 2f, 0f, -3f, 1280, 720)]
    public void TheLookAtPointIsAtTheScreenCentreAndConversionsRoundTrip(float px, float py, float pz, float tx, float ty, float tz, int w, int h)
    {
        _ = new World();
        Screen.SetResolution(w, h);
        var target = new Vector3(tx, ty, tz);
        var cam = MakeCamera(new Vector3(px, py, pz), target);

        var centre = cam.WorldToScreenPoint(target);
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // Z carries the depth; for a point on the view axis that equals its straight distance from
        // the camera.
        Assert.Equal(Vector3.Distance(cam.transform.position, target), centre.Z, 3);

        foreach (var offset in new[] { new Vector3(1, 0, 0), new Vector3(0, 1.5f, 0.5f), new Vector3(-2, -0.3f, 1) })
        {
            var world = target + offset;
            var screen = cam.WorldToScreenPoint(world);
            // The way back needs the depth in screen.Z, as a pixel alone fixes only a ray.
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);

            // The ray through the point's pixel passes through the point.
            var ray = cam.ScreenPointToRay(screen);
            var along = Vector3.Dot(world - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
            // The ray need not start at the camera itself; the factor leaves room for a start on
            // the near plane, which is further off towards the screen's edges.
            Assert.True(Vector3.Distance(cam.transform.position, ray.origin) < cam.nearClipPlane * 1.8f);
        }
    }

    // The view and projection are kept between queries: every change they are made of must show at once, exactly as
    // a camera made afresh in that state projects.
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("its rig moved")]
    [InlineData("field of view")]
    [InlineData("screen")]
    public void A_projection_follows_every_change_of_the_camera_and_the_screen_at_once(string change)
    {
        using var world = new World();
        Screen.SetResolution(540, 960);
        var rig = new GameObject("Rig");
        var cam = MakeCamera(new Vector3(0f, 10f, -8f), Vector3.Zero);
        cam.transform.SetParent(rig.transform);
        var point = new Vector3(1.5f, 0.5f, 2f);
        // This first query matters: it fills the kept matrices, so that a change that failed to
        // renew them would show below.
        var before = cam.WorldToScreenPoint(point);
        switch (change)
        {
            case "moved":
                cam.transform.position += new Vector3(0.5f, 0f, 0f);
                break;
            case "turned":
                cam.transform.rotation *= Mathf.Euler(0f, 3f, 0f);
                break;
            case "its rig moved":
                // Only the parent moves and the camera's local values stay as they were, so the
                // renewal must notice changes higher up.
                rig.transform.position = new Vector3(0f, 0f, 1f);
                break;
            case "field of view":
                cam.fieldOfView = 40f;
                break;
            default:
                Screen.SetResolution(600, 900);
                break;
        }

        var after = cam.WorldToScreenPoint(point);
        var fresh = MakeCamera(cam.transform.position, Vector3.Zero, tag: "Untagged");
        // Copying the rotation overrides the LookAt made in MakeCamera, which would be wrong for
        // the turned and moved cases.
        fresh.transform.rotation = cam.transform.rotation;
        fresh.fieldOfView = cam.fieldOfView;
        Assert.Equal(fresh.WorldToScreenPoint(point), after);
        // Makes sure the change does shift the point; otherwise a stale projection would pass the
        // check above.
        Assert.NotEqual(before, after);

        // The resolution is static and outlives this world, so it is put back for what runs next.
        Screen.SetResolution(540, 960);
    }

    [Fact]
    public void TheProjectionPutsTheClipPlanesAtMinusOneAndOneAndUpIsUp()
    {
        _ = new World();
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        // Vector4.Transform treats the vector as a row, so the view comes first and the projection
        // second.
        var vp = cam.viewMatrix * cam.projectionMatrix;
        float Ndc(Vector3 p, out float y)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            y = c.Y / c.W;
            // Dividing by W turns clip coordinates into the -1 to 1 range that the checks below
            // use.
            return c.Z / c.W;
        }

        // The camera stands at z = -5 and looks along +z, so its near plane crosses the axis at -5
        // plus the near distance.
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, -5 + cam.nearClipPlane), out _), 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, -5 + cam.farClipPlane), out _), 3);
        Ndc(new Vector3(0, 1, 0), out var up);
        Assert.True(up > 0f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > Screen.width / 2f, "+x is to the right");
    }

    [Fact]
    public void MainIsTheTaggedLiveCameraElseTheFirstLiveOne()
    {
        _ = new World();
        Assert.Null(Camera.main);
        // The untagged camera is made first, so the tag has to win over age; once the tagged one
        // is hidden, this one is the fallback.
        var other = MakeCamera(Vector3.Zero, Vector3.UnitZ, "Untagged");
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(tagged, Camera.main);
        tagged.gameObject.SetActive(false);
        Assert.Same(other, Camera.main);

        // A fresh world forgets the cameras of the last one.
        _ = new World();
        Assert.Null(Camera.main);
    }
}
