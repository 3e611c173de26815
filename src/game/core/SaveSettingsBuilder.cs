using System.Numerics;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Core;

/// <summary>The saved-progress card of the settings menu, and the report's "saving" section.</summary>
public static class SaveSettingsBuilder
{
    public const float CardHeight = 176f;

    /// <summary>Adds the card at <paramref name="top"/> (an offset from the top of the parent) and returns the height it takes.</summary>
    public static float Build(SceneObject parent, Menu_OpenClose menu, float width, float top)
    {
        var card = new SceneObject("Saved Progress Row", parent.Transform);
        card.AddComponent<RectLayout>().Place(UiFactory.Top, UiFactory.Top, new Vector2(0, top), new Vector2(width, CardHeight));
        Image(card, Palette.White, 20f);

        Label("Title", card, "Saved progress", 22, Palette.Ink, TopLeft, new Vector2(20 + 110, -24), new Vector2(220, 32), TextAnchor.MiddleLeft, bold: true);
        float half = (width - 40 - 12) / 2;
        var copy = UiFactory.Button("Copy Button", card, TopLeft, new Vector2(20 + half / 2, -68), new Vector2(half, 42), Colours_Chinese.button_Blue, "COPY PROGRESS", 16, Palette.White);
        var import = UiFactory.Button("Import Button", card, TopRight, new Vector2(-20 - half / 2, -68), new Vector2(half, 42), Colours_Chinese.button_Purple, "IMPORT", 16, Palette.White);

        var previous = UiFactory.Button("Previous Button", card, TopLeft, new Vector2(20 + 20, -118), new Vector2(40, 40), Palette.PanelEdge, "<", 20);
        var backup = Label("Backup", card, "", 16, Palette.Ink, TopLeft, new Vector2(20 + 44 + (width - 40 - 44 - 44 - 110 - 16) / 2, -118),
            new Vector2(width - 40 - 44 - 44 - 110 - 16, 36), TextAnchor.MiddleCenter, bold: true);
        var next = UiFactory.Button("Next Button", card, TopRight, new Vector2(-20 - 110 - 8 - 20, -118), new Vector2(40, 40), Palette.PanelEdge, ">", 20);
        var restore = UiFactory.Button("Restore Button", card, TopRight, new Vector2(-20 - 55, -118), new Vector2(110, 40), Colours_Chinese.button_Green, "RESTORE", 15, Palette.White);
        var status = Label("Status", card, "", 15, Colours_Chinese.button_DarkGreen, TopLeft, new Vector2(20 + (width - 40) / 2, -155), new Vector2(width - 40, 22), TextAnchor.MiddleLeft, bold: true);

        // The question covers the card until it is answered.
        var confirm = Stretched("Confirm", card);
        Image(confirm, Palette.Panel, 20f);
        var question = Label("Question", confirm, "", 17, Palette.Ink, UiFactory.Top, new Vector2(0, -50), new Vector2(width - 40, 80), bold: true);
        var yes = UiFactory.Button("Yes Button", confirm, Bottom, new Vector2(-(half + 12) / 2, 16 + 21), new Vector2(half, 42), Colours_Chinese.button_Green, "YES", 17, Palette.White);
        var no = UiFactory.Button("No Button", confirm, Bottom, new Vector2((half + 12) / 2, 16 + 21), new Vector2(half, 42), Colours_Chinese.button_Grey, "NO", 17);

        var rows = card.AddComponent<Save_SettingsRows>();
        rows.menu = menu;
        rows.text_Backup = backup;
        rows.text_Status = status;
        rows.button_Copy = copy;
        rows.button_Import = import;
        rows.button_Previous = previous;
        rows.button_Next = next;
        rows.button_Restore = restore;
        rows.panel_Confirm = confirm;
        rows.text_Confirm = question;
        rows.button_Yes = yes;
        rows.button_No = no;
        GameReport.Add("saving", _ => Report());
        return CardHeight;
    }

    private static JsonNode Report()
    {
        var backups = new JsonArray();
        foreach (var b in Backups.List())
            backups.Add(new JsonObject { ["number"] = b.Number, ["savedAt"] = b.SavedAtUtc.ToString("O"), ["money"] = b.Money, ["tips"] = b.Tips });
        var last = SavePoint.Journal.ReadLast();
        return new JsonObject
        {
            ["savePointsWritten"] = SavePoint.Written,
            ["lastSequence"] = last?.Sequence,
            ["failure"] = SavePoint.Failure,
            ["backups"] = backups,
        };
    }
}
