/*
 * Runs the game headless through two cities and, on each World.Drawing event, compares cached
 * results with ones worked out on the spot. The test method boots the app, funds the built-in
 * player and then drives a frame loop whose modulo conditions each bring on one kind of change.
 * Check calls the placement, rectangle, hook and figure checks, which find their components
 * through FindAll and report through Fault. Its subscription comes only after City_01 is live and
 * funded, and the faults are asserted after the loop. The frame field links these parts: it times
 * the script, thins out the rectangle check and labels the faults.
 */
using System.Numerics;
using System.Reflection;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.UI;
using Busway.Game;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.Routes;
using Busway.Game.UI;

namespace Busway.Tests.Game.Performance;

/// <summary>
/// The values kept from frame to frame (placements of pinned widgets, resolved rectangles, popups carried over their
/// buses, bottom-bar marks, fitted panels, the edge markers' placer, line prices and thresholds, the earnings rate,
/// the built-in player's income estimate, the rows' texts) against what working each out again gives, in every drawn
/// frame of a played session: the built-in player buying, the camera panned and dragged, the window resized, menus
/// opened and scrolled, coins and planes out, factors and speeds changed, and a travel to the next city.
/// </summary>
public sealed class KeptValuesInPlayTests : IDisposable
{
    /// <summary>
    /// Serves as the app's DataDir. Each test instance gets a new empty directory, so no progress
    /// stored by another run can change what the player buys.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("busway-kept-").FullName;
    private readonly LogCapture log = Log.Capture();
    private GameApp? app;
    /// <summary>
    /// Host and world are filled in by the test method once the app exists. FindAll and the checks
    /// dereference world, so none of them may run before that.
    /// </summary>
    private HeadlessHost host = null!;
    private World world = null!;
    private int frame;
    private readonly List<string> faults = new();

    // A twin of each pinned widget, placed afresh in every checked frame: what the widget's kept placement must match.
    private readonly Dictionary<WorldAnchor, WorldAnchor> twins = new();
    /// <summary>
    /// FindAll returns the twins along with the real widgets. Without this set each twin would be
    /// taken for a pinned widget and given a twin of its own, and their number would grow with
    /// every checked frame.
    /// </summary>
    private readonly HashSet<WorldAnchor> isTwin = new();

