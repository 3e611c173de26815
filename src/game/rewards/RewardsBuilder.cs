/*
 * Builds the scene objects of a city's rewards in one pass, with the offer texts and settings
 * coming from the reward data asset. Build puts the service and the offer manager on one object,
 * then makes the two windows, the boost pill and the badges, and last adds the autoplay sources
 * and the report section. The order matters: the pill needs the campaign component that the
 * campaign window's method adds, and the sources look for the components of finished windows. Both
 * windows carry a reward button, and both buttons draw on the same placement, so a reward taken in
 * one greys the other.
 */
using System.Globalization;
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Rewards;

/// <summary>
/// The rewards of a city: the reward service and the offer manager, the badge column at the right edge,
/// the reward window, the campaign window and the boost pill under the money balance that opens it.
/// </summary>
public static class RewardsBuilder
{
    /// <summary>Under the menus (40): an open menu covers the badges as it covers the city.</summary>
    public const int BadgeSortOrder = 35;

    /// <summary>Beside the balance display, above the menus, so the boost stays in sight.</summary>
    public const int PillSortOrder = 61;

    /// <summary>
    /// Node places a child by its centre, so half of a size is added wherever an edge has to land
    /// on a given line.
    /// </summary>
    public const float BadgeWidth = 96f, BadgeHeight = 62f;
    // Below the permit icon that sits under the tips balance.
    public const float ColumnTop = 132f;
    public const float PillWidth = 168f, PillHeight = 34f;

    public static readonly Color RewardInk = Color.FromBytes(30, 132, 73);

    /// <summary>
    /// Runs once per city: each call adds a new service, new canvases and new windows, and sets the
    /// two menu entries in city.Menus.
    /// </summary>
    public static void Build(CityContext city)
    {
        var data = RewardedVideo_Database.Load();
        var managers = new SceneObject("Rewards");
        managers.AddComponent<RewardedVideo_Service>();
        managers.AddComponent<Notification_Manager>();

        var window = BuildRewardWindow(city, data);
        var campaign = BuildCampaignWindow(city);
        // Comes after the campaign window, because the pill hands its time label to the component
        // on that window's root.
        var pill = BuildBoostPill(campaign);
        BuildBadges(city, data);

        // Both sources look up their window's component once, in Awake, so they join the roots
        // only after the windows are complete. The pill is the opener: the object to press while
        // the campaign menu is still closed.
        campaign.Root.AddComponent<AdCampaign_AutoplaySource>().opener = pill;
        window.Root.AddComponent<RewardWindow_AutoplaySource>();
        GameReport.Add("rewards", _ => Rewards_Report.Section());
    }

    private static void BuildBadges(CityContext city, RewardedVideo_Database data)
    {
        var canvas = Canvas("Reward Badges", BadgeSortOrder);
        // A point at the right edge; slot n sits 75 units under it per badge.
        var column = Node("Column", canvas, TopRight, new Vector2(0, -ColumnTop), Vector2.Zero);
        for (int i = 0; i < data.offers.Length; i++) AddBadge(column, data.offers[i], i);
        // One source serves the whole column, as it searches the shared notification list and not
        // this canvas.
        canvas.AddComponent<Notification_AutoplaySource>();
    }

    private static void AddBadge(SceneObject column, RewardedVideo_Scriptable offer, int index)
    {
        var badge = new SceneObject($"Offer {index + 1}", column.Transform);
        // Pivot on the left edge: at x 0 the badge waits just past the screen's edge.
        badge.AddComponent<RectLayout>().Place(Center, new Vector2(0f, 0.5f), new Vector2(1f, 0f), new Vector2(BadgeWidth, BadgeHeight));
        Image(badge, Palette.Ink.WithAlpha(0.92f), 20f);
        // Measured from the badge's left edge, the icon covers 8 to 36 (22 ± 14) and the caption
        // 40 to 88 (64 ± 24), which leaves 8 of the 96 units free on the right.
        var icon = Node("Icon", badge, Left, new Vector2(22, 0), new Vector2(28, 28));
        var image = Image(icon, Color.White);
        image.Sprite = offer.currency_Sprite;
        // Keeps the icon from catching a press meant for the badge's button.
        image.RaycastTarget = false;
        // Clear of the icon and of the badge's rounded right end, which the slide stops just short of the screen's edge.
        var caption = Label("Caption", badge, BadgeCaption(offer.adType), 16, Palette.White, Left, new Vector2(64, 0), new Vector2(48, 28), bold: true);
        caption.RaycastTarget = false;
        badge.Transform.LocalPosition = Vector3.Zero;

        var notification = badge.AddComponent<Notification_RewardedVideo>();
        // Has to be set before the badge is used: the reward window and the autoplay source both
        // read the offer without a null check.
        notification.rewardedVideo = offer;
        badge.AddComponent<Button>().OnClick += notification.Open;
    }

