using Busway.Desktop;
using Busway.Desktop.Simulate;
using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Tests.Support;

namespace Busway.Tests.Desktop;

/// <summary>The strategies' choices on fixed offers, and short simulated runs of the real game.</summary>
public class SimulationTests : IDisposable
{
    private readonly TestWorld world = new();

    private AutoplayChoice Offer(double price, double gain = double.NaN) =>
        new(new SceneObject("button"), 1, price, GainPerSecond: gain);

    [Fact]
    public void Each_strategy_picks_its_own_offer_and_free_presses_come_first()
    {
        var cheap = Offer(10, gain: 0.01);   // pays back in 1,000 s
        var good = Offer(100, gain: 10);     // pays back in 10 s
        var claim = Offer(0.5);
        IReadOnlyList<AutoplayChoice> offers = [cheap, good];

        Assert.True(new CheapestStrategy().Choose(offers, out var pick));
        Assert.Equal(cheap, pick);
        Assert.True(new BestReturnStrategy().Choose(offers, out pick));
        Assert.Equal(good, pick);
        Assert.True(new BestReturnStrategy().Choose([cheap, good, claim], out pick));
        Assert.Equal(claim, pick);
        Assert.False(new BestReturnStrategy().Choose([], out _));

        // Among equals the first offered is taken, as a look lists its sources always in the same order.
        var twin = Offer(100, gain: 10);
        Assert.True(new BestReturnStrategy().Choose([cheap, good, twin], out pick));
        Assert.Equal(good.Button, pick.Button);
        var otherClaim = Offer(0.5);
        Assert.True(new BestReturnStrategy().Choose([good, claim, otherClaim], out pick));
        Assert.Equal(claim.Button, pick.Button);
    }

    /// <summary>A permit window as the strategies see it: the travel, affordable or not.</summary>
    private sealed class PermitStub(AutoplayChoice travel, bool affordable) : IAutoplaySource, IAutoplayCatalogue
    {
        public bool TryChoose(out AutoplayChoice choice)
        {
            choice = travel;
            return affordable;
        }

        public void ListOffers(List<AutoplayOffer> into) => into.Add(new AutoplayOffer(travel, affordable));
    }

    [Fact]
    public void Best_return_saves_for_a_permit_that_pays_back_sooner_than_anything_affordable()
    {
        var level = Offer(1000, gain: 1);                     // pays back in 1,000 s
        var travel = new AutoplayChoice(new SceneObject("travel"), Busway.Game.UI.MenuIds.Permit, 5000);
        var income = AutoplaySources.IncomePerSecond;
        AutoplaySources.IncomePerSecond = () => 10;           // the travel "pays back" in 500 s
        var saving = new PermitStub(travel, affordable: false);
        try
        {
            AutoplaySources.Register(saving);
            Assert.False(new BestReturnStrategy().Choose([level], out _), "bought a level instead of saving for the permit");
            AutoplaySources.Unregister(saving);

            var inHand = new PermitStub(travel, affordable: true);
            AutoplaySources.Register(inHand);
            Assert.True(new BestReturnStrategy().Choose([level, travel], out var pick));
            Assert.Equal(travel, pick);
            AutoplaySources.Unregister(inHand);

            // Early on, when the permit is far off, the levels are bought.
            AutoplaySources.IncomePerSecond = () => 0.1;
            AutoplaySources.Register(saving);
            Assert.True(new BestReturnStrategy().Choose([level], out pick));
            Assert.Equal(level, pick);
        }
        finally
        {
            AutoplaySources.Unregister(saving);
            AutoplaySources.IncomePerSecond = income;
        }
    }

    /// <summary>A permit window that counts how often it is listed, and a row that always offers one level.</summary>
    private sealed class CountingPermit(AutoplayChoice travel) : IAutoplaySource, IAutoplayCatalogue
    {
        public bool Affordable;
        public int Listed;

        public bool TryChoose(out AutoplayChoice choice)
        {
            choice = travel;
            return Affordable;
        }

        public void ListOffers(List<AutoplayOffer> into)
        {
            Listed++;
            into.Add(new AutoplayOffer(travel, Affordable));
        }
    }

    private sealed class OneLevel(AutoplayChoice level) : IAutoplaySource
    {
        public bool TryChoose(out AutoplayChoice choice)
        {
            choice = level;
            return true;
        }
    }

