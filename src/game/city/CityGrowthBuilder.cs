/*
 * Assembles the scene objects through which a city sells its districts and its permit; the
 * behaviour lives in the components attached here. Each district for sale gets two halves that
 * hold no reference to each other: content and sign share a block value, which the manager's
 * announcement carries, and a name, which is the key of the stored bought flag. The permit icon is
 * built before the window because the window's component is handed the icon's tile. A map without
 * a permit still gets both icon and window.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.City;

/// <summary>
/// The city's growth: the block manager, each district's content made ready to appear and its sign in the
/// city, the permit window (menu 4) with its icon, the permit out of this city and the city's earnings factor.
/// </summary>
public static class CityGrowthBuilder
{
    public const int SignsSortOrder = 20;
    public const int IconSortOrder = 35;
    /// <summary>
    /// The sign's node, its anchor, its shadow and its card all take this size, but the offsets
    /// inside the card are fixed numbers, so a smaller sign needs those revised too.
    /// </summary>
    public static readonly Vector2 SignSize = new(196, 112);

    /// <summary>How high above the ground a sign is pinned.</summary>
    public const float SignHeight = 4f;

    public static void Build(CityContext city, MenuShell permitMenu)
    {
        // Its Awake sets the static instance that the content's Start subscribes to and a purchase
        // calls, so the city needs it before either happens.
        new SceneObject("CityBlock_Manager").AddComponent<CityBlock_Manager>();
        BuildBlocks(city);
        var icon = BuildPermitIcon();
        BuildPermitWindow(city, permitMenu, icon);

        var map = city.Map;
        if (map.permit is MapPermit permit)
        {
            var item = new SceneObject("Permit").AddComponent<Permit_ObjectItem>();
            // The index is looked up from this city's own name, while the scene and city names
            // below come from the permit and so belong to the destination.
            item.permit_Index = World.Current.IndexOf(map.name);
            item.permit_Name = permit.scene;
            item.city_Name = permit.city;
            item.permit_Cost = permit.price;
            item.permit_Bonus = permit.bonus;
        }
        // A factor of 1 changes nothing, so the first city adds none.
        if (map.earningsFactor > 1)
            new SceneObject("Travel Multiplier").AddComponent<Travel_AddMultiplier>().multiplier = map.earningsFactor;

        CityGrowth_Report.Register();
    }

    private static void BuildBlocks(CityContext city)
    {
        var canvas = Canvas("District Signs", SignsSortOrder);
        foreach (var district in city.Map.districts)
        {
            // A district lacking either a price or a sign position is skipped whole: it gets no
            // sign, and nothing is added to its content that would hide it.
            if (district.price is not double price || district.sign is not XZ at) continue;
            // The index is cast unchecked, so the map's numbering has to agree with the values of
            // CityBlocks.
            var block = (CityBlocks)CityMap.BlockIndex(district.id);

            var content = city.DistrictContent[district.id];
            var shown = content.AddComponent<CityBlock_GameObject>();
            shown.cityBlock = block;
            // Must equal the sign's block_Name: the purchase stores its flag under that name, and
            // with a different one here a bought district would be hidden again at the next start.
            shown.block_Name = district.name;
            // The entrance tween ends at local height 0, so the content has to rest at that
            // height.
            content.AddComponent<CityBlock_Spawn>();
            AddDust(content, district);

            AddSign(canvas, block, district.name, price, new Vector3(at.x, SignHeight, at.z));
        }
        // Sits on the canvas because it gathers the signs from its own children, and every sign is
        // parented there.
        canvas.AddComponent<CityBlock_AutoplaySource>().controls = city.CameraRig.GetComponent<Camera_Controls>();
    }

    /// <summary>The burst of dust when the district lands, in the middle of it and wide enough to be seen from the camera.</summary>
    private static void AddDust(SceneObject content, MapDistrict district)
    {
        // A child of the content, since the entrance looks for its emitter below the content once
        // the drop is over.
        var dust = new SceneObject("Dust", content.Transform);
        dust.Transform.LocalPosition = new Vector3((district.min.x + district.max.x) * 0.5f, 1f, (district.min.z + district.max.z) * 0.5f);
        var emitter = dust.AddComponent<ParticleEmitter>();
        // The content is switched on before its jump, and also at the start when already bought;
        // playing on enable would raise dust without a landing.
        emitter.PlayOnEnable = false;
        emitter.Burst = 160;
        emitter.StartSpeed = 28f;
        emitter.StartLifetime = 1.6f;
        emitter.Gravity = 20f;
        emitter.Size = 2.4f;
        emitter.Color = new Color(1f, 0.97f, 0.86f, 1f);
    }

    private static void AddSign(SceneObject canvas, CityBlocks block, string name, double price, Vector3 point)
    {
        var sign = new SceneObject("Sign " + block, canvas.Transform);
        sign.AddComponent<RectLayout>().Place(Vector2.Zero, Center, Vector2.Zero, SignSize);
        var anchor = sign.AddComponent<WorldAnchor>();
        anchor.WorldPosition = point;
        anchor.Size = SignSize;

        var shadow = Node("Shadow", sign, Center, new Vector2(0, -3), SignSize);
        Image(shadow, new Color(0.1f, 0.12f, 0.16f, 0.22f), 18f).RaycastTarget = false;
        var card = Node("Card", sign, Center, Vector2.Zero, SignSize);
        Image(card, new Color(1f, 1f, 1f, 0.95f), 18f);

        var title = Label("Name", card, name, 20, Palette.Ink, Top, new Vector2(0, -19), new Vector2(SignSize.X - 16, 28), bold: true);
        var coin = Node("Coin", card, Center, new Vector2(-56, 4), new Vector2(24, 24));
        var coinImage = Image(coin, Color.White);
        coinImage.Sprite = "coin";
        coinImage.RaycastTarget = false;
        // Left-aligned a few units right of the coin, so a long price never runs into it.
        var cost = Label("Price", card, "", 20, Palette.Ink, Center, new Vector2(20, 4), new Vector2(116, 26), TextAnchor.MiddleLeft, bold: true);

        // Starts in the unaffordable colours, dark grey with a white caption; the purchase
        // component sets both again from the balance in its Start and at each money change.
        var buy = Button("Buy Button", card, Bottom, new Vector2(0, 24), new Vector2(150, 36), Colours_Chinese.button_DarkGrey, "BUY", 18, Palette.White);

        // Added after the buy button, because its Awake searches the sign for a Button and throws
        // when it finds none. It also fills in the empty price label, and rewrites it when the
        // number format changes.
        var purchase = sign.AddComponent<CityBlock_Purchase>();
        purchase.cityBlock = block;
        purchase.block_Name = name;
        purchase.block_Cost = price;
        purchase.text_BlockName = title;
        purchase.text_BlockPrice = cost;
        purchase.text_ButtonCaption = buy.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>Top of the permit icon: below the money balance and the boost pill under it, clear of the offers on the right.</summary>
    public const float IconTop = 118f, IconSize = 72f;

    /// <summary>The permit icon on the left under the balance: it bounces and turns green once the permit is affordable, and opens the permit window.</summary>
    private static Image BuildPermitIcon()
    {
        var canvas = Canvas("Permit Icon", IconSortOrder);
        // The offset places the icon's centre, hence the half sizes: 118 + 36 puts it 154 below
        // the top edge, which leaves the icon's top at 118.
        var node = Node("Permit Button", canvas, TopLeft, new Vector2(HudBuilder.Margin + IconSize / 2f, -IconTop - IconSize / 2f), new Vector2(IconSize, IconSize));
        var tile = Image(node, Colours_Chinese.button_Black, 22f);
        // The controller is looked up at the press and not while building, so it may be created
        // after this icon.
        node.AddComponent<Button>().OnClick += () => Menu_Controller.instance.Menu_Toggle(MenuIds.Permit);
        var glyph = Node("Icon", node, Center, new Vector2(0, 7), new Vector2(42, 42));
        var glyphImage = Image(glyph, Color.White);
        glyphImage.Sprite = "bus";
        glyphImage.RaycastTarget = false;
        Label("Caption", node, "PERMIT", 13, Palette.White, Bottom, new Vector2(0, 11), new Vector2(68, 18), bold: true);
        var bounce = node.AddComponent<Tween_Bounce>();
        bounce.up_distance = 12f;
        bounce.timeBetweenBounce = 1.6f;
        // The background tile is handed back, not the bus glyph, as it is the part that changes
        // colour.
        return tile;
    }

    public const float PermitPanelWidth = 470f, PermitPanelHeight = 540f;

    private static void BuildPermitWindow(CityContext city, MenuShell menu, Image icon)
    {
        menu.Panel.GetComponent<RectLayout>()!.Place(Center, Center, new Vector2(0, 20), new Vector2(PermitPanelWidth, PermitPanelHeight));
        var body = menu.Body;
        // Leaves 24 units free on each side of the panel: 470 - 48 = 422.
        float w = PermitPanelWidth - 48;
        var caption = Label("Next City Caption", body, Permit_MenuItem.NextCityCaption, 20, Palette.SoftInk, Top, new Vector2(0, -26), new Vector2(w, 28));
        var name = Label("City Name", body, "", 34, Palette.Ink, Top, new Vector2(0, -68), new Vector2(w, 46), bold: true);

        // What only a city with a permit shows: the price, the travel button and what travel keeps.
        var details = Node("Travel Details", body, Top, new Vector2(0, -300), new Vector2(w, 420));
        var band = Node("Price Band", details, Top, new Vector2(0, -80), new Vector2(w, 96));
        Image(band, Palette.White, 20f);
        Label("Price Caption", band, "Permit price", 18, Palette.SoftInk, Top, new Vector2(0, -20), new Vector2(w - 20, 24));
        var cost = Label("Price", band, "", 26, Palette.Ink, Center, new Vector2(0, -12), new Vector2(w - 24, 40), bold: true);

        // Parented to the body and not to the travel details, because the layout also uses it as
        // its message and it must still show when the details do not. The details begin 90 below
        // the body's top (300 - 210), so the price band ends at 218 and the travel button starts
        // at 294; this line fills 227 to 261 between them.
        var bonus = Label("Bonus", body, "", 24, Palette.GoodInk, Top, new Vector2(0, -244), new Vector2(w, 34), bold: true);

        var travel = Button("Travel Button", details, Top, new Vector2(0, -238), new Vector2(300, 68), Colours_Chinese.button_Grey, "TRAVEL", 26, Palette.Ink);

        Label("Reset Note", details, "Lines, upgrades, districts and money start over;", 17, Palette.SoftInk, Top, new Vector2(0, -306), new Vector2(w, 24));
        Label("Kept Note", details, "tips, epic upgrades and tasks carry on.", 17, Palette.SoftInk, Top, new Vector2(0, -330), new Vector2(w, 24));

        // What only the last city shows, between its title and its message.
        var lastCity = Node("Last City", body, Top, new Vector2(0, -170), new Vector2(w, 116));
        // The last city's group covers 112 to 228 below the body's top, the same space as the
        // price band, so only one of the two groups can show at a time.
        var well = Node("Icon Well", lastCity, Center, Vector2.Zero, new Vector2(116, 116));
        // The corner radius is half of the 116 side, which makes the square a circle.
        Image(well, Palette.PanelEdge, 58f).RaycastTarget = false;
        var bus = Node("Bus", well, Center, Vector2.Zero, new Vector2(76, 76));
        var busImage = Image(bus, Color.White);
        busImage.Sprite = "bus";
        busImage.RaycastTarget = false;
        var layout = menu.Root.AddComponent<Permit_WindowLayout>();
        layout.panel = menu.Panel.GetComponent<RectLayout>()!;
        layout.panelWidth = PermitPanelWidth;
        // The same label goes to the window below as its bonus text, so the two components share
        // it.
        layout.text_Message = bonus;
        layout.group_LastCity = lastCity;

        var window = menu.Root.AddComponent<Permit_MenuItem>();
        window.windowLayout = layout;
        window.text_PermitName = name;
        window.text_PermitCost = cost;
        window.text_PermitBonus = bonus;
        window.button_Permit = travel;
        window.image_PermitIcon = icon;
        window.group_TravelDetails = details;
        window.text_Caption = caption;
        menu.Root.AddComponent<Permit_AutoplaySource>();
        _ = city;
    }
}