    /// <summary>
    /// The last case takes in AdType.Timer, the boost offers, which lead to the campaign and for
    /// which the reward window arms no payout.
    /// </summary>
    private static string BadgeCaption(AdType type) => type switch
    {
        AdType.Money => "CASH",
        AdType.Tips => "TIPS",
        _ => "x2",
    };

    private static MenuShell BuildRewardWindow(CityContext city, RewardedVideo_Database data)
    {
        var menu = MenuShell.Create(MenuIds.RewardWindow, "Reward Menu", "Free Reward");
        city.Menus[MenuIds.RewardWindow] = menu;
        var body = menu.Body;

        // The corner radius of 75 is half of the 150 side, which makes the well a circle.
        var well = Node("Icon Well", body, Top, new Vector2(0, -100), new Vector2(150, 150));
        Image(well, Palette.PanelEdge, 75f).RaycastTarget = false;
        var icon = Node("Currency", well, Center, Vector2.Zero, new Vector2(104, 104));
        var iconImage = Image(icon, Color.White);
        iconImage.RaycastTarget = false;

        // Header, description and amount start empty; the window fills them each time an offer is
        // opened.
        var header = Label("Header", body, "", 32, Palette.Ink, Top, new Vector2(0, -218), new Vector2(460, 44), bold: true);
        var description = Label("Description", body, "", 21, Palette.SoftInk, Top, new Vector2(0, -282), new Vector2(440, 70));
        var amount = Label("Amount", body, "", 44, RewardInk, Top, new Vector2(0, -368), new Vector2(440, 60), bold: true);

        // The colour and caption given here are also the ready look: the reward button reads both
        // in Awake, turns grey, and puts them back when the placement is ready.
        var button = Button("Reward Button", body, Top, new Vector2(0, -468), new Vector2(320, 84), Colours_Chinese.button_Green, "COLLECT", 28);
        button.SceneObject.AddComponent<RewardedVideo_Button>();
        Label("Note", body, "A reward is ready again a few minutes after the last one", 16, Palette.SoftInk, Top, new Vector2(0, -540), new Vector2(440, 26));

        // The note is the lowest: 540 + 26 / 2 under the body's top.
        menu.KeepContentWhole(553f);

        // Added after the reward button, because this component searches its children for one in
        // Awake and throws when there is none.
        var window = menu.Root.AddComponent<RewardedVideo_Window>();
        // Scales money offers only; tips offers pay a fixed amount. With 0 a money offer pays
        // nothing.
        window.rewardMulti = data.rewardMulti;
        window.text_Header = header;
        window.text_Description = description;
        window.text_CurrencyAmount = amount;
        window.image_CurrencySprite = iconImage;
        return menu;
    }

    private static MenuShell BuildCampaignWindow(CityContext city)
    {
        var menu = MenuShell.Create(MenuIds.Campaign, "Campaign Menu", "Boost Campaign");
        city.Menus[MenuIds.Campaign] = menu;
        var body = menu.Body;

        Label("Headline", body, "x2 EARNINGS", 36, Palette.Ink, Top, new Vector2(0, -46), new Vector2(460, 48), bold: true);
        var about = Label("About", body, "", 20, Palette.SoftInk, Top, new Vector2(0, -112), new Vector2(450, 70));

        var timerCard = Node("Boost Card", body, Top, new Vector2(0, -232), new Vector2(470, 130));
        Image(timerCard, Palette.White, 20f).RaycastTarget = false;
        Label("Boost Title", timerCard, "Boost left", 17, Palette.SoftInk, Top, new Vector2(0, -24), new Vector2(420, 24));
        var longTime = Label("Boost Time", timerCard, "0 hours and 00 minutes", 26, Palette.Ink, Top, new Vector2(0, -58), new Vector2(420, 34), bold: true);
        var timerSlider = Slider(timerCard, "Boost Slider", new Vector2(0, -100), Colours_Chinese.button_Green);

        var countCard = Node("Count Card", body, Top, new Vector2(0, -388), new Vector2(470, 150));
        Image(countCard, Palette.White, 20f).RaycastTarget = false;
        Label("Count Title", countCard, "Campaigns towards the bonus", 17, Palette.SoftInk, Top, new Vector2(0, -24), new Vector2(420, 24));
        var count = Label("Count", countCard, "0", 30, Palette.Ink, TopLeft, new Vector2(60, -62), new Vector2(60, 40), bold: true);
        Label("Of", countCard, "of " + RewardedVideo_AdCampaign.BonusCount.ToString(CultureInfo.InvariantCulture), 18, Palette.SoftInk, TopLeft, new Vector2(112, -64), new Vector2(50, 30), TextAnchor.MiddleLeft);
        var countSlider = Slider(countCard, "Count Slider", new Vector2(0, -112), Colours_Chinese.button_Blue);
        // The slider's end and the "of" label both come from BonusCount, so they change together.
        countSlider.MaxValue = RewardedVideo_AdCampaign.BonusCount;

        // A dark chip, so that both the white bonus and the red cooldown read on it.
        var chip = Node("Bonus", countCard, TopRight, new Vector2(-110, -62), new Vector2(190, 44));
        Image(chip, Palette.Ink, 22f).RaycastTarget = false;
        var tip = Node("Tip", chip, Left, new Vector2(26, 0), new Vector2(26, 26));
        var tipImage = Image(tip, Color.White);
        tipImage.Sprite = "tip";
        tipImage.RaycastTarget = false;
        var cooldown = Label("Cooldown", chip, "300", 22, Palette.White, Left, new Vector2(108, 0), new Vector2(130, 34), bold: true);

        var button = Button("Campaign Button", body, Top, new Vector2(0, -530), new Vector2(340, 84), Colours_Chinese.button_Green, "RUN CAMPAIGN", 26);
        button.SceneObject.AddComponent<RewardedVideo_Button>();

        // The button is the lowest: 530 + 84 / 2 under the body's top.
        menu.KeepContentWhole(572f);

        var campaign = menu.Root.AddComponent<RewardedVideo_AdCampaign>();
        // Slot 0 is the long time in this window. Slot 1 stays null until BuildBoostPill puts the
        // pill's short time there, so the array needs both places from the start.
        campaign.text_CampaignTimer = new[] { longTime, null! };
        campaign.text_CampaignCount = count;
        campaign.text_CampaignCooldown = cooldown;
        campaign.slider_CampaignTimer = timerSlider;
        campaign.slider_CampaignCount = countSlider;
        // The text is made at each opening from the values of that moment; until the first one the
        // label is empty.
        menu.Menu.OnMenuOpen += () => about.Value = AboutText();
        return menu;
    }

