using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game.Content;
using Busway.Game.Core;

namespace Busway.Bench;

/// <summary>
/// One headless frame of the first city as a player leaves it: the balance display up, every menu closed,
/// no balance changing. Such a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks : GameBenchmark
{

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        StartFirstCity();
        // Past the loading cover's fade and any start-up tweens, into the steady state.
        host.StepSeconds(5);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => host.Step();

    /// <summary>The frame plus the widget walk the desktop painter makes before it draws.</summary>
    [Benchmark]
    public int FrameAndDrawList()
    {
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }

    /// <summary>For scale: a frame in which a departure pays, so the wallet announces and the display rewrites its text.</summary>
    [Benchmark]
    public void FrameWithPayout()
    {
        Player_Currencies.instance.ChangeValue_PlayerMoney(1);
        host.Step();
    }
}
