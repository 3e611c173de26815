/*
 * Builds the bus-upgrade list in code from the shared upgrade and line databases. Build sorts the
 * records and has AddRow lay out each row and attach the component that matches its kind and line.
 * It then adds the manager, which collects those rows when it wakes, and ties its Refresh to the
 * menu's opening. Texts are created empty, since each row component fills them in when it starts.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Upgrades;

/// <summary>The bus-upgrade menu: one row per upgrade, cheapest first, and the manager above them.</summary>
public static class BusUpgradeMenuBuilder
{
    public const float RowHeight = 100f;
    private const float ButtonWidth = 134f, ButtonHeight = 64f;
    /// <summary>
    /// Positions are centres, so a label at 96 + 234 / 2 = 213 spans 96 to 330.
    /// </summary>
    private const float TextLeft = 96f, TextWidth = 234f;

    // The tile of an upgrade for every line: gold, like the coins it brings in.
    private static readonly Color AllLinesTile = Color.FromBytes(255, 190, 60);

    public static BusUpgrade_MenuItem_Manager Build(CityContext city, MenuShell menu)
    {
        var database = BusUpgrade_Database.Load();
        var lines = Driver_Database.Load();
        // Sorts indexes, not records, because an index is also the BusUpgrades value that AddRow
        // needs. Costs of 500, 100 and 100 give the order 1, 2, 0. The authored cost is enough, as
        // the price factor is shared by all upgrades.
        var order = Enumerable.Range(0, database.BusUpgrades.Length)
            .OrderBy(i => database.BusUpgrades[i].upgrade_Cost)
            .ThenBy(i => i)
            .ToArray();
        foreach (int i in order) AddRow(menu, (BusUpgrades)i, database.BusUpgrades[i], lines);

        var empty = Label("All Bought Note", menu.Body, "Every bus upgrade of this city is bought", 22, Palette.SoftInk,
            Center, new Vector2(0, 40), new Vector2(MenuShell.ListWidth - 40, 120));
        // Stays hidden until the manager's Restack finds no row still active.
        empty.SceneObject.SetActive(false);

        var manager = menu.Root.AddComponent<BusUpgrade_MenuItem_Manager>();
        manager.content = menu.Content;
        manager.list = menu.List;
        manager.emptyNote = empty.SceneObject;
        // Prices go stale when an epic upgrade lowers the shared price factor; opening the menu shows them anew.
        menu.Menu.OnMenuOpen += manager.Refresh;

        menu.Root.AddComponent<BusUpgrade_AutoplaySource>().manager = manager;
        return manager;
    }

    private static void AddRow(MenuShell menu, BusUpgrades which, BusUpgrade upgrade, Driver_Database lines)
    {
        var row = menu.AddRow(which.ToString(), RowHeight);
        Image(row, Palette.White, corner: 20f);

        var line = upgrade.Line;
        var tile = Node("Icon", row, TopLeft, new Vector2(50, -RowHeight / 2), new Vector2(68, 68));
        var tileImage = Image(tile, line is Drivers d ? lines[d].bus_Color : AllLinesTile, corner: 18f);
        var icon = Node("Symbol", tile, Center, Vector2.Zero, new Vector2(46, 46));
        var iconImage = Image(icon, Palette.White);
        iconImage.Sprite = upgrade.kind == BusUpgradeKind.Speed ? "bus" : "coin";
        iconImage.RaycastTarget = false;

        var name = Label("Name", row, "", 20, Palette.Ink, TopLeft, new Vector2(TextLeft + TextWidth / 2, -30), new Vector2(TextWidth, 28), TextAnchor.MiddleLeft, bold: true);
        var desc = Label("Description", row, "", 15, Palette.SoftInk, TopLeft, new Vector2(TextLeft + TextWidth / 2, -62), new Vector2(TextWidth, 40), TextAnchor.MiddleLeft);

        // The centre lies 14 + 134 / 2 = 81 in from the right, which leaves a margin of 14.
        var buy = Button("Buy Button", row, Right, new Vector2(-14 - ButtonWidth / 2, 0), new Vector2(ButtonWidth, ButtonHeight), Colours_Chinese.button_Green);
        var coin = Node("Coin", buy.SceneObject, Center, new Vector2(-48, 0), new Vector2(22, 22));
        var coinImage = Image(coin, Palette.White);
        coinImage.Sprite = "coin";
        coinImage.RaycastTarget = false;
        var cost = Label("Cost", buy.SceneObject, "", 17, Palette.Ink, Center, new Vector2(13, 0), new Vector2(ButtonWidth - 40, 26), bold: true);
        cost.RaycastTarget = false;

        // The last arm takes profit upgrades without a line; database validation has already
        // rejected undefined kinds.
        BusUpgrade_MenuItem item = (upgrade.kind, line == null) switch
        {
            (BusUpgradeKind.Speed, false) => row.AddComponent<BusUpgrade_MenuItem_Speed>(),
            (BusUpgradeKind.Speed, true) => row.AddComponent<BusUpgrade_MenuItem_SpeedAll>(),
            (BusUpgradeKind.Profits, false) => row.AddComponent<BusUpgrade_MenuItem_Profits>(),
            _ => row.AddComponent<BusUpgrade_MenuItem_ProfitsAll>(),
        };
        // The row's Awake looks up its records by BusUpgrade and Driver, so both must be set
        // before it wakes.
        item.BusUpgrade = which;
        // An upgrade of every line shows no line's colour; its record still names one for the row to hold.
        item.Driver = line ?? Drivers.CozyLine;
        // With null here the row's Start skips recolouring, and the tile keeps its gold instead of
        // taking CozyLine's colour.
        item.image_BusColor = line == null ? null : tileImage;
        item.text_Name = name;
        item.text_Desc = desc;
        item.text_Cost = cost;
    }
}
