/*
 * Covers the measured earning rate, the lasting statistics and the camera that follows a bus. The
 * rate test uses a small bus line fixture and sends departures by hand, while the others play in a
 * full city. Player_Statistics is reached through a static instance that changes with the city or
 * a restart, so tests read it again after either. Each test stores its world in a field for
 * Dispose to clean up.
 */
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Game.BusLines;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>The earnings per second of the balance display, and the statistics page with what it keeps.</summary>
public class StatisticsTests : IDisposable
{
    /// <summary>
    /// Set straight after construction, so the world is disposed even when a later assertion fails.
    /// It is null if construction itself threw.
    /// </summary>
    private TestWorld? world;

    public void Dispose() => world?.Dispose();

    [Fact]
    public void The_rate_of_a_line_is_its_earnings_times_its_stops_over_its_measured_lap()
    {
        var t = new BusLineFixture();
        world = t;
        Driver_EarningsRate rate = null!;
        t.Load(s =>
        {
            rate = new Busway.Engine.SceneObject("Rate").AddComponent<Driver_EarningsRate>();
            rate.stopsPerLap[Drivers.CozyLine] = 3;
        });
        var line = t.Line(Drivers.CozyLine);
        line.driver_Level = 5;
        // What one departure pays at level 5. The rate is still zero, since no departure has been
        // seen.
        double perDeparture = line.Driver_CalculateEarnings();
        Assert.Equal(0, rate.PerSecond());

        // Departures 4 s, then 8 s, then 18 s apart: a lap of 30 s, measured once all three stops came round.
        double[] gaps = { 4, 8, 18 };
        t.Hub.BusDeparted(Drivers.CozyLine);
        t.StepSeconds(gaps[0]);
        t.Hub.BusDeparted(Drivers.CozyLine);
        // From one gap the lap is guessed as three such gaps.
        Assert.Equal(perDeparture * 3 / 12, rate.PerSecond(), 6);
        t.StepSeconds(gaps[1]);
        t.Hub.BusDeparted(Drivers.CozyLine);
        t.StepSeconds(gaps[2]);
        t.Hub.BusDeparted(Drivers.CozyLine);
        // Four departures enclose the three gaps, 4 + 8 + 18 = 30 s, and the measured lap replaces
        // the guess. Fewer decimals are compared than above.
        Assert.Equal(perDeparture * 3 / 30, rate.PerSecond(), 2);

        // An unhired line earns nothing, whatever its bus did.
        line.driver_Level = 0;
        Assert.Equal(0, rate.PerSecond());
    }

    [Fact]
    public void The_statistics_count_play_and_survive_a_restart()
    {
        var t = new CityTestWorld();
        world = t;
        t.WaitForCover();
        // Money added this way counts as earned, which is why the total below must exceed 1000:
        // the buses have to add to it.
        Player_Currencies.instance.ChangeValue_PlayerMoney(1000);
        var row = t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine").GetComponent<Driver_MenuItem>()!;
        Busway.Game.UI.Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
        for (int i = 0; i < 3; i++) t.Tap(row.BuyButton.SceneObject);
        t.StepSeconds(60);

        var stats = Player_Statistics.instance!;
        Assert.Equal(3, stats.levelsBought);
        Assert.True(stats.departures > 3, $"{stats.departures} departures");
        Assert.True(stats.earnedTotal > 1000, $"earned {stats.earnedTotal}");
        // No travel has happened yet, so the city figure and the total are the same.
        Assert.Equal(stats.earnedTotal, stats.earnedCity);
        Assert.True(stats.bestRate > 0);
        // The steps written out here make 60.6 s. The remainder of the range is for the wait for
        // the cover and for the taps.
        Assert.InRange(stats.playSeconds, 62, 64);

        // The page shows them when it opens.
        Busway.Game.UI.Menu_Controller.instance.Menu_Toggle(MenuIds.Statistics);
        t.StepSeconds(0.6);
        var levels = t.Find("Statistics Menu/Panel/Body/List/Content/Levels bought/Value").GetComponent<Text>()!;
        Assert.Equal("3", levels.Value);

        // Copied to plain values, because the world they come from is about to quit. The seconds
        // are rounded down, so a lost fraction still passes the lower bound.
        var before = (stats.levelsBought, stats.departures, stats.earnedTotal, Math.Floor(stats.playSeconds));
        t.World.Quit();
        // Read after Quit, so the file holds what was saved on the way out. The text is carried
        // over by hand into the new world's own data folder.
        string prefs = File.ReadAllText(Path.Combine(t.DataDir, PreferenceStore.FileName));
        var again = new CityTestWorld(w =>
        {
            var path = Path.Combine(w.DataDir, PreferenceStore.FileName);
            File.WriteAllText(path, prefs);
            Prefs.Use(PreferenceStore.Load(path));
        });
        // The field still holds the first world, so the second one is disposed here.
        try
        {
            var back = Player_Statistics.instance!;
            // The new start has run for the moments its city took to load.
            Assert.Equal(before.levelsBought, back.levelsBought);
            Assert.InRange(back.departures, before.departures, before.departures + 3);
            Assert.InRange(back.earnedTotal, before.earnedTotal, before.earnedTotal * 1.2);
            Assert.InRange(back.playSeconds, before.Item4, before.Item4 + 5);
        }
        finally { again.Dispose(); }
    }