    /// <summary>
    /// The app goes first because its data lives in the folder, which is deleted last. It is null
    /// if the test failed before creating it, hence the conditional call.
    /// </summary>
    public void Dispose()
    {
        app?.Dispose();
        log.Dispose();
        // A run of the whole game leaves the shared records and process-wide factors as its player left them.
        AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void In_every_drawn_frame_of_a_played_session_each_kept_value_is_what_working_it_out_again_gives()
    {
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        // These statics belong to the process and not to the app, so values from an earlier test
        // would otherwise carry into this session's prices and earnings. They are set before the
        // app is created.
        Driver_Class.additiveMulti = 1f;
        Driver_Class.price_Multi = 1f;
        Audio_Manager.instance = null;
        // The game's seed and the fixed seed of the script's own random numbers below make the
        // session repeatable, so a frame number in a fault can be reached again.
        app = GameApp.Create(new GameOptions { DataDir = folder, LogToConsole = false, Autoplay = true, Seed = 5, AssetsRoot = AssetLoader.Root });
        world = app.World;
        host = new HeadlessHost(world);
        Assert.True(host.Until(() => CityIsLive("City_01"), 900), "City_01 did not become live");
        host.StepSeconds(3);
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e6);
        // Checked where the window draws: after the late hooks, with everything the frame placed.
        world.Drawing += Check;

        var random = new System.Random(3);
        var sizes = new[] { new Vector2(900, 600), new Vector2(400, 700), new Vector2(540, 960) };
        int[] menus = { MenuIds.BusLines, MenuIds.BusUpgrades, MenuIds.EpicUpgrades, MenuIds.Tasks, MenuIds.Settings, MenuIds.Statistics, MenuIds.BusLines };
        const int frames = 2400, travelAt = 1200;
        for (frame = 0; frame < frames; frame++)
        {
            // f starts again at 0 in frame 1200, so the second city goes through the same
            // timetable as the first. Choices that divide frame instead carry on across the
            // travel: frame 222 picks the first window size, while its counterpart 1422 gives 1422
            // / 350 = 4, and 4 % 3 picks the second.
            int f = frame % travelAt;
            var stops = BusStop_Manager.instance;
            var planes = Plane_Manager.instance;
            if (f % 300 == 50) stops.controls!.PanTo(new Vector3(random.Next(-140, 140), 0, random.Next(-120, 120)));
            if (f % 400 == 100) foreach (var stop in stops.busStops) stop.Spawn();
            // frame / travelAt is 0 in the first city and 1 in the second, so the plane takes
            // another starting position there if the list has more than one. The rotation uses the
            // same index to stay paired with its position.
            if (f == 200) planes.plane!.Spawn(planes.Positions[frame / travelAt % planes.Positions.Count], planes.Rotations[frame / travelAt % planes.Positions.Count]);
            if (f % 200 == 10) host.PointerDown(new Vector2(270, 500));
            // A press at step 10 is dragged from step 11, at (303, 522), to step 39, at (387,
            // 578), and let go at step 40. The three conditions must keep this order for the moves
            // to count as one drag.
            if (f % 200 > 10 && f % 200 < 40) host.PointerMove(new Vector2(270 + f % 200 * 3, 500 + f % 200 * 2));
            if (f % 200 == 40) host.PointerUp();
            if (f % 150 == 75) Menu_Controller.instance.Menu_Toggle(menus[frame / 150 % menus.Length]);
            if (f % 100 == 60)
                foreach (var list in FindAll<ScrollView>()) if (list.IsActiveAndEnabled) list.ScrollTo(random.Next(0, 600), 200);
            if (f % 350 == 222) world.ScreenSize = sizes[frame / 350 % sizes.Length];
            if (f % 250 == 120) foreach (var amount in FindAll<Driver_BuyAmount>()) amount.Cycle();
            if (f % 300 == 150) NumberFormatSetting.Set((NumberFormat)(frame / 300 % 3));
            if (f % 200 == 77)
            {
                var line = Driver_Database.Load().Drivers[frame / 200 % 3];
                if (frame / 200 % 2 == 0) line.multipliers.Add(2f);
                else
                {
                    line.Driver_UpgradeSpeed(2);
                    Driver_Manager.instance.BusSpeed((Drivers)(frame / 200 % 3));
                }
            }
            if (f == 640)
            {
                // As the epic upgrades set them; the rows show the new prices when their menu opens.
                Driver_Class.Driver_CalculateAdditiveMulti(2);
                Driver_Class.Driver_CalculatePriceMulti(2);
                // CheckFigures also reads the rows of closed menus, because FindAll includes
                // inactive objects. Rows left unrefreshed after the static factors changed would
                // be reported though no menu had opened to update them.
                foreach (var rows in FindAll<MenuItem_Manager>()) if (rows.IsLive) rows.UpdateAll_UIElements();
            }
            // The travel happens inside a single pass of the loop, so frame stays at 1199 until
            // City_02 has settled. A fault found on the way carries that number, and
            // CheckRectangles, which needs a multiple of five, sits the travel out.
            if (frame == travelAt - 1)
            {
                world.ScreenSize = new Vector2(540, 960);
                GameManager.instance.LoadScene("City_02", 1);
                Assert.True(host.Until(() => CityIsLive("City_02"), 900), "City_02 did not become live");
                host.StepSeconds(2.5);
                Player_Currencies.instance.ChangeValue_PlayerMoney(1e9);
            }
            host.Step();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The session was really played: the player bought levels in both cities.
        Assert.True(Driver_Database.Load().Drivers.Sum(d => d.driver_Level) > 5, "the player bought nothing in the second city");
    }

    /// <summary>
    /// A scene that is not loaded gives null, which compares unequal to Live, so waiting on a city
    /// that has yet to appear is simply false.
    /// </summary>
    private bool CityIsLive(string name) => world.FindScene(name)?.State == SceneState.Live;

    /// <summary>
    /// Walks all loaded scenes, which can be two during a travel, and includes inactive objects, so
    /// callers must test for activity themselves where it matters. Components no longer live are
    /// dropped. The search runs lazily, as the caller enumerates.
    /// </summary>
    private IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (var scene in world.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.IsLive) yield return c;
    }

