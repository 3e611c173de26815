namespace Busway.Engine.UI;

/// <summary>Width in pixels of a run of text at a font size in pixels, in the host's font.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text, bool bold, float size);

/// <summary>One laid-out line: its characters in the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A label's lines as its host draws them: split at line breaks, word-wrapped when the rectangle is tall
/// enough for more than one line, and shrunk to fit when the label asks for it. The lines are kept and
/// measured again only when the text, its font, its size or its rectangle's size changes, so a label that
/// stays as it is costs no measuring.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.15f;
    private const float SmallestSize = 6f;

    private readonly List<TextLine> lines = new();
    private string? value;
    private bool bold, fitWidth;
    private float fontSize = float.NaN, width, height;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The font size the lines are set in, in pixels (the label's, or less when shrunk to fit).</summary>
    public float Size { get; private set; }

    /// <summary>The height of all lines from the top of the first to the bottom of the last, in pixels.</summary>
    public float BlockHeight => lines.Count == 0 ? 0f : (lines.Count - 1) * Size * LineSpacing + Size;

    /// <summary>How many times the lines were worked out; for tests of the caching.</summary>
    public int Layouts { get; private set; }

    /// <summary>Makes the lines current for a label at a font size in a rectangle (pixels); true when they were worked out again.</summary>
    public bool Update(string text, bool isBold, bool fit, float size, float rectWidth, float rectHeight, TextMeasure measure)
    {
        if (ReferenceEquals(text, value) || string.Equals(text, value, StringComparison.Ordinal))
        {
            if (isBold == bold && fit == fitWidth && size == fontSize && rectWidth == width && rectHeight == height) return false;
        }
        value = text;
        version = -1;
        return Lay(text, isBold, fit, size, rectWidth, rectHeight, measure);
    }

    /// <summary>
    /// Makes the lines current for the label's own characters (<see cref="Text.Chars"/>), known unchanged by
    /// the label's change count, so a text set as characters is never turned into a string to be compared.
    /// </summary>
    public bool Update(Text label, float size, float rectWidth, float rectHeight, TextMeasure measure)
    {
        if (label.Version == version && value == null && label.Bold == bold && label.FitWidth == fitWidth && size == fontSize
            && rectWidth == width && rectHeight == height) return false;
        value = null;
        version = label.Version;
        return Lay(label.Chars, label.Bold, label.FitWidth, size, rectWidth, rectHeight, measure);
    }

    private int version = -1;

    private bool Lay(ReadOnlySpan<char> text, bool isBold, bool fit, float size, float rectWidth, float rectHeight, TextMeasure measure)
    {
        bold = isBold;
        fitWidth = fit;
        fontSize = size;
        width = rectWidth;
        height = rectHeight;
        Layouts++;

        for (int attempt = 0; attempt < 4; attempt++)
        {
            bool wrap = rectHeight >= 2f * size * LineSpacing;
            float widest = Layout(text, isBold, size, wrap ? rectWidth : float.PositiveInfinity, measure);
            float blockHeight = (lines.Count - 1) * size * LineSpacing + size;
            if (!fit) break;
            float scale = 1f;
            if (widest > rectWidth) scale = rectWidth / widest;
            if (lines.Count > 1 && blockHeight > rectHeight) scale = MathF.Min(scale, rectHeight / blockHeight);
            if (scale >= 0.999f || size <= SmallestSize) break;
            size = MathF.Max(SmallestSize, size * scale * 0.99f);
        }
        Size = size;
        return true;
    }

    /// <summary>Splits into lines (and wraps at spaces past <paramref name="maxWidth"/>); returns the widest line.</summary>
    private float Layout(ReadOnlySpan<char> text, bool isBold, float size, float maxWidth, TextMeasure measure)
    {
        lines.Clear();
        float widest = 0;
        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = paragraph < text.Length ? text[paragraph..].IndexOf('\n') : -1;
            end = end < 0 ? text.Length : paragraph + end;
            int stop = end > paragraph && text[end - 1] == '\r' ? end - 1 : end;
            widest = MathF.Max(widest, WrapParagraph(text, paragraph, stop, isBold, size, maxWidth, measure));
            paragraph = end + 1;
        }
        return widest;
    }

    private float WrapParagraph(ReadOnlySpan<char> text, int start, int end, bool isBold, float size, float maxWidth, TextMeasure measure)
    {
        float widest = 0;
        int lineStart = start;
        while (true)
        {
            float full = measure(text.Slice(lineStart, end - lineStart), isBold, size);
            if (full <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, full));
                return MathF.Max(widest, full);
            }
            // The last space that keeps the line within the width; a word longer than the width stands alone.
            int cut = -1;
            float lineWidth = 0f;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                float upToSpace = measure(text.Slice(lineStart, i - lineStart), isBold, size);
                if (upToSpace > maxWidth) break;
                cut = i;
                lineWidth = upToSpace;
            }
            if (cut < 0)
            {
                cut = text.Slice(lineStart + 1, end - lineStart - 1).IndexOf(' ');
                if (cut >= 0) cut += lineStart + 1;
                if (cut < 0)
                {
                    lines.Add(new TextLine(lineStart, end - lineStart, full));
                    return MathF.Max(widest, full);
                }
                lineWidth = measure(text.Slice(lineStart, cut - lineStart), isBold, size);
            }
            lines.Add(new TextLine(lineStart, cut - lineStart, lineWidth));
            widest = MathF.Max(widest, lineWidth);
            lineStart = cut + 1;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return widest;
        }
    }
}
