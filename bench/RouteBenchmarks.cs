using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Content;

namespace Busway.Bench;

/// <summary>
/// The buses at work: one fixed step of the twelve route followers of the first city on their own, a whole
/// headless frame of that city with every line owned, every menu built and closed, the same city's frame as
/// the headless fast-forward steps it (0.25 s, twelve fixed steps inside), and one look of the built-in
/// player at what it could buy there.
/// </summary>
[MemoryDiagnoser]
public class RouteBenchmarks
{
    private World routesWorld = null!;
    private World cityWorld = null!;
    private HeadlessHost cityHost = null!;
    private BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.Prepare();

        SetUpRoutesAlone();
        SetUpOwnedCity();
    }

    private void SetUpRoutesAlone()
    {
        routesWorld = new World();
        var map = CityMap.Load(Path.Combine(AssetLoader.Root, "Cities", "City_01.json"));
        var database = Driver_Database.Load();
        routesWorld.Register(new SceneDefinition("Routes", _ => BuildRoutes(map, database)));
        routesWorld.LoadSceneNow("Routes");
        // A minute of driving: every bus is past its first stops and laps.
        for (int i = 0; i < 3000; i++) routesWorld.Step(FrameClock.FixedStepSeconds);
    }

    private static IEnumerable<float> BuildRoutes(CityMap map, Driver_Database database)
    {
        // The hub only forwards the buses' announcements; nobody listens here.
        new SceneObject("Managers").AddComponent<Driver_Manager>();
        var root = new SceneObject("Routes");
        foreach (var route in map.routes)
        {
            var line = (Drivers)CityMap.LineIndex(route.line);
            RouteBuilder.AddRoute(root, route, line, database[line].bus_Color, hiddenUntilOwned: false);
        }
        yield break;
    }

    private void SetUpOwnedCity()
    {
        var database = Driver_Database.Load();
        foreach (var line in database.Drivers) Prefs.SetInt(line.id, 30);
        cityWorld = new World();
        GameScenes.Register(cityWorld);
        cityWorld.LoadSceneNow(GameScenes.Boot);
        cityHost = new HeadlessHost(cityWorld);
        Busway.Desktop.HeadlessRun.AllowLongFrames(cityWorld);
        if (!cityHost.Until(() => cityWorld.FindScene("City_01")?.State == SceneState.Live, 600))
            throw new InvalidOperationException("City_01 did not load");
        cityHost.StepSeconds(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        routesWorld.Quit();
        cityWorld.Quit();
        game.Dispose();
    }

    /// <summary>A frame of exactly one fixed step in a world that holds nothing but the twelve buses and their routes.</summary>
    [Benchmark]
    public void FollowersFixedStep() => routesWorld.Step(FrameClock.FixedStepSeconds);

    /// <summary>A 1/60 s frame of the whole city with all twelve lines driving.</summary>
    [Benchmark]
    public void CityFrameAllOwned()
    {
        cityHost.FrameSeconds = HeadlessHost.DefaultFrameSeconds;
        cityHost.Step();
    }

    /// <summary>A fast-forward frame of the same city: the hooks once, the buses twelve fixed steps.</summary>
    [Benchmark]
    public void CityFastForwardFrameAllOwned()
    {
        cityHost.FrameSeconds = Busway.Desktop.HeadlessRun.FastForwardFrameSeconds;
        cityHost.Step();
    }

    /// <summary>What the built-in player does at each look: every source asked, the strategy's pick.</summary>
    [Benchmark]
    public bool PlayerLookAllOwned() => AutoplaySources.TryChooseBest(out _);

    /// <summary>The rate under the balance, worked out again at every departure and change of the balance.</summary>
    [Benchmark]
    public double EarningsRateAllOwned() => Driver_EarningsRate.instance!.PerSecond();
}
