namespace Busway.Engine;

/// <summary>
/// Everything one run of the game holds: the scenes, the frame loop and the engine services.
/// Frame order: scene operations -> pending first frames -> fixed steps (and the routines waiting on
/// them) -> input and pointer dispatch -> every-frame hooks -> frame and seconds routines -> tweens ->
/// late hooks -> drawing (desktop only) -> end-of-frame routines -> end of frame (preferences).
/// </summary>
public sealed partial class World
{
    private static World? current;

    private readonly List<SceneDefinition> sceneList = new();
    private readonly List<Scene> loadedScenes = new();
    private readonly List<SceneOperation> operations = new();
    private readonly HookList updateList = new(Component.UpdateSlot);
    private readonly HookList lateList = new(Component.LateSlot);
    private readonly HookList fixedList = new(Component.FixedSlot);
    private List<Component> pendingStarts = new(), pendingStartsSpare = new();
    private int wakingScenes;
    internal bool AnySceneWaking => wakingScenes > 0;
    private readonly List<SceneObject> destroyQueue = new();
    private Scene? buildingScene;

    public World()
    {
        current = this;
        Time = new FrameClock { Owner = this };
        Routines = new RoutineScheduler(this);
        PersistentScene = new Scene("KeptForRun", -1, SceneState.Live);
        Tweens = new Tweening.Tweener();
        Input = new Input.InputState();
        Ui = new UI.UiSystem(this);
        Physics = new Physics.PhysicsWorld();
        Audio = new Audio.AudioSystem(new Audio.SilentAudioBackend());
        loadedScenes.Add(PersistentScene);
        ActiveScene = PersistentScene;
    }

    /// <summary>The world of this run; the game's static helpers read their engine services from it.</summary>
    public static World Current => current ?? NoWorld();

    // Out of line, so that reading the world (many times a frame) is inlined where it is read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static World NoWorld() => throw new InvalidOperationException("No world is running");
    public static bool HasCurrent => current != null;

