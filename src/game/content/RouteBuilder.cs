namespace Busway.Game.Content;

/// <summary>The buses and their routes, from the map's routes.</summary>
public static class RouteBuilder
{
    public static IEnumerable<float> Build(CityContext city)
    {
        yield return 1f;
    }
}
