using Busway.Engine;
using Busway.Game.Routes;

namespace Busway.Game.BusLines;

/// <summary>
/// The money the hired lines make per second: for every line its earnings per departure (every factor of its
/// list, a running boost's included) times the departures of one lap, over the lap's time. The lap is timed
/// from the line's own departures once a whole lap has been seen, from a stop back to the same stop; until then
/// it is worked out from the bus's route at the line's speed (<see cref="CarPath.LapSeconds(int)"/>), which errs on
/// the long side, so the rate is right from the first frame a line runs and never more than it earns. A speed
/// change starts the timing over. A line without a known route falls back on the departures seen so far.
/// </summary>
public sealed class Driver_EarningsRate : Component
{
    /// <summary>Stops per lap of every line's route, set by the city's builder.</summary>
    public Dictionary<Drivers, int> stopsPerLap = new();

    /// <summary>Every line's bus route, set by the city's builder, for the lap worked out before one is timed.</summary>
    public Dictionary<Drivers, CarPath> routes = new();

    private Driver_Class[] lines = Array.Empty<Driver_Class>();
    private LapClock[] clocks = Array.Empty<LapClock>();
    private CarPath?[] lineRoutes = Array.Empty<CarPath?>();
    // The speed each line's clock timed.
    private int[] timedSpeeds = Array.Empty<int>();
    private Driver_Manager? hub;

    public static Driver_EarningsRate? instance;

    /// <summary>The best rate seen in this city; statistics keep the best of all.</summary>
    public double BestPerSecond { get; private set; }

