namespace Busway.Game.Content;

/// <summary>The tasks menu: one row per task, and the badge on the bottom bar.</summary>
public static class TaskMenuBuilder
{
    public static void Build(CityContext city, MenuShell menu) { }
}
