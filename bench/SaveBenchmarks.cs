/*
 * Times writing and reading one small currency record in a temporary folder. Setup points the data
 * folder there before it asks for the path, and Cleanup deletes the folder with all it holds.
 */
using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Game.Core;

namespace Busway.Bench;

/// <summary>The wallet's save at pause and quit, and its load at wake, on a real disk with the atomic replace.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string folder = "";
    private string path = "";
    private readonly Data_Currency currency = new() { money = 5_000_000.25, gems = 300 };

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        folder = Directory.CreateTempSubdirectory("busway-bench-").FullName;
        DataFolder.Use(folder);
        path = Serialization_Manager.PathOf("DATA_CURRENCY");
        // This first save gives Load a file to read even when Save has not run, and stops the
        // benchmark early if writing fails.
        if (!Serialization_Manager.Save("DATA_CURRENCY", currency)) throw new InvalidOperationException("The bench folder cannot be written.");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public bool Save() => Serialization_Manager.Save("DATA_CURRENCY", currency);

    [Benchmark]
    public object? Load() => Serialization_Manager.Load(path);
}
