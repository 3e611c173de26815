using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.City;

/// <summary>
/// Offers the built-in player the cheapest affordable district, at its price. A sign that is off screen, or
/// too near the balance display or the bottom bar to be tapped cleanly, is brought into view first, as a
/// player pans there (also when something other than a menu lies over it); the offer stands once it is in
/// the clear.
/// </summary>
public sealed class CityBlock_AutoplaySource : Component, IAutoplaySource
{
    /// <summary>Reference units kept clear above the bottom bar and below the balance display and the permit icon.</summary>
    public const float ClearBelow = 130f, ClearAbove = 190f, ClearSide = 12f;

    public Camera_Controls? controls;

    private CityBlock_Purchase[] signs = Array.Empty<CityBlock_Purchase>();

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void Start() => signs = GetComponentsInChildren<CityBlock_Purchase>(includeInactive: true).ToArray();

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        var wallet = Player_Currencies.instance;
        // A source left behind by an earlier world (tests run several) offers nothing.
        if (wallet == null || !IsLive) return false;
        CityBlock_Purchase? best = null;
        for (int i = 0; i < signs.Length; i++)
        {
            var sign = signs[i];
            if (!OnSale(sign)) continue;
            if (wallet.player_Money >= sign.block_Cost && (best == null || sign.block_Cost < best.block_Cost)) best = sign;
        }
        if (best == null) return false;

        var anchor = best.GetComponent<WorldAnchor>();
        if (anchor == null) return false;
        if (!anchor.OnScreen || !InTheClear(best.PurchaseButton.SceneObject) || IsCoveredOutsideMenus(best))
        {
            var point = anchor.AnchorPoint;
            controls?.PanTo(new Vector3(point.X, 0f, point.Z));
            return false;
        }
        choice = new AutoplayChoice(best.PurchaseButton.SceneObject, AutoplayChoice.OnScreen, best.block_Cost);
        return true;
    }

    private static bool OnSale(CityBlock_Purchase sign) => !sign.SceneObject.IsDestroyed && sign.SceneObject.ActiveInHierarchy;

    /// <summary>Whether something other than a menu (which the player closes first) lies over the sign's button.</summary>
    private static bool IsCoveredOutsideMenus(CityBlock_Purchase sign)
    {
        var ui = World.Current.Ui;
        var rect = ui.ToScreen(ui.ResolveRect(sign.PurchaseButton.SceneObject));
        var centre = new Vector2(rect.X + rect.Width * 0.5f, World.Current.ScreenSize.Y - (rect.Y + rect.Height * 0.5f));
        var hit = ui.HitTest(centre);
        if (hit == null) return true;
        for (var t = hit.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject == sign.SceneObject || t.SceneObject.GetComponent<Menu_OpenClose>() != null) return false;
        return true;
    }

    private static bool InTheClear(SceneObject button)
    {
        var ui = World.Current.Ui;
        var rect = ui.ResolveRect(button);
        var screen = ui.CanvasRect;
        return rect.X >= ClearSide && rect.Right <= screen.Width - ClearSide
            && rect.Y >= ClearBelow && rect.Top <= screen.Height - ClearAbove;
    }

    /// <summary>
    /// While no district is affordable nothing changes before the money does; an affordable one may be waiting
    /// for the view to come round to it.
    /// </summary>
    public double QuietUntil(double now)
    {
        var wallet = Player_Currencies.instance;
        if (wallet == null || !IsLive) return double.PositiveInfinity;
        for (int i = 0; i < signs.Length; i++)
        {
            var sign = signs[i];
            if (OnSale(sign) && wallet.player_Money >= sign.block_Cost) return now;
        }
        return double.PositiveInfinity;
    }

    /// <summary>The cheapest district on sale that the money cannot pay yet.</summary>
    public double MoneyNeeded(double money)
    {
        double needed = double.PositiveInfinity;
        for (int i = 0; i < signs.Length; i++)
        {
            var sign = signs[i];
            if (!OnSale(sign)) continue;
            if (sign.block_Cost > money && sign.block_Cost < needed) needed = sign.block_Cost;
        }
        return needed;
    }
}
