using System.Runtime.CompilerServices;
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
        rowFigures = new RowFigures[rows.Length];
        listed = new AutoplayOffer[rows.Length];
        incomeLines = new Driver_Class?[rows.Length];
        incomePoints = new int[rows.Length];
        hasKeptIncome = false;
        for (int i = 0; i < rows.Length; i++)
        {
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
        double money = wallet.player_Money;
        // The income is summed in the same pass, row by row as IncomePerSecond sums it: the strategy asks for it
        // next in the same look, when nothing it is worked out from can have changed.
        double income = 0;
        int offers = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var line = row.driver;
            if (line == null) continue;
            bool hired = line.driver_Level > 0;
            var button = row.BuyButton;
            bool offered = !row.SceneObject.IsDestroyed && !line.IsMaxed && button != null && button.SceneObject.ActiveInHierarchy;
            if (!hired && !offered) continue;
            ref readonly var figures = ref FiguresOf(i, line);
            if (hired && figures.Seconds > 0) income += figures.Rate;
            if (!offered) continue;
            // What a press buys with the menu's buy amount (one level unless the player chose more, whose price depends on the money).
            double price = row.Amount == BuyAmount.One ? figures.Price : row.NextPurchasePrice;
            var target = button!.SceneObject;
            bool affordable = money >= price;
            // The offer of the last listing in this place is written again only when it differs.
            ref var slot = ref listed[offers];
            if (slot.Choice.Button != target || !SameBits(slot.Choice.Priority, price) || !SameBits(slot.Choice.GainPerSecond, figures.Gain) || slot.Affordable != affordable)
                slot = new AutoplayOffer(new AutoplayChoice(target, MenuIds.BusLines, price, GainPerSecond: figures.Gain), affordable);
            offers++;
        }
        into.AddRange(listed.AsSpan(0, offers));
        listedIncome = income;
        listedLook = AutoplaySources.CurrentLook;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameBits(double a, double b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    // The offers of the last listing, in order: one row at most each.
    private AutoplayOffer[] listed = Array.Empty<AutoplayOffer>();

    // The income summed by the listing of the look in progress, and that look's number (0: none).
    private double listedIncome;
    private int listedLook;

    /// <summary>The lines' income per second: each hired line's earnings per departure over its seconds per departure.</summary>
    public double IncomePerSecond()
    {
        if (listedLook != 0 && listedLook == AutoplaySources.CurrentLook) return listedIncome;
        if (KeptIncomeStands()) return keptIncome;
        double total = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var line = rows[i].driver;
            incomeLines[i] = line;
            incomePoints[i] = rowPaths[i]?.PointsVersion ?? 0;
            if (line == null || line.driver_Level <= 0) continue;
            ref readonly var figures = ref FiguresOf(i, line);
            if (figures.Seconds > 0) total += figures.Rate;
        }
        keptIncome = total;
        incomeLineChanges = Driver_Class.Changes;
        incomeFactorChanges = EarningsFactors.AnyChanges;
        hasKeptIncome = true;
        return total;
    }

    // The income last summed outside a look, with what it was summed from: the rows' lines, the lines' and the factor
    // lists' change counts and the routes' points. The player asks for it at every look it passes over.
    private double keptIncome;
    private bool hasKeptIncome;
    private int incomeLineChanges, incomeFactorChanges;
    private Driver_Class?[] incomeLines = Array.Empty<Driver_Class?>();
    private int[] incomePoints = Array.Empty<int>();

    private bool KeptIncomeStands()
    {
        if (!hasKeptIncome || incomeLineChanges != Driver_Class.Changes || incomeFactorChanges != EarningsFactors.AnyChanges) return false;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].driver != incomeLines[i] || (rowPaths[i]?.PointsVersion ?? 0) != incomePoints[i]) return false;
        return true;
    }

    // A row's figures, worked out again only when something they are worked out from changed: a look asks for every
    // row four times a second, and between two purchases, speed changes or new factors none of them changes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly RowFigures FiguresOf(int row, Driver_Class line)
    {
        ref var kept = ref rowFigures[row];
        var path = rowPaths[row];
        // While no line and no factor list changed, only the route can have moved.
        if (kept.Line == line && kept.LineChanges == Driver_Class.Changes && kept.FactorChanges == EarningsFactors.AnyChanges
            && kept.PointsVersion == (path?.PointsVersion ?? 0)) return ref kept;
        if (kept.HoldFor(line, path))
        {
            kept.LineChanges = Driver_Class.Changes;
            kept.FactorChanges = EarningsFactors.AnyChanges;
            return ref kept;
        }
        return ref WorkOutFigures(row, line);
    }

    private ref readonly RowFigures WorkOutFigures(int row, Driver_Class line)
    {
        ref var kept = ref rowFigures[row];
        var path = rowPaths[row];
        double seconds = SecondsPerDeparture(row, line);
        kept = new RowFigures
        {
            Line = line,
            Level = line.driver_Level,
            Speed = line.driver_Speed,
            PointsVersion = path?.PointsVersion ?? 0,
            Factors = line.multipliers,
            FactorsVersion = line.multipliers.Version,
            Global = Driver_Class.additiveMulti,
            BaseEarnings = line.driver_BaseEarnings,
            Thresholds = line.driver_Multipliers,
            Seconds = seconds,
            Gain = GainOfNextLevel(line, seconds),
            Rate = seconds > 0 ? line.Driver_CalculateEarnings() / seconds : double.NaN,
            PriceFactor = Driver_Class.price_Multi,
            Coeff = line.driver_Coeff,
            BaseCost = line.driver_BaseCost,
            Price = line.Driver_CalculatePrice(),
        };
        kept.LineChanges = Driver_Class.Changes;
        kept.FactorChanges = EarningsFactors.AnyChanges;
        return ref kept;
    }

    // What a row's figures were worked out from (the line, its level, speed and factors, the global factor, the
    // route's points, from which its laps are kept, the price figures), and the figures: seconds per departure,
    // what the next level adds per second, what it earns, what the next level costs.
    private struct RowFigures
    {
        public Driver_Class? Line;
        public int Level, Speed, PointsVersion, FactorsVersion;
        public EarningsFactors? Factors;
        public float Global, PriceFactor, Coeff;
        public double BaseEarnings, BaseCost;
        public Multiplier[]? Thresholds;
        public double Seconds, Gain, Rate, Price;

        // The lines' and the factor lists' change counts at which the figures were last known to hold.
        public int LineChanges, FactorChanges;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool HoldFor(Driver_Class line, CarPath? path) =>
            Line == line && Level == line.driver_Level && Speed == line.driver_Speed && PointsVersion == (path?.PointsVersion ?? 0)
            && Factors == line.multipliers && FactorsVersion == line.multipliers.Version && Global == Driver_Class.additiveMulti
            && BaseEarnings == line.driver_BaseEarnings && Thresholds == line.driver_Multipliers
            && PriceFactor == Driver_Class.price_Multi && Coeff == line.driver_Coeff && BaseCost == line.driver_BaseCost;
    }

    private RowFigures[] rowFigures = Array.Empty<RowFigures>();

    private static double GainOfNextLevel(Driver_Class line, double seconds)
    {
        if (!(seconds > 0)) return double.NaN;
        double unit = line.Driver_UnitEarnings();
        int level = line.driver_Level;
        double factor = 1;
        foreach (var threshold in line.driver_Multipliers)
            if (threshold.multiplier_Level == level + 1) factor *= threshold.multiplier_Value;
        return unit * ((level + 1) * factor - level) / seconds;
    }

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

    /// <summary>A line's offers change with the money and with presses alone.</summary>
    public double QuietUntil(double now) => double.PositiveInfinity;
}
