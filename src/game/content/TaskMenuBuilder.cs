using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Goals;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>The tasks menu: one row per task with its current goal, reward and claim button, and the badge over the bar's tasks button.</summary>
public static class TaskMenuBuilder
{
    public const float RowHeight = 104f;
    private const float ButtonWidth = 112f, ButtonHeight = 58f;

    /// <summary>The badge canvas sits above the bottom bar, whose canvas sits above the menus.</summary>
    public const int BadgeSortOrder = 70;

    // On the top right corner of the bottom bar's tasks button, the fourth of its five columns.
    private const float BadgeSize = 30f;
    private static readonly Vector2 BadgePosition = new(BottomBarBuilder.ColumnOffsetX(3) + 30f, 84f);

    private static readonly Color IconTile = Color.FromBytes(241, 242, 246);
    private static readonly Color TipInk = Color.FromBytes(30, 132, 73);

    public static void Build(CityContext city, MenuShell menu)
    {
        var database = Task_Database.Load();
        for (int i = 0; i < database.Tasks.Length; i++) AddRow(menu, (Tasks)i);

        var (icon, bounce) = AddBadge();
        var notification = menu.Root.AddComponent<Task_Notification>();
        menu.Root.AddComponent<Task_AutoplaySource>();
        notification.task_Icon = icon;
        notification.tween_Bounce = bounce;
    }

    private static Task_MenuItem AddRow(MenuShell menu, Tasks task)
    {
        var row = menu.AddRow(task.ToString(), RowHeight);
        Image(row, Palette.White, corner: 20f);

        var tile = Node("Colour", row, TopLeft, new Vector2(50, -RowHeight / 2), new Vector2(64, 64));
        var colour = Image(tile, IconTile, corner: 18f);
        var star = Node("Star", tile, Center, Vector2.Zero, new Vector2(36, 36));
        var starImage = Image(star, Palette.White);
        starImage.Sprite = "star";
        starImage.RaycastTarget = false;

        const float textLeft = 96f, textWidth = 244f;
        var name = Label("Name", row, "", 21, Palette.Ink, TopLeft, new Vector2(textLeft + textWidth / 2, -24), new Vector2(textWidth, 28), TextAnchor.MiddleLeft, bold: true);
        var desc = Label("Goal", row, "", 16, Palette.SoftInk, TopLeft, new Vector2(textLeft + textWidth / 2, -50), new Vector2(textWidth, 22), TextAnchor.MiddleLeft);
        var tip = Node("Tip", row, TopLeft, new Vector2(textLeft + 11, -78), new Vector2(22, 22));
        var tipImage = Image(tip, Palette.White);
        tipImage.Sprite = "tip";
        var reward = Label("Reward", row, "", 19, TipInk, TopLeft, new Vector2(textLeft + 30 + 90, -78), new Vector2(180, 26), TextAnchor.MiddleLeft, bold: true);

        var claim = Button("Claim Button", row, Right, new Vector2(-14 - ButtonWidth / 2, 0), new Vector2(ButtonWidth, ButtonHeight), Colours_Chinese.button_Grey, "CLAIM", 19);

        var item = row.AddComponent<Task_MenuItem>();
        item.Task = task;
        item.text_TaskName = name;
        item.text_TaskDesc = desc;
        item.text_TaskReward = reward;
        item.image_Color = colour;
        claim.OnClick += item.ClaimTask;
        return item;
    }

    private static (Image Icon, Tween_Bounce Bounce) AddBadge()
    {
        var canvas = Canvas("Task Badge", BadgeSortOrder);
        var badge = Node("Badge", canvas, Bottom, BadgePosition, new Vector2(BadgeSize, BadgeSize));
        var icon = Image(badge, Colours_Chinese.button_Red, corner: BadgeSize / 2);
        // Taps go through to the bar's button underneath.
        icon.RaycastTarget = false;
        Label("Mark", badge, "!", 20, Palette.White, Center, new Vector2(0, 1), new Vector2(BadgeSize, BadgeSize), bold: true);
        var bounce = badge.AddComponent<Tween_Bounce>();
        bounce.up_distance = 10f;
        bounce.timeBetweenBounce = 1.6f;
        // Still until a goal can be claimed; the rows' first check switches it on when one can.
        bounce.Enabled = false;
        return (icon, bounce);
    }
}
