namespace Game.Desktop.Demo;

/// <summary>Turns its object about y.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 45f;

    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}
