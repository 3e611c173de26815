using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>
/// The bus-line menu: one row per line of the city (hire and level it, watch its stops), the permanent
/// doubling of every line once the city has woken, and the earnings popups that pay each departure.
/// </summary>
public static class BusLineMenuBuilder
{
    /// <summary>Every line's earnings are doubled in every city, from its first frame on.</summary>
    public const float PermanentFactor = 2f;

    public const float RowHeight = 132f;
    private const float ButtonWidth = 122f, ButtonHeight = 80f;
    private const float TextLeft = 104f;

    private static readonly Color Track = Color.FromBytes(233, 235, 240);
    private static readonly Color EarningsInk = Color.FromBytes(30, 132, 73);

    public static void Build(CityContext city, MenuShell menu)
    {
        var database = Driver_Database.Load();
        for (int i = 0; i < database.Drivers.Length; i++) AddRow(menu, (Drivers)i, database.Drivers[i]);

        AddBuyAmountToggle(menu);
        var manager = menu.Root.AddComponent<MenuItem_Manager>();
        // Prices shown on the rows go stale when the global price factor changes; opening the menu refreshes them.
        menu.Menu.OnMenuOpen += manager.UpdateAll_UIElements;
        menu.Root.AddComponent<Driver_AutoplaySource>();

        // After the rows rebuilt their lists at wake (which empties them) and before any first frame.
        city.Scene.RunAfterWake(AppendPermanentFactor);

        AddEarningsPopups(city, database);
        Driver_FollowIcon.Bind(menu.Content.SceneObject, city.Buses, city.CameraRig?.GetComponent<Camera_Controls>());
    }

    // x1 / x10 / x100 / MAX, left of the close button; every row reads it through the menu's Driver_BuyAmount.
    private static void AddBuyAmountToggle(MenuShell menu)
    {
        var header = menu.Panel.Transform.Find("Header")!.SceneObject;
        var button = Button("Buy Amount", header, Right, new Vector2(-38 - 23 - 14 - 42, -2), new Vector2(84, 44), Colours_Chinese.button_Blue);
        var label = Label("Amount", button.SceneObject, "x1", 21, Palette.White, Center, Vector2.Zero, new Vector2(76, 36), bold: true);
        var toggle = menu.Root.AddComponent<Driver_BuyAmount>();
        toggle.button_Amount = button;
        toggle.text_Amount = label;
    }

    private static void AppendPermanentFactor()
    {
        var lines = Driver_Database.Load().Drivers;
        for (int i = 0; i < lines.Length; i++) lines[i].multipliers.Add(PermanentFactor);
    }

