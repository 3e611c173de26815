using System.Numerics;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Routes;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Autoplay;

/// <summary>
/// The bus-line menu's offers to the built-in player in the real city. The source keeps each row's figures from
/// one look to the next; after every change they are worked out from, its offers and income estimate must be
/// those a source that never looked before works out.
/// </summary>
public sealed class BusLineOffersTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose()
    {
        t.Dispose();
        // The records and the process-wide factors are shared; the next test starts from fresh ones.
        Busway.Engine.Assets.AssetLoader.Reset();
        Busway.Game.Upgrades.Upgrade_Replay.ResetProcessValues();
    }

    [Fact]
    public void Kept_offers_and_income_follow_every_change_they_are_worked_out_from()
    {
        t.WaitForCover();
        var menu = t.Find("Bus Lines Menu");
        var kept = menu.GetComponent<Driver_AutoplaySource>()!;
        var rows = menu.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true);
        var cozy = rows.Single(r => r.Driver == Drivers.CozyLine);
        var downtown = rows.Single(r => r.Driver == Drivers.DowntownLine);
        var hub = Driver_Manager.instance;
        var wallet = Player_Currencies.instance;
        var route = t.City.Roots.SelectMany(r => r.GetComponentsInChildren<CarPath>(includeInactive: true))
            .First(p => p.Driver == Drivers.CozyLine && !p.IsPreview);
        wallet.ChangeValue_PlayerMoney(1e9);
        int threshold = cozy.driver.driver_Multipliers[0].multiplier_Level;

        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("a line hired", () => { cozy.Purchase_Upgrade(); hub.BusSetActive(Drivers.CozyLine); }),
            ("a second line hired", () => { downtown.Purchase_Upgrade(); hub.BusSetActive(Drivers.DowntownLine); }),
            ("levels bought up to a threshold", () => { while (cozy.driver.driver_Level < threshold) cozy.Purchase_Upgrade(); }),
            ("a level past it", () => cozy.Purchase_Upgrade()),
            ("a faster bus", () => { cozy.driver.Driver_UpgradeSpeed(4); hub.BusSpeed(Drivers.CozyLine); }),
            ("a factor added", () => cozy.driver.multipliers.Add(3f)),
            ("the global earnings factor raised", () => Driver_Class.Driver_CalculateAdditiveMulti(2)),
            ("the global price factor lowered", () => Driver_Class.Driver_CalculatePriceMulti(2)),
            ("the price figures changed", () => { cozy.driver.driver_Coeff = 1.2f; cozy.driver.driver_BaseCost *= 3; }),
            // A threshold at the next level: what that level adds changes.
            ("the thresholds replaced", () =>
            {
                int next = cozy.driver.driver_Level + 1;
                cozy.driver.driver_Multipliers = cozy.driver.driver_Multipliers.Where(m => m.multiplier_Level > next)
                    .Prepend(new Multiplier { multiplier_Level = next, multiplier_Value = 5f }).ToArray();
            }),
            ("the base earnings changed", () => cozy.driver.driver_BaseEarnings *= 2),
            ("the route rebuilt longer", () =>
            {
                var node = route.Nodes[1].Transform;
                node.Position += new Vector3(0, 0, 30);
                route.RecalculatePath();
            }),
            ("the money spent", () => wallet.ChangeValue_PlayerMoney(-wallet.player_Money)),
        };
        var keptOffers = new List<AutoplayOffer>();
        var freshOffers = new List<AutoplayOffer>();
        // A look's strategy asks for the income the listing of the same look summed.
        var recorder = new IncomeInLook(kept);
        var strategy = AutoplaySources.Strategy;
        AutoplaySources.Strategy = recorder;
        try
        {
            foreach (var (what, change) in changes) Check(what, change);
        }
        finally
        {
            AutoplaySources.Strategy = strategy;
        }
        Assert.True(kept.IncomePerSecond() > 0);

        void Check(string what, Action change)
        {
            change();
            // A source made now has kept nothing yet: what it works out is the reference.
            var fresh = menu.AddComponent<Driver_AutoplaySource>();
            t.Step();
            AutoplaySources.Unregister(fresh);
            keptOffers.Clear();
            freshOffers.Clear();
            kept.ListOffers(keptOffers);
            fresh.ListOffers(freshOffers);
            Assert.True(keptOffers.Count > 0, what);
            Assert.Equal(freshOffers.Count, keptOffers.Count);
            for (int i = 0; i < keptOffers.Count; i++)
            {
                var (a, b) = (keptOffers[i], freshOffers[i]);
                Assert.True(a.Choice.Button == b.Choice.Button && a.Affordable == b.Affordable
                    && a.Choice.Priority.Equals(b.Choice.Priority) && a.Choice.GainPerSecond.Equals(b.Choice.GainPerSecond),
                    $"{what}: offer {i} kept {a}, worked out {b}");
            }
            Assert.True(kept.IncomePerSecond().Equals(fresh.IncomePerSecond()), $"{what}: income {kept.IncomePerSecond()} against {fresh.IncomePerSecond()}");
            recorder.Income = double.NaN;
            AutoplaySources.TryChooseBest(out _);
            // With money in the wallet some level is on offer, so the strategy is asked.
            if (wallet.player_Money > 0 || !double.IsNaN(recorder.Income))
                Assert.True(recorder.Income.Equals(fresh.IncomePerSecond()), $"{what}: income in a look {recorder.Income} against {fresh.IncomePerSecond()}");
        }
    }

    private sealed class IncomeInLook(Driver_AutoplaySource source) : IAutoplayStrategy
    {
        public double Income = double.NaN;

        public string Name => "income in a look";

        public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
        {
            Income = source.IncomePerSecond();
            pick = default;
            return false;
        }
    }
}
