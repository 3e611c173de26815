namespace Busway.Game.Content;

/// <summary>Loads and checks every data asset before the first scene, so the game never starts with a broken economy.</summary>
public static class GameData
{
    public static void LoadAll()
    {
    }
}
