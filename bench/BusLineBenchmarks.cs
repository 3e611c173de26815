using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;

namespace Busway.Bench;

/// <summary>
/// The economy's two hot formulas, and a frame of the open bus-line menu (the headless step plus the
/// widget walk the desktop draws from) with and without a purchase in it.
/// </summary>
[MemoryDiagnoser]
public class BusLineBenchmarks : GameBenchmark
{
    private Driver_Class line = null!;
    private Driver_MenuItem row = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        line = new Driver_Class
        {
            id = "LEVEL_BENCH",
            driver_Coeff = 1.12f,
            driver_BaseCost = 8.5e6,
            driver_BaseEarnings = 190000,
            driver_Level = 175,
        };
        for (int i = 0; i < 10; i++) line.multipliers.Add(i % 2 == 0 ? 2f : 3f);

        PrepareGame();
        world = new World();
        world.Register(new SceneDefinition("City_01", BuildMenuScene));
        world.LoadSceneNow("City_01");
        host = new HeadlessHost(world);
        host.Step(2);
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        host.Step(60);
        row = world.ActiveScene.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine")!.GetComponent<Driver_MenuItem>()!;
        Player_Currencies.instance.player_Money = 1e300;
        row.HeldButton.OnPointerDown(default);
        row.HeldButton.OnPointerUp(default);
        host.Step(10);
    }

    [Benchmark]
    public double CalculatePrice() => line.Driver_CalculatePrice();

    [Benchmark]
    public double CalculateEarnings() => line.Driver_CalculateEarnings();

    /// <summary>MAX with money for every level: the plan sums all 500 levels of a shipped line from level 0.</summary>
    [Benchmark]
    public int PlanMaxFromLevelZero()
    {
        var fresh = Driver_Database.Load()[Drivers.CozyLine];
        int kept = fresh.driver_Level;
        fresh.driver_Level = 0;
        int levels = LevelPurchase.Plan(fresh, BuyAmount.Max, 1e300).Levels;
        fresh.driver_Level = kept;
        return levels;
    }

    [Benchmark]
    public int IdleMenuFrame()
    {
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }

    [Benchmark]
    public int PurchaseMenuFrame()
    {
        // Stay below the last threshold, where the row would hide its button for good.
        var record = row.driver;
        if (record.driver_Level >= 450)
        {
            record.driver_Level = 1;
            record.Driver_LoadMulipliers();
        }
        Player_Currencies.instance.player_Money = 1e300;
        row.Purchase_Upgrade();
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }

    // The bus-line menu and what it needs, without the rest of the city.
    private static IEnumerable<float> BuildMenuScene(Scene scene)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var managers = new SceneObject("Managers");
        managers.AddComponent<Player_Currencies>();
        managers.AddComponent<Driver_Manager>();
        managers.AddComponent<Task_Manager>();
        managers.AddComponent<Menu_Controller>();
        var map = CityMap.Load(AssetPaths.CityMap("City_01"));
        var city = new CityContext(scene, "City_01", map);
        city.Menus[MenuIds.BusLines] = MenuShell.Create(MenuIds.BusLines, "Bus Lines Menu", "Bus Lines");
        BusLineMenuBuilder.Build(city, city.Menus[MenuIds.BusLines]);
        yield break;
    }
}
