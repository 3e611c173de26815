using Busway.Engine;

namespace Busway.Game.Content;

/// <summary>The city's interface: the balance display, the bottom bar and the menus.</summary>
public static class CityInterfaceBuilder
{
    public static IEnumerable<float> Build(CityContext city)
    {
        yield return 1f;
    }
}
