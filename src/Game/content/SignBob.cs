/// <summary>Bobs a floating sign up and down, so it catches the eye from afar.</summary>
public sealed class SignBob : Behaviour
{
    /// <summary>Half the height of the bob, in metres.</summary>
    public float amplitude = 0.12f;

    /// <summary>Bobs per second.</summary>
    public float frequency = 0.7f;

    private Vector3 _rest;

    protected override void Start() => _rest = transform.localPosition;

    protected override void Update()
    {
        transform.localPosition = _rest + new Vector3(0, amplitude * MathF.Sin(Time.time * frequency * MathF.Tau), 0);
    }
}
