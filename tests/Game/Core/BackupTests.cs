/*
 * Checks that progress can be backed up, restored and carried through the clipboard, against real
 * city worlds and files on disk. Boot creates a world, attaches the save points to it and makes
 * committed save points trigger backups; SavePointWith then moves a fake clock and writes one, so
 * the tests decide which save points lie far enough apart to be kept. Restores and imports are
 * driven through the command line options or the settings rows. The clock, clipboard, save point
 * hook and asset loader are process-wide, so the constructor and Dispose set and reset them around
 * each test.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Platform;
using Busway.Engine.Prefs;
using Busway.Game;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Busway.Tests.Game.Core;

/// <summary>Backups, restoring one, and progress carried through the clipboard.</summary>
public sealed class BackupTests : IDisposable
{
    /// <summary>
    /// The backup times expected below are counted from this noon; for example, a save point four
    /// minutes in is described as 12:04.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
    private readonly List<CityTestWorld> worlds = new();

    public BackupTests()
    {
        // Backups are described in local time, so the zone is pinned to keep the expected texts
        // the same on any machine.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        EngineClock.Provider = clock;
        Clipboard.Current = new MemoryClipboard();
    }

    /// <summary>
    /// A named static method and not a lambda, so that the delegate removed in Boot and Dispose
    /// equals the one that was added.
    /// </summary>
    private static void TakeBackups(SaveJournal _) => Backups.OnCommitted();

    public void Dispose()
    {
        // The hook and the attachment go first, so that tearing the worlds down cannot add
        // backups; the system clock comes back after the worlds are gone.
        SavePoint.Committed -= TakeBackups;
        SavePoint.Detach();
        foreach (var w in worlds) w.Dispose();
        EngineClock.Provider = TimeProvider.System;
        // A run of the whole game leaves the shared records and process-wide factors as its player left them.
        Busway.Engine.Assets.AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
    }

    private CityTestWorld Boot()
    {
        var t = new CityTestWorld();
        worlds.Add(t);
        SavePoint.Attach(t.World);
        // A test may boot twice. Removing the handler before adding it keeps a single
        // subscription, so one commit does not call the backup code twice.
        SavePoint.Committed -= TakeBackups;
        SavePoint.Committed += TakeBackups;
        return t;
    }

    /// <summary>
    /// The id of the driver row doubles as the preference key under which its level is stored.
    /// </summary>
    private static string LevelKey => Driver_Database.Load()[Drivers.CozyLine].id;

    // The row stores its line's level with every save point.
    private static void Level(int level) => Driver_Database.Load()[Drivers.CozyLine].driver_Level = level;

    /// <summary>Plays a save point a few minutes after the last one, with this much money.</summary>
    private static void SavePointWith(double money, TimeSpan after, FakeTimeProvider clock)
    {
        // The clock moves before the write, because the time of the save point decides whether a
        // backup is due and what time it carries.
        clock.Advance(after);
        Player_Currencies.instance.player_Money = money;
        Assert.True(SavePoint.Write());
    }

    [Fact]
    public void The_last_eight_save_points_a_few_minutes_apart_are_kept_newest_first()
    {
        var t = Boot();
        // Each round takes four and a half minutes, so round 1 is backed up at 12:04 and round 11
        // at 12:04 plus 10 * 4.5 minutes, which is 12:49.
        for (int i = 1; i <= 11; i++)
        {
            SavePointWith(i * 100, TimeSpan.FromMinutes(4), clock);
            // Save points in between are not backed up.
            SavePointWith(i * 100 + 1, TimeSpan.FromSeconds(30), clock);
        }

        var list = Backups.List();
        // Range(4, 8) is 4 to 11, so reversed the list must read 1,100 down to 400. Rounds 1 to 3
        // have been pushed out, and no amount ending in 1 from the closer save points appears.
        Assert.Equal(Enumerable.Range(4, 8).Reverse().Select(i => i * 100.0), list.Select(b => b.Money));
        Assert.Equal(Enumerable.Range(1, 8), list.Select(b => b.Number));
        Assert.Equal("Dec 23, 12:49 · 1,100", Backups.Describe(list[0]));
        // The older files must be deleted from the folder, not just hidden from the list.
        Assert.Equal(8, Directory.GetFiles(Backups.Folder).Length);
    }

    [Fact]
    public void A_new_folder_takes_its_first_backup_a_spacing_into_the_run_not_at_its_first_save_point()
    {
        Boot();
        SavePointWith(10, TimeSpan.FromSeconds(1), clock);
        Assert.Empty(Backups.List());
        // This save point comes one spacing after the first, which left no backup, so the single
        // entry must hold 20 and not 10.
        SavePointWith(20, TimeSpan.FromMinutes(Backups.SpacingMinutes), clock);
        Assert.Equal(new[] { 20.0 }, Backups.List().Select(b => b.Money));
    }

    [Fact]
    public void A_damaged_backup_is_left_out_of_the_list_logged_once_and_kept_on_disk()
    {
        using var log = Log.Capture();
        var t = Boot();
        for (int i = 1; i <= 3; i++) SavePointWith(i * 100, TimeSpan.FromMinutes(4), clock);
        string newest = Backups.List()[0].Path;
        // Keeping the first 40 characters leaves a file that exists under the right name but
        // cannot be read as a backup.
        File.WriteAllText(newest, File.ReadAllText(newest)[..40]);

        var list = Backups.List();
        // The second listing meets the same damaged file again; the single warning below shows
        // that it is not reported twice.
        _ = Backups.List();
        Assert.Equal(new[] { 200.0, 100.0 }, list.Select(b => b.Money));
        // Numbers are given to the readable backups without a gap, so the one holding 200 moves up
        // to number 1.
        Assert.Equal(new[] { 1, 2 }, list.Select(b => b.Number));
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(Path.GetFileName(newest))).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("left out", warning.Message);
        Assert.True(File.Exists(newest));
    }

    [Fact]
    public void A_backup_restored_from_the_command_line_brings_its_progress_back_and_keeps_what_it_replaced()
    {
        var t = Boot();
        Level(4);
        SavePointWith(400, TimeSpan.FromMinutes(4), clock);
        Level(9);
        SavePointWith(900, TimeSpan.FromMinutes(4), clock);
        Level(12);
        // Twenty seconds is too soon for a backup, so 1,200 exists just as the current progress.
        // The list is then 900 as number 1 and 400 as number 2, which is the one restored below.
        SavePointWith(1200, TimeSpan.FromSeconds(20), clock);
        // The running world lets go of the save points before the app starts on the same data
        // folder.
        SavePoint.Detach();

        using var app = GameApp.Create(new GameOptions
        {
            DataDir = t.DataDir,
            LogToConsole = false,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            RestoreBackup = 2,
        });

        // Level and money are kept in different places, the preferences and a save file, so both
        // are read to show that the restore brought back the two together.
        Assert.Equal(4, Prefs.GetInt(LevelKey));
        var currency = (Data_Currency)Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Currencies.SaveName))!;
        Assert.Equal(400, currency.money);
        // The progress it replaced is now the newest backup.
        Assert.Equal(1200, Backups.List()[0].Money);

        // Far fewer than eight backups exist at this point, so the start must fail with a message
        // that names the number asked for.
        var missing = Assert.Throws<GameStartException>(() => GameApp.Create(new GameOptions { DataDir = t.DataDir, LogToConsole = false, RestoreBackup = 8 }));
        Assert.Contains("no backup 8", missing.Message);
    }

    [Fact]
    public void A_backup_restored_in_the_settings_after_asking_replaces_the_running_city()
    {
        var t = Boot();
        Level(5);
        Player_Currencies.instance.player_Tips = 7;
        SavePointWith(500, TimeSpan.FromMinutes(4), clock);
        // These amounts are set after the save point and not written by the test, so they live in
        // the running city alone.
        Player_Currencies.instance.player_Money = 99_999;
        Player_Currencies.instance.player_Tips = 70;
        var rows = t.Find("Settings Menu/Panel/Body/Saved Progress Row").GetComponent<Save_SettingsRows>()!;
        rows.ShowBackups();

        // The rows count from 0, unlike the command line option, which takes the backup's number
        // counted from 1.
        rows.AskRestore(0);
        Assert.True(rows.IsAsking);
        Assert.Contains("Dec 23, 12:04", rows.Shown);
        rows.Cancel();
        // Cancelling must leave the live amounts as they were; the same question is then asked
        // again and confirmed.
        Assert.Equal(99_999, Player_Currencies.instance.player_Money);

        rows.AskRestore(0);
        rows.Confirm();
        Assert.True(t.Until(() => t.CityIsLive("City_01") && Player_Currencies.instance.player_Money == 500, 900));

        Assert.Equal(7, Player_Currencies.instance.player_Tips);
        Assert.Equal(5, Driver_Database.Load()[Drivers.CozyLine].driver_Level);
        // The replaced progress had no save point of its own, so confirming must have stored the
        // live state before loading the backup over it.
        Assert.Equal(99_999, Backups.List()[0].Money);
        // Several seconds of play give the restored city time to save. The file may have grown
        // past 500 by what the lines earned, but it must not hold the 99,999 of the city that was
        // replaced.
        t.StepSeconds(6);
        var onDisk = (Data_Currency)Serialization_Manager.Decode(File.ReadAllBytes(Serialization_Manager.PathOf(Player_Currencies.SaveName)))!;
        Assert.InRange(onDisk.money, 500, Player_Currencies.instance.player_Money);
    }

    [Fact]
    public void An_export_imported_into_a_fresh_data_folder_gives_the_same_report()
    {
        var a = Boot();
        Level(17);
        Player_Currencies.instance.player_Money = 12_345.5;
        Player_Currencies.instance.player_Tips = 42;
        Assert.Equal("Progress copied to the clipboard", ProgressTransfer.Export());
        // The report is built with no step after the export, so both describe the same moment.
        string exported = GameReport.Build(a.World);
        // Save points are detached from the first world before the second attaches; the export
        // itself travels through the shared clipboard.
        SavePoint.Detach();

        var b = Boot();
        var rows = b.Find("Settings Menu/Panel/Body/Saved Progress Row").GetComponent<Save_SettingsRows>()!;
        rows.AskImport();
        rows.Confirm();
        Assert.True(b.Until(() => b.CityIsLive("City_01") && Player_Currencies.instance.player_Money == 12_345.5, 900));

        Assert.Equal(42, Player_Currencies.instance.player_Tips);
        // The imported city's lines earn from its first frame, so its own best rate is already above the export's.
        Assert.Equal(Section(exported, "preferences", "STATS_BEST_RATE"), Section(GameReport.Build(b.World), "preferences", "STATS_BEST_RATE"));
    }

    /// <summary>
    /// Cuts one named section out of a report and writes it back as text, so that two reports can
    /// be compared by it alone. The optional key is removed first; removing an absent key does
    /// nothing.
    /// </summary>
    private static string Section(string report, string name, string? without = null)
    {
        var section = JsonNode.Parse(report)![name]!;
        if (without != null) section.AsObject().Remove(without);
        return section.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a clipboard line with a fragment of the reason the player must be shown.
    /// Apart from the first three, the lines are well formed and start from a valid payload with
    /// one thing changed, so a rejection can be put down to that change.
    /// </summary>
    public static TheoryData<string, string> BadLines()
    {
        // Builds a line the way an export is encoded: the JSON is deflated, turned into base64
        // with the URL-safe letters and no padding, and given the prefix.
        static string Line(JsonObject payload, bool bomb = false)
        {
            var compressed = new MemoryStream();
            // The deflate stream must be disposed before the bytes are taken, since that writes
            // its last block; leaveOpen keeps the memory stream usable afterwards.
            using (var deflate = new DeflateStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                deflate.Write(Encoding.UTF8.GetBytes(payload.ToJsonString()));
                // Adds 20 * 1,048,576 zero bytes after the JSON. They shrink to very little when
                // deflated, so the line stays short while its content is huge.
                if (bomb) deflate.Write(new byte[20 << 20]);
            }
            return ProgressSnapshot.Prefix + Convert.ToBase64String(compressed.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
        static string B64(byte[] b) => Convert.ToBase64String(b);
        byte[] prefs = Encoding.UTF8.GetBytes("{\"ints\":{},\"floats\":{},\"strings\":{}}");
        byte[] money = Serialization_Manager.Encode(new Data_Currency { money = 10, gems = 1 })!;
        // An argument left out falls back to the valid version, preferences or currency record,
        // and extra adds a further file entry holding one byte.
        JsonObject Payload(int version = 1, byte[]? p = null, byte[]? m = null, string? extra = null)
        {
            var files = new JsonObject { ["prefs.json"] = B64(p ?? prefs), ["saves/DATA_CURRENCY.save"] = B64(m ?? money) };
            if (extra != null) files[extra] = B64([1]);
            return new JsonObject { ["version"] = version, ["savedAt"] = "2026-12-23T12:00:00Z", ["files"] = files };
        }
        // The two short damaged lines fail at different depths: asterisks are not base64 at all,
        // while AAAA decodes to bytes that hold no payload.
        return new TheoryData<string, string>
        {
            { "hello", "not a saved progress" },
            { ProgressSnapshot.Prefix + "***", "damaged" },
            { ProgressSnapshot.Prefix + "AAAA", "damaged" },
            { Line(Payload(version: 2)), "another version" },
            { Line(Payload(extra: "../busway.log")), "a file the game does not keep" },
            { Line(Payload(m: Serialization_Manager.Encode(new Data_Currency { money = double.NaN, gems = 1 }))), "amounts" },
            { Line(Payload(m: Serialization_Manager.Encode(new Data_Settings()))), "not a currency record" },
            { Line(Payload(p: Encoding.UTF8.GetBytes("{\"ints\":{\"LEVEL_COZYLINE\":2147483647}}"))), "lies outside" },
            { Line(Payload(p: Encoding.UTF8.GetBytes("{\"strings\":{\"CURRENTCITY\":\"../../etc\"}}"))), "names no city" },
            { Line(Payload(), bomb: true), "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void An_import_is_untrusted_and_a_bad_line_changes_nothing(string line, string reason)
    {
        var t = Boot();
        // A recognisable amount that must still be there after the refusal.
        Player_Currencies.instance.player_Money = 321;
        var rows = t.Find("Settings Menu/Panel/Body/Saved Progress Row").GetComponent<Save_SettingsRows>()!;
        Clipboard.Current.SetText(line);

        rows.AskImport();

        // The line is judged when the import is asked for, so a bad one shows its reason as a
        // message and no question is left to confirm.
        Assert.False(rows.IsAsking);
        Assert.Contains(reason, rows.Shown);
        Assert.Equal(321, Player_Currencies.instance.player_Money);
    }

    [Fact]
    public void While_a_message_waits_the_rows_under_it_take_no_taps_and_its_button_closes_it()
    {
        var t = Boot();
        t.WaitForCover();
        Busway.Game.UI.Menu_Controller.instance.Menu_Toggle(Busway.Game.UI.MenuIds.Settings);
        t.StepSeconds(1);
        var rows = t.Find("Settings Menu/Panel/Body/Saved Progress Row").GetComponent<Save_SettingsRows>()!;
        var music = t.Find("Settings Menu/Panel/Body/Music Row/Toggle").GetComponent<Busway.Engine.UI.Toggle>()!;
        bool before = music.IsOn;
        Clipboard.Current.SetText("not a saved game");
        rows.AskImport();

        // Aims at the height of the music row, in the middle of the screen, where the tap would
        // land if the message let it through.
        t.Host.Tap(new System.Numerics.Vector2(t.World.ScreenSize.X / 2, t.ScreenPointOf(t.Find("Settings Menu/Panel/Body/Music Row")).Y));
        Assert.Equal(before, music.IsOn);

        t.Tap(rows.button_Ok.SceneObject);
        Assert.False(rows.panel_Confirm.ActiveSelf);
        // The counterpart to the blocked tap: with the message closed, a tap on the row does
        // change the toggle, so the row itself was able to respond.
        t.Tap(t.Find("Settings Menu/Panel/Body/Music Row"));
        Assert.NotEqual(before, music.IsOn);
    }
    [Fact]
    public void The_pop_up_s_card_is_as_tall_as_its_message_with_the_buttons_close_under_it()
    {
        var t = Boot();
        t.WaitForCover();
        Busway.Game.UI.Menu_Controller.instance.Menu_Toggle(Busway.Game.UI.MenuIds.Settings);
        t.StepSeconds(1);
        var rows = t.Find("Settings Menu/Panel/Body/Saved Progress Row").GetComponent<Save_SettingsRows>()!;
        // Takes the rectangle from the draw list, so it is what reaches the screen; First throws
        // when the object is not drawn.
        Busway.Engine.UI.UiRect RectOf(Busway.Engine.SceneObject obj) => t.World.Ui.CollectDrawList().First(d => d.Graphic.SceneObject == obj).ScreenRect;

        // Copy shows the one-line notice and also leaves a valid export on the clipboard, which is
        // why AskImport below gets as far as its question.
        rows.Copy();
        t.Step();
        var told = (Box: RectOf(rows.box_Confirm!.SceneObject), Text: RectOf(rows.text_Confirm.SceneObject), Button: RectOf(rows.button_Ok.SceneObject), Lines: Save_SettingsRows.PopupLines(rows.Shown));
        rows.AskImport();
        t.Step();
        Assert.True(rows.IsAsking);
        var asked = (Box: RectOf(rows.box_Confirm!.SceneObject), Text: RectOf(rows.text_Confirm.SceneObject), Button: RectOf(rows.button_Yes.SceneObject), Lines: Save_SettingsRows.PopupLines(rows.Shown));

        // Screen rectangles run downwards (Y is the top edge). The one-line notice's card is the smaller by the
        // question's further lines, and on both the message starts under the card's top and the buttons
        // follow its last line closely.
        var toldText = "Progress copied to the clipboard";
        // Dividing the height on screen by the height in layout units gives the screen's scale, by
        // which the font size, line height and margins below are multiplied.
        float scale = told.Box.Height / Save_SettingsRows.PopupHeight(toldText);
        float line = Save_SettingsRows.PopupFontSize * Busway.Engine.UI.TextLayout.LineSpacing * scale;
        Assert.Equal(1, told.Lines);
        Assert.True(asked.Lines >= 2);
        // If the question took 3 lines, its card would have to be exactly two line heights taller
        // than the notice, to one decimal place.
        Assert.Equal(asked.Box.Height - told.Box.Height, (asked.Lines - told.Lines) * line, 1);
        foreach (var card in new[] { told, asked })
        {
            float middle = card.Text.Y + card.Text.Height / 2;
            // The text is centred in its rectangle, so its real edges lie half a block from the
            // middle. A block is the line steps between its lines plus one font size: 3 lines take
            // 2 * line plus the font size.
            float half = ((card.Lines - 1) * line + Save_SettingsRows.PopupFontSize * scale) / 2;
            Assert.InRange(middle - half - card.Box.Y, 10 * scale, 40 * scale);
            Assert.InRange(card.Button.Y - (middle + half), 10 * scale, 40 * scale);
        }
    }
}
