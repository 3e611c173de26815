using System.Numerics;
using Busway.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Lays a text label out in its rectangle: lines split at line breaks, word-wrapped when the rectangle is
/// tall enough for more than one line, shrunk to fit when the label asks for it, and aligned.
/// </summary>
public sealed class TextPainter(FontBook fonts)
{
    private const float LineSpacing = 1.15f;
    private const float SmallestSize = 6f;

    private readonly List<(int Start, int Length, float Width)> lines = new();

    public FontBook Fonts { get; } = fonts;

    /// <summary>Draws a label; <paramref name="rect"/> is in screen pixels with the origin top left.</summary>
    public void Draw(Text text, UiRect rect, float scale, RlColor colour)
    {
        var value = text.Chars;
        if (value.IsEmpty || colour.A == 0) return;
        float size = text.FontSize * scale;
        if (size < 1f) return;

        for (int attempt = 0; attempt < 4; attempt++)
        {
            bool wrap = rect.Height >= 2f * size * LineSpacing;
            float widest = Layout(value, text.Bold, size, wrap ? rect.Width : float.PositiveInfinity);
            float height = (lines.Count - 1) * size * LineSpacing + size;
            if (!text.FitWidth) break;
            float fit = 1f;
            if (widest > rect.Width) fit = rect.Width / widest;
            if (lines.Count > 1 && height > rect.Height) fit = MathF.Min(fit, rect.Height / height);
            if (fit >= 0.999f || size <= SmallestSize) break;
            size = MathF.Max(SmallestSize, size * fit * 0.99f);
        }

        float lineHeight = size * LineSpacing;
        float blockHeight = (lines.Count - 1) * lineHeight + size;
        float y = Vertical(text.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        int horizontal = Horizontal(text.Alignment);
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length, width) = lines[i];
            float x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            Fonts.Draw(value.Slice(start, length), text.Bold, at, size, colour);
            FrameCensus.Recording?.Texts.Add((value.Slice(start, length).ToString(), text.Bold, at, size, colour));
            y += lineHeight;
        }
    }

    /// <summary>One line of text centred on a point, with an outline drawn around it first.</summary>
    public void DrawOutlined(string value, bool bold, Vector2 centre, float size, RlColor fill, RlColor outline)
    {
        float width = Fonts.Measure(value, bold, size);
        var at = new Vector2(centre.X - width * 0.5f, centre.Y - size * 0.5f);
        float o = MathF.Max(1f, size * 0.07f);
        if (outline.A > 0)
        {
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Fonts.Draw(value, bold, at + new Vector2(dx * o, dy * o), size, outline);
        }
        Fonts.Draw(value, bold, at, size, fill);
    }

    /// <summary>Splits into lines (and wraps at spaces past <paramref name="maxWidth"/>); returns the widest line.</summary>
    private float Layout(ReadOnlySpan<char> value, bool bold, float size, float maxWidth)
    {
        lines.Clear();
        float widest = 0;
        int paragraph = 0;
        while (paragraph <= value.Length)
        {
            int end = paragraph < value.Length ? value[paragraph..].IndexOf('\n') : -1;
            end = end < 0 ? value.Length : paragraph + end;
            int stop = end > paragraph && value[end - 1] == '\r' ? end - 1 : end;
            widest = MathF.Max(widest, WrapParagraph(value, paragraph, stop, bold, size, maxWidth));
            paragraph = end + 1;
        }
        return widest;
    }

    private float WrapParagraph(ReadOnlySpan<char> value, int start, int end, bool bold, float size, float maxWidth)
    {
        float widest = 0;
        int lineStart = start;
        while (true)
        {
            float full = Fonts.Measure(value.Slice(lineStart, end - lineStart), bold, size);
            if (full <= maxWidth)
            {
                lines.Add((lineStart, end - lineStart, full));
                return MathF.Max(widest, full);
            }
            // The last space that keeps the line within the width; a word longer than the width stands alone.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (value[i] != ' ') continue;
                if (Fonts.Measure(value.Slice(lineStart, i - lineStart), bold, size) > maxWidth) break;
                cut = i;
            }
            if (cut < 0)
            {
                cut = value.Slice(lineStart + 1, end - lineStart - 1).IndexOf(' ');
                if (cut >= 0) cut += lineStart + 1;
                if (cut < 0)
                {
                    lines.Add((lineStart, end - lineStart, full));
                    return MathF.Max(widest, full);
                }
            }
            float width = Fonts.Measure(value.Slice(lineStart, cut - lineStart), bold, size);
            lines.Add((lineStart, cut - lineStart, width));
            widest = MathF.Max(widest, width);
            lineStart = cut + 1;
            while (lineStart < end && value[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return widest;
        }
    }

    private static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static int Vertical(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };
}
