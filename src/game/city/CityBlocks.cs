namespace Busway.Game.City;

/// <summary>The districts a city sells, each pairing a purchase sign with the content it opens.</summary>
public enum CityBlocks
{
    DOWNTOWN = 0,
    PITSTOP = 1,
    APARTMENTS = 2,
    OLDTOWN = 3,
    MUSEUM = 4,
    MOTEL = 5,
    STATION = 6,
    FACTORY = 7,
}
