namespace Busway.Game.Income;

/// <summary>The stops that carry a tappable item: the A and B stops of the Cozy, Downtown, Pitstop A and Apartments lines.</summary>
public enum BusStops
{
    CozyA = 0,
    CozyB = 1,
    DowntownA = 2,
    DowntownB = 3,
    PitStopA = 4,
    PitstopB = 5,
    ApartmentsA = 6,
    ApartmentsB = 7,
}
