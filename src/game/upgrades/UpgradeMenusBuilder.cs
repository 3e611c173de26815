using Busway.Game.Content;

namespace Busway.Game.Upgrades;

/// <summary>Both upgrade menus of a city, and the replay of what the player owns once the city has woken.</summary>
public static class UpgradeMenusBuilder
{
    public static void Build(CityContext city, MenuShell busUpgrades, MenuShell epicUpgrades)
    {
        var busRows = BusUpgradeMenuBuilder.Build(city, busUpgrades);
        var epicRows = EpicUpgradeMenuBuilder.Build(city, epicUpgrades);
        city.Scene.RunAfterWake(() => Upgrade_Replay.Run(epicRows, busRows));
    }
}
