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
        var lines = Driver_Database.Load().Drivers;
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e30);
        foreach (var row in t.City.Roots.SelectMany(r => r.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true)))
        {
            row.Purchase_Upgrade();
            hub.BusSetActive(row.Driver);
        }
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

        var estimated = new double[lines.Length];
        for (int i = 0; i < lines.Length; i++) estimated[i] = rate.LapSeconds((Drivers)i);
        double estimatedRate = rate.PerSecond();

        t.StepSeconds(speedUp > 0 ? 90 : 240);
        var report = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            double timed = rate.LapSeconds((Drivers)i);
            report.Add($"{(Drivers)i}: worked out {estimated[i]:0.00} s, timed {timed:0.00} s");
        }
        string text = string.Join("\n", report);
        for (int i = 0; i < lines.Length; i++)
        {
            // The timed lap has taken over, and the worked-out one was long by a few per cent at most.
            double timed = rate.LapSeconds((Drivers)i);
            Assert.True(estimated[i] != timed && estimated[i] >= timed && estimated[i] <= timed * 1.05, text);
        }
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
        Assert.True(estimate <= measured && estimate >= measured * 0.95, text);
    }
}