    /// <summary>
    /// Collects instead of throwing, so the session plays on and later differences are seen too.
    /// The limit of 30 keeps a fault that recurs in each frame from swamping the message.
    /// </summary>
    private void Fault(string what)
    {
        if (faults.Count < 30) faults.Add($"frame {frame}: {what}");
    }

    private void Check()
    {
        CheckPlacements();
        CheckRectangles();
        CheckHooksAtRest();
        CheckFigures();
    }

    private void CheckPlacements()
    {
        foreach (var anchor in FindAll<WorldAnchor>())
        {
            if (!anchor.IsActiveAndEnabled || isTwin.Contains(anchor)) continue;
            var layout = anchor.SceneObject.GetComponent<RectLayout>()!;
            // A twin is reused while it shares its widget's parent. A widget moved under another
            // parent gets a new one, since offsets are only comparable within the same parent; the
            // old twin stays in isTwin and is still skipped.
            if (!twins.TryGetValue(anchor, out var twin) || twin.Transform.Parent != anchor.Transform.Parent)
            {
                twin = new SceneObject("Twin", anchor.Transform.Parent).AddComponent<WorldAnchor>();
                twins[anchor] = twin;
                isTwin.Add(twin);
            }
            // Everything that feeds the placement is copied anew each time, because the game may
            // have changed it since the last frame. An input added to WorldAnchor has to be copied
            // here too, or the twin will differ for no fault of the kept value.
            twin.Target = anchor.Target;
            twin.Offset = anchor.Offset;
            twin.WorldPosition = anchor.WorldPosition;
            twin.Size = anchor.Size;
            twin.ClampToEdge = anchor.ClampToEdge;
            twin.OnlyAtEdge = anchor.OnlyAtEdge;
            twin.EdgeInsets = anchor.EdgeInsets;
            var twinLayout = twin.SceneObject.GetComponent<RectLayout>()!;
            twinLayout.Pivot = layout.Pivot;
            // Enabled again, it forgets its placement and works one out from scratch.
            twin.Enabled = false;
            twin.Enabled = true;
            var kept = (layout.OffsetMin, layout.OffsetMax, layout.Hidden, anchor.OnScreen, anchor.AtEdge);
            var fresh = (twinLayout.OffsetMin, twinLayout.OffsetMax, twinLayout.Hidden, twin.OnScreen, twin.AtEdge);
            // Where a hidden widget would sit does not matter.
            if (kept.Hidden && fresh.Hidden) (kept.OffsetMin, kept.OffsetMax) = (fresh.OffsetMin, fresh.OffsetMax);
            // Tuples compare member by member and exactly. With both hidden, the offsets were made
            // equal just before, so only the flags still count; with one hidden and the other
            // shown, the Hidden member alone makes a fault.
            if (kept != fresh) Fault($"{anchor.SceneObject.Path} placed {kept}, afresh {fresh}");
        }
    }

