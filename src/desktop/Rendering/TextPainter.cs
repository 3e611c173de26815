using System.Numerics;
using Busway.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws a text label in its rectangle from its kept lines (<see cref="TextLayout"/>, measured again only when
/// the text or its rectangle's size changes), aligned, skipping lines that fall outside the clip.
/// </summary>
public sealed class TextPainter
{
    private readonly TextMeasure measure;

    public TextPainter(FontBook fonts)
    {
        Fonts = fonts;
        measure = fonts.Measure;
    }

    public FontBook Fonts { get; }

    /// <summary>Draws a label; <paramref name="rect"/> and <paramref name="clip"/> are in screen pixels with the origin top left.</summary>
    public void Draw(Text text, UiRect rect, UiRect clip, float scale, RlColor colour)
    {
        // The characters, not Value: a balance written as characters never becomes a string here.
        var value = text.Chars;
        if (value.IsEmpty || colour.A == 0) return;
        float size = text.FontSize * scale;
        if (size < 1f) return;
        var layout = text.Layout;
        layout.Update(text, size, rect.Width, rect.Height, measure);
        size = layout.Size;
        var lines = layout.Lines;

        float lineHeight = size * TextLayout.LineSpacing;
        float blockHeight = layout.BlockHeight;
        float y = Vertical(text.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        int horizontal = Horizontal(text.Alignment);
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var (start, length, width) = lines[i];
            // A line wholly above or below the clip (a row scrolled out of its list) would be cut away anyway.
            if (y > clip.Top || y + lineHeight + size * 0.5f < clip.Y) continue;
            float x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            Fonts.Draw(value.Slice(start, length), text.Bold, at, size, colour);
            FrameCensus.Recording?.Texts.Add((value.Slice(start, length).ToString(), text.Bold, at, size, colour));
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
