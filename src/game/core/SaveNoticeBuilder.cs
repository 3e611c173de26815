using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Core;

/// <summary>The save-failure notice: a red strip below the balance display and the pills beside it.</summary>
public static class SaveNoticeBuilder
{
    /// <summary>Above the menus and the tutorial, below the loading cover: the player must see it.</summary>
    public const int SortOrder = 90;

    public static void Build(CityContext city)
    {
        var canvas = Canvas("Save Notice", SortOrder);
        var panel = Node("Notice", canvas, Top, new Vector2(0, -192f), new Vector2(460, 44));
        Image(panel, Color.FromBytes(214, 69, 65), 22f).RaycastTarget = false;
        var text = Label("Text", panel, SaveFailure_Notice.Prefix, 21, Palette.White, Center, Vector2.Zero, new Vector2(440, 38), bold: true);
        text.RaycastTarget = false;

        var notice = canvas.AddComponent<SaveFailure_Notice>();
        notice.panel_Notice = panel;
        notice.text_Notice = text;
    }
}
