using Busway.Engine.Platform;
using Raylib_cs;

namespace Busway.Desktop;

/// <summary>The system clipboard through the window library; only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
