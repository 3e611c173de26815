using Busway.Engine.UI;

namespace Busway.Tests.Engine;

/// <summary>A label's kept lines, with a font whose every character is as wide as the font size.</summary>
public class TextLayoutTests
{
    private int measured;

    private float Measure(ReadOnlySpan<char> text, bool bold, float size)
    {
        measured++;
        return text.Length * size;
    }

    [Fact]
    public void Lines_are_measured_again_only_when_the_text_or_the_rectangle_size_changes()
    {
        var layout = new TextLayout();
        Assert.True(layout.Update("12 lines", false, true, 10, 200, 30, Measure));
        int first = measured;
        Assert.True(first > 0);

        // The same text again, a new string with the same characters, or the same size elsewhere on screen: nothing measured.
        Assert.False(layout.Update("12 lines", false, true, 10, 200, 30, Measure));
        Assert.False(layout.Update(string.Concat("12 ", "lines"), false, true, 10, 200, 30, Measure));
        Assert.Equal(first, measured);

        var changes = new (string Text, bool Bold, float Size, float Width)[] { ("13 lines", false, 10, 200), ("13 lines", true, 10, 200), ("13 lines", true, 12, 200), ("13 lines", true, 12, 150) };
        foreach (var (text, bold, size, width) in changes)
        {
            int before = layout.Layouts;
            Assert.True(layout.Update(text, bold, true, size, width, 30, Measure));
            Assert.False(layout.Update(text, bold, true, size, width, 30, Measure));
            Assert.Equal(before + 1, layout.Layouts);
        }
    }

    [Theory]
    // Fits: one line at the asked size.
    [InlineData("abc def", 100f, 20f, true, 1, 10f)]
    // Tall enough for lines: wrapped at the space, each word on its own line.
    [InlineData("abc def", 40f, 40f, true, 2, 10f)]
    // One line high and too narrow: shrunk until it fits the width.
    [InlineData("abc def", 49f, 12f, true, 1, 6.93f)]
    // Not asked to fit: left as it is, wider than its rectangle.
    [InlineData("abc def", 35f, 12f, false, 1, 10f)]
    // Line breaks always split.
    [InlineData("a\nb\r\nc", 100f, 12f, false, 3, 10f)]
    public void Lines_wrap_and_shrink_to_the_rectangle(string text, float width, float height, bool fit, int lines, float size)
    {
        var layout = new TextLayout();
        layout.Update(text, false, fit, 10f, width, height, Measure);
        Assert.Equal(lines, layout.Lines.Count);
        Assert.Equal(size, layout.Size, 2);
        Assert.All(layout.Lines, l => Assert.Equal(l.Length * layout.Size, l.Width, 2));
    }
}
