using System.Text.Json.Serialization;

namespace Busway.Game.BusLines;

/// <summary>The bus lines; the value is the index of the line's record in the bus-line database.</summary>
public enum Drivers
{
    CozyLine = 0,
    DowntownLine = 1,
    PitstopLineA = 2,
    PitstopLineB = 3,
    Apartments = 4,
    OldTown = 5,
    MuseumA = 6,
    MuseumB = 7,
    Motel = 8,
    TramStationA = 9,
    TramStationB = 10,
    Factory = 11,
}

/// <summary>The tasks; the value is the index of the task's record in the task database.</summary>
public enum Tasks
{
    CozyLine = 0,
    DowntownLine = 1,
    PitstopLineA = 2,
    PitstopLineB = 3,
    ApartmentsLine = 4,
    OldTownLine = 5,
    MusuemA = 6,
    MusuemB = 7,
    Motel = 8,
    TramStationA = 9,
    TramStationB = 10,
    Factory = 11,
}

/// <summary>One level threshold of a line: reaching the level appends the factor to the line's earnings.</summary>
public struct Multiplier
{
    [JsonRequired] public int multiplier_Level;
    [JsonRequired] public float multiplier_Value;
}
