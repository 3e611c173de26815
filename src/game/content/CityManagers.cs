using Busway.Engine;

namespace Busway.Game.Content;

/// <summary>The managers of the presentation kit: the sound table, the effect pools.</summary>
public static class CityManagers
{
    public static void Add(CityContext city, SceneObject managers) { }
}
