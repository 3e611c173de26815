using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.UI;

namespace Busway.Game.City;

/// <summary>
/// Offers the built-in player the travel once the permit is affordable, through the permit icon and the
/// window's travel button. Its priority is the permit's price, as for a purchase of that price: every
/// cheaper purchase the city still offers comes first, so the player travels once the permit is in hand
/// and nothing left here costs less than it.
/// </summary>
public sealed class Permit_AutoplaySource : Component, IAutoplaySource, IAutoplayCatalogue
{
    private Permit_MenuItem? window;

    protected override void Awake()
    {
        window = GetComponent<Permit_MenuItem>();
        AutoplaySources.Register(this);
    }

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        if (window == null || !IsLive || !window.IsAffordable || Core.GameManager.instance.IsLoading) return false;
        choice = new AutoplayChoice(window.button_Permit.SceneObject, MenuIds.Permit, window.Price, window.image_PermitIcon.SceneObject);
        return true;
    }

    /// <summary>The travel, affordable or not, for players who save up for it.</summary>
    public void ListOffers(List<AutoplayOffer> into)
    {
        if (window == null || !IsLive || !window.HasPermit || window.button_Permit == null || Core.GameManager.instance.IsLoading) return;
        var choice = new AutoplayChoice(window.button_Permit.SceneObject, MenuIds.Permit, window.Price, window.image_PermitIcon.SceneObject);
        into.Add(new AutoplayOffer(choice, window.IsAffordable));
    }

    /// <summary>The permit is bought and becomes affordable only as the money moves.</summary>
    public double QuietUntil(double now) => double.PositiveInfinity;
}
