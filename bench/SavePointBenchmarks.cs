using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Bench;

/// <summary>
/// The autosave of a played city: a save point with nothing new (the store and the files as on disk), and
/// one after the balance changed (the wallet's file and the statistics in the preference store are written,
/// through the journal, flushed to disk). The Allocated column is what one save point costs the heap.
/// </summary>
[MemoryDiagnoser]
public class SavePointBenchmarks
{
    private World world = null!;
    private HeadlessHost host = null!;
    private BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.Prepare();
        Prefs.SetInt("LEVEL_COZYLINE", 25);
        Prefs.SetInt("LEVEL_DOWNTOWNLINE", 10);
        (world, host) = BenchGame.StartFirstCity();
        SavePoint.Attach(world);
        host.StepSeconds(30);
        SavePoint.Write();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SavePoint.Detach();
        world.Quit();
        game.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool NothingChanged() => SavePoint.Write();

    [Benchmark]
    public bool AfterAPayout()
    {
        Player_Currencies.instance.ChangeValue_PlayerMoney(1);
        return SavePoint.Write();
    }
}
