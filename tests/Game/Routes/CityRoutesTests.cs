using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Routes;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Routes;

/// <summary>The real first city, driven through its interface: tap the depot, hire the first line, and let its bus earn.</summary>
public class CityRoutesTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>Where a world point shows on screen (origin bottom left), the inverse of the camera's touch rays.</summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        Assert.True(t.World.MainCamera!.WorldToScreenPoint(world, out var point));
        return point;
    }

    [Fact]
    public void Tapping_the_depot_opens_the_bus_lines_and_a_hired_line_s_departures_pay_the_wallet()
    {
        t.WaitForCover();
        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        var depot = t.Find("City/District BASE/Bus Depot");
        var bus = t.Find("Bus CozyLine");
        Assert.False(bus.ActiveSelf);

        t.Host.Tap(ScreenPointOf(depot.Transform.Position));
        t.StepSeconds(1);
        Assert.True(menu.IsOpen);

        var wallet = Player_Currencies.instance;
        var record = Driver_Database.Load()[Drivers.CozyLine];
        double price = record.Driver_CalculatePrice();
        Assert.True(wallet.player_Money >= price);
        double before = wallet.player_Money;
        t.Tap(t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine/Buy Button"));
        Assert.Equal(1, record.driver_Level);
        Assert.True(bus.ActiveSelf);
        Assert.Equal(before - price, wallet.player_Money, 6);

        int departures = 0;
        Driver_Manager.instance.Bus_Departed += line => { if (line == Drivers.CozyLine) departures++; };
        double earnings = record.Driver_CalculateEarnings();
        var start = bus.Transform.Position;
        t.StepSeconds(40);

        Assert.InRange(departures, 3, 12);
        Assert.NotEqual(start, bus.Transform.Position);
        Assert.Equal(before - price + departures * earnings, wallet.player_Money, 6);
        // Every bus stays hidden until its line is hired, and no route logs a problem.
        Assert.False(t.Find("Bus DowntownLine").ActiveSelf);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Message == "Too few nodes to follow");
    }

    [Fact]
    public void Every_route_of_the_city_has_a_bus_on_its_route_in_its_line_s_colour()
    {
        var database = Driver_Database.Load();
        foreach (var line in Enum.GetValues<Drivers>())
        {
            var bus = t.Find("Bus " + line);
            var path = bus.GetComponent<CarPath>()!;
            Assert.Equal(line, path.Driver);
            Assert.Equal(line, bus.GetComponent<Driver_GameObject>()!.driver);
            Assert.True(path.Nodes.Count >= 2);
            Assert.Equal(path.Nodes.Count, path.NodesProperties.Count);
            Assert.Equal(database[line].bus_Color, bus.Transform.Find("Body")!.SceneObject.GetComponent<ShapeRenderer>()!.Color);
            // Parked at the end of its lap (give or take the step it took before it was hidden), so that
            // it drives on into the first point when hired.
            Assert.True(Vector3.Distance(path.Points[^1], bus.Transform.Position) < 0.5f, line.ToString());
        }
    }
}
