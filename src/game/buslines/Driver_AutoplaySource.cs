using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.Routes;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>
/// Offers the built-in player the hires and levels of the bus-line menu, each with what it adds to the
/// income per second (from the line's earnings and its bus's lap), and tells the strategies the city's
/// income per second from its lines.
/// </summary>
public sealed class Driver_AutoplaySource : Component, IAutoplaySource, IAutoplayCatalogue
{
    private Driver_MenuItem[] rows = Array.Empty<Driver_MenuItem>();
    private readonly Dictionary<Drivers, CarPath> paths = new();
    private readonly List<AutoplayOffer> scratch = new();

    // Each row's bus route and how many stops it has (-1 until counted), by row: asked for every row at every look.
    private CarPath?[] rowPaths = Array.Empty<CarPath?>();
    private int[] rowStops = Array.Empty<int>();

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void Start()
    {
        rows = SceneObject.GetComponentsInChildren<Driver_MenuItem>(includeInactive: true).ToArray();
        foreach (var root in SceneObject.Scene.Roots)
            foreach (var path in root.GetComponentsInChildren<CarPath>(includeInactive: true))
                if (!path.IsPreview) paths.TryAdd(path.Driver, path);
        rowPaths = new CarPath?[rows.Length];
        rowStops = new int[rows.Length];
        rowFactors = new KeptFactor[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            rowFactors[i] = new KeptFactor(int.MinValue, null, 1);
            rowPaths[i] = paths.TryGetValue(rows[i].Driver, out var path) ? path : null;
            rowStops[i] = -1;
        }
        AutoplaySources.IncomePerSecond = IncomePerSecond;
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (AutoplaySources.IncomePerSecond == (Func<double>)IncomePerSecond) AutoplaySources.IncomePerSecond = () => 0;
    }

    /// <summary>The cheapest affordable hire or level.</summary>
    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        scratch.Clear();
        ListOffers(scratch);
        bool found = false;
        foreach (var offer in scratch)
        {
            if (!offer.Affordable || (found && offer.Choice.Priority >= choice.Priority)) continue;
            choice = offer.Choice;
            found = true;
        }
        return found;
    }

    /// <summary>Every line's next level, affordable or not.</summary>
    public void ListOffers(List<AutoplayOffer> into)
    {
        var wallet = Player_Currencies.instance;
        if (wallet == null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.SceneObject.IsDestroyed || row.driver == null || row.driver.IsMaxed) continue;
            var button = row.BuyButton;
            if (button == null || !button.SceneObject.ActiveInHierarchy) continue;
            // What a press buys with the menu's buy amount (one level unless the player chose more).
            double price = row.NextPurchasePrice;
            var choice = new AutoplayChoice(button.SceneObject, MenuIds.BusLines, price, GainPerSecond: GainOfNextLevel(i));
            into.Add(new AutoplayOffer(choice, wallet.player_Money >= price));
        }
    }

    /// <summary>The lines' income per second: each hired line's earnings per departure over its seconds per departure.</summary>
    public double IncomePerSecond()
    {
        double total = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var line = rows[i].driver;
            if (line == null || line.driver_Level <= 0) continue;
            double seconds = SecondsPerDeparture(i, line);
            if (seconds > 0) total += line.Driver_CalculateEarnings() / seconds;
        }
        return total;
    }

    private double GainOfNextLevel(int row)
    {
        var line = rows[row].driver;
        double seconds = SecondsPerDeparture(row, line);
        if (!(seconds > 0)) return double.NaN;
        double unit = line.Driver_UnitEarnings();
        int level = line.driver_Level;
        return unit * ((level + 1) * NextLevelFactor(row, line) - level) / seconds;
    }

    // The product of the factors a line's next level reaches, kept by row for the level and thresholds it was found at.
    private double NextLevelFactor(int row, Driver_Class line)
    {
        ref var kept = ref rowFactors[row];
        int level = line.driver_Level;
        if (kept.Level == level && kept.From == line.driver_Multipliers) return kept.Factor;
        double factor = 1;
        foreach (var threshold in line.driver_Multipliers)
            if (threshold.multiplier_Level == level + 1) factor *= threshold.multiplier_Value;
        kept = new KeptFactor(level, line.driver_Multipliers, factor);
        return factor;
    }

    private readonly record struct KeptFactor(int Level, Multiplier[]? From, double Factor);

    private KeptFactor[] rowFactors = Array.Empty<KeptFactor>();

    /// <summary>
    /// Seconds between two departures of the line's bus: its lap at the line's speed, as the earnings rate
    /// works it out (the bus's drive replayed, smooth stops and slow starts included), shared by its stops.
    /// </summary>
    private double SecondsPerDeparture(int row, Driver_Class record)
    {
        var path = rowPaths[row];
        if (path == null) return double.NaN;
        int stops = rowStops[row];
        if (stops < 0) stops = rowStops[row] = StopsOf(path);
        if (stops == 0) return double.NaN;
        double lap = path.LapSeconds(record.driver_Speed);
        return lap > 0 ? lap / stops : double.NaN;
    }

    // Counted once per row (rowStops keeps it).
    private static int StopsOf(CarPath path)
    {
        int stops = 0;
        foreach (var obj in path.Nodes)
            if (obj.GetComponent<NodeScript>() is { StopPoint: true }) stops++;
        return stops;
    }
}
