namespace Engine.Rendering;

/// <summary>
/// A label that drifts away from its transform over and over, growing and fading, worked out where it is drawn: the
/// step touches nothing for it. Within each cycle the label's place, size and alpha follow its share of the cycle,
/// p from 0 to 1: place <c>rise * p + sway * sin(p * swayTurns)</c> in its parent's space, size
/// <c>label.size + growth * p</c>, alpha rising over the first <see cref="fadeIn"/> of the cycle and falling to
/// nothing over the rest.
/// </summary>
public sealed class TextDrift
{
    /// <summary>Seconds of game time for one cycle.</summary>
    public float cycle = 2f;

    /// <summary>Where in its cycle the label is at time 0, from 0 to 1: letters of a group start one after another.</summary>
    public float offset;

    /// <summary>How far the label drifts over a cycle.</summary>
    public Vector3 rise;

    /// <summary>How far it sways across its drift, at the sine's peak.</summary>
    public Vector3 sway;

    /// <summary>The sway's angle over a whole cycle, in radians.</summary>
    public float swayTurns;

    /// <summary>How much the text's height grows over a cycle.</summary>
    public float growth;

    /// <summary>The share of the cycle over which the label fades in; it fades out over the rest.</summary>
    public float fadeIn = 0.15f;

    /// <summary>The label's share of its cycle at a game time, from 0 up to 1.</summary>
    public float PhaseAt(float time) => ((time / cycle) + offset) % 1f;

    /// <summary>How far off its transform the label stands at a share of its cycle, in its parent's space.</summary>
    public Vector3 PlaceAt(float phase) => (rise * phase) + (sway * MathF.Sin(phase * swayTurns));

    /// <summary>How much of the label's alpha shows at a share of its cycle.</summary>
    public float AlphaAt(float phase) => phase < fadeIn ? phase / fadeIn : 1f - ((phase - fadeIn) / (1f - fadeIn));
}
