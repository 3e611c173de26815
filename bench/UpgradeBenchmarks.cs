using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.UI;
using Busway.Game.Upgrades;

namespace Busway.Bench;

/// <summary>
/// A frame of the first city with one of the upgrade menus open and nothing changing (it should allocate
/// nothing), and the start of a city whose every bus upgrade is bought and every epic level maxed.
/// </summary>
[MemoryDiagnoser]
public class UpgradeMenuFrameBenchmarks : GameBenchmark
{

    [Params(MenuIds.BusUpgrades, MenuIds.EpicUpgrades)]
    public int Menu;

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        StartFirstCity();
        host.StepSeconds(3);
        Menu_Controller.instance.Menu_Toggle(Menu);
        host.StepSeconds(2);
    }

    /// <summary>The headless frame plus the widget walk the desktop draws from.</summary>
    [Benchmark]
    public int OpenMenuFrame()
    {
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }
}

[MemoryDiagnoser]
public class UpgradeReplayBenchmarks : GameBenchmark
{
    private EpicUpgrade_MenuItem[] epicRows = Array.Empty<EpicUpgrade_MenuItem>();
    private BusUpgrade_MenuItem_Manager busRows = null!;

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        OwnEverything();
        StartFirstCity();
        var city = world.FindScene("City_01")!;
        busRows = city.Find("Bus Upgrades Menu")!.GetComponent<BusUpgrade_MenuItem_Manager>()!;
        epicRows = city.Find("Epic Upgrades Menu")!.GetComponentsInChildren<EpicUpgrade_MenuItem>().ToArray();
    }

    /// <summary>Every bus upgrade bought, every epic level at its maximum, every line hired.</summary>
    private static void OwnEverything()
    {
        foreach (var upgrade in BusUpgrade_Database.Load().BusUpgrades) Prefs.SetInt(upgrade.id, 1);
        foreach (var epic in EpicUpgrade_Database.Load().EpicUpgrades) Prefs.SetInt(epic.id, epic.upgrade_MaxLevel);
        foreach (var line in Driver_Database.Load().Drivers) Prefs.SetInt(line.id, 1);
    }

    /// <summary>The replay a city start runs once every component has woken: 45 bus upgrades and 83 epic levels.</summary>
    [Benchmark]
    public void Replay()
    {
        Upgrade_Replay.Run(epicRows, busRows);
        // Back to what the city start found, so every run replays onto the same lines.
        foreach (var line in Driver_Database.Load().Drivers)
        {
            line.Driver_LoadMulipliers();
            line.driver_Speed = Driver_Class.StartSpeed;
        }
    }
}
