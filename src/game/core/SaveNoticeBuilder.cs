using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Core;

/// <summary>
/// The save-failure notice: a red strip in the balance display's second row, over the earnings rate and the
/// room right of it up to the tips' edge. Nothing there takes taps (the boost's pill stays clear on its left),
/// while everything below the balance (the permit icon, the reward badges, an open menu's title bar) can.
/// </summary>
public static class SaveNoticeBuilder
{
    /// <summary>Above the menus and the tutorial, below the loading cover: the player must see it.</summary>
    public const int SortOrder = 90;

    private const float ReferenceWidth = 540f;

    public static void Build(CityContext city)
    {
        var canvas = Canvas("Save Notice", SortOrder);
        float left = HudBuilder.Margin + Busway.Game.Rewards.RewardsBuilder.PillWidth + 8f;
        float width = ReferenceWidth - HudBuilder.Margin - left, height = HudBuilder.RateHeight;
        var panel = Node("Notice", canvas, TopLeft, new Vector2(left + width / 2f, -93f), new Vector2(width, height));
        Image(panel, Color.FromBytes(214, 69, 65), height / 2f).RaycastTarget = false;
        var text = Label("Text", panel, SaveFailure_Notice.Prefix, 16, Palette.White, Center, Vector2.Zero, new Vector2(width - 20f, height - 4f), bold: true);
        text.RaycastTarget = false;

        var notice = canvas.AddComponent<SaveFailure_Notice>();
        notice.panel_Notice = panel;
        notice.text_Notice = text;
    }
}
