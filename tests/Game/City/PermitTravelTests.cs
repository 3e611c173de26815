/*
 * Tests of moving from city to city by permit, in the real game. Most tests boot the first city,
 * set the wallet, act through the permit window or load a scene directly, and then wait for the
 * new city before they look at it. The wait matters because the window, the wallet and the scene
 * objects are looked up afresh and belong to whichever city is running. A second class tests a
 * travel button that works without the window. In both, the price is a threshold and is not
 * deducted.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.City;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Game.Upgrades;
using Busway.Tests.Support;
using static Busway.Game.UI.Notation_PreffixSuffix;

namespace Busway.Tests.Game.City;

/// <summary>The permit window, its icon and travel along the chain of cities, in the real game.</summary>
public sealed class PermitTravelTests : IDisposable
{
    /// <summary>
    /// Preference keys of one line's level, one of its upgrades and the permit discount. The first
    /// two are reset by travel, the third is kept.
    /// </summary>
    private const string CozyLevel = "LEVEL_COZYLINE";
    private const string CozyProfits = "BUSUPGRADE_COZYPROFITS01";
    private const string PermitEpic = "EPIC_PERMITCOST";

    private CityTestWorld t = null!;

    public void Dispose() => t?.Dispose();

    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    /// <summary>
    /// Read through the static instance at each use, because after a journey it is the new city's
    /// window with another price and destination.
    /// </summary>
    private static Permit_MenuItem Window => Permit_MenuItem.instance!;
    private static Player_Currencies Wallet => Player_Currencies.instance;

    private void SetMoney(double money)
    {
        // Turns a target balance into the difference the wallet expects: from 10 to 500 it adds
        // 490. The step that follows lets icons and buttons take their new colours.
        Wallet.ChangeValue_PlayerMoney(money - Wallet.player_Money);
        t.Step();
    }

    private void Travel(string city)
    {
        // Only waits; the caller must already have started the journey with Purchase, LoadScene or
        // a tap.
        Assert.True(t.Until(() => t.CityIsLive(city), 900), $"{city} did not become live");
    }

    [Fact]
    public void The_window_shows_the_next_city_its_price_in_long_notation_and_the_bonus_and_the_icon_turns_green_when_affordable()
    {
        Boot();
        Assert.Equal("Harbour Town", Window.text_PermitName.Value);
        Assert.Equal(ToStringLong(Window.BaseCost), Window.text_PermitCost.Value);
        Assert.Equal("Earnings x2 in every line", Window.text_PermitBonus.Value);
        Assert.Equal(("City_02", 1), (Window.SceneName, Window.SceneIndex));
        var bounce = Window.image_PermitIcon.GetComponent<Tween_Bounce>()!;
        Assert.Equal(Colours_Chinese.button_Black, Window.image_PermitIcon.Color);
        Assert.False(bounce.Enabled);

        // Exactly the price, so the comparison has to count an equal balance as enough.
        SetMoney(Window.Price);

        Assert.Equal(Colours_Chinese.button_Green, Window.image_PermitIcon.Color);
        Assert.Equal(Colours_Chinese.button_Green, Window.button_Permit.GetComponent<Image>()!.Color);
        Assert.True(bounce.Enabled);
    }

    [Fact]
    public void The_cheaper_permit_at_level_2_prices_it_at_the_single_precision_product_of_two_0_99()
    {
        Boot(_ => Prefs.SetInt(PermitEpic, 2));
        // Worked out in float on purpose: 0.99f is about 0.9900000095 as a double, so a factor of
        // 0.9801 computed in double would fail the exact comparison.
        float factor = 0.99f;
        factor *= 0.99f;
        Assert.Equal(Window.BaseCost * factor, Window.Price);
        Assert.Equal(ToStringLong(Window.BaseCost * factor), Window.text_PermitCost.Value);

        // The permit costs nothing: money exactly at the price travels and stays in the old city's wallet.
        SetMoney(Window.BaseCost * factor);
        Window.Purchase();
        // Read straight after the purchase, while the old wallet still holds; the next city starts
        // with 10.
        Assert.Equal(Window.BaseCost * factor, Wallet.player_Money);
        Travel("City_02");
    }

    [Fact]
    public void Less_than_the_price_refuses_with_the_refusal_sound_and_stays()
    {
        Boot();
        // Just under the price: a price of that size has no room for "minus one" in a double.
        SetMoney(Window.Price * 0.999);
        Window.Purchase();
        Assert.Equal(1, t.Sounds.Count("KeyPress_04"));
        // A refusal must leave no load under way and the stored current city as it was.
        Assert.False(GameManager.instance.IsLoading);
        Assert.Equal("City_01", Prefs.GetString(GameManager.CurrentCityKey));
    }

    [Fact]
    public void Travel_resets_lines_upgrades_blocks_and_money_and_keeps_tips_epic_levels_tasks_and_settings()
    {
        // The id is needed before the boot, because the task's progress is stored under it as a
        // preference.
        string taskId = Task_Database.Load().Tasks[0].id;
        Boot(_ =>
        {
            Prefs.SetInt(CozyLevel, 30);
            Prefs.SetInt(CozyProfits, 1);
            Prefs.SetInt("Downtown", 1);
            Prefs.SetInt(PermitEpic, 3);
            Prefs.SetInt(taskId, 7);
        });
        // Fetched after the boot, so that its progression reflects the 7 stored beforehand; the
        // same object is checked again after the journey.
        var task = Task_Database.Load().Tasks[0];
        t.WaitForCover();
        Wallet.ChangeValue_Tips(55);
        // Music is switched off through the real menu, so both the toggle and the mixer have a
        // changed value that travel must keep.
        t.Tap(t.Find("Bottom Bar/Settings Button"));
        t.StepSeconds(1);
        t.Tap(t.Find("Settings Menu/Panel/Body/Music Row/Toggle"));
        Assert.False(t.Find("Settings Menu/Panel/Body/Music Row/Toggle").GetComponent<Toggle>()!.IsOn);
        SetMoney(Window.Price);
        // The log is static and may hold journeys of earlier tests, so only the increase by one is
        // checked.
        int travels = CityGrowth_Log.Travels.Count;

        Window.Purchase();
        Travel("City_02");

        Assert.Equal(travels + 1, CityGrowth_Log.Travels.Count);
        Assert.Equal(("City_01", "City_02"), (CityGrowth_Log.Travels[^1].City, CityGrowth_Log.Travels[^1].What));
        Assert.Null(t.World.FindScene("City_01"));
        Assert.Equal((10d, 55d), (Wallet.player_Money, Wallet.player_Tips));
        // With -1 as the default, a result of 0 proves the key was written back and not merely
        // removed.
        Assert.Equal((0, 0, 0), (Prefs.GetInt(CozyLevel, -1), Prefs.GetInt(CozyProfits, -1), Prefs.GetInt("Downtown", -1)));
        // The level held in the loaded driver data has to be reset too, not just the preference.
        Assert.Equal(0, Driver_Database.Load()[Drivers.CozyLine].driver_Level);
        Assert.Equal(3, Prefs.GetInt(PermitEpic));
        Assert.Equal(7, task.progression);
        Assert.Equal(7, Prefs.GetInt(task.id));
        Assert.False(t.Find("Settings Menu/Panel/Body/Music Row/Toggle").GetComponent<Toggle>()!.IsOn);
        // If the mixer lacks the parameter the value falls back to 0, which fails against the
        // expected -80.
        Assert.Equal(-80f, GameMixers.Music.GetFloat(Player_Settings.VolumeParameter, out float music) ? music : 0f);

        // The next city's own permit, cheaper by the kept epic level.
        Assert.Equal(("City_03", "Frostvale"), (Window.SceneName, Window.text_PermitName.Value));
        // Three kept levels give three factors, again in float, about 0.9703 of the new base cost.
        Assert.Equal(Window.BaseCost * (0.99f * 0.99f * 0.99f), Window.Price);
    }

    [Fact]
    public void A_city_factor_of_3_triples_earnings_on_top_of_the_tiers_and_a_profits_upgrade()
    {
        Boot();
        // Brings the line to the same state in whichever city is live: 30 upgrades and the profits
        // upgrade. Travel resets both, so the second call starts from nothing again and the two
        // results differ by the city factor alone.
        double Earnings()
        {
            // Inactive objects are included because the menus holding these rows are closed.
            var row = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true)).First(r => r.Driver == Drivers.CozyLine);
            var profits = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<BusUpgrade_MenuItem>(includeInactive: true)).First(r => r.busUpgrade.id == CozyProfits);
            SetMoney(1e12);
            for (int i = 0; i < 30; i++) row.Purchase_Upgrade();
            profits.BuyButton.Click();
            t.Step();
            Assert.True(profits.IsBought);
            return row.driver.Driver_CalculateEarnings();
        }

        double first = Earnings();
        // Loads the third city directly, so no permit or price comes into it.
        GameManager.instance.LoadScene("City_03", 1);
        Travel("City_03");
        double third = Earnings();

        // If the first city earns 100, the third must earn 300.
        Assert.Equal(3 * first, third, 6);
        Assert.Contains(3f, Driver_Database.Load()[Drivers.CozyLine].multipliers);
    }

    [Fact]
    public void The_last_city_says_so_and_offers_no_travel()
    {
        Boot();
        GameManager.instance.LoadScene("City_03", 1);
        Travel("City_03");
        Assert.False(Window.HasPermit);
        Assert.Equal(Permit_MenuItem.LastCityTitle, Window.text_PermitName.Value);
        Assert.False(Window.button_Permit.SceneObject.ActiveInHierarchy);
        Assert.False(Window.group_TravelDetails!.ActiveSelf);
        // With money far beyond need, a black icon and a refused purchase can only come from there
        // being no permit.
        SetMoney(1e300);
        Assert.Equal(Colours_Chinese.button_Black, Window.image_PermitIcon.Color);
        Window.Purchase();
        Assert.False(GameManager.instance.IsLoading);
    }

    /// <summary>
    /// The two cities cover both forms of the window: one with a permit on offer, and the last city
    /// without.
    /// </summary>
    [Theory]
    [InlineData("City_01")]
    [InlineData("City_03")]
    public void The_window_s_panel_is_filled_by_its_content_and_only_a_gain_is_written_in_green(string city)
    {
        Boot();
        if (city != "City_01")
        {
            GameManager.instance.LoadScene(city, 1);
            Travel(city);
        }
        t.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(MenuIds.Permit);
        // Lets the opening animation finish, so the rectangles are measured at rest.
        t.StepSeconds(1);

        var list = t.World.Ui.CollectDrawList();
        var panelObj = t.Find("Permit Menu/Panel");
        var panel = list.Single(d => d.Graphic.SceneObject == panelObj).ScreenRect;
        // Grows downwards with the screen: content reaching 560 in a panel ending at 600 leaves
        // 40, within the allowed 10 to 70.
        float lowest = 0;
        foreach (var d in list)
        {
            // Graphics that are fully transparent or belong to other windows say nothing about
            // this panel's layout.
            if (d.Alpha <= 0 || d.Graphic.SceneObject == panelObj || !IsUnder(d.Graphic.SceneObject, panelObj)) continue;
            var r = d.ScreenRect;
            Assert.True(r.X >= panel.X && r.Right <= panel.Right && r.Y >= panel.Y && r.Top <= panel.Top, $"{d.Graphic.SceneObject.Path} at {r} leaves the panel {panel}");
            // An empty text must still lie inside the panel but shows nothing, so it does not
            // count as filling it.
            if (d.Graphic is not Text { Value.Length: 0 }) lowest = Math.Max(lowest, r.Top);
        }
        // Screen rectangles run downwards: the panel's bottom edge is its Top.
        Assert.InRange(panel.Top - lowest, 10f, 70f);
        Assert.Equal(Window.HasPermit ? Busway.Game.Content.Palette.GoodInk : Busway.Game.Content.Palette.Ink, Window.text_PermitBonus.Color);
    }

    /// <summary>
    /// Climbs from the parent to the root, so an object is not under itself and one without a
    /// parent gives false.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var x = obj.Transform.Parent; x != null; x = x.Parent)
            if (x.SceneObject == ancestor) return true;
        return false;
    }

    [Fact]
    public void Through_the_screen_a_sign_buys_a_district_the_icon_opens_the_window_and_its_button_travels_to_City_02()
    {
        Boot();
        t.WaitForCover();
        var sign = t.Find("District Signs/Sign " + CityBlocks.DOWNTOWN).GetComponent<CityBlock_Purchase>()!;
        SetMoney(sign.block_Cost);
        CitySigns.PanTo(t, sign);
        t.Tap(sign.PurchaseButton.SceneObject);
        Assert.True(t.Find("City/District DOWNTOWN/Content").ActiveSelf);
        Assert.Equal(0d, Wallet.player_Money);

        SetMoney(Window.Price);
        t.Tap(t.Find("Permit Icon/Permit Button"));
        // Time for the window to open before its button is tapped.
        t.StepSeconds(0.6);
        Assert.True(t.Find("Permit Menu").GetComponent<Menu_OpenClose>()!.IsOpen);

        t.Tap(t.Find("Permit Menu/Panel/Body/Travel Details/Travel Button"));

        // The cover is already opaque when the tap returns, so the change of city is hidden from
        // its start.
        Assert.Equal(1f, GameManager.instance.loadingScreen.Alpha);
        Travel("City_02");
        t.WaitForCover();
        Assert.Equal("City_02", Prefs.GetString(GameManager.CurrentCityKey));
        Assert.Equal(10d, Wallet.player_Money);
        // The second city has a DOWNTOWN too, and the purchase made in the first must not carry
        // over.
        Assert.False(t.Find("City/District DOWNTOWN/Content").ActiveSelf);
        // Compares the whole list, so a multiplier left over from the first city or added twice
        // fails.
        Assert.Equal(new[] { 2f, 2f }, Driver_Database.Load()[Drivers.CozyLine].multipliers);
        Assert.Equal("Frostvale", Window.text_PermitName.Value);
    }
}

/// <summary>The travel button that needs no window.</summary>
public sealed class PermitButtonTests : IDisposable
{
    /// <summary>
    /// Boots the whole city before each test, which gives the button a real wallet, sounds and
    /// scene loading.
    /// </summary>
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void It_travels_once_the_money_is_there_without_taking_it_and_refuses_before()
    {
        var item = new SceneObject("Ferry");
        // The child button is built before the travel component is added; the test never assigns
        // TravelButton itself.
        new SceneObject("Button", item.Transform).AddComponent<Image>().SceneObject.AddComponent<Button>();
        var travel = item.AddComponent<Permit_ButtonItem>();
        travel.sceneName = "City_02";
        travel.unload_Index = 1;
        travel.block_Cost = 500;
        t.Step();
        Assert.Equal(Colours_Chinese.button_Grey, travel.TravelButton.GetComponent<Image>()!.Color);

        // Called directly with 10 against a price of 500, so it must refuse.
        travel.TravelToCity();
        Assert.Equal(1, t.Sounds.Count("KeyPress_04"));

        // 10 and 490 make exactly 500, the lowest balance that lets it travel.
        Player_Currencies.instance.ChangeValue_PlayerMoney(490);
        t.Step();
        Assert.Equal(Colours_Chinese.button_Green, travel.TravelButton.GetComponent<Image>()!.Color);
        // Goes through the button's click this time, which also proves the button is wired to the
        // journey.
        travel.TravelButton.Click();
        Assert.Equal(500d, Player_Currencies.instance.player_Money);
        Assert.True(t.Until(() => t.CityIsLive("City_02"), 900));
    }
}
