namespace Busway.Game.Content;

/// <summary>The balance display at the top of the screen.</summary>
public static class HudBuilder
{
    public static void Build(CityContext city) { }
}
