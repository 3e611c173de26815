/*
 * Drives save points through a whole test city and reads the result back from the files in its
 * data folder, so that assertions see what a restart would see and not what memory holds. The
 * first class changes money, line levels, goals or the city, gets a save point by stepping time or
 * calling Write, and compares the repaired files with the wallet. Failures are injected through
 * the static hooks SaveJournal.AfterStep and AtomicFile.BeforeWrite, which outlive a test unless
 * cleared. The second class leaves a half-finished commit in a folder and then creates the game on
 * it, to check the repair at start.
 */
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

/// <summary>Save points in the real city: when they are written, what they hold, and what a kill or a full disk leaves.</summary>
public sealed class SavePointTests : IDisposable
{
    private const string RowsPath = "Bus Lines Menu/Panel/Body/List/Content/";
    private readonly CityTestWorld t = new();

    /// <summary>
    /// The field initialiser has already built the city here, so the static SavePoint gets a
    /// finished world to attach to.
    /// </summary>
    public SavePointTests() => SavePoint.Attach(t.World);

    public void Dispose()
    {
        // The hooks are cleared first, so that a test that stopped at a failed assertion leaves no
        // throwing hook for the teardown below or for the next test.
        SaveJournal.AfterStep = null;
        AtomicFile.BeforeWrite = null;
        SavePoint.Detach();
        t.Dispose();
    }

    /// <summary>
    /// The row's scene object carries the enum member's name, so the enum value completes the path.
    /// </summary>
    private Driver_MenuItem Row(Drivers line) => t.Find(RowsPath + line).GetComponent<Driver_MenuItem>()!;

    private static Player_Currencies Wallet => Player_Currencies.instance;

    /// <summary>
    /// Money is -1 when there is no currency file, which tells a missing file from an empty wallet.
    /// </summary>
    private readonly record struct Disk(double Money, double Tips, int Level, PreferenceStore Prefs);

    /// <summary>What the next start would read if the game were killed now: the files themselves, after the start's repair.</summary>
    private Disk OnDisk()
    {
        // This changes the folder: an interrupted commit is settled before the two files are read,
        // as at a real start.
        new SaveJournal(t.DataDir).Repair();
        var prefs = PreferenceStore.Load(Path.Combine(t.DataDir, PreferenceStore.FileName));
        string currencyPath = Path.Combine(t.DataDir, "saves", "DATA_CURRENCY.save");
        var currency = File.Exists(currencyPath) ? (Data_Currency)Serialization_Manager.Decode(File.ReadAllBytes(currencyPath))! : new Data_Currency { money = -1 };
        return new Disk(currency.money, currency.gems, prefs.GetInt(Driver_Database.Load()[Drivers.CozyLine].id), prefs);
    }

    /// <summary>
    /// Each call to Purchase_Upgrade is expected to add one level, so the caller must put enough
    /// money in the wallet first.
    /// </summary>
    private void Buy(int levels)
    {
        for (int i = 0; i < levels; i++) Row(Drivers.CozyLine).Purchase_Upgrade();
    }

    [Fact]
    public void Play_reaches_the_disk_within_five_seconds_and_an_idle_game_writes_nothing()
    {
        // No line is hired: nothing changes, so after the first save point nothing more is written.
        t.StepSeconds(20);
        // Twenty seconds span several autosave intervals, yet the count stays at one.
        Assert.Equal(1, SavePoint.Written);

        // The next one is due a full interval after this (empty) one.
        Assert.True(SavePoint.Write());
        Wallet.ChangeValue_PlayerMoney(1000);
        Buy(3);
        double money = Wallet.player_Money;
        // Stopping 0.1 s short of the interval shows that buying alone writes nothing; the next
        // 0.2 s carry the clock 0.1 s past it.
        t.StepSeconds(SavePoint.AutosaveSeconds - 0.1);
        Assert.Equal(0, OnDisk().Level);

        t.StepSeconds(0.2);
        var disk = OnDisk();
        Assert.Equal(3, disk.Level);
        // The bus may have been paid in between; the money is the wallet's at the moment of the save point.
        Assert.InRange(disk.Money, money, Wallet.player_Money);
        // The explicit Write above had nothing to store: it returned true but did not count, so 1
        // + 0 + 1 gives 2.
        Assert.Equal(2, SavePoint.Written);
    }

    [Fact]
    public void A_claim_writes_its_flag_and_its_tips_together_at_the_end_of_the_frame()
    {
        var row = t.Find("Tasks Menu/Panel/Body/List/Content/" + Tasks.CozyLine).GetComponent<Task_MenuItem>()!;
        var goal = row.Record.current_Goal!;
        // Progress is set to exactly the goal's target, which makes the goal claimable.
        Task_Manager.instance!.UpdateTask(Tasks.CozyLine, goal.Goal);

        // The claim only changes memory; the step after it completes the frame, at whose end the
        // save point is written.
        row.ClaimTask();
        t.Step();

        var disk = OnDisk();
        // The tips live in the currency file, the claimed flag and the progress in the
        // preferences, so these three checks show that both files come from the same moment.
        Assert.Equal(goal.Reward, disk.Tips);
        Assert.Equal(1, disk.Prefs.GetInt(goal.id));
        Assert.Equal(goal.Goal, disk.Prefs.GetInt(row.Record.id));
    }

