namespace Engine.UI;

/// <summary>
/// Text widths for layout (a panel sized to its label). The backend plugs in its font; without one, widths are
/// estimated from the number of characters, which is close enough for headless layout.
/// </summary>
public static class TextMetrics
{
    /// <summary>Average width of a character, as a fraction of the line height, for the estimate.</summary>
    public const float EstimatedCharacterWidth = 0.55f;

    /// <summary>The backend's measurer, or null to estimate.</summary>
    public static ITextMeasurer? measurer { get; set; }

    /// <summary>The width of the widest line of a text at a line height.</summary>
    public static float Width(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (measurer is { } m)
        {
            return m.MeasureWidth(text, size);
        }

        var widest = 0;
        var line = 0;
        foreach (var c in text)
        {
            line = c == '\n' ? 0 : line + 1;
            widest = Math.Max(widest, line);
        }

        return widest * size * EstimatedCharacterWidth;
    }
}
