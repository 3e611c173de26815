using System.Numerics;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Core;

/// <summary>
/// The saved-progress row of the settings menu (copy, import, backups), its two pop-ups over the menu's
/// panel (the backup list; a question asked before anything is replaced, or a message), and the report's
/// "saving" section.
/// </summary>
public static class SaveSettingsBuilder
{
    public const float CardHeight = 64f, BackupRowHeight = 52f;

    /// <summary>Adds the card at <paramref name="top"/> (an offset from the top of the body) and returns the height it takes.</summary>
    public static float Build(SceneObject body, Menu_OpenClose menu, float width, float top)
    {
        var card = Card("Saved Progress Row", body, width, top, CardHeight);

        float inner = width - 32, gap = 6, wide = (inner - 2 * gap) * 0.38f, narrow = inner - 2 * gap - 2 * wide;
        var copy = UiFactory.Button("Copy Button", card, Left, new Vector2(16 + wide / 2, 0), new Vector2(wide, 42), Colours_Chinese.button_Blue, "COPY PROGRESS", 15, Palette.White);
        var import = UiFactory.Button("Import Button", card, Left, new Vector2(16 + wide + gap + narrow / 2, 0), new Vector2(narrow, 42), Colours_Chinese.button_Purple, "IMPORT", 15, Palette.White);
        var open = UiFactory.Button("Backups Button", card, Right, new Vector2(-16 - wide / 2, 0), new Vector2(wide, 42), Colours_Chinese.button_Green, "BACKUPS", 15);

        // The pop-ups lie over the whole panel, after (so above) its body.
        var panel = body.Transform.Parent!.SceneObject;
        var list = Stretched("Backups Popup", panel, 12, 12, 12, 12);
        Image(list, Palette.Panel, 26f);
        Label("Title", list, "Backups", 28, Palette.Ink, UiFactory.Top, new Vector2(0, -36), new Vector2(300, 40), bold: true);
        var empty = Label("Empty", list, "No backups yet: one is kept every few minutes of play", 18, Palette.SoftInk, UiFactory.Top, new Vector2(0, -110), new Vector2(400, 60));
        var rows = new SceneObject[Backups.Kept];
        var texts = new Text[Backups.Kept];
        var restores = new Button[Backups.Kept];
        for (int i = 0; i < Backups.Kept; i++)
        {
            var row = Node("Backup " + (i + 1), list, UiFactory.Top, new Vector2(0, -84 - i * (BackupRowHeight + 6) - BackupRowHeight / 2), new Vector2(width, BackupRowHeight));
            Image(row, Palette.White, 16f);
            texts[i] = Label("Text", row, "", 17, Palette.Ink, Left, new Vector2(16 + 130, 0), new Vector2(260, 40), TextAnchor.MiddleLeft, bold: true);
            restores[i] = UiFactory.Button("Restore Button", row, Right, new Vector2(-10 - 55, 0), new Vector2(110, 38), Colours_Chinese.button_Green, "RESTORE", 14);
            rows[i] = row;
        }
        var close = UiFactory.Button("Close Button", list, Bottom, new Vector2(0, 16 + 22), new Vector2(180, 44), Colours_Chinese.button_Grey, "CLOSE", 16);

        // The question's card sits on a veil over the panel, so that it reads as a pop-up rather than as one
        // more white row of the menu, and the rows under it take no taps while it waits for an answer.
        var confirm = Stretched("Confirm Popup", panel);
        Image(confirm, Palette.Backdrop, 26f);
        var box = Node("Box", confirm, Center, Vector2.Zero, new Vector2(width, 190));
        Image(box, Palette.White, 22f);
        // Sized to the message when it is shown (Save_SettingsRows.FitPopup).
        var question = Label("Question", box, "", Save_SettingsRows.PopupFontSize, Palette.Ink, UiFactory.Top, new Vector2(0, -58), new Vector2(width - 40, 96), bold: true);
        float half = (width - 40 - 12) / 2;
        var yes = UiFactory.Button("Yes Button", box, Bottom, new Vector2(-(half + 12) / 2, 16 + 22), new Vector2(half, 44), Colours_Chinese.button_Green, "YES", 17);
        var no = UiFactory.Button("No Button", box, Bottom, new Vector2((half + 12) / 2, 16 + 22), new Vector2(half, 44), Colours_Chinese.button_Grey, "NO", 17);
        // A message (the outcome of a copy or an import) uses the same pop-up with one button.
        var ok = UiFactory.Button("OK Button", box, Bottom, new Vector2(0, 16 + 22), new Vector2(half, 44), Colours_Chinese.button_Grey, "OK", 17);

        var component = card.AddComponent<Save_SettingsRows>();
        component.menu = menu;
        component.button_Copy = copy;
        component.button_Import = import;
        component.button_Backups = open;
        component.panel_Backups = list;
        component.text_Empty = empty;
        component.row_Backups = rows;
        component.text_Backups = texts;
        component.button_Restores = restores;
        component.button_Close = close;
        component.panel_Confirm = confirm;
        component.text_Confirm = question;
        component.box_Confirm = box.GetComponent<RectLayout>()!;
        component.button_Yes = yes;
        component.button_No = no;
        component.button_Ok = ok;
        return CardHeight;
    }

    /// <summary>The report's "saving" section: it belongs to the run, not to a city, so the app adds it at start.</summary>
    public static JsonNode Report()
    {
        var backups = new JsonArray();
        foreach (var b in Backups.List())
            backups.Add((JsonNode)new JsonObject { ["number"] = b.Number, ["savedAt"] = b.SavedAtUtc.ToString("O"), ["money"] = b.Money, ["tips"] = b.Tips });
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