    private void CheckRectangles()
    {
        var ui = world.Ui;
        // Every fifth frame: a look at every widget of the interface costs more than the frame.
        if (frame % 5 != 0) return;
        foreach (var graphic in FindAll<Graphic>())
        {
            var obj = graphic.SceneObject;
            if (obj.UiNode == null || !obj.ActiveInHierarchy) continue;
            var kept = ui.ResolveRect(obj);
            var fresh = ui.ResolveRectAfresh(obj);
            if (!kept.SameAs(fresh)) Fault($"{obj.Path} resolved {kept}, afresh {fresh}");
        }
    }

    /// <summary>
    /// Covers components that can stop updating while nothing changes. Each result is held against
    /// the state it should follow, so one that missed its wake-up shows as a difference.
    /// </summary>
    private void CheckHooksAtRest()
    {
        var ui = world.Ui;
        foreach (var follow in FindAll<Driver_PopupFollow>())
        {
            // The first child's activity tells whether a popup is showing. A follower with nothing
            // visible may lag behind its bus without harm.
            if (follow.target == null || follow.Transform.ChildCount == 0 || !follow.Transform.GetChild(0).SceneObject.ActiveInHierarchy) continue;
            var over = follow.target.Position + follow.offset;
            if (Vector3.Distance(over, follow.Transform.Position) > 1e-3f) Fault($"{follow.SceneObject.Path} at {follow.Transform.Position}, its bus at {over}");
        }
        foreach (var button in FindAll<BottomBar_Button>())
            if (button.menu != null && button.image_Indicator != null && button.image_Indicator.Enabled != button.menu.IsOpen)
                Fault($"{button.SceneObject.Path} marked {button.image_Indicator.Enabled} with its menu open {button.menu.IsOpen}");
        float room = ui.CanvasRect.Height - MenuShell.PanelBottom - MenuShell.PanelTopInset;
        foreach (var panel in FindAll<Panel_FitHeight>())
        {
            // With 600 units of room, a design height of 800 gives 0.75 and one of 1600 gives
            // 0.375, raised to 0.5. A height of 0 or less means full size and avoids the division.
            // The comparison is exact, so this formula must match the panel's own arithmetic.
            float scale = panel.designHeight > 0 ? Math.Clamp(room / panel.designHeight, 0.5f, 1f) : 1f;
            if (panel.IsActiveAndEnabled && panel.Transform.LocalScale.X != scale) Fault($"{panel.SceneObject.Path} scaled {panel.Transform.LocalScale.X}, fits at {scale}");
        }
        foreach (var panel in FindAll<Panel_FitContent>())
        {
            float scale = Panel_FitContent.Fit(room, panel.contentHeight).Scale;
            if (panel.IsActiveAndEnabled && panel.Transform.LocalScale.X != scale) Fault($"{panel.SceneObject.Path} scaled {panel.Transform.LocalScale.X}, fits at {scale}");
        }
        foreach (var placer in FindAll<EdgeMarkers>())
            if (placer.IsActiveAndEnabled && placer.HooksIdle && placer.markers.Any(m => m.IsActiveAndEnabled)) Fault("the edge markers' placer rests with a marker out");
    }

