/// <summary>Turns its object to face the main camera every frame: a sign or label that always reads straight on.</summary>
public sealed class FaceCamera : Behaviour
{
    private StillView _still;

    protected override void OnEnable()
    {
        _still.Reset();
        updatesEachFrame = true;
    }

    protected override void LateUpdate()
    {
        if (Camera.main is { } camera)
        {
            transform.rotation = camera.transform.rotation;

            // Turned already and nothing moves: sleep until the view or the label's place changes.
            if (_still.Held(camera, transform))
            {
                _still.Sleep(this, transform);
            }
        }
    }
}
