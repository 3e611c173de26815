using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game.Content;
using Busway.Game.Core;

namespace Busway.Game;

public sealed record GameOptions
{
    /// <summary>The data folder; null picks the environment variable or the platform default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The assets folder; null uses the one beside the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Whether the log also goes to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>A built-in player presses the cheapest affordable purchase button whenever there is one.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seed of the shared random generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Puts this backup (1 the newest) back before anything is loaded.</summary>
    public int? RestoreBackup { get; init; }

    /// <summary>The folder of the cloud saved game; null picks the environment variable or the data folder's "cloud".</summary>
    public string? CloudDir { get; init; }

    /// <summary>The cloud saved game's name; null uses the game's own.</summary>
    public string? CloudSaveName { get; init; }
    /// <summary>A city to open in the route editor instead of playing.</summary>
    public string? EditRoutes { get; init; }
}

/// <summary>
/// One run of the game: the data folder, the preference store, the world with its scene list, and the
/// boot scene loaded. Hosts make one, step its world and dispose it.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world) => World = world;

    public World World { get; }

    /// <summary>The options of the running game, for the scene builders.</summary>
    public static GameOptions Options { get; private set; } = new();

    public static GameApp Create(GameOptions options) => Prepare(options).Finish();

    /// <summary>
    /// The first part of <see cref="Create"/>: the data folder and the log, an interrupted save point
    /// finished, a backup put back, the preferences loaded. A host reads what it needs of the preferences
    /// before the game is made (the window's settings) after this, and may finish on another thread.
    /// </summary>
    public static PreparedGame Prepare(GameOptions options)
    {
        Options = options;
        DataFolder.Use(options.DataDir);
        Directory.CreateDirectory(DataFolder.Path);
        Log.WriteToConsole = options.LogToConsole;
        Log.AttachFile(Path.Combine(DataFolder.Path, "busway.log"));
        if (options.AssetsRoot != null) AssetLoader.Root = options.AssetsRoot;
        if (options.Seed is int seed) GameRandom.InitState(seed);

        var world = new World();
        // Before anything reads a file: an interrupted save point is finished first.
        SavePoint.Attach(world);
        SavePoint.Committed += OnCommitted;
        GameReport.Add("saving", _ => SaveSettingsBuilder.Report());
        if (options.RestoreBackup is int backup && Backups.RestoreAtStart(backup) is string problem)
        {
            SavePoint.Committed -= OnCommitted;
            SavePoint.Detach();
            Log.DetachFile();
            Options = new();
            throw new GameStartException("cannot restore the backup: " + problem);
        }
        Prefs.Use(PreferenceStore.Load(PreferenceStore.DefaultPath));
        return new PreparedGame(world, options);
    }

    /// <summary>The rest of <see cref="Create"/>: every data asset read, the scene list, the boot scene loaded.</summary>
    internal static GameApp Finish(World world, GameOptions options)
    {
        GameData.LoadAll();

        var app = new GameApp(world);
        Autoplay.AutoplaySources.Clear();
        GameScenes.Register(world);
        if (options.EditRoutes is string city)
        {
            Routes.Editor.RouteEditorScene.Register(world, city);
            world.LoadSceneNow(Routes.Editor.RouteEditorScene.SceneName);
        }
        else
        {
            world.LoadSceneNow(GameScenes.Boot);
        }
        return app;
    }

    /// <summary>
    /// Puts back what a process shares between runs: the shared data records and the process-wide factors
    /// the epic upgrades raise, so that a second run in one process (a test, a simulation) starts as a new
    /// process would.
    /// </summary>
    public static void ResetProcessState()
    {
        AssetLoader.Reset();
        BusLines.Driver_Class.additiveMulti = 1f;
        BusLines.Driver_Class.price_Multi = 1f;
        Upgrades.BusUpgrade.price_Multi = 1f;
        Rewards.RewardedVideo_AdCampaign.ResetProcessValues();
        Income.OfflineEarnings_Manager.ResetProcessValues();
        Income.BusStop_ObjectItem.ResetProcessValues();
    }

    /// <summary>The game state as JSON: the loaded scenes, the preference keys and what the subsystems add.</summary>
    public string Report() => GameReport.Build(World);

    private static void OnCommitted(Busway.Engine.IO.SaveJournal journal) => Backups.OnCommitted();

    public void Dispose()
    {
        World.Quit();
        SavePoint.Committed -= OnCommitted;
        SavePoint.Detach();
        World.DestroyAllScenes();
        // A later run in the same process (a test, the simulator's restart) must not inherit these.
        Options = new();
        World.Audio.Backend.Dispose();
        Log.DetachFile();
    }
}

/// <summary>A game whose data folder and preferences are ready; <see cref="Finish"/> makes the rest of it.</summary>
public sealed class PreparedGame
{
    private readonly World world;
    private readonly GameOptions options;

    internal PreparedGame(World world, GameOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>Reads the data assets and loads the boot scene; a broken asset throws, naming the file.</summary>
    public GameApp Finish() => GameApp.Finish(world, options);
}

/// <summary>The game cannot start as asked (a backup that is not there); the message says why.</summary>
public sealed class GameStartException(string message) : Exception(message);