    public FrameClock Time { get; }
    public RoutineScheduler Routines { get; }
    public Tweening.Tweener Tweens { get; }
    public Input.InputState Input { get; }
    public UI.UiSystem Ui { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Audio.AudioSystem Audio { get; set; }
    public Rendering.Camera? MainCamera
    {
        get => mainCamera;
        set
        {
            if (mainCamera == value) return;
            mainCamera = value;
            // What is pinned to the world through the camera rests on it.
            Ui.WakeAnchors();
        }
    }

    private Rendering.Camera? mainCamera;

    /// <summary>The cameras enabled now, in the order they were enabled; the main camera's heir is the last.</summary>
    internal List<Rendering.Camera> EnabledCameras { get; } = new();

    public Rendering.RenderableSet Renderables { get; } = new();

    /// <summary>The overlay tools draw over the world this frame.</summary>
    public Rendering.Gizmos Gizmos { get; } = new();

    /// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
    public System.Numerics.Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (screenSize == value) return;
            screenSize = value;
            Ui.ScreenChanged();
        }
    }

    private System.Numerics.Vector2 screenSize = new(540, 960);

    /// <summary>
    /// Set by a host that spreads loading over frames by time: asked after each builder step and every few
    /// objects woken, it says whether this frame has room for more loading work. Null (headless runs, tests)
    /// runs one builder step a frame and wakes a built scene whole, in the frame its builder ends.
    /// </summary>
    public Func<bool>? LoadTimeLeft { get; set; }

    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loadedScenes;
    public IReadOnlyList<SceneDefinition> SceneList => sceneList;
    /// <summary>Whether a scene is loading or unloading: a load advances by frames, not by time.</summary>
    public bool HasSceneOperations => operations.Count > 0;

    /// <summary>
    /// Counts the components put on the hook lists or queued for their first frame: one that came since the
    /// last look has not run a hook yet, so it has not said what it next does (<see cref="FrameClock.Due"/>).
    /// </summary>
    public long ComponentsListed { get; private set; }

    /// <summary>
    /// The longest frame this world steps (<see cref="FrameClock.MaxFrameSeconds"/>: a stalled machine does not
    /// fast-forward a window's game). A headless fast-forward allows longer ones; the fixed steps inside stay
    /// 0.02 s each.
    /// </summary>
    public float MaxFrameSeconds { get; set; } = FrameClock.MaxFrameSeconds;

    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Called after the late hooks, where the desktop host draws.</summary>
    public event Action? Drawing;

    /// <summary>Whether the frames are drawn: what only shows (a bus's heading) need not be kept up without.</summary>
    public bool Draws => Drawing != null;

    /// <summary>Called last in every frame; the preference store flushes here.</summary>
    public event Action? FrameEnded;
    public event Action<bool>? Paused;
    public event Action? Quitting;

    internal Scene SceneForNewObjects => buildingScene ?? ActiveScene;

    public void Register(SceneDefinition scene) => sceneList.Add(scene);

    public int IndexOf(string sceneName)
    {
        for (int i = 0; i < sceneList.Count; i++)
            if (sceneList[i].Name == sceneName) return i;
        return -1;
    }

    /// <summary>Loads and activates a scene at once, all steps in this call (the boot scene, test fixtures).</summary>
    public Scene LoadSceneNow(string name)
    {
        var op = LoadSceneAsync(name) ?? throw new ArgumentException($"No scene named {name}");
        while (!op.IsDone) AdvanceLoad(op, wakeWhole: true);
        operations.Remove(op);
        return op.Scene;
    }

    /// <summary>Starts an additive load; null (and an error logged) when the name is not in the scene list.</summary>
    public SceneOperation? LoadSceneAsync(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene list");
            return null;
        }
        var scene = new Scene(name, index, SceneState.Building);
        loadedScenes.Add(scene);
        var op = new SceneOperation(scene, isLoad: true);
        var previous = buildingScene;
        buildingScene = scene;
        try
        {
            op.Builder = sceneList[index].Build(scene).GetEnumerator();
        }
        finally
        {
            buildingScene = previous;
        }
        operations.Add(op);
        return op;
    }

    /// <summary>Starts unloading the loaded scene with that index; null when none is loaded.</summary>
    public SceneOperation? UnloadSceneAsync(int buildIndex)
    {
        foreach (var scene in loadedScenes)
        {
            if (scene.BuildIndex != buildIndex || scene.State != SceneState.Live) continue;
            scene.State = SceneState.Unloading;
            var op = new SceneOperation(scene, isLoad: false) { ObjectsToUnload = Math.Max(1, scene.Roots.Count) };
            operations.Add(op);
            return op;
        }
        Log.Error($"Scene with index {buildIndex} is not loaded and cannot be unloaded");
        return null;
    }

    public Scene? FindScene(string name)
    {
        foreach (var scene in loadedScenes)
            if (scene.Name == name && scene.State != SceneState.Unloaded) return scene;
        return null;
    }

    /// <summary>Runs one frame of the given length (capped).</summary>
    public void Step(float frameSeconds)
    {
        current = this;
        if (HasQuit) return;
        float dt = Math.Clamp(frameSeconds, 0f, MaxFrameSeconds);
        Time.FrameDelta = dt;
        Time.FrameTime += dt;
        Time.FrameCount++;
        Time.ClearDue();

        AdvanceOperations();
        RunPendingStarts();
        ApplyDestroys();

        // The fixed steps due by the frame's time, counted on the two clocks rather than in a float remainder
        // that drifts: a step falls on the same side of a frame's end whatever the frames before were like.
        while (Time.FixedTime + FrameClock.FixedStepSeconds <= Time.FrameTime + FrameClock.FixedStepTolerance)
        {
            Time.FixedTime += FrameClock.FixedStepSeconds;
            Time.FixedStepCount++;
            // Most steps of a long frame have no fixed hook and no routine to run: they are only counted, with the
            // idle ones after them.
            if (fixedList.Count == 0 && !Routines.FixedStepHasWork(Time))
            {
                Routines.PassIdleFixedSteps(Time);
                continue;
            }
            Time.InFixedStep = true;
            try
            {
                RunHook(fixedList, HookKind.Fixed);
                Routines.ResumeFixed();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            ApplyDestroys();
        }

        Input.ApplyScriptedTouches();
        Ui.ProcessPointers();
        ApplyDestroys();
        WakeRests();
        RunHook(updateList, HookKind.Update);
        ApplyDestroys();
        Routines.ResumeFrame();
        ApplyDestroys();
        Tweens.Advance(dt);
        ApplyDestroys();
        RunHook(lateList, HookKind.Late);
        ApplyDestroys();
        Drawing?.Invoke();
        Routines.ResumeEndOfFrame();
        ApplyDestroys();
        Time.Due(Routines.NextFrameWaitDue());
        Time.Due(Time.FrameTime + Tweens.SecondsUntilNextChange);
        NoteFirstRuns();
        CompactLists();
        Audio.Backend.Update();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>The host reports that the game was sent to the background (true) or came back (false).</summary>
    public void Pause(bool paused)
    {
        current = this;
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLiveComponent(static (c, p) => c.CallOnPause(p), paused);
        Paused?.Invoke(paused);
    }

    public void Focus(bool focused) => ForEachLiveComponent(static (c, f) => c.CallOnFocus(f), focused);

    /// <summary>Runs the quit hooks once; the host closes afterwards.</summary>
    public void Quit()
    {
        current = this;
        if (HasQuit) return;
        ForEachLiveComponent(static (c, _) => c.CallOnQuit(), false);
        Quitting?.Invoke();
        HasQuit = true;
    }

    private void ForEachLiveComponent(Action<Component, bool> hook, bool argument)
    {
        var snapshot = new List<Component>();
        foreach (var scene in loadedScenes)
        {
            if (!scene.IsLive) continue;
            foreach (var root in scene.Roots) CollectLive(root, snapshot);
        }
        foreach (var component in snapshot)
        {
            if (!component.IsActiveAndEnabled) continue;
            try { hook(component, argument); }
            catch (Exception e) { Report(component, "pause/quit", e); }
        }
    }

    private static void CollectLive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components) if (c.Awoken && !c.Destroyed) into.Add(c);
        foreach (var child in obj.Transform.Children) CollectLive(child.SceneObject, into);
    }
}
