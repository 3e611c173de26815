namespace Busway.Game.Content;

/// <summary>The bus-line menu: one row per line of the city.</summary>
public static class BusLineMenuBuilder
{
    public static void Build(CityContext city, MenuShell menu) { }
}