    [Fact]
    public void A_tap_on_a_hired_line_icon_closes_the_menu_and_the_camera_follows_its_bus_until_the_city_is_dragged()
    {
        var t = new CityTestWorld();
        world = t;
        t.WaitForCover();
        Player_Currencies.instance.ChangeValue_PlayerMoney(1000);
        Busway.Game.UI.Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
        const string rows = "Bus Lines Menu/Panel/Body/List/Content/";
        var controls = t.City.Find("Camera Rig")!.GetComponent<Camera_Controls>()!;
        // An unhired line has no bus out: its icon does nothing.
        t.Tap(t.Find(rows + "DowntownLine/Icon"));
        Assert.Null(controls.Followed);
        // Buying a level hires the line, and the icon that did nothing for an unhired line can now
        // find a bus.
        t.Tap(t.Find(rows + "CozyLine/Buy Button"));
        t.Tap(t.Find(rows + "CozyLine/Icon"));
        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        t.StepSeconds(1);
        Assert.False(menu.IsOpen);
        var bus = controls.Followed!;
        Assert.Equal("CozyLine", bus.SceneObject.GetComponent<Busway.Game.Routes.CarPath>()!.Driver.ToString());

        t.StepSeconds(3);
        var target = controls.PanTarget;
        // The camera target is held inside its limits, so a bus beyond them is compared at the
        // edge. Half a unit allows for the target trailing the moving bus.
        Assert.Equal(Math.Clamp(bus.Position.X, Camera_Controls.MinX, Camera_Controls.MaxX), target.X, 0.5);
        Assert.Equal(Math.Clamp(bus.Position.Z, Camera_Controls.MinZ, Camera_Controls.MaxZ), target.Z, 0.5);

        // A drag over the city (the middle of the screen, away from the bars) gives the camera back.
        var middle = t.World.ScreenSize / 2;
        t.Host.PointerDown(middle);
        t.Step();
        t.Host.PointerMove(middle + new System.Numerics.Vector2(40, 0));
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Null(controls.Followed);
    }

    [Fact]
    public void A_travel_is_counted_and_starts_the_city_figures_over_while_the_totals_carry_on()
    {
        var t = new CityTestWorld();
        world = t;
        t.WaitForCover();
        Player_Currencies.instance.ChangeValue_PlayerMoney(5000);
        t.StepSeconds(2);
        var before = Player_Statistics.instance!;
        Assert.True(before.earnedCity >= 5000);
        // A copy of the number, to compare with the statistics object of the next city.
        double total = before.earnedTotal;

        Busway.Game.Core.GameManager.instance.LoadScene("City_02", 1);
        Assert.True(t.Until(() => t.CityIsLive("City_02"), 600));
        // The new city has its own statistics object, so the instance must be fetched again.
        var after = Player_Statistics.instance!;
        Assert.NotSame(before, after);
        Assert.Equal(1, after.travels);
        Assert.InRange(after.earnedTotal, total, total + 100);
        // The 5000 from the first city would break this range, so passing means the city figure
        // restarted. The total keeps that money, with up to 100 allowed for new earnings.
        Assert.InRange(after.earnedCity, 0, 100);
        Assert.InRange(after.citySeconds, 0, 15);
        // Play time includes the first city, so it must be ahead of the restarted city time.
        Assert.True(after.playSeconds > after.citySeconds);
    }
}
