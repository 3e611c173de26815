using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>
/// The bar of buttons at the bottom of the screen: five equal columns, each toggling its menu, centred on a
/// dock that spans the whole width of any window. It is drawn above the menus, so a tap on another button
/// switches menus without closing first.
/// </summary>
public static class BottomBarBuilder
{
    public const int SortOrder = 50;
    public const float Height = 92f;
    public const float ColumnWidth = 540f / 5f;

    private readonly record struct Entry(int Id, string Name, string Caption, string Sprite, Color Tile);

    private static readonly Entry[] Entries =
    {
        new(MenuIds.BusLines, "Bus Lines Button", "Lines", "bus", Colours_Chinese.button_Blue),
        new(MenuIds.BusUpgrades, "Upgrades Button", "Upgrades", "badge", Colours_Chinese.button_Purple),
        new(MenuIds.EpicUpgrades, "Epic Button", "Epic", "star", Colours_Chinese.button_Black),
        new(MenuIds.Tasks, "Tasks Button", "Tasks", "list", Colours_Chinese.button_DarkGreen),
        new(MenuIds.Settings, "Settings Button", "Settings", "gear", Colours_Chinese.button_DarkGrey),
    };

    public static void Build(CityContext city)
    {
        var canvas = Canvas("Bottom Bar", SortOrder);
        canvas.GetComponent<RectLayout>()!.Stretch();

        // Reaches below the screen's edge so that only its top corners show rounded.
        // The dock runs past both side edges and below the bottom one, so only its top corners show rounded.
        var shadow = new SceneObject("Shadow", canvas.Transform);
        DockLayout(shadow.AddComponent<RectLayout>(), Height + 3);
        Image(shadow, new Color(0.1f, 0.12f, 0.16f, 0.16f), 28f).RaycastTarget = false;
        var dock = new SceneObject("Dock", canvas.Transform);
        DockLayout(dock.AddComponent<RectLayout>(), Height);
        Image(dock, Palette.Panel, 28f);

        for (int i = 0; i < Entries.Length; i++)
        {
            var entry = Entries[i];
            var column = AddButton(canvas, entry, ColumnOffsetX(i));
            city.BarButtons[entry.Id] = column;
            if (city.Menus.TryGetValue(entry.Id, out var menu))
                column.AddComponent<BottomBar_Button>().Bind(menu.Menu, column.Transform.Find("Indicator")!.SceneObject.GetComponent<Image>()!);
        }

        var menus = new Menu_OpenClose[city.Menus.Count];
        int n = 0;
        foreach (var shell in city.Menus.Values) menus[n++] = shell.Menu;
        canvas.AddComponent<Menu_CloseOnEscape>().menus = menus;
        canvas.AddComponent<Menu_Keyboard>().menuIds = Array.ConvertAll(Entries, e => e.Id);
    }

    /// <summary>The centre of column <paramref name="index"/> (from 0, left to right) from the middle of the screen.</summary>
    public static float ColumnOffsetX(int index) => (index - (Entries.Length - 1) / 2f) * ColumnWidth;

    private static void DockLayout(RectLayout layout, float visibleHeight)
    {
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = new Vector2(1f, 0f);
        layout.OffsetMin = new Vector2(-10f, -40f);
        layout.OffsetMax = new Vector2(10f, visibleHeight);
    }

    /// <summary>A column at <paramref name="offsetX"/> from the middle of the screen's bottom edge.</summary>
    private static SceneObject AddButton(SceneObject canvas, Entry entry, float offsetX)
    {
        var column = new SceneObject(entry.Name, canvas.Transform);
        column.AddComponent<RectLayout>().Place(Bottom, new Vector2(0.5f, 0f), new Vector2(offsetX, 4f), new Vector2(ColumnWidth - 8f, Height - 8f));
        // Same as the dock, so that it only shows as a shade while pressed.
        Image(column, Palette.Panel, 18f);
        int id = entry.Id;
        column.AddComponent<Button>().OnClick += () => Menu_Controller.instance.Menu_Toggle(id);

        var tile = Node("Tile", column, Top, new Vector2(0, -30), new Vector2(50, 50));
        Image(tile, entry.Tile, 15f).RaycastTarget = false;
        var icon = Node("Icon", tile, Center, Vector2.Zero, new Vector2(34, 34));
        var image = Image(icon, Color.White);
        image.Sprite = entry.Sprite;
        image.RaycastTarget = false;

        Label("Caption", column, entry.Caption, 16, Palette.SoftInk, Bottom, new Vector2(0, 19), new Vector2(ColumnWidth - 12f, 22), bold: true);

        var indicator = Node("Indicator", column, Bottom, new Vector2(0, 3), new Vector2(22, 5));
        var dot = Image(indicator, entry.Tile, 2.5f);
        dot.RaycastTarget = false;
        dot.Enabled = false;
        return column;
    }
}
