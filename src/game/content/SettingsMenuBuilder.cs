/*
 * Fills a menu shell's body with two switch cards, followed by the window, profile, interface and
 * save sections. Each section builder returns a height, which pushes the next section down and
 * adds to the panel's final height, so the calls must keep their top-to-bottom order. The switches
 * are then wired to the audio mixers through a Player_Settings component on the menu's root.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>The settings menu: the music and sound-effects toggles, on a panel sized to them.</summary>
public static class SettingsMenuBuilder
{
    public const float PanelWidth = 470f, PanelHeight = 280f, RowHeight = 78f;

    public static void Build(CityContext city, MenuShell menu)
    {
        // A few rows do not need the full-height panel of the shopping menus.
        float window = WindowSettingsRows.Build(menu.Body, PanelWidth - 48, -8 - 2 * (RowHeight + 12), RowHeight, 12);
        float profile = Busway.Game.Cloud.CloudSettingsBuilder.Build(menu.Body, menu.Menu, PanelWidth - 48, -8 - 2 * (RowHeight + 12) - window);
        // The compound assignment reads the old profile before the call, and so does the argument,
        // so this section starts 12 below the previous one.
        profile += 12 + Busway.Game.UI.InterfaceSettingsBuilder.Build(city, menu.Body, PanelWidth - 48, -8 - 2 * (RowHeight + 12) - window - profile - 12);
        float saves = SaveSettingsBuilder.Build(menu.Body, menu.Menu, PanelWidth - 48, -8 - 2 * (RowHeight + 12) - window - profile - 12) + 12;
        float height = PanelHeight + window + profile + saves + 12;
        // Replaces the shell's stretched layout with a fixed size. The y offset, (104 - 112) / 2 =
        // -4, centres the panel between the shell's bottom and top insets.
        menu.Panel.GetComponent<RectLayout>()!.Place(Center, Center, new Vector2(0, (MenuShell.PanelBottom - MenuShell.PanelTopInset) / 2), new Vector2(PanelWidth, height));
        Busway.Game.UI.Panel_FitHeight.Add(menu.Panel, height);

        var settings = menu.Root.AddComponent<Player_Settings>();
        var music = Row(menu.Body, "Music", 0);
        var effects = Row(menu.Body, "Sound Effects", 1);
        // Both arrays and the indices passed to ToggleAudioMixer share one order: 0 is music, 1 is
        // effects.
        settings.audioMixers = new[] { GameMixers.Music, GameMixers.Effects };
        settings.settingToggles = new[] { music, effects };
        music.OnValueChanged += _ => settings.ToggleAudioMixer(0);
        effects.OnValueChanged += _ => settings.ToggleAudioMixer(1);
    }

    private static Toggle Row(SceneObject body, string caption, int index)
    {
        // Offsets are negative downwards: index 0 starts at -8, index 1 at -98.
        var row = Card(caption + " Row", body, PanelWidth - 48, -8 - index * (RowHeight + 12), RowHeight);

        Label("Label", row, caption, 26, Palette.Ink, Left, new Vector2(24 + 130, 0), new Vector2(260, 44), TextAnchor.MiddleLeft, bold: true);

        var switchObj = Node("Toggle", row, Right, new Vector2(-20 - 44, 0), new Vector2(88, 48));
        var toggle = switchObj.AddComponent<Toggle>();
        toggle.OnColor = Busway.Game.UI.Colours_Chinese.button_Green;
        toggle.OffColor = Busway.Game.UI.Colours_Chinese.button_Grey;

        // The whole row flips its switch, not just the switch itself.
        row.AddComponent<Button>().OnClick += () => toggle.IsOn = !toggle.IsOn;
        return toggle;
    }
}
