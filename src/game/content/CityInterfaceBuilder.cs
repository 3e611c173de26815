/*
 * Assembles a city's managers and screens in stages that share their results through the
 * CityContext. As an iterator it does nothing until enumerated, and each yield hands control back
 * with a rising fraction, from 0.2 to 1. Menu shells are stored in city.Menus first, content
 * builders then fill them, and the bottom bar reads the set.
 */
using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Content;

/// <summary>
/// The city's managers and interface: the wallet and the hubs first (they publish themselves at wake), then
/// the balance display, the menus with their contents, and the bottom bar that toggles them.
/// </summary>
public static class CityInterfaceBuilder
{
    public static IEnumerable<float> Build(CityContext city)
    {
        var managers = new SceneObject("Managers");
        managers.AddComponent<Player_Currencies>();
        managers.AddComponent<Driver_Manager>();
        managers.AddComponent<Busway.Game.Goals.Task_Manager>();
        managers.AddComponent<Menu_Controller>();
        CityManagers.Add(city, managers);
        Busway.Game.Income.TapIncomeBuilder.Build(city);
        yield return 0.2f;

        HudBuilder.Build(city);
        SaveNoticeBuilder.Build(city);
        // All seven shells are stored before the stages below look them up by id, since reading a
        // missing key would throw.
        city.Menus[MenuIds.BusLines] = MenuShell.Create(MenuIds.BusLines, "Bus Lines Menu", "Bus Lines");
        city.Menus[MenuIds.BusUpgrades] = MenuShell.Create(MenuIds.BusUpgrades, "Bus Upgrades Menu", "Bus Upgrades");
        city.Menus[MenuIds.EpicUpgrades] = MenuShell.Create(MenuIds.EpicUpgrades, "Epic Upgrades Menu", "Epic Upgrades");
        city.Menus[MenuIds.Permit] = MenuShell.Create(MenuIds.Permit, "Permit Menu", "Travel Permit");
        city.Menus[MenuIds.Tasks] = MenuShell.Create(MenuIds.Tasks, "Tasks Menu", "Tasks");
        city.Menus[MenuIds.Settings] = MenuShell.Create(MenuIds.Settings, "Settings Menu", "Settings");
        city.Menus[MenuIds.OfflineEarnings] = MenuShell.Create(MenuIds.OfflineEarnings, "Offline Earnings Menu", "Welcome Back");
        yield return 0.4f;

        SettingsMenuBuilder.Build(city, city.Menus[MenuIds.Settings]);
        yield return 0.5f;
        // Earnings popups follow the buses in city.Buses, or the depot for a line without one, so
        // both must be set before this stage.
        BusLineMenuBuilder.Build(city, city.Menus[MenuIds.BusLines]);
        yield return 0.6f;
        Busway.Game.Upgrades.UpgradeMenusBuilder.Build(city, city.Menus[MenuIds.BusUpgrades], city.Menus[MenuIds.EpicUpgrades]);
        yield return 0.7f;
        TaskMenuBuilder.Build(city, city.Menus[MenuIds.Tasks]);
        Busway.Game.City.CityGrowthBuilder.Build(city, city.Menus[MenuIds.Permit]);
        yield return 0.85f;
        Busway.Game.Income.OfflineEarningsBuilder.Build(city, city.Menus[MenuIds.OfflineEarnings]);
        Busway.Game.Rewards.RewardsBuilder.Build(city);
        // Copies city.Menus into a fixed array for Menu_CloseOnEscape, so a menu added after this
        // call would be left out.
        BottomBarBuilder.Build(city);
        Busway.Game.Goals.TutorialBuilder.Build(city);
        yield return 1f;
    }
}
