using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Upgrades;

/// <summary>Offers the built-in player the cheapest bus upgrade the wallet can pay, at its price in money.</summary>
public sealed class BusUpgrade_AutoplaySource : Component, IAutoplaySource
{
    public BusUpgrade_MenuItem_Manager manager = null!;

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        var wallet = Player_Currencies.instance;
        if (wallet == null || manager == null) return false;
        BusUpgrade_MenuItem? best = null;
        double bestPrice = double.MaxValue;
        var rows = manager.RowSpan;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!OnSale(row)) continue;
            double price = row.busUpgrade.Cost();
            if (wallet.player_Money >= price && price < bestPrice)
            {
                best = row;
                bestPrice = price;
            }
        }
        if (best == null) return false;
        choice = new AutoplayChoice(best.BuyButton.SceneObject, MenuIds.BusUpgrades, bestPrice);
        return true;
    }

    private static bool OnSale(BusUpgrade_MenuItem row) => !row.SceneObject.IsDestroyed && row.SceneObject.ActiveSelf && !row.IsBought;

    /// <summary>An upgrade becomes affordable only as the money moves.</summary>
    public double QuietUntil(double now) => double.PositiveInfinity;

    /// <summary>The cheapest upgrade on sale that the money cannot pay yet.</summary>
    public double MoneyNeeded(double money)
    {
        if (manager == null) return double.PositiveInfinity;
        double needed = double.PositiveInfinity;
        var rows = manager.RowSpan;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!OnSale(row)) continue;
            double price = row.busUpgrade.Cost();
            if (price > money && price < needed) needed = price;
        }
        return needed;
    }
}

/// <summary>Offers the built-in player the cheapest epic level the tips can pay; tips buy nothing else, so the priority is small.</summary>
public sealed class EpicUpgrade_AutoplaySource : Component, IAutoplaySource
{
    /// <summary>After the free claims (0), before any money purchase worth having.</summary>
    public const double Priority = 1;

    public EpicUpgrade_MenuItem[] rows = Array.Empty<EpicUpgrade_MenuItem>();

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        var wallet = Player_Currencies.instance;
        if (wallet == null) return false;
        EpicUpgrade_MenuItem? best = null;
        double bestPrice = double.MaxValue;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var button = row.BuyButton;
            if (row.SceneObject.IsDestroyed || button == null || button.SceneObject.IsDestroyed || !button.SceneObject.ActiveSelf) continue;
            double price = row.epicUpgrade.CalculatePrice();
            if (wallet.player_Tips >= price && price < bestPrice)
            {
                best = row;
                bestPrice = price;
            }
        }
        if (best?.BuyButton == null) return false;
        choice = new AutoplayChoice(best.BuyButton.SceneObject, MenuIds.EpicUpgrades, Priority);
        return true;
    }

    /// <summary>An epic level becomes affordable only as the tips move.</summary>
    public double QuietUntil(double now) => double.PositiveInfinity;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
