/*
 * Runs the bus-line menu rows inside the real city and compares their texts, colours and sliders
 * with the line records behind them. A test first boots the city, optionally putting stored levels
 * in the preferences, because the rows take their levels from there at the start. It then acts on
 * a row through screen input or by direct calls, and steps the world where the result needs
 * frames. Line records are shared across cities, so a record fetched before a city change can
 * still be read after it, while rows must be looked up again.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;
using static Busway.Game.UI.Notation_PreffixSuffix;

namespace Busway.Tests.Game.BusLines;

/// <summary>The bus-line menu rows in the real city: their states and texts, buying, the stop fill, and the stored levels.</summary>
public class BusLineRowTests : IDisposable
{
    /// <summary>
    /// Rows are named after their enum members, so appending a line's value gives the path of its
    /// row.
    /// </summary>
    private const string RowsPath = "Bus Lines Menu/Panel/Body/List/Content/";
    private CityTestWorld t = null!;

    public void Dispose() => t?.Dispose();

    /// <summary>
    /// Must come first in each test, since the city field is null until then. The callback runs
    /// before the city starts, which is the moment to store a level that the rows should load.
    /// </summary>
    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    private Driver_MenuItem Row(Drivers line) => t.Find(RowsPath + line).GetComponent<Driver_MenuItem>()!;

    private static Image ButtonImage(Driver_MenuItem row) => row.BuyButton.GetComponent<Image>()!;

    /// <summary>
    /// The menu is toggled, not opened, so this may be called only while it is closed. The cover
    /// has to be gone first, and the 0.6 seconds let the menu settle before anything is tapped.
    /// </summary>
    private void OpenMenu()
    {
        t.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
    }

    [Fact]
    public void A_first_start_shows_every_line_for_hire_with_its_first_threshold()
    {
        Boot();
        foreach (Drivers line in Enum.GetValues<Drivers>())
        {
            var row = Row(line);
            var record = row.driver;
            Assert.Equal(record.driver_Name, row.text_DriverName.Value);
            Assert.Equal("HIRE", row.text_ButtonText.Value);
            Assert.Equal("Not Owned", row.text_DriverLevel.Value);
            Assert.Equal(ToStringShort(record.driver_BaseCost), row.text_DriverCost.Value);
            // The plain base amount, although the record already holds a doubling. Once the line
            // is hired the row shows the multiplied amount, twice this at level 1.
            Assert.Equal(ToStringShort(record.driver_BaseEarnings), row.text_DriverEarnings.Value);
            Assert.Equal("Level " + record.driver_Multipliers[0].multiplier_Level, row.text_MultiplierLevel.Value);
            Assert.Equal("x2", row.text_DriverMultiplier.Value);
            Assert.Equal(0f, row.slider_Multiplier.Value);
            Assert.Equal(record.driver_Multipliers[0].multiplier_Level, row.slider_Multiplier.MaxValue);
            Assert.Equal(record.bus_Color, row.image_BusColors[0].Color);
            // The permanent doubling is in every list from the city's first frame.
            Assert.Equal(new[] { 2f }, record.multipliers);
        }
        // The starting money covers the first line's price but not the second's, so one button is
        // green and the other grey.
        Assert.Equal(Colours_Chinese.button_Green, ButtonImage(Row(Drivers.CozyLine)).Color);
        Assert.Equal(Colours_Chinese.button_Grey, ButtonImage(Row(Drivers.DowntownLine)).Color);

        // A long price ("754.203 B") fills its box: the box starts clear of the coin before it and ends inside the button.
        t.Step();
        foreach (Drivers line in Enum.GetValues<Drivers>())
        {
            var row = Row(line);
            var coin = t.World.Ui.ResolveRect(row.BuyButton.Transform.Find("Coin")!.SceneObject);
            var price = t.World.Ui.ResolveRect(row.text_DriverCost.SceneObject);
            var button = t.World.Ui.ResolveRect(row.BuyButton.SceneObject);
            // At least 4 units must stay free on each side of the price box, towards the coin and
            // towards the button's edge.
            Assert.True(price.X >= coin.Right + 4f, $"{line}: the price starts at {price.X}, the coin ends at {coin.Right}");
            Assert.True(price.Right <= button.Right - 4f, $"{line}: the price ends at {price.Right}, the button at {button.Right}");
        }
    }

    [Fact]
    public void Hiring_and_a_departure_through_the_menu_change_the_money_and_the_texts()
    {
        Boot();
        OpenMenu();
        var buy = t.Find(RowsPath + "CozyLine/Buy Button");
        Assert.Equal("HIRE", t.Find(RowsPath + "CozyLine/Buy Button/Caption").GetComponent<Text>()!.Value);

        t.Tap(buy);

        var row = Row(Drivers.CozyLine);
        var line = row.driver;
        Assert.Equal(1, line.driver_Level);
        // The tap makes exactly one purchase, so only the base cost has left the starting money.
        Assert.Equal(Player_Currencies.StartingMoney - line.driver_BaseCost, Player_Currencies.instance.player_Money);
        Assert.Equal("UPGRADE", row.text_ButtonText.Value);
        Assert.Equal("Level 1", row.text_DriverLevel.Value);
        Assert.True(t.Find("Bus CozyLine").ActiveSelf);

        Driver_Manager.instance.BusDeparted(Drivers.CozyLine);
        t.Step();
        // Level 1 pays the base earnings times the permanent doubling, the only factor in the list
        // so far.
        double earned = line.driver_BaseEarnings * 2;
        Assert.Equal(Player_Currencies.StartingMoney - line.driver_BaseCost + earned, Player_Currencies.instance.player_Money);
        Assert.Equal(ToStringShort(earned), row.text_DriverEarnings.Value);
        Assert.Equal(ToStringShort(line.Driver_CalculatePrice()), row.text_DriverCost.Value);
    }

    [Fact]
    public void Hiring_with_just_enough_money_owns_the_line_though_the_next_level_is_out_of_reach()
    {
        Boot();
        var row = Row(Drivers.CozyLine);
        // Exactly the hiring price, so the purchase must accept equal money and leave 0.
        Player_Currencies.instance.player_Money = row.driver.driver_BaseCost;
        // Down and up follow each other with no frame between, so no held repeat can fire and the
        // release makes the only purchase.
        row.HeldButton.OnPointerDown(default);
        row.HeldButton.OnPointerUp(default);
        t.Step();

        Assert.Equal(1, row.driver.driver_Level);
        Assert.Equal(0, Player_Currencies.instance.player_Money);
        Assert.Equal("UPGRADE", row.text_ButtonText.Value);
        Assert.True(t.Find("Bus CozyLine").ActiveSelf);
        Assert.Equal(Colours_Chinese.button_Grey, ButtonImage(row).Color);

        // Hired: a press now only buys levels, refused without the money.
        row.Purchase_Upgrade();
        Assert.Equal(1, row.driver.driver_Level);
    }

    [Fact]
    public void Holding_the_hire_button_keeps_buying_levels()
    {
        Boot();
        OpenMenu();
        Player_Currencies.instance.player_Money = 1e6;
        var buy = t.Find(RowsPath + "CozyLine/Buy Button");
        t.Host.PointerDown(t.ScreenPointOf(buy));
        t.StepSeconds(1.0);
        // Repeats are due about 0.2, 0.6 and 0.95 seconds into the hold. The next is due at 1.25,
        // so one second gives three levels.
        Assert.Equal(3, Row(Drivers.CozyLine).driver.driver_Level);
        t.Release();
        // A release without movement buys once more, which makes the fourth level.
        Assert.Equal(4, Row(Drivers.CozyLine).driver.driver_Level);
        Assert.Equal("Level 4", Row(Drivers.CozyLine).text_DriverLevel.Value);
    }

    // The row writes its threshold texts only when the threshold changed or another hand wrote them since.
    [Fact]
    public void Levels_bought_up_to_and_past_a_threshold_show_the_next_one_and_the_amounts_they_cost_and_pay()
    {
        int first = Driver_Database.Load()[Drivers.CozyLine].driver_Multipliers[0].multiplier_Level;
        // Starting two below the threshold lets single purchases pass through each case: one below
        // it, exactly at it, and one past it.
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", first - 2));
        var row = Row(Drivers.CozyLine);
        Player_Currencies.instance.player_Money = 1e12;
        // Works out every expected text afresh from the record, so a stale text in the row shows
        // up as a difference. The label names the stage that failed.
        void Shows(string when)
        {
            var line = row.driver;
            var next = line.driver_Multipliers[line.Driver_NextMultipler()];
            Assert.True(Driver_MenuItem.LevelText(next.multiplier_Level) == row.text_MultiplierLevel.Value, when);
            Assert.True(Driver_MenuItem.FactorText(next.multiplier_Value) == row.text_DriverMultiplier.Value, when);
            Assert.True(line.Driver_SliderCurrent() == row.slider_Multiplier.Value, when);
            Assert.True(Driver_MenuItem.LevelText(line.driver_Level) == row.text_DriverLevel.Value, when);
            Assert.True(ToStringShort(line.Driver_CalculatePrice()) == row.text_DriverCost.Value, when);
            Assert.True(ToStringShort(line.Driver_CalculateEarnings()) == row.text_DriverEarnings.Value, when);
        }
        Shows("before");
        row.Purchase_Upgrade();
        Shows("one below the threshold");
        row.Purchase_Upgrade();
        Assert.Equal(first, row.driver.driver_Level);
        Shows("at the threshold");
        // The threshold itself has not changed here, so a row that compared only thresholds would
        // leave these wrong texts standing.
        row.text_MultiplierLevel.Value = "Level 0";
        row.text_DriverMultiplier.Value = "x0";
        row.Update_UIElements();
        Shows("after the texts were written elsewhere");
        row.Purchase_Upgrade();
        Shows("past the threshold");
    }

    [Fact]
    public void Reaching_the_last_threshold_maxes_the_row_for_good()
    {
        // One purchase from 499 reaches the last threshold, level 500.
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", 499));
        var row = Row(Drivers.CozyLine);
        Player_Currencies.instance.player_Money = 1e12;
        row.Purchase_Upgrade();
        t.Step();

        Assert.Equal("MAXED", row.text_MultiplierLevel.Value);
        Assert.Equal("MAXED", row.text_DriverMultiplier.Value);
        Assert.Equal(row.slider_Multiplier.MaxValue, row.slider_Multiplier.Value);
        Assert.False(row.BuyButton.SceneObject.ActiveSelf);

        // A maxed row no longer follows the wallet: taking the money away would turn the button of
        // an ordinary row grey, but here the colour must stay as it was.
        var colour = ButtonImage(row).Color;
        Player_Currencies.instance.ChangeValue_PlayerMoney(-1e12);
        t.Step();
        Assert.Equal(colour, ButtonImage(row).Color);
    }

    [Fact]
    public void A_stored_maxed_level_shows_the_maxed_row_at_once()
    {
        // Past the last threshold no play can go; such a stored level is brought back to it.
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", 650));
        var row = Row(Drivers.CozyLine);
        Assert.Equal("Level " + row.driver.driver_Multipliers[^1].multiplier_Level, row.text_DriverLevel.Value);
        Assert.Equal("MAXED", row.text_MultiplierLevel.Value);
        Assert.False(row.BuyButton.SceneObject.ActiveSelf);
        Assert.True(t.Find("Bus CozyLine").ActiveSelf);
        // One factor for each threshold reached, plus the permanent doubling. The excess above the
        // last threshold adds none.
        Assert.Equal(row.driver.driver_Multipliers.Length + 1, row.driver.multipliers.Count);
    }

    [Fact]
    public void Leaving_the_city_stores_level_0_and_the_next_city_starts_unowned()
    {
        Boot(_ => Prefs.SetInt("LEVEL_DOWNTOWNLINE", 40));
        var line = Row(Drivers.DowntownLine).driver;
        Assert.Equal("Level 40", Row(Drivers.DowntownLine).text_DriverLevel.Value);
        // The permanent doubling and two factors from the thresholds reached by level 40.
        Assert.Equal(new[] { 2f, 2f, 2f }, line.multipliers);
        // A changed speed, so that the return to 10 after the city change can be seen.
        line.driver_Speed = 14;

        GameManager.instance.LoadScene("City_02", 1);
        Assert.True(t.Until(() => t.CityIsLive("City_02"), 600));

        // The default of -1 tells a stored 0 from a missing entry, so this proves that the level
        // was written.
        Assert.Equal(0, Prefs.GetInt("LEVEL_DOWNTOWNLINE", -1));
        Assert.Equal(0, line.driver_Level);
        Assert.Equal(10, line.driver_Speed);
        // The permanent doubling, then City_02's own earnings factor.
        Assert.Equal(new[] { 2f, 2f }, line.multipliers);
        Assert.Equal("Not Owned", Row(Drivers.DowntownLine).text_DriverLevel.Value);
    }

    /// <summary>
    /// Quitting differs from leaving for another city: the level stays in the record and in the
    /// preferences, while the speed and the factors are still put back.
    /// </summary>
    [Fact]
    public void Quitting_keeps_the_level_and_pausing_stores_it()
    {
        Boot(_ => Prefs.SetInt("LEVEL_DOWNTOWNLINE", 40));
        var row = Row(Drivers.DowntownLine);
        Player_Currencies.instance.player_Money = 1e9;
        row.Purchase_Upgrade();
        t.World.Pause(true);
        // Level 40 plus the one purchase. Pausing is what is shown to write it, before the quit
        // comes.
        Assert.Equal(41, Prefs.GetInt("LEVEL_DOWNTOWNLINE"));
        t.World.Pause(false);

        row.driver.driver_Speed = 14;
        t.World.Quit();
        Assert.Equal(41, Prefs.GetInt("LEVEL_DOWNTOWNLINE"));
        Assert.Equal(41, row.driver.driver_Level);
        Assert.Equal(10, row.driver.driver_Speed);
        Assert.Empty(row.driver.multipliers);
    }

    [Fact]
    public void The_stop_fill_runs_over_the_lines_stop_time()
    {
        Boot();
        var row = Row(Drivers.CozyLine);
        var fill = row.image_ProggressFill[0];
        Assert.Equal(0f, fill.FillAmount);
        // The fill is only drawn: a world that draws nothing leaves it alone.
        Driver_Manager.instance.BusArrival(Drivers.CozyLine, 2f);
        t.StepSeconds(1.0);
        Assert.Equal(0f, fill.FillAmount);
        // Any handler on the drawing event makes this a world that draws, so from here on the fill
        // moves.
        t.World.Drawing += () => { };

        // Another line's arrival must leave this row's fill at 0.
        Driver_Manager.instance.BusArrival(Drivers.DowntownLine, 2f);
        t.Step(10);
        Assert.Equal(0f, fill.FillAmount);

        Driver_Manager.instance.BusArrival(Drivers.CozyLine, 2f);
        t.StepSeconds(1.0);
        // One of two seconds has passed, so the fill is half full, give or take 0.02 for whole
        // frames.
        Assert.InRange(fill.FillAmount, 0.48f, 0.52f);
        // Together 2.2 seconds, past the stop time, so the fill must end at exactly 1 and not run
        // over.
        t.StepSeconds(1.2);
        Assert.Equal(1f, fill.FillAmount);

        // No time to run over: the fill stays where it ended.
        Driver_Manager.instance.BusArrival(Drivers.CozyLine, 0f);
        t.Step(5);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Opening_the_menu_refreshes_the_price_factor_and_keeps_unhired_rows_readable()
    {
        Boot();
        // Set after the city has started, so the rows were already filled with the full price.
        // Only a refresh when the menu opens can show the halved one.
        Driver_Class.price_Multi = 0.5f;
        OpenMenu();
        var row = Row(Drivers.CozyLine);
        // Not "Level 0" with earnings 0: an unhired row still says what hiring it gives.
        Assert.Equal("Not Owned", row.text_DriverLevel.Value);
        Assert.Equal(ToStringShort(row.driver.driver_BaseEarnings), row.text_DriverEarnings.Value);
        Assert.Equal(ToStringShort(row.driver.driver_BaseCost * 0.5), row.text_DriverCost.Value);
        Assert.Equal("HIRE", row.text_ButtonText.Value);
        Assert.Equal("Level " + row.driver.driver_Multipliers[0].multiplier_Level, row.text_MultiplierLevel.Value);
    }

    [Fact]
    public void A_hold_on_a_buy_button_stops_when_the_menu_closes_and_a_drag_from_it_scrolls_instead()
    {
        Boot();
        OpenMenu();
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e15);
        var row = Row(Drivers.CozyLine);
        t.Press(row.BuyButton.SceneObject);
        t.StepSeconds(1.0);
        // The level at the moment of closing is the reference. Neither the three further seconds
        // with the finger down nor the late release may raise it.
        int held = row.driver.driver_Level;
        Assert.True(held >= 3, $"level {held} after a second of holding");
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(3.0);
        t.Release();
        Assert.Equal(held, row.driver.driver_Level);

        // A drag that starts on a buy button moves the list and buys nothing, however long it lasts.
        OpenMenu();
        // The scroll view sits on the parent of the row container, so the path is cut at the
        // container and followed one step up.
        var list = t.Find(RowsPath.TrimEnd('/')).Transform.Parent!.SceneObject.GetComponent<ScrollView>()!;
        var second = Row(Drivers.DowntownLine);
        var start = t.ScreenPointOf(second.BuyButton.SceneObject);
        t.Host.PointerDown(start);
        t.Step();
        // The finger moves 3 units a frame, 120 in all, with a step after each move so that the
        // drag is seen as it grows.
        for (int i = 1; i <= 40; i++)
        {
            t.Host.PointerMove(start + new System.Numerics.Vector2(0, 3 * i));
            t.Step();
        }
        t.Release();
        // Level 0 shows that neither a held repeat nor the release bought anything once the press
        // had become a drag.
        Assert.Equal(0, second.driver.driver_Level);
        Assert.True(list.Offset > 50f, $"offset {list.Offset}");
        Assert.False(second.BuyButton.IsPressed);
    }
}