    /// <summary>Raised when a line's lap time changed (a departure), so displays recompute.</summary>
    public event Action? Changed;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        lines = Driver_Database.Load().Drivers;
        clocks = new LapClock[lines.Length];
        lineRoutes = new CarPath?[lines.Length];
        timedSpeeds = new int[lines.Length];
        terms = new Term[lines.Length];
        for (int i = 0; i < clocks.Length; i++)
        {
            clocks[i] = new LapClock(stopsPerLap.TryGetValue((Drivers)i, out int stops) ? stops : 1);
            lineRoutes[i] = routes.GetValueOrDefault((Drivers)i);
            timedSpeeds[i] = lines[i].driver_Speed;
            terms[i] = new Term(lines[i], clocks[i], lineRoutes[i]);
        }
        hub = Driver_Manager.instance;
        if (hub != null) hub.Bus_Departed += OnDeparted;
    }

    protected override void OnDestroy()
    {
        if (hub != null) hub.Bus_Departed -= OnDeparted;
        if (instance == this) instance = null;
    }

    private void OnDeparted(Drivers line)
    {
        int i = (int)line;
        if (i < 0 || i >= clocks.Length) return;
        FollowSpeed(i);
        clocks[i].Departed(GameTime.TimeSeconds);
        Changed?.Invoke();
    }

    /// <summary>The money per second of all hired lines at their current levels.</summary>
    public double PerSecond()
    {
        double total = 0;
        var all = terms;
        int lineChanges = Driver_Class.Changes, factorChanges = EarningsFactors.AnyChanges;
        for (int i = 0; i < all.Length; i++)
        {
            ref var kept = ref all[i];
            if (kept.Line.driver_Level <= 0) continue;
            if (kept.Stands(lineChanges, factorChanges))
            {
                total += kept.PerSecond;
                continue;
            }
            if (kept.Holds())
            {
                // Nothing it was worked out from changed, though something of the lines did: it stands at these counts.
                kept.LineChanges = lineChanges;
                kept.FactorChanges = factorChanges;
                total += kept.PerSecond;
                continue;
            }
            total += WorkOutTerm(i);
        }
        if (total > BestPerSecond) BestPerSecond = total;
        return total;
    }

    // The rate is asked for at every departure and every change of the balance, and between two changes of a line
    // its share stays: each line's share is kept with what it was worked out from.
    private double WorkOutTerm(int i)
    {
        var line = lines[i];
        double earnings = line.Driver_CalculateEarnings();
        double lap = LapSeconds(i);
        ref var term = ref terms[i];
        term.Level = line.driver_Level;
        term.Speed = line.driver_Speed;
        term.ClockChanges = term.Clock.Changes;
        term.PointsVersion = term.Route?.PointsVersion ?? 0;
        term.Factors = line.multipliers;
        term.FactorsVersion = line.multipliers.Version;
        term.Global = Driver_Class.additiveMulti;
        term.BaseEarnings = line.driver_BaseEarnings;
        term.PerSecond = PerSecond(earnings, term.Clock.Stops, lap);
        term.LineChanges = Driver_Class.Changes;
        term.FactorChanges = EarningsFactors.AnyChanges;
        return term.PerSecond;
    }

    // One line (its record, lap clock and route) and its share of the rate with what the share was worked out from:
    // its earnings per departure (level, factors, the global factor, the base), its lap (the speed its clock timed,
    // the clock's changes, the route's points). A speed that matches and a clock that has not changed since mean
    // its clock timed that speed.
    private struct Term(Driver_Class line, LapClock clock, CarPath? route)
    {
        public readonly Driver_Class Line = line;
        public readonly LapClock Clock = clock;
        public readonly CarPath? Route = route;
        public int Level, Speed, ClockChanges, PointsVersion, FactorsVersion;
        public EarningsFactors? Factors;
        public float Global;
        public double BaseEarnings, PerSecond;

        // The lines' and the factor lists' change counts at which the share was last known to hold: while both
        // stand, only its clock and its route can have moved.
        public int LineChanges, FactorChanges;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly bool Stands(int lineChanges, int factorChanges) =>
            Factors != null && LineChanges == lineChanges && FactorChanges == factorChanges && ClockChanges == Clock.Changes
            && PointsVersion == (Route?.PointsVersion ?? 0);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly bool Holds() =>
            Factors != null && Level == Line.driver_Level && Speed == Line.driver_Speed && ClockChanges == Clock.Changes
            && PointsVersion == (Route?.PointsVersion ?? 0) && Factors == Line.multipliers && FactorsVersion == Factors.Version
            && Global == Driver_Class.additiveMulti && BaseEarnings == Line.driver_BaseEarnings;
    }

    private Term[] terms = Array.Empty<Term>();

    /// <summary>The line's lap: timed once a whole lap at its speed was seen, else worked out from its route.</summary>
    public double LapSeconds(Drivers line)
    {
        int i = (int)line;
        return i >= 0 && i < clocks.Length ? LapSeconds(i) : 0;
    }

    private double LapSeconds(int i)
    {
        FollowSpeed(i);
        var clock = clocks[i];
        if (clock.HasWholeLap) return clock.LapSeconds();
        var route = lineRoutes[i];
        if (route == null) return clock.LapSeconds();
        return route.LapSeconds(lines[i].driver_Speed);
    }

    // A lap timed at another speed says nothing about this one: the timing starts over.
    private void FollowSpeed(int i)
    {
        int speed = lines[i].driver_Speed;
        if (speed == timedSpeeds[i]) return;
        timedSpeeds[i] = speed;
        clocks[i].Reset();
    }

    /// <summary>One line: its earnings per departure times the departures of a lap, over the lap's time.</summary>
    public static double PerSecond(double earningsPerDeparture, int stopsPerLap, double lapSeconds) =>
        lapSeconds > 0 ? earningsPerDeparture * stopsPerLap / lapSeconds : 0;

    /// <summary>The stops of a route: the nodes where its bus stops and pays.</summary>
    public static int CountStops(CarPath route)
    {
        int stops = 0;
        foreach (var node in route.Nodes)
            if (node != null && node.GetComponent<NodeScript>() is { StopPoint: true }) stops++;
        return Math.Max(1, stops);
    }

    /// <summary>The times of a line's last departures, a lap's worth and one more, in a ring.</summary>
    private sealed class LapClock(int stops)
    {
        private readonly double[] times = new double[stops + 1];
        private int count;
        private int next;

        public int Stops { get; } = stops;

        /// <summary>Counts the clock's changes (departures and restarts), so that what was worked out from it is known to hold.</summary>
        public int Changes { get; private set; }

        /// <summary>True once a stop's departure has been seen again a lap later.</summary>
        public bool HasWholeLap => count == times.Length;

        public void Reset()
        {
            count = 0;
            next = 0;
            Changes++;
        }

        public void Departed(double time)
        {
            Changes++;
            times[next] = time;
            next = (next + 1) % times.Length;
            if (count < times.Length) count++;
        }

        /// <summary>The lap's time: a whole lap when seen, else the mean gap so far times the stops; 0 if unknown.</summary>
        public double LapSeconds()
        {
            // Asked for every line at every look of the player, between departures: kept until the clock changes.
            if (lapChanges == Changes) return lap;
            lapChanges = Changes;
            if (count < 2) return lap = 0;
            double newest = times[(next - 1 + times.Length) % times.Length];
            double oldest = times[(next - count + times.Length) % times.Length];
            return lap = (newest - oldest) / (count - 1) * Stops;
        }

        private double lap;
        private int lapChanges = -1;
    }
}