    /// <summary>
    /// The added time is held in minutes and the cap in seconds, hence the division by 3600: a cap
    /// of 5400 would read "1.5 hours" and one of 7200 "2 hours".
    /// </summary>
    private static string AboutText()
    {
        float minutes = RewardedVideo_AdCampaign.video_TimeAdded;
        float capHours = RewardedVideo_AdCampaign.campaign_MaxTimer / 3600f;
        return string.Format(CultureInfo.InvariantCulture,
            "Each campaign doubles the earnings of every line for {0:0} more minutes, up to {1:0.#} hours. Every third pays a tips bonus.",
            minutes, capHours);
    }

    /// <summary>
    /// Leaves MaxValue to the caller. The corner radius of 8 is half the bar's height of 16, so its
    /// ends are round.
    /// </summary>
    private static Slider Slider(SceneObject parent, string name, Vector2 position, Color fill)
    {
        var obj = Node(name, parent, Top, position, new Vector2(420, 16));
        var slider = obj.AddComponent<Slider>();
        slider.Color = Color.FromBytes(233, 235, 240);
        slider.FillColor = fill;
        slider.CornerRadius = 8f;
        slider.MinValue = 0f;
        return slider;
    }

    /// <summary>The pill under the money balance: the boost's short time, coloured by its state; a tap opens the campaign.</summary>
    private static SceneObject BuildBoostPill(MenuShell campaignMenu)
    {
        var canvas = Canvas("Boost Pill", PillSortOrder);
        // Half the width is added so that the pill's left edge, not its centre, lies on the HUD
        // margin. Vertically it covers 76 to 110 under the top (93 ± 17).
        var pill = Node("Pill", canvas, TopLeft, new Vector2(HudBuilder.Margin + PillWidth / 2f, -93f), new Vector2(PillWidth, PillHeight));
        Image(pill, Palette.Ink.WithAlpha(0.9f), PillHeight / 2f);
        // The controller is looked up at the press, not while building. As the pill is drawn above
        // the menus, a tap can also close the campaign again.
        pill.AddComponent<Button>().OnClick += () => Menu_Controller.instance.Menu_Toggle(MenuIds.Campaign);

        var icon = Node("Icon", pill, Left, new Vector2(20, 0), new Vector2(22, 22));
        var image = Image(icon, Color.White);
        image.Sprite = "clock";
        image.RaycastTarget = false;
        Label("Tag", pill, "x2", 17, Palette.White, Left, new Vector2(50, 0), new Vector2(30, 26), bold: true);
        var time = Label("Time", pill, "0h 00m", 19, Colours_Chinese.button_DarkRed, Left, new Vector2(112, 0), new Vector2(84, 26), bold: true);

        var campaign = campaignMenu.Root.GetComponent<RewardedVideo_AdCampaign>()!;
        // Fills the slot BuildCampaignWindow left null, so one component drives both time labels.
        campaign.text_CampaignTimer[1] = time;
        return pill;
    }
}