    /// <summary>
    /// The steps are listed in the order a save point passes them. The manifest is the turning
    /// point: a kill before it leaves the old state, a kill after it lets the repair finish the new
    /// one.
    /// </summary>
    [Theory]
    [InlineData("files written")]
    [InlineData("manifest written")]
    [InlineData("replaced prefs.json")]
    [InlineData("replaced saves/DATA_CURRENCY.save")]
    public void A_kill_at_any_step_of_a_save_point_leaves_the_money_and_the_levels_of_one_moment(string step)
    {
        Wallet.ChangeValue_PlayerMoney(10_000);
        Buy(2);
        Assert.True(SavePoint.Write());
        var before = OnDisk();
        Buy(5);
        // The exception stands in for the kill. Nothing here catches it, so Write has to keep it
        // from escaping.
        SaveJournal.AfterStep = s => { if (s == step) throw new IOException("killed"); };

        SavePoint.Write();
        // Cleared before OnDisk, so that the repair runs undisturbed.
        SaveJournal.AfterStep = null;

        var after = OnDisk();
        // With "files written" the disk still holds the 2 levels of the first save point; from the
        // manifest on it holds 2 + 5 = 7. No time is stepped after Write, so the wallet still
        // shows the saved amount.
        var expected = step == "files written" ? (before.Money, 2) : (Wallet.player_Money, 7);
        Assert.Equal(expected, (after.Money, after.Level));
    }

    [Fact]
    public void What_a_backup_or_an_export_was_handed_stays_as_it_was_after_later_save_points()
    {
        // The save point writes each file into a buffer of its own again and again; what it hands out is a copy.
        Wallet.ChangeValue_PlayerMoney(10_000);
        Buy(2);
        Assert.True(SavePoint.Write());
        var committed = SavePoint.CommittedFiles();
        var latest = SavePoint.LatestFiles();
        double money = Wallet.player_Money;

        Wallet.ChangeValue_PlayerMoney(1);
        Buy(1);
        Assert.True(SavePoint.Write());

        // Both sets were taken at 2 levels and must still decode to that, although the same files
        // have been written again since.
        foreach (var files in new[] { committed, latest })
        {
            Assert.Equal(money, ((Data_Currency)Serialization_Manager.Decode(files[SavePoint.CurrencyFile])!).money);
            var prefs = PreferenceStore.FromBytes(files[PreferenceStore.FileName], out _)!;
            Assert.Equal(2, prefs.GetInt(Driver_Database.Load()[Drivers.CozyLine].id));
        }
        // The third level on disk proves that the later save point really wrote, without which the
        // checks above would show nothing.
        Assert.Equal((Wallet.player_Money, 3), (OnDisk().Money, OnDisk().Level));
    }

