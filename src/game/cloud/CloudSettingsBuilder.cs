/*
 * Lays out the card's texts and buttons once with fixed offsets, then hands them to a
 * Cloud_SettingsRow, which fills in the texts and handles the clicks. It also registers the
 * "cloud" report section.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Cloud;

/// <summary>The profile card of the settings menu, with the cloud save and load buttons.</summary>
public static class CloudSettingsBuilder
{
    /// <summary>
    /// From the top, the avatar ends at 64, the description at 88 and the outcome at 111; the
    /// buttons fill 122 to 168, leaving 16 below.
    /// </summary>
    public const float CardHeight = 184f;

    /// <summary>Adds the card under <paramref name="top"/> (an offset from the top of the parent) and returns the height it takes.</summary>
    public static float Build(SceneObject parent, Menu_OpenClose menu, float width, float top)
    {
        var card = Card("Profile Row", parent, width, top, CardHeight);

        var avatar = Node("Avatar", card, TopLeft, new Vector2(20 + 24, -16 - 24), new Vector2(48, 48));
        Image(avatar, Colours_Chinese.button_Blue, 24f).RaycastTarget = false;
        var initial = Label("Initial", avatar, "?", 24, Palette.White, Center, Vector2.Zero, new Vector2(40, 40), bold: true);

        const float textLeft = 20 + 48 + 12;
        // Leaves the right margin of 20 and 124 for the sign button (116 and a gap of 8): a width
        // of 600 gives 376, centred at 268.
        float textWidth = width - textLeft - 20 - 124;
        var profile = Label("Profile", card, "", 19, Palette.Ink, TopLeft, new Vector2(textLeft + textWidth / 2, -16 - 24), new Vector2(textWidth, 30), TextAnchor.MiddleLeft, bold: true);
        var signButton = UiFactory.Button("Sign Button", card, TopRight, new Vector2(-20 - 58, -16 - 24), new Vector2(116, 40), Colours_Chinese.button_Grey, "SIGN OUT", 15);
        // Refresh switches this caption between SIGN IN and SIGN OUT; the lookup depends on the
        // button's child being named "Text".
        var signText = signButton.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

        float lineWidth = width - 40;
        var description = Label("Description", card, "", 16, Palette.SoftInk, TopLeft, new Vector2(20 + lineWidth / 2, -76), new Vector2(lineWidth, 24), TextAnchor.MiddleLeft);
        // Neutral ink: the line tells failures ("Not saved: ...") as well as successes.
        var outcome = Label("Outcome", card, "", 15, Palette.Ink, TopLeft, new Vector2(20 + lineWidth / 2, -100), new Vector2(lineWidth, 22), TextAnchor.MiddleLeft, bold: true);

        // Two margins of 20 and a gap of 12 come off first: a width of 600 gives buttons of 274,
        // centred 143 either side of the middle.
        float buttonWidth = (width - 40 - 12) / 2;
        var save = UiFactory.Button("Save Button", card, Bottom, new Vector2(-(buttonWidth + 12) / 2, 16 + 23), new Vector2(buttonWidth, 46), Colours_Chinese.button_Blue, "SAVE TO CLOUD", 17, Palette.White);
        var load = UiFactory.Button("Load Button", card, Bottom, new Vector2((buttonWidth + 12) / 2, 16 + 23), new Vector2(buttonWidth, 46), Colours_Chinese.button_Purple, "LOAD FROM CLOUD", 17, Palette.White);

        // The row's Start uses the texts and buttons without null checks, so they must all be
        // assigned before it runs.
        var row = card.AddComponent<Cloud_SettingsRow>();
        row.text_Profile = profile;
        row.text_Initial = initial;
        row.text_Description = description;
        row.text_Outcome = outcome;
        row.button_SignInOut = signButton;
        row.text_SignInOut = signText;
        row.button_Save = save;
        row.button_Load = load;
        row.menu = menu;
        // The lambda puts off reading the state until the report asks for it.
        GameReport.Add("cloud", _ => CloudReport.Section());
        return CardHeight;
    }
}
