namespace Engine;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
internal readonly record struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView)
{
    public static CameraPose Of(Camera camera) => new(camera.transform.position, camera.transform.rotation, camera.fieldOfView);

    public static CameraPose Of(VirtualCamera camera) => new(camera.transform.position, camera.transform.rotation, camera.fieldOfView);

    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.position, b.position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
        a.fieldOfView + ((b.fieldOfView - a.fieldOfView) * t));

    /// <summary>This pose with every part that changed between <paramref name="written"/> and <paramref name="now"/> taken from <paramref name="now"/>.</summary>
    public CameraPose TakeChanges(in CameraPose written, in CameraPose now) => new(
        now.position != written.position ? now.position : position,
        now.rotation != written.rotation ? now.rotation : rotation,
        now.fieldOfView != written.fieldOfView ? now.fieldOfView : fieldOfView);

    public void ApplyTo(Camera camera)
    {
        camera.transform.SetPositionAndRotation(position, rotation);
        camera.fieldOfView = fieldOfView;
    }
}
