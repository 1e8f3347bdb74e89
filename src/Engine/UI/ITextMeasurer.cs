namespace Engine.UI;

/// <summary>Measures text in the font the backend draws it with.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of the widest line of <paramref name="text"/> at a line height of <paramref name="size"/> units.</summary>
    float MeasureWidth(string text, float size);
}
