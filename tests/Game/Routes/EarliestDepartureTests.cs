using System.Numerics;
using Busway.Engine;
using Busway.Game.Routes;

namespace Busway.Tests.Game.Routes;

/// <summary>
/// What a bus says of its next departure: a fast-forward passes over the built-in player's looks until then,
/// so a departure before it would be a look missed and another game played.
/// </summary>
public class EarliestDepartureTests
{
    // Smooth stops, a curve, a stop at the lap's end and a long straight: every kind of stretch a bound crosses.
    private static readonly NodeDef[] Route =
    [
        new(new Vector3(0, 0, 10)),
        new(new Vector3(20, 0, 10), Stop: true, StopTime: 1.5f, Smooth: true),
        new(new Vector3(40, 0, 10), Curve: true, Entry: 8, Exit: 8),
        new(new Vector3(40, 0, 40)),
        new(new Vector3(0, 0, 40), Stop: true, StopTime: 1, Smooth: true),
    ];

    // Straight stretches at one speed and plain stops: the bus drives as fast as a bound may assume.
    private static readonly NodeDef[] Square =
    [
        new(new Vector3(0, 0, 0)),
        new(new Vector3(30, 0, 0), Stop: true, StopTime: 0.5f),
        new(new Vector3(30, 0, 30)),
        new(new Vector3(0, 0, 30), Stop: true, StopTime: 0.5f),
    ];

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void No_bus_departs_before_the_earliest_departure_it_announced(bool replays, bool square)
    {
        using var f = new RouteFixture(square ? Square : Route, frameSeconds: 1f / 60f);
        f.Path.ReplaysLegs = replays;
        var announced = new List<(double At, double Earliest)>();
        for (int frame = 0; frame < 60 * 300; frame++)
        {
            f.T.Step();
            double now = f.T.World.Time.TimeSeconds;
            announced.Add((now, f.Path.EarliestDeparture(now)));
        }
        var departures = f.Events.Where(e => e.Kind == "departure").Select(e => e.Time).ToList();
        Assert.True(departures.Count >= 10, $"{departures.Count} departures");

        int ahead = 0;
        foreach (var (at, earliest) in announced)
        {
            int next = departures.FindIndex(d => d > at + 1e-9);
            if (next < 0) continue;
            Assert.True(departures[next] >= earliest - 1e-6, $"at {at:0.000} s the bus said {earliest:0.000} s and departed at {departures[next]:0.000} s");
            if (earliest > at + 0.5) ahead++;
        }
        // The bound is worth having: stepping or replaying, it often sees well ahead (a stepping bus's way is
        // measured short and driven at more than its speed, so it sees less far).
        Assert.True(ahead * 4 > announced.Count, $"{ahead} of {announced.Count} looks saw half a second ahead");
    }

    [Fact]
    public void A_route_without_stops_never_departs()
    {
        NodeDef[] ring = [new(new Vector3(0, 0, 0)), new(new Vector3(30, 0, 0)), new(new Vector3(30, 0, 30))];
        using var f = new RouteFixture(ring, frameSeconds: 1f / 60f);
        f.T.Step(120);
        Assert.Equal(double.PositiveInfinity, f.Path.EarliestDeparture(f.T.World.Time.TimeSeconds));
    }
}