    [Fact]
    public void A_full_disk_keeps_the_last_save_point_says_why_once_and_is_retried()
    {
        Wallet.ChangeValue_PlayerMoney(1000);
        Assert.True(SavePoint.Write());
        var before = OnDisk();
        // Throws before each file is written, so no save point can succeed until the hook is
        // cleared.
        AtomicFile.BeforeWrite = _ => throw new IOException("No space left on device", 28);
        Buy(4);

        Assert.False(SavePoint.Write());
        // Long enough for repeated autosave attempts, which also fail; the single log entry
        // checked below shows that repeats stay quiet.
        t.StepSeconds(11);

        Assert.Equal("disk full", SavePoint.Failure);
        Assert.True(t.Find("Save Notice/Notice").ActiveSelf);
        Assert.Equal("Progress could not be saved: disk full", t.Find("Save Notice/Notice/Text").GetComponent<Busway.Engine.UI.Text>()!.Value);
        Assert.Equal((before.Money, before.Level), (OnDisk().Money, OnDisk().Level));
        Assert.Single(t.Logs.Entries, e => e.Message.StartsWith("Progress could not be saved", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(t.DataDir, "*.tmp", SearchOption.AllDirectories));

        AtomicFile.BeforeWrite = null;
        // One more interval is enough for the retry, which stores the four levels bought while the
        // disk was full.
        t.StepSeconds(5);
        Assert.Null(SavePoint.Failure);
        Assert.Equal(4, OnDisk().Level);
        // The notice follows the cleared failure on a later frame, hence the extra step.
        t.Step();
        Assert.False(t.Find("Save Notice/Notice").ActiveSelf);
    }

    [Fact]
    public void The_save_failure_notice_covers_no_button_with_the_menus_shut_or_open()
    {
        t.WaitForCover();
        AtomicFile.BeforeWrite = _ => throw new IOException("No space left on device", 28);
        Assert.False(SavePoint.Write());
        // Long enough for the reward badges to slide in beside the permit icon.
        t.StepSeconds(100);
        var notice = t.Find("Save Notice/Notice");
        Assert.True(notice.ActiveSelf);

        var checkedButtons = new HashSet<string>();
        // Zero stands for all menus shut. The others are opened in turn and shut again by the
        // second toggle, so only one is open at a time.
        foreach (int menu in new[] { 0, MenuIds.BusLines, MenuIds.BusUpgrades, MenuIds.EpicUpgrades, MenuIds.Permit, MenuIds.Tasks, MenuIds.Settings })
        {
            if (menu != 0) Menu_Controller.instance.Menu_Toggle(menu);
            t.StepSeconds(0.8);
            var list = t.World.Ui.CollectDrawList();
            // Single also requires that the notice is drawn exactly once.
            var strip = list.Single(d => d.Graphic.SceneObject == notice).ScreenRect;
            foreach (var item in list)
            {
                var obj = item.Graphic.SceneObject;
                // Buttons over the city move with it; the interface's own stay where they are.
                if (item.Alpha <= 0 || obj.GetComponent<Busway.Engine.UI.Button>() == null || OverTheCity(obj)) continue;
                var r = item.ScreenRect;
                // A menu's backdrop, which shuts it, lies under everything.
                if (r.Width >= t.World.ScreenSize.X && r.Height >= t.World.ScreenSize.Y) continue;
                checkedButtons.Add(obj.Path);
                // Y grows upwards here. Touching edges do not count: a strip ending at 100 and a
                // button starting at 100 do not overlap.
                bool overlaps = r.X < strip.Right && strip.X < r.Right && r.Y < strip.Top && strip.Y < r.Top;
                Assert.False(overlaps, $"the notice covers {obj.Path} with menu {menu} open");
            }
            if (menu != 0) Menu_Controller.instance.Menu_Toggle(menu);
            t.StepSeconds(0.8);
        }
        // The filters above could skip everything and let the loop pass; these two checks make
        // sure that permit and badge buttons were really compared.
        Assert.Contains(checkedButtons, path => path.Contains("Permit", StringComparison.Ordinal));
        Assert.Contains(checkedButtons, path => path.Contains("Badge", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Looks for an anchor on the object itself and then on each parent up to the root.
    /// </summary>
    private static bool OverTheCity(Busway.Engine.SceneObject obj)
    {
        for (var x = obj.Transform; x != null; x = x.Parent)
            if (x.SceneObject.GetComponent<Busway.Engine.UI.WorldAnchor>() != null) return true;
        return false;
    }

    [Fact]
    public void Leaving_a_city_is_one_save_point_with_the_reset_lines_and_money()
    {
        Wallet.ChangeValue_PlayerMoney(10_000);
        Buy(6);
        Wallet.ChangeValue_Tips(42);
        Assert.True(SavePoint.Write());
        long written = SavePoint.Written;

        // No frame is stepped after this call, so the save point must be written before it
        // returns.
        GameManager.instance.LoadScene("City_02", 1);

        Assert.Equal(written + 1, SavePoint.Written);
        var disk = OnDisk();
        // Money is back at 10 and the line at level 0, while the 42 tips move on to the next city.
        Assert.Equal((10d, 42d, 0), (disk.Money, disk.Tips, disk.Level));
        Assert.Equal("City_02", disk.Prefs.GetString(GameManager.CurrentCityKey));
    }
}

/// <summary>The start of a run finishes what a kill interrupted before anything reads the files.</summary>
public sealed class SavePointStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-start-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        SaveJournal.AfterStep = null;
        log.Dispose();
        // A run of the whole game leaves the shared records and process-wide factors as its player left them.
        Busway.Engine.Assets.AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void An_interrupted_commit_is_finished_at_start_and_stray_temporary_files_go()
    {
        // Both statics are pointed at this folder before anything is saved, so that saves and
        // preferences land where the game will start.
        DataFolder.Use(folder);
        var store = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        Prefs.Use(store);
        store.SetInt("LINE", 1);
        Assert.True(Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 100, gems = 1 }));
        store.SetInt("LINE", 2);
        SaveJournal.AfterStep = s => { if (s == "replaced prefs.json") throw new IOException("killed"); };
        Assert.False(Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 50, gems = 1 }));
        SaveJournal.AfterStep = null;
        // This name belongs to no running commit, so it checks the sweep of leftovers apart from
        // the repair.
        File.WriteAllText(Path.Combine(folder, "saves", "DATA_CURRENCY.save.0123456789abcdef.tmp"), "left by a kill");

        using var app = GameApp.Create(new GameOptions
        {
            DataDir = folder,
            LogToConsole = false,
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });

        Assert.Equal(2, Prefs.GetInt("LINE"));
        var currency = (Data_Currency)Serialization_Manager.Decode(File.ReadAllBytes(Path.Combine(folder, "saves", "DATA_CURRENCY.save")))!;
        Assert.Equal(50, currency.money);
        Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Finished an interrupted save point", StringComparison.Ordinal));
    }
}
