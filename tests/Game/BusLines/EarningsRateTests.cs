/*
 * Compares the earnings rate with what buses in a running city really do. A line's lap is first
 * worked out, then replaced by the time measured between departures once its bus has driven one;
 * the tests check that handover, the size of the error and that no change leaves a stale rate.
 * Each test waits for the cover, adds money, buys through the menu rows and then starts the bus
 * through the hub. Speeding a bus up takes two calls: Driver_UpgradeSpeed on the record, then
 * BusSpeed on the hub.
 */
using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>The earnings rate of the real city's lines before and after their buses have timed a lap.</summary>
public class EarningsRateTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    public void Every_line_counts_from_its_first_frame_and_the_worked_out_lap_is_never_shorter_than_the_timed_one(int speedUp)
    {
        t.WaitForCover();
        var rate = Driver_EarningsRate.instance!;
        var hub = Driver_Manager.instance;
        // These are the records the menu rows buy on, which is why the levels bought below can be
        // read through them.
        var lines = Driver_Database.Load().Drivers;
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e30);
        // The rows are searched with inactive objects included, so the menu need not be open.
        foreach (var row in t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true)))
        {
            row.Purchase_Upgrade();
            hub.BusSetActive(row.Driver);
        }
        // One press per row must have bought exactly one level, otherwise some line would be
        // missing from the rate.
        Assert.All(lines, line => Assert.Equal(1, line.driver_Level));
        t.Step();
        double before = rate.PerSecond();
        Assert.True(before > 0);

        if (speedUp > 0)
        {
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i].Driver_UpgradeSpeed(speedUp);
                hub.BusSpeed((Drivers)i);
            }
            // A faster bus earns more at once, before it has timed a lap at its new speed.
            Assert.True(rate.PerSecond() > before * 1.5, $"{rate.PerSecond()} after {before}");
            t.Step();
        }

        // Saved now, because the same call answers with the timed lap once there is one.
        var estimated = new double[lines.Length];
        for (int i = 0; i < lines.Length; i++) estimated[i] = rate.LapSeconds((Drivers)i);
        double estimatedRate = rate.PerSecond();

        // Must be long enough for every bus to finish a timed lap; buses at their first speed get
        // 240 seconds, faster ones 90.
        t.StepSeconds(speedUp > 0 ? 90 : 240);
        var report = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            double timed = rate.LapSeconds((Drivers)i);
            report.Add($"{(Drivers)i}: worked out {estimated[i]:0.00} s, timed {timed:0.00} s");
        }
        // Gathered for all lines before anything is asserted, so one failure shows the figures of
        // every line.
        string text = string.Join("\n", report);
        for (int i = 0; i < lines.Length; i++)
        {
            // The timed lap has taken over, and the worked-out one was long by a few per cent at most.
            double timed = rate.LapSeconds((Drivers)i);
            // An estimate equal to the later answer would mean the timed lap never took over. For
            // a timed lap of 40 s the estimate must lie above 40 s and at most at 42 s.
            Assert.True(estimated[i] != timed && estimated[i] >= timed && estimated[i] <= timed * 1.05, text);
        }
        // A lap taken as too long gives a rate that is too low, so the estimate may not exceed the
        // timed rate.
        Assert.True(estimatedRate <= rate.PerSecond(), text);
    }

    [Theory]
    [InlineData(Drivers.CozyLine, 0)]
    [InlineData(Drivers.PitstopLineB, 0)]
    [InlineData(Drivers.MuseumB, 12)]
    public void The_players_income_estimate_of_a_line_stays_just_under_what_its_bus_is_timed_to_earn(Drivers line, int speedUp)
    {
        t.WaitForCover();
        var rate = Driver_EarningsRate.instance!;
        var hub = Driver_Manager.instance;
        var record = Driver_Database.Load().Drivers[(int)line];
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e30);
        var row = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true))
            .Single(r => r.Driver == line);
        // Only this line is hired, so the city-wide rate and the income estimate both stand for it
        // alone.
        row.Purchase_Upgrade();
        hub.BusSetActive(line);
        if (speedUp > 0)
        {
            record.Driver_UpgradeSpeed(speedUp);
            hub.BusSpeed(line);
        }

        // Long enough for the bus to time whole laps, so the rate below is the measured one.
        t.StepSeconds(150);
        double measured = rate.PerSecond();
        double estimate = AutoplaySources.IncomePerSecond();
        string text = $"{line}: estimate {estimate:0.000}/s, measured {measured:0.000}/s, lap {rate.LapSeconds(line):0.00} s";
        Assert.True(measured > 0, text);
        // With 10 measured per second, an estimate from 9.5 to 10 passes; an estimate above the
        // measured rate fails however close it is.
        Assert.True(estimate <= measured && estimate >= measured * 0.95, text);
    }

    // Once timed, a line's lap at each of its departures is the time since the same stop's departure a lap
    // before, however often it is asked in between.
    [Fact]
    public void A_timed_lap_is_the_time_back_to_the_same_stop_s_departure_at_every_departure()
    {
        t.WaitForCover();
        var rate = Driver_EarningsRate.instance!;
        var hub = Driver_Manager.instance;
        const Drivers line = Drivers.CozyLine;
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e30);
        var row = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true)).Single(r => r.Driver == line);
        row.Purchase_Upgrade();
        hub.BusSetActive(line);
        // The number of departures in one lap, and so the distance back in the list to the same
        // stop's previous departure.
        int stops = rate.stopsPerLap[line];
        var departures = new List<double>();
        var mismatches = new List<string>();
        hub.Bus_Departed += Departed;
        try
        {
            for (int frame = 0; frame < 200 * 60; frame++)
            {
                t.Step();
                // The answer is dropped on purpose: asking between departures must not disturb the
                // lap that is being timed.
                rate.LapSeconds(line);
            }
        }
        finally
        {
            hub.Bus_Departed -= Departed;
        }
        // Without enough departures an empty mismatch list would prove nothing. With 4 stops at
        // least 8 are needed, so departures 5 to 8 are compared.
        Assert.True(departures.Count > stops + 3, $"{departures.Count} departures");
        Assert.Empty(mismatches);

        // Runs inside the departure event, so LapSeconds must already count the departure being
        // announced. Mismatches are collected, not asserted here, so the run goes on and the
        // failure lists them all.
        void Departed(Drivers departed)
        {
            if (departed != line) return;
            departures.Add(GameTime.TimeSeconds);
            int n = departures.Count;
            // The first lap has nothing to look back to. With 4 stops, departure 5 is the first
            // one compared, against departure 1.
            if (n <= stops) return;
            double expected = departures[n - 1] - departures[n - 1 - stops];
            double lap = rate.LapSeconds(line);
            if (Math.Abs(lap - expected) > 1e-9) mismatches.Add($"departure {n}: lap {lap}, back to the same stop {expected}");
        }
    }

    [Fact]
    public void The_rate_follows_every_change_of_a_line_it_is_worked_out_from()
    {
        t.WaitForCover();
        var rate = Driver_EarningsRate.instance!;
        var hub = Driver_Manager.instance;
        var lines = Driver_Database.Load().Drivers;
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e30);
        var rows = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true)).ToList();
        // Hires only the first four rows, which leaves rows[5] for the change that hires a line
        // later.
        foreach (var row in rows.Take(4))
        {
            row.Purchase_Upgrade();
            hub.BusSetActive(row.Driver);
        }
        // Laps timed, so the rate is worked out from the lines' own departures.
        t.StepSeconds(200);

        // Every line's share as the rate's own parts give it, worked out afresh.
        double Afresh()
        {
            double total = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].driver_Level <= 0) continue;
                var line = (Drivers)i;
                int stops = rate.stopsPerLap.TryGetValue(line, out int s) ? s : 1;
                total += Driver_EarningsRate.PerSecond(lines[i].Driver_CalculateEarnings(), stops, rate.LapSeconds(line));
            }
            return total;
        }

        var first = rows[0];
        // The changes build on each other. The route is rebuilt straight after the speed-up, with
        // no time stepped between, because a lap that is already timed would not follow the
        // route's length.
        var changes = new (string What, Action Do)[]
        {
            ("a few departures", () => t.StepSeconds(3)),
            ("a level bought", () => first.Purchase_Upgrade()),
            ("a factor added", () => lines[(int)first.Driver].multipliers.Add(2f)),
            ("the global factor raised", () => Driver_Class.additiveMulti = 1.5f),
            ("a line hired", () =>
            {
                rows[5].Purchase_Upgrade();
                hub.BusSetActive(rows[5].Driver);
            }),
            ("the base earnings changed", () => lines[(int)first.Driver].driver_BaseEarnings *= 3),
            ("the factor list replaced", () => lines[(int)first.Driver].multipliers = new EarningsFactors { 5f }),
            ("a bus sped up", () =>
            {
                lines[(int)first.Driver].Driver_UpgradeSpeed(10);
                hub.BusSpeed(first.Driver);
            }),
            // Until the new speed has timed a lap, the lap is worked out from the route.
            ("the route rebuilt longer", () =>
            {
                var route = rate.routes[first.Driver];
                route.Nodes[1].Transform.Position += new System.Numerics.Vector3(0, 0, 30);
                route.RecalculatePath();
            }),
            ("a departure at the new speed and more", () => t.StepSeconds(60)),
        };
        try
        {
            foreach (var (what, change) in changes)
            {
                // Makes the rate work itself out for the state before the change, so that a kept
                // value which misses the change shows up as stale.
                rate.PerSecond();
                change();
                double shown = rate.PerSecond();
                Assert.True(Afresh() == shown, $"{what}: {shown} against {Afresh()} worked out afresh");
            }
        }
        finally
        {
            // The factor is static and this class does not reset it elsewhere, so it is put back
            // even when a change fails.
            Driver_Class.additiveMulti = 1f;
        }
    }
}
