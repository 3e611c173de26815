/*
 * Plays the bus-stop items and the plane in the full city, from their appearance to the payment,
 * with taps sent to screen points as a player's would be. Tests first wait for the cover to go,
 * then either let a manager's timer bring up an item or plane, or force one by calling Spawn or
 * cutting the timer short. Payments are read from the managers' counters and the player's
 * currencies. Two tests look at the built-in player instead: what the managers offer it through
 * TryChoose, and what it does about a menu in its way.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Income;

/// <summary>The bus-stop items and the plane in the real city, tapped through the pointer path.</summary>
public class TapIncomeCityTests : IDisposable
{
    /// <summary>
    /// The saved level is set while the world is being constructed; field initialisers run before
    /// the constructor's body, so Driver_Manager.instance is there when the base earnings are set.
    /// </summary>
    private readonly CityTestWorld t = new(w => Prefs.Current.SetInt("LEVEL_COZYLINE", 25));

    // The Cozy Line at level 25 with base earnings 1 earns 1 x 25 x 2 (every city) x 2 x 2 (thresholds 10 and 25)
    // = 200 a departure; the records are fresh for each test.
    public TapIncomeCityTests() => Driver_Manager.instance.driver_Database[Drivers.CozyLine].driver_BaseEarnings = 1;

    /// <summary>
    /// The item's multi is static and one test raises it, so it has to be put back or the raised
    /// factor would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        BusStop_ObjectItem.ResetProcessValues();
        t.Dispose();
    }

    private static BusStop_Manager Stops => BusStop_Manager.instance;
    private static Plane_Manager Planes => Plane_Manager.instance;

    /// <summary>
    /// Waits up to 130 s in frames of a sixtieth, longer than the 120 s the timer may start with,
    /// and then for the item's tween. It returns the first active item in list order, so an earlier
    /// item must be gone before the next call.
    /// </summary>
    private BusStop_ObjectItem WaitForItem()
    {
        BusStop_ObjectItem? shown = null;
        Assert.True(t.Until(() => (shown = Stops.busStops.FirstOrDefault(i => i.isActive)) != null, 130 * 60), "no item appeared");
        t.StepSeconds(BusStop_ObjectItem.tween_Timer);
        return shown!;
    }

    [Fact]
    public void Eight_items_stand_at_their_stops_and_wait_hidden()
    {
        t.WaitForCover();
        Assert.Equal(8, Stops.busStops.Count);
        // The list follows the enum's order, which also fixes the order of the names that Shown()
        // joins below.
        Assert.Equal(Enum.GetValues<BusStops>(), Stops.busStops.Select(i => i.busStop));
        foreach (var item in Stops.busStops)
        {
            Assert.False(item.isActive);
            Assert.Equal(Vector3.Zero, item.Transform.LocalScale);
        }
        Assert.InRange(Stops.timer, 50f, 120f);
    }

    [Fact]
    public void A_tapped_item_pays_multi_departures_of_every_hired_line_once_and_its_amount_goes_away()
    {
        t.WaitForCover();
        Assert.Equal(200, Driver_Manager.instance.Driver_TotalEarnings(1f));
        var item = WaitForItem();
        Assert.Equal(BusStops.CozyA, item.busStop);
        double money = Player_Currencies.instance.player_Money;

        t.Tap(item.SceneObject);
        // One departure earns 200 and the factor starts at 3, hence 600.
        Assert.Equal(600, Stops.MoneyPaid);
        // Buses go on earning while the tap is played, so the balance may rise by more than the
        // item's 600.
        Assert.True(Player_Currencies.instance.player_Money >= money + 600);
        Assert.False(item.isActive);
        Assert.Equal(1, t.Sounds.Count("Register_01"));
        var label = item.text_Earnings!;
        Assert.True(label.IsActiveAndEnabled);
        Assert.Equal("600", label.Text);

        // The button is off: neither a second tap nor a stray call pays again.
        t.Host.Tap(t.ScreenPointOf(item.SceneObject));
        item.Despawn();
        Assert.Equal(600, Stops.MoneyPaid);
        Assert.Equal(1, Stops.Tapped);

        t.StepSeconds(2.0);
        Assert.False(label.IsActiveAndEnabled);

        // Two levels of the bus-stop epic upgrade (a bonus of 50 each) make the factor 4.
        BusStop_ObjectItem.multi += 50 / 100f;
        BusStop_ObjectItem.multi += 50 / 100f;
        Assert.Equal(4f, BusStop_ObjectItem.multi);
        var next = WaitForItem();
        Assert.False(next.text_Earnings!.IsActiveAndEnabled);
        t.Tap(next.SceneObject);
        // MoneyPaid adds up over all taps: 600 from the first item, then 200 x 4 = 800.
        Assert.Equal(600 + 800, Stops.MoneyPaid);
    }

    [Fact]
    public void Only_the_stops_of_bought_districts_get_items()
    {
        t.WaitForCover();
        string Shown() => string.Join(",", Stops.busStops.Where(i => i.isActive).Select(i => i.busStop));
        // The timer runs out three times but only two stops are in bought districts, so the third
        // time finds no free stop and Spawned stays at 2.
        for (int i = 0; i < 3; i++)
        {
            Stops.timer = 0.001f;
            t.Step();
        }
        Assert.Equal("CozyA,CozyB", Shown());
        Assert.Equal(2, Stops.Spawned);

        Busway.Game.City.CityBlock_Manager.instance.Block_Purchased(Busway.Game.City.CityBlocks.DOWNTOWN);
        t.Step();
        Stops.timer = 0.001f;
        t.Step();
        Assert.Equal("CozyA,CozyB,DowntownA", Shown());
    }

    [Fact]
    public void The_built_in_player_is_offered_coins_and_planes_in_view_and_pans_to_those_out_of_sight()
    {
        t.WaitForCover();
        var controls = Stops.controls!;
        Assert.False(Stops.TryChoose(out _));

        controls.PanTo(new Vector3(120, 0, 110));
        t.StepSeconds(2);
        var item = Stops.busStops[0];
        item.Spawn();
        t.StepSeconds(1);
        Assert.False(item.IsTappable);
        // This call is more than a question: the coin is out of sight, so it refuses for now but
        // sets the view panning there. A second later the same call offers the coin.
        Assert.False(Stops.TryChoose(out _));
        t.StepSeconds(1);
        Assert.True(Stops.TryChoose(out var coin));
        Assert.Same(item.SceneObject, coin.Button);
        Assert.Equal(AutoplayChoice.OnScreen, coin.MenuId);
        Assert.Equal(0, coin.Priority);

        // A plane flying west across the far side of the city is out of sight: its button waits at the screen's
        // edge as a marker, which is offered at once.
        var plane = Planes.plane!;
        Assert.True(plane.Spawn(Planes.Positions[2] + new Vector3(0, 0, 100), Planes.Rotations[2]));
        Assert.True(t.Until(() => Planes.TryChoose(out _), 120));
        Assert.True(plane.IsMarked);
        Assert.True(Planes.TryChoose(out var tipButton));
        Assert.Same(plane.button!.SceneObject, tipButton.Button);
        t.Tap(plane.button.SceneObject);
        Assert.Equal(1, Planes.Tapped);
        // A tapped plane is still flying off at this point, but it must not be offered again.
        Assert.False(Planes.TryChoose(out _));
    }

    [Fact]
    public void The_built_in_player_closes_a_menu_that_covers_a_coin_and_taps_the_coin()
    {
        t.WaitForCover();
        var item = Stops.busStops[0];
        item.Spawn();
        t.StepSeconds(1);
        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(1);
        Assert.True(menu.IsOpen);
        Assert.NotSame(item.SceneObject, t.World.Ui.HitTest(t.ScreenPointOf(item.SceneObject))?.SceneObject);
        // The coin is still offered although the menu takes the hits at its point, so it is left
        // to the player to clear the way.
        Assert.True(Stops.TryChoose(out _));

        new SceneObject("Player").AddComponent<Autoplay_Player>();
        Assert.True(t.Until(() => Stops.Tapped == 1, 60 * 20), "the coin was never tapped");
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void A_tap_on_the_depot_or_where_a_hidden_item_stands_pays_nothing()
    {
        t.WaitForCover();
        var hidden = Stops.busStops[0];
        // The item's place must be in view; otherwise the tap below would miss for being off the
        // screen and prove nothing about hidden items.
        Assert.True(Assert.IsType<WorldAnchor>(hidden.SceneObject.GetComponent<WorldAnchor>()).OnScreen);
        var camera = t.World.MainCamera!;
        Assert.True(camera.WorldToScreenPoint(hidden.SceneObject.GetComponent<WorldAnchor>()!.AnchorPoint, out var itemPoint));
        Assert.Null(t.World.Ui.HitTest(itemPoint));
        t.Host.Tap(itemPoint);

        var depot = t.Find("City/District BASE/Bus Depot");
        Assert.True(camera.WorldToScreenPoint(depot.Transform.Position + new Vector3(0, 3, 0), out var depotPoint));
        t.Host.Tap(depotPoint);
        // The open menu shows that the tap did reach the depot, so the zero counts below are not
        // due to a tap that went nowhere.
        Assert.True(t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!.IsOpen);
        Assert.Equal(0, Stops.Tapped);
        Assert.Equal(0, t.Sounds.Count("Register_01"));
    }

    [Fact]
    public void A_plane_comes_within_a_minute_and_a_tap_on_its_button_pays_its_tips()
    {
        // A landscape window: every lane of the planes crosses the view from the city's centre.
        t.World.ScreenSize = new Vector2(1600, 900);
        t.WaitForCover();
        var plane = Planes.plane!;
        Assert.NotNull(plane);
        Assert.False(plane.IsFlying);
        Assert.True(t.Until(() => plane.IsFlying, 60 * 60), "no plane within a minute");
        // 30 s of frames is as long as an untapped flight lasts, so waiting longer for this plane
        // would be pointless.
        Assert.True(t.Until(() => plane.IsTappable, 30 * 60), "the plane never crossed the view");
        double tips = Player_Currencies.instance.player_Tips;

        t.Tap(plane.button!.SceneObject);
        Assert.Equal(tips + plane.gems, Player_Currencies.instance.player_Tips);
        Assert.True(plane.IsLeaving);
        Assert.Equal(1, t.Sounds.Count("Register_02"));
        Assert.Equal(plane.gems.ToString(), plane.text_Earnings!.Text);
        Assert.True(plane.text_Earnings.IsActiveAndEnabled);
        Assert.Equal(1, Planes.Tapped);
        t.StepSeconds(3);
        Assert.False(plane.text_Earnings.IsActiveAndEnabled);
    }
}
