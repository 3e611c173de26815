using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.UI;

namespace Busway.Game.Rewards;

/// <summary>
/// The campaign boost: each completion through the campaign window's reward button adds an hour of doubled
/// earnings on every line (up to the cap), and the third completion pays a tips bonus and starts a day-long
/// cooldown. The doubling is one factor 2 in every line's multiplier list, put there and taken away exactly
/// once, as a flag records. The remaining times are kept exactly (in double) and stored as floats.
/// </summary>
public partial class RewardedVideo_AdCampaign
{
    public const string TimerKey = "CAMPAIGN_TIMER";
    public const string CountKey = "CAMPAIGN_COUNT";
    public const string CooldownKey = "CAMPAIGN_COOLDOWN";
    public const float BoostFactor = 2f;
    public const double CooldownSeconds = 86400;
    public const int BonusCount = 3;

    public static RewardedVideo_AdCampaign? instance;

    /// <summary>Tips paid by the third completion.</summary>
    public float gemReward = 300f;

    /// <summary>Element 0 the long time label, element 1 the short one, coloured by the boost's state.</summary>
    public Text[] text_CampaignTimer = Array.Empty<Text>();
    public Text text_CampaignCount = null!;
    public Text text_CampaignCooldown = null!;
    public Slider slider_CampaignTimer = null!;
    public Slider slider_CampaignCount = null!;

    private int campaign_Count;
    private double timerSeconds;
    private double cooldownSeconds;
    private RoutineHandle? timer_Timer;
    private RoutineHandle? timer_Cooldown;
    private RewardedVideo_Button button = null!;
    private Menu_OpenClose? menu;
    private GameManager? flow;
    private bool factorOnLines;
    private bool begun;
    private bool leftCity;
    // The time texts change once a minute; they are rebuilt only then.
    private long shownBoostMinutes = long.MinValue, shownCooldownMinutes = long.MinValue;

    /// <summary>Remaining boost in seconds; the boost runs while it is above 0.</summary>
    public float campaign_Timer => (float)timerSeconds;
    public double TimerSeconds => timerSeconds;
    public double CooldownRemaining => cooldownSeconds;
    public int Count => campaign_Count;
    public bool FactorOnLines => factorOnLines;
    public RewardedVideo_Button Button => button;

    /// <summary>Whether the running campaign's 2 is in the lines' lists now (earnings read with it include it once).</summary>
    public static bool BoostOnLines => instance != null && instance.IsLive && instance.factorOnLines;

    /// <summary>Hours and minutes of a time in seconds, in single precision as the texts show them.</summary>
    public static (double Hours, double Minutes) Split(float t)
    {
        float hours = MathF.Floor(t / 3600f);
        float minutes = MathF.Floor(t / 60f - hours * 60f);
        return (hours, minutes);
    }

    public static string LongText(float t)
    {
        var (h, m) = Split(t);
        return string.Format(CultureInfo.InvariantCulture, "{0:0} hours and {1:00} minutes", h, m);
    }