    [Fact]
    public void A_look_lists_each_catalogue_once_and_the_strategy_weighs_that_listing()
    {
        var level = new AutoplayChoice(new SceneObject("level"), 1, 1000, GainPerSecond: 1);
        var travel = new AutoplayChoice(new SceneObject("travel"), Busway.Game.UI.MenuIds.Permit, 5000);
        var permit = new CountingPermit(travel);
        var row = new OneLevel(level);
        var income = AutoplaySources.IncomePerSecond;
        var strategy = AutoplaySources.Strategy;
        AutoplaySources.IncomePerSecond = () => 10;
        AutoplaySources.Strategy = new BestReturnStrategy();
        try
        {
            AutoplaySources.Register(permit);
            AutoplaySources.Register(row);
            Assert.False(AutoplaySources.TryChooseBest(out _), "bought a level instead of saving for the permit");
            Assert.Equal(1, permit.Listed);

            permit.Affordable = true;
            Assert.True(AutoplaySources.TryChooseBest(out var pick));
            Assert.Equal(travel, pick);
            Assert.Equal(2, permit.Listed);

            // Outside a look the catalogue is listed afresh.
            var listed = new List<AutoplayOffer>();
            AutoplaySources.ListCatalogue(listed);
            Assert.Equal(3, permit.Listed);
            Assert.Contains(new AutoplayOffer(travel, true), listed);
        }
        finally
        {
            AutoplaySources.Unregister(permit);
            AutoplaySources.Unregister(row);
            AutoplaySources.IncomePerSecond = income;
            AutoplaySources.Strategy = strategy;
        }
    }

    [Fact]
    public void A_tap_rate_of_zero_leaves_every_free_press_but_keeps_the_purchases()
    {
        var claim = Offer(0.5);
        var buy = Offer(50);
        var strategy = new TapRateStrategy(new CheapestStrategy(), 0);

        Assert.True(strategy.Choose([claim, buy], out var pick));
        Assert.Equal(buy, pick);
        Assert.False(strategy.Choose([claim], out _));
    }

    [Fact]
    public void The_sub_command_reads_its_options_and_refuses_bad_ones()
    {
        var ok = CommandLine.Parse(["simulate", "--hours", "0.5", "--strategy", "idle", "--seed", "3", "--csv", "a.csv"], TextWriter.Null, TextWriter.Null);
        Assert.Null(ok.Options);
        Assert.Equal((0.5, "idle", 3, "a.csv"), (ok.Simulate!.Hours, ok.Simulate.Strategy, ok.Simulate.Seed, ok.Simulate.Csv));

        foreach (var bad in new[] { "--hours 0", "--hours x", "--strategy greedy", "--tap-rate 2", "--offline-minutes -1", "--nope" })
        {
            var error = new StringWriter();
            var outcome = CommandLine.Parse(["simulate", .. bad.Split(' ')], TextWriter.Null, error);
            Assert.Equal((null, 2), (outcome.Simulate, outcome.ExitCode));
            Assert.Contains("Usage:", error.ToString());
        }
    }

    [Fact]
    public void A_short_run_never_goes_into_debt_repeats_with_its_seed_and_agrees_with_the_report()
    {
        var dir = Path.Combine(world.DataDir, "runs");
        Directory.CreateDirectory(dir);
        var table = Simulate(dir, "a");
        Simulate(dir, "b");

        var csv = File.ReadAllText(Path.Combine(dir, "a.csv"));
        Assert.Equal(csv, File.ReadAllText(Path.Combine(dir, "b.csv")));
        var rows = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split(',')).ToList();
        Assert.True(rows.Count >= 6, $"{rows.Count} rows");
        Assert.All(rows, r => Assert.True(double.Parse(r[2], System.Globalization.CultureInfo.InvariantCulture) >= 0, $"money {r[2]} at minute {r[0]}"));

        var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "a.json")))!;
        var hiredInReport = report["busLines"]!["lines"]!.AsArray()
            .Where(l => l!["level"]!.GetValue<int>() > 0).Select(l => l!["name"]!.GetValue<string>()).OrderBy(n => n).ToList();
        var hiredInTable = table.Split('\n').Where(l => l.Contains("| hired ")).Select(l => l.Split("| hired ")[1].TrimEnd(' ', '|')).OrderBy(n => n).ToList();
        Assert.NotEmpty(hiredInTable);
        Assert.Equal(hiredInReport, hiredInTable);
        Assert.True(report["balances"]!["money"]!.GetValue<double>() >= 0);
    }

    /// <summary>Six simulated minutes in a process of their own, as a player would run the command; returns the table it printed.</summary>
    private static string Simulate(string dir, string name)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "busway.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { program, "simulate", "--hours", "0.1", "--seed", "5", "--strategy", "best-return",
                     "--csv", Path.Combine(dir, name + ".csv"), "--report", Path.Combine(dir, name + ".json") })
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the simulation did not finish in 3 minutes");
        }
        Assert.True(process.ExitCode == 0, error.Result);
        return output.Result;
    }

    public void Dispose() => world.Dispose();
}
