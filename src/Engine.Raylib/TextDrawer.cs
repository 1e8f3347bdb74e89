using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws text with the shipped font, glyph by glyph so that no string is marshalled (and nothing
/// allocated) per frame. Text space: x right, y down, in pixels at the given size.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable, Engine.UI.ITextMeasurer
{
    /// <summary>The size the atlas is rasterised at.</summary>
    public const int AtlasSize = 64;

    // ASCII plus what the menus and prices use.
    private const string ExtraCharacters = "éèêëàâäîïôöûüçñÉÈÀÇ€¥£¢°×÷…–—’‘“”•✓★♥»";

    private readonly RL.Font _font;
    private readonly bool _ownsFont;

    public TextDrawer()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        foreach (var ch in ExtraCharacters)
        {
            codepoints.Add(ch);
        }

        var ttf = FontData.Load();
        _font = RL.Raylib.LoadFontFromMemory(".ttf", ttf, AtlasSize, codepoints.ToArray(), codepoints.Count);
        if (_font.Texture.Id == 0 || _font.GlyphCount < 95 || _font.BaseSize != AtlasSize)
        {
            _font = RL.Raylib.GetFontDefault();
            Debug.LogWarning("The shipped font did not load; text falls back to raylib's bitmap font.");
        }
        else
        {
            _ownsFont = true;
            RL.Raylib.SetTextureFilter(_font.Texture, RL.TextureFilter.Bilinear);
        }
    }

    /// <summary>The atlas's line height in pixels.</summary>
    public float LineHeight => _font.BaseSize;

    /// <summary>The number of lines of a text.</summary>
    public int LineCount(string text)
    {
        var n = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                n++;
            }
        }

        return n;
    }

    /// <inheritdoc/>
    public float MeasureWidth(string text, float size) => Measure(text, size).X;

    /// <summary>The width of the widest line and the height of all lines at a size.</summary>
    public Vector2 Measure(string text, float size)
    {
        var widest = 0f;
        var start = 0;
        var lines = 1;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                widest = MathF.Max(widest, LineWidth(text, start, i, size));
                start = i + 1;
                if (i < text.Length)
                {
                    lines++;
                }
            }
        }

        return new Vector2(widest, lines * size);
    }

    /// <summary>Draws text whose first line's top is at origin.y; x is where the line starts, centres or ends.</summary>
    public void Draw(string text, Vector2 origin, float size, RL.Color color, TextAlignment alignment)
    {
        var start = 0;
        var y = origin.Y;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            var w = LineWidth(text, start, i, size);
            var x = alignment switch
            {
                TextAlignment.Left => origin.X,
                TextAlignment.Right => origin.X - w,
                _ => origin.X - (w * 0.5f),
            };
            DrawLine(text, start, i, new Vector2(x, y), size, color);
            y += size;
            start = i + 1;
        }
    }

    /// <summary>The number of lines a text takes when wrapped at a width (words move down whole).</summary>
    public int CountWrapped(string text, float size, float width)
    {
        var lines = 0;
        var i = 0;
        while (i <= text.Length)
        {
            var end = NextBreak(text, i, size, width, out var next);
            lines++;
            i = next;
            if (end >= text.Length)
            {
                break;
            }
        }

        return lines;
    }

    /// <summary>Draws text wrapped at a width; the first line's top is at y = 0, x is where lines start, centre or end.</summary>
    public void DrawWrapped(string text, float size, float width, RL.Color color, TextAlignment alignment)
    {
        var i = 0;
        var y = 0f;
        while (i <= text.Length)
        {
            var end = NextBreak(text, i, size, width, out var next);
            var lineEnd = end;
            while (lineEnd > i && text[lineEnd - 1] == ' ')
            {
                lineEnd--;
            }

            var w = LineWidth(text, i, lineEnd, size);
            var x = alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -w,
                _ => -w * 0.5f,
            };
            DrawLine(text, i, lineEnd, new Vector2(x, y), size, color);
            y += size;
            i = next;
            if (end >= text.Length)
            {
                break;
            }
        }
    }

    // The index that ends the line starting at 'start': a newline, the end, or the last space that fits.
    private int NextBreak(string text, int start, float size, float width, out int next)
    {
        var lastSpace = -1;
        for (var i = start; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                next = i + 1;
                return i;
            }

            if (text[i] == ' ')
            {
                lastSpace = i;
            }

            if (width < float.MaxValue && LineWidth(text, start, i + 1, size) > width && i > start)
            {
                // Break after the last space, or inside a word too long for the width.
                var at = lastSpace > start ? lastSpace : i;
                next = lastSpace > start ? lastSpace + 1 : i;
                return at;
            }
        }

        next = text.Length + 1;
        return text.Length;
    }

    private float Spacing(float size) => size * 0.02f;

    private float LineWidth(string text, int start, int end, float size)
    {
        var scale = size / _font.BaseSize;
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += Advance(Codepoint(text, ref i), scale) + Spacing(size);
        }

        return end > start ? w - Spacing(size) : 0f;
    }

    private void DrawLine(string text, int start, int end, Vector2 at, float size, RL.Color color)
    {
        var scale = size / _font.BaseSize;
        for (var i = start; i < end; i++)
        {
            var cp = Codepoint(text, ref i);
            if (cp != ' ')
            {
                RL.Raylib.DrawTextCodepoint(_font, cp, at, size, color);
            }

            at.X += Advance(cp, scale) + Spacing(size);
        }
    }

    private float Advance(int codepoint, float scale)
    {
        var index = RL.Raylib.GetGlyphIndex(_font, codepoint);
        var advance = _font.Glyphs[index].AdvanceX;
        return (advance == 0 ? _font.Recs[index].Width : advance) * scale;
    }

    private static int Codepoint(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            RL.Raylib.UnloadFont(_font);
        }
    }
}
