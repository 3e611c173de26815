using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>
/// The balance display at the top of the screen: money on the left, tips on the right, each a rounded pill
/// with its currency's icon. It is drawn above the menus so the balance stays in sight while shopping.
/// </summary>
public static class HudBuilder
{
    public const int SortOrder = 60;
    public const float PillHeight = 58f, PillTop = 16f, Margin = 14f;
    public const float MoneyWidth = 300f, TipsWidth = 200f;

    public static void Build(CityContext city)
    {
        var canvas = Canvas("HUD", SortOrder);
        var money = Pill("Money", canvas, TopLeft, new Vector2(Margin + MoneyWidth / 2f, -PillTop - PillHeight / 2f), MoneyWidth, "coin");
        var tips = Pill("Tips", canvas, TopRight, new Vector2(-Margin - TipsWidth / 2f, -PillTop - PillHeight / 2f), TipsWidth, "tip");

        var hud = canvas.AddComponent<HUD_Currencies>();
        hud.text_PlayerMoney = money;
        hud.text_PlayerTips = tips;

        AddEarningsRate(city, canvas);
    }

    public const float RateWidth = 170f, RateHeight = 34f;

    // A small dark tag under the balance, right of the boost's pill, with what the hired lines earn per second.
    private static void AddEarningsRate(CityContext city, SceneObject canvas)
    {
        var rate = canvas.AddComponent<Driver_EarningsRate>();
        foreach (var (line, bus) in city.Buses)
        {
            var route = bus.GetComponent<Busway.Game.Routes.CarPath>();
            if (route == null) continue;
            rate.stopsPerLap[line] = Driver_EarningsRate.CountStops(route);
            rate.routes[line] = route;
        }
        float left = Margin + Busway.Game.Rewards.RewardsBuilder.PillWidth + 8f;
        var tag = Node("Rate", canvas, TopLeft, new Vector2(left + RateWidth / 2f, -93f), new Vector2(RateWidth, RateHeight));
        Image(tag, Palette.Ink.WithAlpha(0.78f), RateHeight / 2f).RaycastTarget = false;
        var text = Label("Text", tag, "+0/s", 18, Palette.White, Center, Vector2.Zero, new Vector2(RateWidth - 20f, RateHeight - 6f), bold: true);
        var display = canvas.AddComponent<HUD_EarningsRate>();
        display.text_Rate = text;
        display.rate = rate;
    }

    private static Text Pill(string name, SceneObject canvas, Vector2 anchor, Vector2 centre, float width, string sprite)
    {
        var size = new Vector2(width, PillHeight);
        float radius = PillHeight / 2f;

        // A soft shadow a little below lifts the pill off the busy city behind it.
        var shadow = Node(name + " Shadow", canvas, anchor, centre + new Vector2(0, -3), size);
        Image(shadow, new Color(0.1f, 0.12f, 0.16f, 0.22f), radius).RaycastTarget = false;

        var pill = Node(name, canvas, anchor, centre, size);
        Image(pill, new Color(1f, 1f, 1f, 0.94f), radius);

        var well = Node("Icon Well", pill, Left, new Vector2(radius, 0), new Vector2(PillHeight - 10, PillHeight - 10));
        Image(well, Palette.PanelEdge, (PillHeight - 10) / 2f).RaycastTarget = false;
        var icon = Node("Icon", pill, Left, new Vector2(radius, 0), new Vector2(PillHeight - 16, PillHeight - 16));
        var image = Image(icon, Color.White);
        image.Sprite = sprite;
        image.RaycastTarget = false;

        float textLeft = PillHeight + 6f;
        var text = Label("Text", pill, "0", 28, Palette.Ink, Left, new Vector2(textLeft + (width - textLeft - 18f) / 2f, 0),
            new Vector2(width - textLeft - 18f, PillHeight - 12), TextAnchor.MiddleLeft, bold: true);
        return text;
    }
}
