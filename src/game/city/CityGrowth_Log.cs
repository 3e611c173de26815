namespace Busway.Game.City;

/// <summary>The districts this run has bought and where it has travelled, with the game time of each, for the report.</summary>
public static class CityGrowth_Log
{
    public readonly record struct Entry(double Seconds, string City, string What);

    private static readonly List<Entry> travels = new();
    private static readonly List<Entry> blocks = new();

    public static IReadOnlyList<Entry> Travels => travels;
    public static IReadOnlyList<Entry> BlockPurchases => blocks;

    public static void RecordTravel(string from, string to) => travels.Add(new Entry(Now, from, to));

    public static void RecordBlock(string city, string block) => blocks.Add(new Entry(Now, city, block));

    private static double Now => Busway.Engine.World.Current.Time.TimeSeconds;
}
