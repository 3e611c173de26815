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
public class SavePointBenchmarks : GameBenchmark
{

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        Prefs.SetInt("LEVEL_COZYLINE", 25);
        Prefs.SetInt("LEVEL_DOWNTOWNLINE", 10);
        StartFirstCity();
        SavePoint.Attach(world);
        host.StepSeconds(30);
        SavePoint.Write();
    }

    private protected override void BeforeQuit() => SavePoint.Detach();

    [Benchmark(Baseline = true)]
    public bool NothingChanged() => SavePoint.Write();

    [Benchmark]
    public bool AfterAPayout()
    {
        Player_Currencies.instance.ChangeValue_PlayerMoney(1);
        return SavePoint.Write();
    }
}
