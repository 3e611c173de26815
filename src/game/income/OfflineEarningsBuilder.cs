/*
 * Fills the offline-earnings window with its texts and three claim buttons, and joins it to the
 * manager that calculates and pays. Build creates the component that knows the time away, lays the
 * widgets down the body, then puts the manager and the autoplay source on the menu's root and
 * hands the manager its widgets. After that the manager writes the texts and handles the claims,
 * while the report section and the autoplay source only read its state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.Content;
using Busway.Game.Rewards;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Income;

/// <summary>The offline-earnings window's contents, the keeper of the moment of leaving, and the report's offline section.</summary>
public static class OfflineEarningsBuilder
{
    /// <summary>
    /// The manager keeps this colour from the button's image in Awake and shows it while the wallet
    /// holds 20 tips; otherwise the button is grey.
    /// </summary>
    private static readonly Color TrippleGold = Color.FromBytes(255, 214, 102);

    public static void Build(CityContext city, MenuShell menu)
    {
        // The manager reads AwayAtStart from this component at the end of its first frame, so it
        // has to exist by then.
        new SceneObject("Player_OfflineEarnings").AddComponent<Player_OfflineEarnings>();
        var body = menu.Body;

        var well = Node("Icon Well", body, Top, new Vector2(0, -92), new Vector2(130, 130));
        Image(well, Palette.PanelEdge, 65f).RaycastTarget = false;
        var clock = Node("Clock", well, Center, Vector2.Zero, new Vector2(88, 88));
        var clockImage = Image(clock, Palette.Ink);
        clockImage.Sprite = "clock";
        clockImage.RaycastTarget = false;

        var away = Label("Away Time", body, "", 23, Palette.Ink, Top, new Vector2(0, -206), new Vector2(470, 66), bold: true);
        var max = Label("Offline Max", body, OfflineMaxHint(), 16, Palette.SoftInk, Top, new Vector2(0, -258), new Vector2(440, 24));
        var coin = Node("Coin", body, Top, new Vector2(0, -306), new Vector2(40, 40));
        var coinImage = Image(coin, Color.White);
        coinImage.Sprite = "coin";
        coinImage.RaycastTarget = false;
        var amount = Label("Earnings", body, "0", 38, RewardsBuilder.RewardInk, Top, new Vector2(0, -360), new Vector2(470, 56), bold: true);

        // Offsets run to each button's middle: 450 ± 39, 538 ± 35 and 614 ± 27 leave 14 between
        // neighbours, so changing one height means moving the buttons below it.
        var x2 = Button("Double Button", body, Top, new Vector2(0, -450), new Vector2(360, 78), Colours_Chinese.button_Green, "CLAIM x2", 26);
        // The manager's Awake throws if it finds no such component under the root. No OnClick is
        // wired for x2, because it is paid through rewardEvent, which the manager listens to from
        // each calculation until the payment.
        x2.SceneObject.AddComponent<RewardedVideo_Button>();
        var x3 = Button("Tripple Button", body, Top, new Vector2(0, -538), new Vector2(360, 70), TrippleGold, "CLAIM x3 for 20 tips", 22);
        var x1 = Button("Claim Button", body, Top, new Vector2(0, -614), new Vector2(240, 54), Palette.PanelEdge, "Claim", 21);

        // The claim button is the lowest: 614 + 54 / 2 under the body's top.
        menu.KeepContentWhole(641f);

        // The manager's Awake reads button_TrippleEarnings, so the fields must be assigned before
        // it runs.
        var manager = menu.Root.AddComponent<OfflineEarnings_Manager>();
        manager.text_AwayTime = away;
        manager.text_OfflineMax = max;
        manager.text_OfflineEarnings = amount;
        manager.button_TrippleEarnings = x3;
        manager.button_Claim = x1;
        x1.OnClick += manager.ClaimOfflineEarnings;
        x3.OnClick += manager.ClaimTrippleEarnings;
        menu.Root.AddComponent<OfflineEarnings_AutoplaySource>();

        GameReport.Add("offline", _ => Section());
    }

    /// <summary>Names the epic upgrade that raises the cap as the Epic menu shows it.</summary>
    public static string OfflineMaxHint() =>
        $"Upgrade {Busway.Game.Upgrades.EpicUpgrade_Database.Load()[Busway.Game.Upgrades.EpicUpgrades.OfflineTime].upgrade_Name} to let your lines run longer";

    /// <summary>
    /// The keys awayAtStartSeconds and claimPending are left out when their component is missing or
    /// not live; last is written as null until an absence of 90 seconds or more has been
    /// calculated.
    /// </summary>
    private static JsonNode Section()
    {
        var section = new JsonObject { ["capMinutes"] = OfflineEarnings_Manager.max_OfflineMinutes };
        var clock = Player_OfflineEarnings.instance;
        if (clock != null && clock.IsLive) section["awayAtStartSeconds"] = clock.AwayAtStart;
        var last = OfflineEarnings_Manager.LastCalculation;
        // The factor is (boostMinutes + countedMinutes) * 4: 120 counted minutes with 30 boosted
        // give 600, and earnings are perDeparture times that.
        section["last"] = last == null ? null : new JsonObject
        {
            ["awaySeconds"] = last.AwaySeconds,
            ["countedMinutes"] = last.CountedMinutes,
            ["boostMinutes"] = last.BoostMinutes,
            ["factor"] = last.Factor,
            ["perDeparture"] = last.PerDeparture,
            ["earnings"] = last.Earnings,
            ["capped"] = last.Capped,
        };
        var manager = OfflineEarnings_Manager.instance;
        if (manager != null && manager.IsLive) section["claimPending"] = manager.ClaimPending;
        return section;
    }
}

/// <summary>Offers the built-in player the offline claim while the window waits: x2 when a reward is ready, else x1.</summary>
public sealed class OfflineEarnings_AutoplaySource : Component, IAutoplaySource
{
    private OfflineEarnings_Manager? manager;

    protected override void Awake()
    {
        AutoplaySources.Register(this);
        manager = GetComponent<OfflineEarnings_Manager>();
    }

    protected override void OnDestroy() => AutoplaySources.Unregister(this);

    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        // Sources of an earlier world (tests run several) offer nothing.
        if (!IsLive) return false;
        // The manager sets ClaimPending before it toggles the menu, so a pending claim alone does
        // not mean the buttons are on screen.
        if (manager == null || !manager.ClaimPending || !manager.Menu.IsOpen) return false;
        // The x3 button is left out, so autoplay spends no tips here.
        var button = manager.RewardButton.IsReady ? manager.RewardButton.SceneObject : manager.button_Claim.SceneObject;
        choice = new AutoplayChoice(button, MenuIds.OfflineEarnings, 0);
        return true;
    }

    /// <summary>Earnings waiting to be claimed may be offered at any moment; once claimed nothing comes back.</summary>
    public double QuietUntil(double now) => IsLive && manager != null && manager.ClaimPending ? now : double.PositiveInfinity;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
