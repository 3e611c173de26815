/*
 * Lays out the epic-upgrade rows and wires them to the components that run them. Build makes one
 * row per database record, in enumeration order, and the same array goes to the autoplay source
 * and back to the caller, which replays the owned levels from it. AddRow only creates and places
 * objects: the labels start empty, and EpicUpgrade_MenuItem fills them, sets the slider's range
 * and attaches the click once the row wakes and starts.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Upgrades;

/// <summary>The epic-upgrade menu: one row per epic upgrade with its icon, bonus, level slider and tip price.</summary>
public static class EpicUpgradeMenuBuilder
{
    public const float RowHeight = 138f;
    private const float ButtonWidth = 112f, ButtonHeight = 64f;
    /// <summary>
    /// The text column runs from 96 to 352; labels are placed by their middle, so their x is 96 +
    /// 256 / 2 = 224.
    /// </summary>
    private const float TextLeft = 96f, TextWidth = 256f;

    private static readonly Color IconTile = Color.FromBytes(232, 234, 255);
    private static readonly Color BonusInk = Color.FromBytes(30, 132, 73);
    private static readonly Color Track = Color.FromBytes(233, 235, 240);

    public static EpicUpgrade_MenuItem[] Build(CityContext city, MenuShell menu)
    {
        // The row count comes from the data, and the cast of i below names the right upgrade
        // because Validate demands exactly one record per enumeration value.
        var database = EpicUpgrade_Database.Load();
        var rows = new EpicUpgrade_MenuItem[database.EpicUpgrades.Length];
        for (int i = 0; i < rows.Length; i++) rows[i] = AddRow(menu, (EpicUpgrades)i);
        // The source shares this array rather than a copy, so replacing an element later would
        // also change what it offers.
        menu.Root.AddComponent<EpicUpgrade_AutoplaySource>().rows = rows;
        return rows;
    }

    private static EpicUpgrade_MenuItem AddRow(MenuShell menu, EpicUpgrades which)
    {
        var row = menu.AddRow(which.ToString(), RowHeight);
        Image(row, Palette.White, corner: 20f);

        var tile = Node("Icon", row, TopLeft, new Vector2(50, -52), new Vector2(68, 68));
        Image(tile, IconTile, corner: 18f);
        var icon = Node("Symbol", tile, Center, Vector2.Zero, new Vector2(44, 44));
        // Plain symbols take the tint; the coloured pictures (coins, notes, buses, stars) keep their own colours.
        string sprite = EpicUpgrade_Database.Load()[which].upgrade_Sprite;
        bool coloured = sprite is "coin" or "tip" or "bus" or "star";
        var iconImage = Image(icon, coloured ? Palette.White : Colours_Chinese.button_Purple);
        iconImage.RaycastTarget = false;

        var name = Label("Name", row, "", 20, Palette.Ink, TopLeft, new Vector2(TextLeft + TextWidth / 2, -24), new Vector2(TextWidth, 26), TextAnchor.MiddleLeft, bold: true);
        var desc = Label("Description", row, "", 15, Palette.SoftInk, TopLeft, new Vector2(TextLeft + TextWidth / 2, -58), new Vector2(TextWidth, 38), TextAnchor.MiddleLeft);
        var bonus = Label("Bonus", row, "", 17, BonusInk, TopLeft, new Vector2(TextLeft + TextWidth / 2, -91), new Vector2(TextWidth, 24), TextAnchor.MiddleLeft, bold: true);

        // The middle lies at TextLeft + 100, half the width of 200, so the bar starts flush with
        // the text above it.
        var sliderObj = Node("Level Slider", row, TopLeft, new Vector2(TextLeft + 100, -118), new Vector2(200, 12));
        var slider = sliderObj.AddComponent<Slider>();
        slider.Color = Track;
        slider.FillColor = Colours_Chinese.button_Blue;
        slider.CornerRadius = 6f;

        // Behind the button: shown once the last level took the button away.
        Label("Maxed", row, "MAX LEVEL", 17, Palette.SoftInk, Right, new Vector2(-14 - ButtonWidth / 2, 0), new Vector2(ButtonWidth, ButtonHeight), bold: true);
        var anchor = Node("Effect Anchor", row, Right, new Vector2(-14 - ButtonWidth / 2, 0), new Vector2(ButtonWidth, ButtonHeight));

        // No click handler is attached here: the item's Awake takes the first Button it finds
        // below the row and subscribes to it, so a second button placed earlier in the row would
        // be picked instead.
        var buy = Button("Buy Button", row, Right, new Vector2(-14 - ButtonWidth / 2, 0), new Vector2(ButtonWidth, ButtonHeight), Colours_Chinese.button_Blue);
        var tip = Node("Tip", buy.SceneObject, Center, new Vector2(-36, 0), new Vector2(26, 26));
        var tipImage = Image(tip, Palette.White);
        tipImage.Sprite = "tip";
        // The coin and the price lie on top of the button; with raycasts off, a press on them
        // still reaches it.
        tipImage.RaycastTarget = false;
        // The price is 112 - 44 = 68 wide around x = 14, so it spans -20 to 48, clear of the coin,
        // which ends at -23, and inside the button's edge at 56.
        var cost = Label("Cost", buy.SceneObject, "", 19, Palette.White, Center, new Vector2(14, 0), new Vector2(ButtonWidth - 44, 26), bold: true);
        cost.RaycastTarget = false;

        var item = row.AddComponent<EpicUpgrade_MenuItem>();
        // Must be set before the row wakes, since Awake picks the record by it; left at its
        // default of 0, the row would sell IncreasedEarnings.
        item.EpicUpgrade = which;
        item.text_UpgradeName = name;
        item.text_UpgradeDescription = desc;
        item.text_UpgradeBonus = bonus;
        item.text_UpgradeCost = cost;
        item.image_UpgradeIcon = iconImage;
        item.suffix = true;
        item.slider_Progress = slider;
        item.effect_Anchor = anchor;
        return item;
    }
}
