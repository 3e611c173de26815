using Busway.Engine;

namespace Busway.Game.Content;

/// <summary>The scene list: index 0 the boot scene, then the cities in the order the player travels.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public static readonly string[] Cities = { "City_01", "City_02", "City_03" };

    public static void Register(World world)
    {
        world.Register(new SceneDefinition(Boot, BootScene.Build));
        foreach (var city in Cities)
        {
            string name = city;
            world.Register(new SceneDefinition(name, scene => CityScene.Build(scene, name)));
        }
    }
}
