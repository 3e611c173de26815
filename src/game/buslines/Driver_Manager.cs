using Busway.Engine;

namespace Busway.Game.BusLines;

/// <summary>
/// The hub through which the parts of a bus line talk: its route follower, its menu row, its bus and its
/// earnings popup. Every event carries the line; each listener filters on its own.
/// </summary>
public sealed class Driver_Manager : Component
{
    public static Driver_Manager instance = null!;

    public Driver_Database driver_Database = null!;

    public event Action<Drivers, float>? Bus_Arrival;
    public event Action<Drivers>? Bus_Departed;
    public event Action<Drivers>? Bus_SetActive;
    public event Action<Drivers>? Bus_Speed;

    protected override void Awake()
    {
        instance = this;
        driver_Database = Driver_Database.Load();
    }

    public void BusArrival(Drivers driver, float _stopTime) => Bus_Arrival?.Invoke(driver, _stopTime);
    public void BusDeparted(Drivers driver) => Bus_Departed?.Invoke(driver);
    public void BusSetActive(Drivers driver) => Bus_SetActive?.Invoke(driver);
    public void BusSpeed(Drivers driver) => Bus_Speed?.Invoke(driver);

    /// <summary>The earnings of one departure of every owned line, summed in database order, times the factor once.</summary>
    public double Driver_TotalEarnings(float multi)
    {
        double total = 0;
        foreach (var line in driver_Database.Drivers)
            if (line.driver_Level > 0) total += line.Driver_CalculateEarnings();
        return total * multi;
    }
}
