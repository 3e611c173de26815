using Busway.Engine;
using Busway.Game.Routes;

namespace Busway.Game.BusLines;

/// <summary>
/// The money the hired lines make per second: for every line its earnings per departure (every factor of its
/// list, a running boost's included) times the departures of one lap, over the lap's time. The lap is timed
/// from the line's own departures: once a whole lap has been seen, from a stop back to the same stop; before
/// that from the departures seen so far. A line that has not departed twice yet counts nothing.
/// </summary>
public sealed class Driver_EarningsRate : Component
{
    /// <summary>Stops per lap of every line's route, set by the city's builder.</summary>
    public Dictionary<Drivers, int> stopsPerLap = new();

    private Driver_Class[] lines = Array.Empty<Driver_Class>();
    private LapClock[] clocks = Array.Empty<LapClock>();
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
        for (int i = 0; i < clocks.Length; i++)
            clocks[i] = new LapClock(stopsPerLap.TryGetValue((Drivers)i, out int stops) ? stops : 1);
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
        clocks[i].Departed(GameTime.TimeSeconds);
        Changed?.Invoke();
    }

    /// <summary>The money per second of all hired lines at their current levels.</summary>
    public double PerSecond()
    {
        double total = 0;
        for (int i = 0; i < lines.Length && i < clocks.Length; i++)
        {
            if (lines[i].driver_Level <= 0) continue;
            total += PerSecond(lines[i].Driver_CalculateEarnings(), clocks[i].Stops, clocks[i].LapSeconds());
        }
        if (total > BestPerSecond) BestPerSecond = total;
        return total;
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

        public void Departed(double time)
        {
            times[next] = time;
            next = (next + 1) % times.Length;
            if (count < times.Length) count++;
        }

        /// <summary>The lap's time: a whole lap when seen, else the mean gap so far times the stops; 0 if unknown.</summary>
        public double LapSeconds()
        {
            if (count < 2) return 0;
            double newest = times[(next - 1 + times.Length) % times.Length];
            double oldest = times[(next - count + times.Length) % times.Length];
            return (newest - oldest) / (count - 1) * Stops;
        }
    }
}
