using Engine.Rendering;

/// <summary>
/// Bobs a floating sign up and down, so it catches the eye from afar. The bob is drawn, not stepped: the sign's
/// transform stays at rest and the renderers under it share one <see cref="DrawBob"/>.
/// </summary>
public static class SignBob
{
    /// <summary>Half the height of the bob, in metres.</summary>
    public const float Amplitude = 0.12f;

    /// <summary>Bobs per second.</summary>
    public const float Frequency = 0.7f;

    /// <summary>Bobs the sign and everything drawn under it, in its parent's space; call it once the sign is built.</summary>
    public static DrawBob AddTo(GameObject sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        var bob = new DrawBob { amplitude = Amplitude, frequency = Frequency, frame = sign.transform.parent };
        foreach (var renderer in sign.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.bob = bob;
        }

        return bob;
    }
}
