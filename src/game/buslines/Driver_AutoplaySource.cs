using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>Offers the built-in player the cheapest affordable hire or level on the bus-line menu.</summary>
public sealed class Driver_AutoplaySource : Component, IAutoplaySource
{
    private Driver_MenuItem[] rows = Array.Empty<Driver_MenuItem>();

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void Start() =>
        rows = SceneObject.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true).ToArray();

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        var wallet = Player_Currencies.instance;
        if (wallet == null) return false;
        Driver_MenuItem? best = null;
        double bestPrice = double.MaxValue;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.SceneObject.IsDestroyed || row.driver == null) continue;
            var button = row.BuyButton;
            if (button == null || !button.SceneObject.ActiveInHierarchy) continue;
            double price = row.NextPurchasePrice;
            if (wallet.player_Money >= price && price < bestPrice)
            {
                best = row;
                bestPrice = price;
            }
        }
        if (best == null) return false;
        choice = new AutoplayChoice(best.BuyButton.SceneObject, MenuIds.BusLines, bestPrice);
        return true;
    }
}