    private static Driver_MenuItem AddRow(MenuShell menu, Drivers line, Driver_Class record)
    {
        var row = menu.AddRow(line.ToString(), RowHeight);
        Image(row, Palette.White, corner: 20f);

        // The line's colour fills the icon's tile: the bus sprite has a painted body that a tint would only darken.
        var tile = Node("Icon", row, TopLeft, new Vector2(54, -62), new Vector2(76, 76));
        var tileImage = Image(tile, record.bus_Color, corner: 20f);
        var busIcon = Node("Bus", tile, Center, Vector2.Zero, new Vector2(58, 58));
        var busImage = Image(busIcon, Palette.White);
        busImage.Sprite = "bus";
        busImage.RaycastTarget = false;
        tile.AddComponent<Button>();
        tile.AddComponent<Driver_FollowIcon>().Driver = line;

        var name = Label("Name", row, "", 23, Palette.Ink, TopLeft, new Vector2(TextLeft + 118, -26), new Vector2(236, 30), TextAnchor.MiddleLeft, bold: true);
        var level = Label("Level", row, "", 16, Palette.SoftInk, TopLeft, new Vector2(TextLeft + 118, -51), new Vector2(236, 22), TextAnchor.MiddleLeft);

        var coin = Node("Coin", row, TopLeft, new Vector2(TextLeft + 11, -79), new Vector2(22, 22));
        Image(coin, Palette.White).Sprite = "coin";
        var earnings = Label("Earnings", row, "", 21, EarningsInk, TopLeft, new Vector2(TextLeft + 30 + 100, -79), new Vector2(200, 28), TextAnchor.MiddleLeft, bold: true);

        var sliderObj = Node("Slider", row, TopLeft, new Vector2(TextLeft + 66, -110), new Vector2(132, 14));
        var slider = sliderObj.AddComponent<Slider>();
        slider.Color = Track;
        slider.FillColor = record.bus_Color;
        slider.CornerRadius = 7f;
        slider.MinValue = 0f;
        var thresholdLevel = Label("Threshold", row, "", 15, Palette.SoftInk, TopLeft, new Vector2(TextLeft + 163, -110), new Vector2(58, 22), TextAnchor.MiddleCenter);
        var factor = Label("Factor", row, "", 17, Palette.Ink, TopLeft, new Vector2(TextLeft + 215, -110), new Vector2(42, 22), TextAnchor.MiddleCenter, bold: true);

        // Runs across the card's foot while the line's bus stands at a stop.
        var trackObj = Node("Stop Track", row, Bottom, new Vector2(0, 7), new Vector2(MenuShell.ListWidth - 44, 6));
        Image(trackObj, Track, corner: 3f).RaycastTarget = false;
        var fillObj = Node("Stop Fill", trackObj, Center, Vector2.Zero, new Vector2(MenuShell.ListWidth - 44, 6));
        var fill = Image(fillObj, record.bus_Color, corner: 3f);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var buy = Button("Buy Button", row, Right, new Vector2(-14 - ButtonWidth / 2, 4), new Vector2(ButtonWidth, ButtonHeight), Colours_Chinese.button_Grey);
        var held = buy.SceneObject.AddComponent<Button_Held>();
        var caption = Label("Caption", buy.SceneObject, "", 19, Palette.Ink, Center, new Vector2(0, 15), new Vector2(ButtonWidth - 12, 26), bold: true);
        // A long price ("754.203 B") fills and shrinks into its box, which starts 6 units right of the coin.
        var costCoin = Node("Coin", buy.SceneObject, Center, new Vector2(-44, -15), new Vector2(20, 20));
        var costCoinImage = Image(costCoin, Palette.White);
        costCoinImage.Sprite = "coin";
        costCoinImage.RaycastTarget = false;
        var cost = Label("Cost", buy.SceneObject, "", 18, Palette.Ink, Center, new Vector2(13.5f, -15), new Vector2(83, 24));
        _ = held;

        var item = row.AddComponent<Driver_MenuItem>();
        item.Driver = line;
        item.text_DriverName = name;
        item.text_DriverLevel = level;
        item.text_DriverEarnings = earnings;
        item.text_DriverCost = cost;
        item.text_ButtonText = caption;
        item.text_MultiplierLevel = thresholdLevel;
        item.text_DriverMultiplier = factor;
        item.slider_Multiplier = slider;
        item.image_BusColors = new[] { tileImage, fill };
        item.image_ProggressFill = new[] { fill };
        return item;
    }

    private static void AddEarningsPopups(CityContext city, Driver_Database database)
    {
        var root = new SceneObject("Earnings Popups");
        var fallback = city.Depot?.Transform;
        for (int i = 0; i < database.Drivers.Length; i++)
        {
            var line = (Drivers)i;
            var anchor = new SceneObject(line + " Popup", root.Transform);
            var follow = anchor.AddComponent<Driver_PopupFollow>();
            follow.target = city.Buses.TryGetValue(line, out var bus) ? bus.Transform : fallback;
            follow.offset = new Vector3(0, 0, 0);
            if (follow.target != null) anchor.Transform.Position = follow.target.Position;

            // Active from the start: the popup must have its first frame to listen, and it shows nothing until paid.
            var popup = new SceneObject("Popup", anchor.Transform);
            popup.Transform.LocalPosition = new Vector3(0, PopupStartHeight, 0);
            popup.AddComponent<Driver_EarningsPopup>().Driver = line;
            AddPopupMotion(popup);

            var text = new SceneObject("Text", popup.Transform);
            var label = text.AddComponent<WorldLabel>();
            label.Height = 2.6f;
            label.Color = PopupInk;
        }
    }

    private const float PopupStartHeight = 4f;
    private static readonly Color PopupInk = Color.FromBytes(255, 221, 89);

    private const float PopupEndHeight = 8f, PopupRiseSeconds = 0.6f, PopupShowSeconds = 1.5f;

    // Shorter than any line's gap between two departures, so each payout gets a fresh rise.
    private static void AddPopupMotion(SceneObject popup)
    {
        var rise = popup.AddComponent<Tween_Popup>();
        rise.tween_StartPosition = new Vector3(0, PopupStartHeight, 0);
        rise.tween_EndPosition = PopupEndHeight;
        rise.tween_Time = PopupRiseSeconds;
        popup.AddComponent<GameObject_Disable>().timer = PopupShowSeconds;
    }
}
