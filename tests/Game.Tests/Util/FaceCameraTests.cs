/*
 * Checks that a label turns with the main camera even though its component stops updating when
 * nothing moves, by letting it fall asleep before each change and allowing one frame to react.
 */
namespace Game.Tests.Util;

public sealed class FaceCameraTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped; a value near 1 means equal orientation.
    /// </summary>
    private static bool Faces(Transform label, Camera camera) => MathF.Abs(Quaternion.Dot(label.rotation, camera.transform.rotation)) > 0.99999f;

    // It sleeps while nothing moves; the camera turning, the label's holder turning or a new main camera all
    // turn it again by the next frame.
    [Fact]
    public void A_label_keeps_facing_the_camera_through_its_sleep()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.rotation = Mathf.Euler(50f, 10f, 0f);
        var holder = new GameObject("Holder");
        var label = new GameObject("Label", holder.transform);
        var face = label.AddComponent<FaceCamera>();
        // Long enough without movement for the component to sleep, so each later change also tests
        // the waking.
        _world.Step(0.02f, StillView.Frames + 2);
        Assert.True(Faces(label.transform, camera));
        Assert.False(face.updatesEachFrame);

        camera.transform.rotation = Mathf.Euler(40f, -20f, 0f);
        _world.Step(0.02f);
        Assert.True(Faces(label.transform, camera));

        _world.Step(0.02f, StillView.Frames + 2);
        holder.transform.rotation = Mathf.Euler(0f, 90f, 0f);
        _world.Step(0.02f);
        Assert.True(Faces(label.transform, camera));

        _world.Step(0.02f, StillView.Frames + 2);
        // With the tagged camera inactive, the untagged one becomes the main camera the label must
        // follow.
        camera.gameObject.SetActive(false);
        var other = new GameObject("Other").AddComponent<Camera>();
        other.transform.rotation = Mathf.Euler(10f, 120f, 0f);
        _world.Step(0.02f);
        Assert.True(Faces(label.transform, other));
    }
}
