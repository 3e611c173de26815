using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game.Content;

namespace Busway.Bench;

/// <summary>
/// What every game benchmark needs before it builds a world: a throwaway data folder with empty
/// preferences, the repository's assets, a fixed seed and the data assets loaded. Dispose removes the folder.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private BenchGame(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }

    public static BenchGame Prepare(int seed = 7)
    {
        Log.WriteToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "busway-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        DataFolder.Use(dataDir);
        Prefs.Use(new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName)));
        AssetLoader.Root = FindAssets();
        AssetLoader.Reset();
        GameRandom.InitState(seed);
        GameData.LoadAll();
        return new BenchGame(dataDir);
    }

    /// <summary>The game's scene list on a headless host with the boot scene loaded and stepped until the first city is live.</summary>
    public static (World World, HeadlessHost Host) StartFirstCity()
    {
        var world = new World();
        GameScenes.Register(world);
        world.LoadSceneNow(GameScenes.Boot);
        var host = new HeadlessHost(world);
        if (!host.Until(() => world.FindScene("City_01")?.State == SceneState.Live, 600))
            throw new InvalidOperationException("City_01 did not load");
        return (world, host);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    // The benchmark runner builds a copy of this project elsewhere; the repository's assets lie above one of the builds.
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "Data", "Database_BusLines.json")) && Directory.Exists(Path.Combine(candidate, "Cities")))
                return candidate;
        }
        throw new DirectoryNotFoundException("No assets folder above " + AppContext.BaseDirectory);
    }
}
