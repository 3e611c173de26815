using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Rewards;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>What the last calculation of offline earnings found, for the report.</summary>
public sealed record OfflineCalculation(double AwaySeconds, float CountedMinutes, float BoostMinutes, float Factor, double PerDeparture, double Earnings, bool Capped);

/// <summary>
/// The offline-earnings window: on coming back after 90 seconds or more it shows how long the player was
/// away, how long the lines ran (up to the cap) and the money they earned, and pays it once: x1, x2 through
/// its reward button, or x3 for 20 tips. However the window is closed, an unclaimed amount is paid x1.
/// </summary>
public partial class OfflineEarnings_Manager
{
    public const double MinAwaySeconds = 90;
    public const double TrippleCost = 20;
    public const string CampaignTimerKey = "CAMPAIGN_TIMER";

    public static OfflineEarnings_Manager? instance;

    /// <summary>What the last calculation found; kept for the report across cities.</summary>
    public static OfflineCalculation? LastCalculation { get; private set; }

    public Text text_AwayTime = null!;
    public Text text_OfflineMax = null!;
    public Text text_OfflineEarnings = null!;
    public Button button_TrippleEarnings = null!;
    public Button button_Claim = null!;

    private double offlineEarnings;
    private bool claimPending;
    private Color trippleColour;
    private RewardedVideo_Button rewardButton = null!;
    private Menu_OpenClose menu = null!;
    private RoutineHandle? closing;

    public double OfflineEarnings => offlineEarnings;
    public bool ClaimPending => claimPending;
    public RewardedVideo_Button RewardButton => rewardButton;
    public Menu_OpenClose Menu => menu;

    protected override void Awake()
    {
        instance = this;
        rewardButton = GetComponentInChildren<RewardedVideo_Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the offline window has no reward button");
        menu = GetComponent<Menu_OpenClose>()
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the offline window is not a menu");
        menu.OnMenuClose += OnWindowClosing;
        trippleColour = button_TrippleEarnings.GetComponent<Image>()?.Color ?? Color.White;
    }

    protected override void Start()
    {
        Player_OfflineEarnings.Returned += OnReturned;
        // After every first frame of the city, so the base uses every factor and cap the rows replay.
        StartRoutine(CalculateAtEndOfFirstFrame());
    }

    protected override void OnDestroy()
    {
        menu.OnMenuClose -= OnWindowClosing;
        Player_OfflineEarnings.Returned -= OnReturned;
        if (instance == this) instance = null;
    }

