namespace Busway.Game.Content;

/// <summary>The bar of buttons at the bottom of the screen that toggles the menus.</summary>
public static class BottomBarBuilder
{
    public static void Build(CityContext city) { }
}
