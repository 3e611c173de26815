namespace Busway.Game.Content;

/// <summary>The settings menu: the music and sound-effects toggles.</summary>
public static class SettingsMenuBuilder
{
    public static void Build(CityContext city, MenuShell menu) { }
}
