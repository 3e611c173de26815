using Busway.Engine;
using Busway.Engine.Audio;
using Busway.Engine.IO;
using Busway.Engine.Prefs;

namespace Busway.Tests.Support;

/// <summary>
/// A fresh world on the headless host, with its own temporary data folder, an empty preference store,
/// a sound recorder and a log capture. Dispose removes the folder.
/// </summary>
public class TestWorld : IDisposable
{
    public TestWorld()
    {
        StartAsNewProcess();
        DataDir = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Use(DataDir);
        Log.WriteToConsole = false;
        Logs = Log.Capture();
        Prefs.Use(new PreferenceStore(Path.Combine(DataDir, PreferenceStore.FileName)));
        GameRandom.InitState(1234);
        World = new World();
        Sounds = new RecordingAudioBackend();
        World.Audio.UseBackend(Sounds);
        Host = new HeadlessHost(World);
    }

    /// <summary>
    /// The shared data records and the process-wide factors live for the process; a test must not inherit
    /// an earlier test's levels, speeds or factors (a bus takes up its line's speed from the shared record).
    /// </summary>
    private static void StartAsNewProcess() => Busway.Game.GameApp.ResetProcessState();

    public string DataDir { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public LogCapture Logs { get; }
    public RecordingAudioBackend Sounds { get; }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);
    public bool Until(Func<bool> condition, int maxFrames = 6000) => Host.Until(condition, maxFrames);

    /// <summary>Registers a one-step scene built by the action and loads it at once.</summary>
    public Scene LoadFixture(string name, Action<Scene> build)
    {
        World.Register(new SceneDefinition(name, scene => { build(scene); return Array.Empty<float>(); }));
        return World.LoadSceneNow(name);
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
