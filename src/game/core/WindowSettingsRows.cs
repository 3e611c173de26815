/*
 * Builds two cards in the settings menu that show the values WindowSettings reads from the
 * preference store. Clicks go back through WindowSettings, which stores the change and requests a
 * save point, so no setting is kept here.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Core;

/// <summary>The settings menu's two window rows: the anti-aliasing switch and the frame-cap button.</summary>
public static class WindowSettingsRows
{
    /// <summary>
    /// Build multiplies by this for its height, so it must match the number of cards built.
    /// </summary>
    public const int Rows = 2;

    /// <summary>Adds the rows at <paramref name="top"/> (reference units from the body's top) and returns their height.</summary>
    public static float Build(SceneObject body, float width, float top, float rowHeight, float gap)
    {
        var aa = Card("Anti-aliasing Row", body, width, top, rowHeight);
        Label("Label", aa, "Anti-aliasing", 26, Palette.Ink, Left, new Vector2(24 + 130, 6), new Vector2(260, 36), TextAnchor.MiddleLeft, bold: true);
        Label("Note", aa, "from the next start", 16, Palette.SoftInk, Left, new Vector2(24 + 130, -20), new Vector2(260, 22), TextAnchor.MiddleLeft);
        // Positions are centres: 20 in from the right edge plus half the width of 88.
        var toggle = Node("Toggle", aa, Right, new Vector2(-20 - 44, 0), new Vector2(88, 48)).AddComponent<Toggle>();
        toggle.OnColor = UI.Colours_Chinese.button_Green;
        toggle.OffColor = UI.Colours_Chinese.button_Grey;
        // Set before the handler is attached, so showing the stored value cannot write it back.
        toggle.IsOn = WindowSettings.Antialiasing;
        toggle.OnValueChanged += on => WindowSettings.SetAntialiasing(on);
        aa.AddComponent<Button>().OnClick += () => toggle.IsOn = !toggle.IsOn;

        var cap = Card("Frame Rate Row", body, width, top - rowHeight - gap, rowHeight);
        Label("Label", cap, "Frame rate", 26, Palette.Ink, Left, new Vector2(24 + 130, 0), new Vector2(260, 44), TextAnchor.MiddleLeft, bold: true);
        var value = Label("Value", cap, WindowSettings.CapText(WindowSettings.FrameCap), 22, Palette.Ink, Right, new Vector2(-20 - 60, 0), new Vector2(120, 44), bold: true);
        value.RaycastTarget = false;
        cap.AddComponent<Button>().OnClick += () => value.Value = WindowSettings.CapText(WindowSettings.NextFrameCap());
        // Counts a gap after the last row too: heights of 80 with gaps of 10 give 180.
        return Rows * (rowHeight + gap);
    }
}
