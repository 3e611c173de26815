namespace Busway.Engine.Platform;

/// <summary>The system clipboard as the game sees it: text in, text out.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>The clipboard in use: the desktop host sets the system's; without one (tests, headless) it lives in memory.</summary>
public static class Clipboard
{
    public static IClipboard Current { get; set; } = new MemoryClipboard();
}

public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public string? GetText() => text;

    public void SetText(string value) => text = value;
}