    private IEnumerator<object?> CalculateAtEndOfFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Calculate_OfflineEarnings(Player_OfflineEarnings.instance?.AwayAtStart);
    }

    private void OnReturned(double? awaySeconds)
    {
        if (IsLive) Calculate_OfflineEarnings(awaySeconds);
    }

    /// <summary>The money one departure of every hired line pays now, without the campaign's doubling.</summary>
    public static double PerDepartureBase()
    {
        double total = Driver_Manager.instance?.Driver_TotalEarnings(1f) ?? 0;
        // The boost's own minutes are paid by the factor below; the base must not carry its 2 as well.
        return RewardedVideo_AdCampaign.BoostOnLines ? total / RewardedVideo_AdCampaign.BoostFactor : total;
    }

    /// <summary>
    /// Works out the earnings of an absence of <paramref name="awaySeconds"/> (null: none known) and opens the
    /// window when it lasted 90 seconds or more.
    /// </summary>
    public void Calculate_OfflineEarnings(double? awaySeconds)
    {
        double perDeparture = PerDepartureBase();
        if (awaySeconds is not double seconds || seconds < MinAwaySeconds) return;

        // Leaving the window open for another absence counts as closing it: the first amount is paid x1.
        if (claimPending) Pay(1, closeWindow: false);

        var away = TimeSpan.FromSeconds(seconds);
        double hours = Math.Floor((double)(float)away.TotalHours);
        double minutesPart = Math.Floor((double)(float)away.TotalMinutes) - 60 * hours;
        float cap = max_OfflineMinutes;
        float boost = StoredBoostMinutes(cap);
        double minutes = away.TotalMinutes;

        float counted, boostCounted;
        string text;
        bool capped = minutes >= cap;
        if (capped)
        {
            counted = cap;
            boostCounted = MathF.Min(boost, cap);
            float capHours = MathF.Floor(cap / 60f);
            float capMinutes = MathF.Floor(cap - 60f * capHours);
            text = string.Format(CultureInfo.InvariantCulture, "You were away for {0:0}h {1:00}m", hours, minutesPart)
                + string.Format(CultureInfo.InvariantCulture, ", but your bus lines ran for {0:0}h {1:0}m", (double)capHours, (double)capMinutes);
        }
        else
        {
            counted = (float)minutes;
            boostCounted = (float)Math.Min(boost, minutes);
            text = string.Format(CultureInfo.InvariantCulture, "Your Bus Lines ran for {0:0}h {1:00}m", hours, minutesPart);
        }
        float factor = (boostCounted + counted) * 4f;
        offlineEarnings = perDeparture * factor;
        LastCalculation = new OfflineCalculation(seconds, counted, boostCounted, factor, perDeparture, offlineEarnings, capped);

        text_AwayTime.Value = text;
        text_OfflineEarnings.Value = Notation_PreffixSuffix.ToStringLong(offlineEarnings);
        // Nothing is left to upgrade once the offline time is at its last level.
        text_OfflineMax.SceneObject.SetActive(!OfflineTimeMaxed());
        ColourTripple();
        claimPending = true;
        rewardButton.rewardEvent.AddListener(ClaimDoubleEarnings);
        if (!menu.IsOpen) Menu_Controller.instance?.Menu_Toggle(MenuIds.OfflineEarnings);
        // Still sliding away from the last claim: it opens again once it has closed.
        else if (Moving) StartRoutine(ReopenWhenSettled());
    }

    private IEnumerator<object?> ReopenWhenSettled()
    {
        while (Moving) yield return null;
        if (!menu.IsOpen && claimPending) Menu_Controller.instance?.Menu_Toggle(MenuIds.OfflineEarnings);
    }

    private static bool OfflineTimeMaxed()
    {
        try
        {
            return Busway.Game.Upgrades.EpicUpgrade_Database.Load()[Busway.Game.Upgrades.EpicUpgrades.OfflineTime].IsMaxed;
        }
        catch (Busway.Engine.Assets.AssetException)
        {
            return false;
        }
    }

    // The boost's remaining minutes as it was stored at leaving; nothing outside 0..cap counts.
    private static float StoredBoostMinutes(float cap)
    {
        float stored = Prefs.GetFloat(CampaignTimerKey, 0f);
        if (!float.IsFinite(stored) || stored <= 0f) return 0f;
        return MathF.Min(stored, RewardedVideo_AdCampaign.campaign_MaxTimer) / 60f;
    }

    private void ColourTripple()
    {
        var image = button_TrippleEarnings.GetComponent<Image>();
        if (image == null) return;
        var wallet = Player_Currencies.instance;
        image.Color = wallet != null && wallet.player_Tips >= TrippleCost ? trippleColour : Colours_Chinese.button_Grey;
    }

    /// <summary>The x1 claim.</summary>
    public void ClaimOfflineEarnings()
    {
        if (claimPending) Pay(1, closeWindow: true);
    }

    /// <summary>The x2 claim, paid by the reward button.</summary>
    public void ClaimDoubleEarnings()
    {
        if (claimPending) Pay(2, closeWindow: true);
    }

    /// <summary>The x3 claim, for 20 tips; refused with a sound when the tips are short.</summary>
    public void ClaimTrippleEarnings()
    {
        if (!claimPending) return;
        var wallet = Player_Currencies.instance;
        if (wallet == null || wallet.player_Tips < TrippleCost)
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        wallet.ChangeValue_Tips(-TrippleCost);
        Pay(3, closeWindow: true);
    }

    // Backdrop, Esc, the X or another menu: an amount still waiting is paid x1.
    private void OnWindowClosing()
    {
        if (claimPending) Pay(1, closeWindow: false);
    }

    private void Pay(int times, bool closeWindow)
    {
        // Cleared first: the close below calls back into the closing handler.
        claimPending = false;
        rewardButton.rewardEvent.RemoveAllListeners();
        Player_Currencies.instance?.ChangeValue_PlayerMoney(times * offlineEarnings);
        SavePoint.Request();
        if (closeWindow) Close();
    }

    private void Close()
    {
        if (!menu.IsOpen) return;
        if (!Moving)
        {
            Menu_Controller.instance?.Menu_Toggle(MenuIds.OfflineEarnings);
            return;
        }
        // A claim during the opening stages: the toggle would be ignored, so it waits for the menu to settle.
        StopRoutine(closing);
        closing = StartRoutine(CloseWhenSettled());
    }

    private IEnumerator<object?> CloseWhenSettled()
    {
        while (Moving) yield return null;
        if (menu.IsOpen && !claimPending) Menu_Controller.instance?.Menu_Toggle(MenuIds.OfflineEarnings);
    }

    private bool Moving => menu.Moving;

    /// <summary>Quitting with the window open claims x1, stored at once since no frame follows.</summary>
    protected override void OnQuit()
    {
        if (!claimPending) return;
        Pay(1, closeWindow: false);
        SavePoint.Write();
    }
}
