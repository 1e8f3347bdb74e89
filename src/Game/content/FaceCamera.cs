/// <summary>Turns its object to face the main camera every frame: a sign or label that always reads straight on.</summary>
public sealed class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        if (Camera.main is { } camera)
        {
            transform.rotation = camera.transform.rotation;
        }
    }
}
