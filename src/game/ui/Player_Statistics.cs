using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Core;

namespace Busway.Game.UI;

/// <summary>
/// What the player has done, for the statistics page: money earned in this city and in all, departures,
/// levels bought, play time, time in this city, travels and the best earnings per second. It is read from
/// the preference store at wake and written at every save point; leaving a city counts a travel and starts
/// the city's own figures over. The two times go in with the other figures when any of those changed, and at
/// pause, quit and travel: a save point of an idle game then still finds nothing changed and writes nothing.
/// </summary>
public sealed class Player_Statistics : Component
{
    public const string EarnedCityKey = "STATS_EARNED_CITY", EarnedTotalKey = "STATS_EARNED_TOTAL";
    public const string DeparturesKey = "STATS_DEPARTURES", LevelsKey = "STATS_LEVELS";
    public const string PlayTimeKey = "STATS_PLAY_SECONDS", CityTimeKey = "STATS_CITY_SECONDS";
    public const string TravelsKey = "STATS_TRAVELS", BestRateKey = "STATS_BEST_RATE";

    // How often the best rate is looked at: it only moves with purchases and lap times.
    private const double RateSampleSeconds = 1.0;

    public static Player_Statistics? instance;

    public double earnedCity, earnedTotal, playSeconds, citySeconds, bestRate;
    public long departures, levelsBought, travels;

    private Player_Currencies? wallet;
    private Driver_Manager? hub;
    private GameManager? flow;
    private double sinceRateSample;
    private (long, long, long, double, double) storedFigures = (-1, -1, -1, -1, -1);

    protected override void Awake()
    {
        instance = this;
        earnedCity = ReadAmount(EarnedCityKey);
        earnedTotal = ReadAmount(EarnedTotalKey);
        playSeconds = ReadAmount(PlayTimeKey);
        citySeconds = ReadAmount(CityTimeKey);
        bestRate = ReadAmount(BestRateKey);
        departures = ReadCount(DeparturesKey);
        levelsBought = ReadCount(LevelsKey);
        travels = ReadCount(TravelsKey);
        SavePoint.Storing += Store;
        Driver_MenuItem.LevelsBought += OnLevelsBought;
    }

    protected override void Start()
    {
        wallet = Player_Currencies.instance;
        if (wallet != null) wallet.money_Changed += OnMoneyChanged;
        hub = Driver_Manager.instance;
        if (hub != null) hub.Bus_Departed += OnDeparted;
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        SavePoint.Storing -= Store;
        Driver_MenuItem.LevelsBought -= OnLevelsBought;
        if (wallet != null) wallet.money_Changed -= OnMoneyChanged;
        if (hub != null) hub.Bus_Departed -= OnDeparted;
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        if (instance == this) instance = null;
    }

    /// <summary>The best earnings per second, the rate's latest look included.</summary>
    public double BestRate => Math.Max(bestRate, Driver_EarningsRate.instance?.BestPerSecond ?? 0);

    protected override void Update()
    {
        double dt = GameTime.DeltaSeconds;
        playSeconds += dt;
        citySeconds += dt;
        sinceRateSample += dt;
        if (sinceRateSample < RateSampleSeconds) return;
        sinceRateSample = 0;
        var rate = Driver_EarningsRate.instance;
        if (rate != null) bestRate = Math.Max(bestRate, Math.Max(rate.BestPerSecond, rate.PerSecond()));
    }

    // Earned money is every addition to the balance; purchases take money away and are not counted.
    private void OnMoneyChanged(double change)
    {
        if (!(change > 0) || !double.IsFinite(change)) return;
        earnedCity += change;
        earnedTotal += change;
    }

    private void OnDeparted(Drivers line) => departures++;

    private void OnLevelsBought(Drivers line, int levels) => levelsBought += levels;

    private void OnSceneUnloaded()
    {
        travels++;
        earnedCity = 0;
        citySeconds = 0;
        Store();
        StoreTimes();
    }

    protected override void OnPause(bool paused) => StoreTimes();

    protected override void OnQuit() => StoreTimes();

    private void Store()
    {
        // Only the live city's figures: a city being left may still hear a save point after the next one woke.
        if (instance != this) return;
        bestRate = BestRate;
        var figures = (departures, levelsBought, travels, earnedTotal, bestRate);
        if (figures == storedFigures) return;
        storedFigures = figures;
        WriteAmount(EarnedCityKey, earnedCity);
        WriteAmount(EarnedTotalKey, earnedTotal);
        WriteAmount(BestRateKey, bestRate);
        WriteAmount(DeparturesKey, departures);
        WriteAmount(LevelsKey, levelsBought);
        WriteAmount(TravelsKey, travels);
        StoreTimes();
    }

    // Whole seconds: the page shows no less.
    private void StoreTimes()
    {
        WriteAmount(PlayTimeKey, Math.Floor(playSeconds));
        WriteAmount(CityTimeKey, Math.Floor(citySeconds));
    }

    // Doubles and counts go in as round-trip text: the store's numbers are 32-bit.
    // Written at every save point: the text is made in place and kept in the store's own buffer.
    private static void WriteAmount(string key, double value)
    {
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture)) Prefs.SetChars(key, text[..length]);
        else Prefs.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
    }

    private static double ReadAmount(string key)
    {
        string text = Prefs.GetString(key, "");
        if (text.Length == 0) return 0;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value >= 0) return value;
        Log.Warning($"The stored statistic {key}, '{text}', is not an amount of at least 0; 0 is used");
        return 0;
    }

    private static long ReadCount(string key) => (long)Math.Min(ReadAmount(key), long.MaxValue);

    /// <summary>Seconds as the statistics page shows them: "2 h 05 min", "12 min 30 s", "45 s".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        long h = s / 3600, m = s / 60 % 60, rest = s % 60;
        var c = CultureInfo.InvariantCulture;
        if (h > 0) return h.ToString(c) + " h " + m.ToString("00", c) + " min";
        if (m > 0) return m.ToString(c) + " min " + rest.ToString("00", c) + " s";
        return rest.ToString(c) + " s";
    }
}
