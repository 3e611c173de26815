/*
 * Checks what the bus-line hub sends out when a bus departs or a line is announced, and how it
 * totals the income of owned lines. Each test loads the fixture's small scene, sets levels and
 * factors straight on the shared line records, then calls the hub and reads the wallet, the popups
 * and the sound counts. A test that needs popups or a bus builds them inside the load callback, so
 * that they have lived through the first frame before the hub is called.
 */
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.BusLines;

namespace Busway.Tests.Game.BusLines;

/// <summary>The hub's events as the popups and the bus switches hear them, and the total of all owned lines.</summary>
public class BusLineEventsTests : IDisposable
{
    private readonly BusLineFixture t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The label sits on a child object, which is why the tests look for it among the popup's
    /// children.
    /// </summary>
    private static SceneObject Popup(Drivers line)
    {
        var popup = new SceneObject(line + " Popup");
        popup.AddComponent<Driver_EarningsPopup>().Driver = line;
        new SceneObject("Text", popup.Transform).AddComponent<WorldLabel>();
        return popup;
    }

    [Fact]
    public void A_departure_pays_only_the_departing_lines_popup()
    {
        SceneObject cozy = null!, downtown = null!;
        t.Load(_ =>
        {
            cozy = Popup(Drivers.CozyLine);
            downtown = Popup(Drivers.DowntownLine);
        });
        // Popups that are hidden still listen: they were shown for their first frame.
        cozy.SetActive(false);
        // Both popups start hidden, so whichever is active afterwards was shown by the departure.
        downtown.SetActive(false);
        var line = t.Line(Drivers.CozyLine);
        line.driver_Level = 3;
        line.multipliers.Add(2f);
        t.Line(Drivers.DowntownLine).driver_Level = 2;
        int notices = 0;
        t.Wallet.update_Money += () => notices++;

        t.Hub.BusDeparted(Drivers.CozyLine);

        // Level 3 times the base earnings times the added factor 2. The wallet started at 10.
        double earned = 3 * line.driver_BaseEarnings * 2;
        Assert.Equal(10 + earned, t.Wallet.player_Money);
        Assert.True(cozy.ActiveSelf);
        Assert.False(downtown.ActiveSelf);
        Assert.Equal(Busway.Game.UI.Notation_PreffixSuffix.ToStringShort(earned), cozy.GetComponentInChildren<WorldLabel>()!.Text);
        Assert.Equal("", downtown.GetComponentInChildren<WorldLabel>(includeInactive: true)!.Text);
        Assert.Equal(1, t.Sounds.Count("Coin_01"));
        t.Step();
        Assert.Equal(1, notices);
    }

    /// <summary>
    /// The payment goes through the line's popup: level 5 alone leaves the wallet at its starting
    /// 10.
    /// </summary>
    [Fact]
    public void A_line_without_a_popup_earns_nothing_on_departure()
    {
        t.Load(_ => Popup(Drivers.CozyLine));
        t.Line(Drivers.Motel).driver_Level = 5;
        t.Hub.BusDeparted(Drivers.Motel);
        Assert.Equal(10, t.Wallet.player_Money);
        Assert.Equal(0, t.Sounds.Count("Coin_01"));
    }

    [Fact]
    public void Total_earnings_sum_the_owned_lines_then_apply_the_factor_once()
    {
        t.Load();
        Assert.Equal(0, t.Hub.Driver_TotalEarnings(1f));

        // Level 0 counts as not owned, so this line must add nothing although it also gets a
        // factor.
        t.Line(Drivers.CozyLine).driver_Level = 0;
        t.Line(Drivers.DowntownLine).driver_Level = 3;
        t.Line(Drivers.PitstopLineA).driver_Level = 5;
        foreach (var line in t.Lines.Drivers) line.multipliers.Add(2f);
        double sum = t.Line(Drivers.DowntownLine).Driver_CalculateEarnings() + t.Line(Drivers.PitstopLineA).Driver_CalculateEarnings();
        Assert.Equal(sum, t.Hub.Driver_TotalEarnings(1f));
        Assert.Equal(sum * 1.5, t.Hub.Driver_TotalEarnings(1.5f));
    }

    [Fact]
    public void A_bus_is_shown_once_when_its_line_is_announced()
    {
        SceneObject bus = null!;
        t.Load(_ =>
        {
            bus = new SceneObject("Bus CozyLine");
            bus.AddComponent<Driver_GameObject>().driver = Drivers.CozyLine;
        });
        // Built active, the bus has been hidden by the end of the first frame because its line is
        // not announced yet.
        Assert.False(bus.ActiveSelf);

        t.Hub.BusSetActive(Drivers.DowntownLine);
        Assert.False(bus.ActiveSelf);
        t.Hub.BusSetActive(Drivers.CozyLine);
        Assert.True(bus.ActiveSelf);

        // The switch left the event: a later announcement does not touch the bus.
        bus.SetActive(false);
        t.Hub.BusSetActive(Drivers.CozyLine);
        Assert.False(bus.ActiveSelf);
    }
}