    private void CheckFigures()
    {
        foreach (var line in Driver_Database.Load().Drivers)
        {
            if (line.Driver_CalculatePrice() != line.Driver_PriceAfterLevel(line.driver_Level)) Fault($"{line.id}: kept price");
            // Scans down from the last threshold for one already reached, which relies on
            // ascending levels. With thresholds 10, 25 and 50, level 30 stops at index 1 and gives
            // 2, level 5 finds none and keeps 0, and level 50 gives 3, the array's length.
            int next = 0;
            for (int i = line.driver_Multipliers.Length - 1; i >= 0; i--)
            {
                if (line.driver_Multipliers[i].multiplier_Level > line.driver_Level) continue;
                next = i + 1;
                break;
            }
            if (line.Driver_NextMultipler() != next) Fault($"{line.id}: kept next threshold");
        }
        foreach (var row in FindAll<Driver_MenuItem>())
        {
            var line = row.driver;
            // Unhired and maxed lines are left out before the threshold lookup: once the last
            // threshold is reached, the next index equals the array's length and has no entry.
            if (line == null || line.driver_Level <= 0 || line.IsMaxed) continue;
            var threshold = line.driver_Multipliers[line.Driver_NextMultipler()];
            if (row.text_MultiplierLevel.Value != Driver_MenuItem.LevelText(threshold.multiplier_Level)) Fault($"{line.id}: shows {row.text_MultiplierLevel.Value}, next threshold at {threshold.multiplier_Level}");
            if (row.text_DriverLevel.Value != Driver_MenuItem.LevelText(line.driver_Level)) Fault($"{line.id}: shows {row.text_DriverLevel.Value} at level {line.driver_Level}");
            // A price of as many levels as the money pays follows the money's notices, which come at the frame's end.
            if (row.Amount == BuyAmount.Max) continue;
            string price = Notation_PreffixSuffix.ToStringShort(row.Amount == BuyAmount.One ? line.Driver_CalculatePrice() : row.Plan().Price);
            if (row.text_DriverCost.Value != price) Fault($"{line.id} ({row.Amount}): costs {row.text_DriverCost.Value}, worked out {price}");
        }
        CheckEarningsRate();
        CheckIncomeEstimate();
    }

    private void CheckEarningsRate()
    {
        var rate = FindAll<Driver_EarningsRate>().FirstOrDefault();
        if (rate == null) return;
        const BindingFlags inside = BindingFlags.NonPublic | BindingFlags.Instance;
        // The fields are private and fetched by name, so renaming lines, clocks or Stops breaks
        // this check at run time and not at compile time. Clocks is read as a plain Array, and
        // Stops by reflection from each element.
        var lines = (Driver_Class[])typeof(Driver_EarningsRate).GetField("lines", inside)!.GetValue(rate)!;
        var clocks = (Array)typeof(Driver_EarningsRate).GetField("clocks", inside)!.GetValue(rate)!;
        double total = 0;
        for (int i = 0; i < lines.Length && i < clocks.Length; i++)
        {
            if (lines[i].driver_Level <= 0) continue;
            var clock = clocks.GetValue(i)!;
            int stops = (int)clock.GetType().GetProperty("Stops")!.GetValue(clock)!;
            total += Driver_EarningsRate.PerSecond(lines[i].Driver_CalculateEarnings(), stops, rate.LapSeconds((Drivers)i));
        }
        // Compared without tolerance. Floating-point sums depend on the order of addition, so the
        // loop above has to add the lines in the same order as PerSecond does.
        double kept = rate.PerSecond();
        if (kept != total) Fault($"earnings rate {kept}, worked out {total}");
    }

    private void CheckIncomeEstimate()
    {
        var source = FindAll<Driver_AutoplaySource>().FirstOrDefault();
        if (source == null) return;
        var routes = FindAll<CarPath>().Where(p => !p.IsPreview).ToList();
        double total = 0;
        foreach (var row in source.SceneObject.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true))
        {
            var line = row.driver;
            if (line == null || line.driver_Level <= 0) continue;
            var route = routes.FirstOrDefault(p => p.Driver == row.Driver);
            if (route == null) continue;
            int stops = route.Nodes.Count(n => n.GetComponent<NodeScript>() is { StopPoint: true });
            double lap = stops > 0 ? route.LapSeconds(line.driver_Speed) : 0;
            // A lap of 40 seconds with 4 stops means a payment every 10 seconds, so earnings of 50
            // add 5 per second. Without stops or a lap time the result is NaN, which fails the
            // test for more than 0 and adds nothing.
            double seconds = lap > 0 ? lap / stops : double.NaN;
            if (seconds > 0) total += line.Driver_CalculateEarnings() / seconds;
        }
        double kept = AutoplaySources.IncomePerSecond();
        if (kept != total) Fault($"income estimate {kept}, worked out {total}");
    }
}