    public static string ShortText(float t)
    {
        var (h, m) = Split(t);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}h {1:00}m", h, m);
    }

    protected override void Awake()
    {
        instance = this;
        button = GetComponentInChildren<RewardedVideo_Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the campaign window has no reward button");
        menu = GetComponent<Menu_OpenClose>();
        if (menu != null)
        {
            menu.OnMenuOpen += OnWindowOpened;
            menu.OnMenuClose += OnWindowClosed;
        }
    }

    protected override void Start()
    {
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
        SavePoint.Storing += StoreAll;
        AwayClock.Stamped += StoreAll;
        Player_OfflineEarnings.Returned += OnReturned;
        // The rest waits for the end of this first frame, when every row has replayed its upgrades, so the
        // stored boost is measured against the cap in force.
        StartRoutine(BeginAtEndOfFirstFrame());
    }

    protected override void OnDestroy()
    {
        if (menu != null)
        {
            menu.OnMenuOpen -= OnWindowOpened;
            menu.OnMenuClose -= OnWindowClosed;
        }
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        SavePoint.Storing -= StoreAll;
        AwayClock.Stamped -= StoreAll;
        Player_OfflineEarnings.Returned -= OnReturned;
        if (instance == this) instance = null;
    }

    private IEnumerator<object?> BeginAtEndOfFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Begin();
    }

    private void Begin()
    {
        LoadStored();
        if (text_CampaignTimer.Length > 1) text_CampaignTimer[1].Color = Colours_Chinese.button_DarkRed;
        slider_CampaignTimer.MaxValue = campaign_MaxTimer;
        begun = true;
        Calculate_OfflineTime(Player_OfflineEarnings.instance?.AwayAtStart);
        if (timerSeconds > 0)
        {
            AddFactor();
            RestartBoost();
        }
        else ShowBoostOff();
        if (cooldownSeconds <= 0) ShowCooldownOff();
    }

    private void LoadStored()
    {
        int count = Prefs.GetInt(CountKey, 0);
        if (count < 0 || count > BonusCount)
        {
            Log.Warning($"Stored campaign count {count} is outside 0..{BonusCount}; it is clamped");
            count = Math.Clamp(count, 0, BonusCount);
        }
        campaign_Count = count;

        float timer = Prefs.GetFloat(TimerKey, 0f);
        if (!float.IsFinite(timer) || timer < 0f)
        {
            Log.Warning($"Stored campaign boost {timer} s is not a time; no boost is resumed");
            timer = 0f;
        }
        else if (timer > campaign_MaxTimer)
        {
            Log.Warning($"Stored campaign boost {timer} s is above the cap of {campaign_MaxTimer} s; it is clamped");
            timer = campaign_MaxTimer;
        }
        timerSeconds = timer;

        float cooldown = Prefs.GetFloat(CooldownKey, 0f);
        if (float.IsNaN(cooldown))
        {
            Log.Warning("Stored campaign cooldown is not a number; no cooldown is resumed");
            cooldown = 0f;
        }
        else if (cooldown < 0f)
        {
            // A cooldown that ran out while the game was closed, as older saves kept it: the count starts over.
            cooldown = 0f;
            campaign_Count = 0;
        }
        else if (cooldown > CooldownSeconds)
        {
            Log.Warning($"Stored campaign cooldown {cooldown} s is above {CooldownSeconds} s; it is clamped");
            cooldown = (float)CooldownSeconds;
        }
        cooldownSeconds = cooldown;
    }

    /// <summary>Takes the time away off the boost and the cooldown; a cooldown that ran out meanwhile is over, and the count starts again.</summary>
    public void Calculate_OfflineTime(double? awaySeconds)
    {
        if (awaySeconds is double away && away > 0)
        {
            timerSeconds = Math.Max(timerSeconds - away, 0);
            if (cooldownSeconds > 0)
            {
                cooldownSeconds -= away;
                if (cooldownSeconds <= 0)
                {
                    cooldownSeconds = 0;
                    campaign_Count = 0;
                }
            }
        }
        if (cooldownSeconds > 0) RestartCooldown();
        ShowCount();
    }

    // Back from the background: the routines did not run meanwhile.
    private void OnReturned(double? awaySeconds)
    {
        if (!begun || leftCity || !IsLive) return;
        Calculate_OfflineTime(awaySeconds);
        if (cooldownSeconds <= 0) ShowCooldownOff();
    }

    public void OnWindowOpened()
    {
        slider_CampaignTimer.MaxValue = campaign_MaxTimer;
        button.rewardEvent.AddListener(AdCampaign_Completed);
    }

    public void OnWindowClosed() => button.rewardEvent.RemoveAllListeners();

    /// <summary>One completed campaign: an hour more of boost, and the bonus on the third.</summary>
    public void AdCampaign_Completed()
    {
        if (leftCity || !begun) return;
        if (!factorOnLines) AddFactor();
        campaign_Count++;
        timerSeconds = Math.Min(timerSeconds + video_TimeAdded * 60.0, campaign_MaxTimer);
        if (campaign_Count >= BonusCount)
        {
            campaign_Count = BonusCount;
            if (cooldownSeconds == 0)
            {
                cooldownSeconds = CooldownSeconds;
                Player_Currencies.instance?.ChangeValue_Tips(gemReward);
                RestartCooldown();
            }
        }
        Prefs.SetInt(CountKey, campaign_Count);
        ShowCount();
        if (text_CampaignTimer.Length > 1) text_CampaignTimer[1].Color = Colours_Chinese.button_Green;
        RestartBoost();
        SavePoint.Request();
    }

    private void RestartBoost()
    {
        StopRoutine(timer_Timer);
        timer_Timer = StartRoutine(Campaign_Timer());
    }

    private void RestartCooldown()
    {
        StopRoutine(timer_Cooldown);
        timer_Cooldown = StartRoutine(Campaign_Cooldown());
    }

    public IEnumerator<object?> Campaign_Timer()
    {
        while (timerSeconds > 0)
        {
            timerSeconds = Math.Max(timerSeconds - GameTime.DeltaSeconds, 0);
            ShowBoost();
            yield return null;
        }
        RemoveFactor();
        ShowBoostOff();
    }

    public IEnumerator<object?> Campaign_Cooldown()
    {
        while (cooldownSeconds > 0)
        {
            cooldownSeconds = Math.Max(cooldownSeconds - GameTime.DeltaSeconds, 0);
            ShowCooldown();
            yield return null;
        }
        cooldownSeconds = 0;
        ShowCooldownOff();
    }

    private void AddFactor()
    {
        if (factorOnLines) return;
        var database = Driver_Manager.instance?.driver_Database;
        if (database == null) return;
        foreach (var line in database.Drivers) line.multipliers.Add(BoostFactor);
        factorOnLines = true;
    }

    private void RemoveFactor()
    {
        if (!factorOnLines) return;
        factorOnLines = false;
        var database = Driver_Manager.instance?.driver_Database;
        if (database == null) return;
        foreach (var line in database.Drivers) line.multipliers.Remove(BoostFactor);
    }

    private void ShowBoost()
    {
        float t = (float)timerSeconds;
        slider_CampaignTimer.Value = t;
        if (text_CampaignTimer.Length > 1) text_CampaignTimer[1].Color = Colours_Chinese.button_Green;
        long minutes = (long)Math.Floor(t / 60f);
        if (minutes == shownBoostMinutes) return;
        shownBoostMinutes = minutes;
        if (text_CampaignTimer.Length > 1) text_CampaignTimer[1].Value = ShortText(t);
        if (text_CampaignTimer.Length > 0) text_CampaignTimer[0].Value = LongText(t);
    }

    private void ShowBoostOff()
    {
        slider_CampaignTimer.Value = 0f;
        shownBoostMinutes = long.MinValue;
        if (text_CampaignTimer.Length > 1)
        {
            text_CampaignTimer[1].Color = Colours_Chinese.button_DarkRed;
            text_CampaignTimer[1].Value = "0h 00m";
        }
        if (text_CampaignTimer.Length > 0) text_CampaignTimer[0].Value = "0 hours and 00 minutes";
    }

    private void ShowCooldown()
    {
        float t = (float)cooldownSeconds;
        text_CampaignCooldown.Color = Colours_Chinese.button_Red;
        long minutes = (long)Math.Floor(t / 60f);
        if (minutes == shownCooldownMinutes) return;
        shownCooldownMinutes = minutes;
        text_CampaignCooldown.Value = ShortText(t);
    }

    private void ShowCooldownOff()
    {
        shownCooldownMinutes = long.MinValue;
        text_CampaignCooldown.Color = Color.White;
        text_CampaignCooldown.Value = gemReward.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCount()
    {
        slider_CampaignCount.Value = campaign_Count;
        text_CampaignCount.Value = campaign_Count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnPause(bool paused) => StoreAll();

    protected override void OnQuit() => StoreAll();

    private void OnSceneUnloaded()
    {
        if (leftCity) return;
        StoreTimes();
        // The lines' lists are rebuilt by the next city, which adds its own factor if time is left.
        leftCity = true;
        StopRoutine(timer_Timer);
        StopRoutine(timer_Cooldown);
        factorOnLines = false;
    }

    private void StoreAll()
    {
        // The events are static: a campaign of an earlier world (tests run several) must not write.
        if (!begun || leftCity || !IsLive) return;
        StoreTimes();
        Prefs.SetInt(CountKey, campaign_Count);
    }

    private void StoreTimes()
    {
        if (!begun) return;
        Prefs.SetFloat(TimerKey, (float)timerSeconds);
        Prefs.SetFloat(CooldownKey, (float)cooldownSeconds);
    }
}
