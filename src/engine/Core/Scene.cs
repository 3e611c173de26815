namespace Busway.Engine;

public enum SceneState { Building, Live, Unloading, Unloaded }

/// <summary>A loaded scene: its root objects and the work it runs between its wake phase and its first frames.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Action> afterWake = new();

    internal Scene(string name, int buildIndex, SceneState state)
    {
        Name = name;
        BuildIndex = buildIndex;
        State = state;
    }

    public string Name { get; }

    /// <summary>The index in the scene list; -1 for the scene that holds objects kept for the run.</summary>
    public int BuildIndex { get; }
    public SceneState State { get; internal set; }
    /// <summary>Objects of a live scene run; a scene being unloaded keeps running until its objects are gone.</summary>
    public bool IsLive
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => State is SceneState.Live or SceneState.Unloading;
    }

    /// <summary>
    /// Built and waking over several frames: its components wake and are enabled a share per frame, and
    /// none of its first frames or routines run until every one of them has woken.
    /// </summary>
    public bool IsWaking { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Runs once, after every component of the scene woke and before any of its first frames.</summary>
    public void RunAfterWake(Action work) => afterWake.Add(work);

    internal List<Action> AfterWake => afterWake;

    /// <summary>First frames of its components held while it wakes: they run once the whole scene has woken.</summary>
    internal List<Component> HeldStarts { get; } = new();

    // An object knows the roots list it is in, so that adding and removing it look nothing up (a city of thousands of
    // objects made with a parent asked to remove each from the roots, which it is not in, going through all of
    // them). An object put in the roots of a second scene (which nothing does) is looked up as before.
    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf == this) return;
        if (obj.RootOf == null)
        {
            roots.Add(obj);
            obj.RootOf = this;
            return;
        }
        obj.InSeveralRootLists = true;
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.InSeveralRootLists)
        {
            roots.Remove(obj);
            return;
        }
        if (obj.RootOf != this) return;
        obj.RootOf = null;
        ListRemoval.RemoveLast(roots, obj);
    }

    /// <summary>Finds an object by its path from a root, e.g. "Canvas/Menu/Button".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/');
        foreach (var root in roots)
        {
            if (root.Name != parts[0]) continue;
            var t = root.Transform;
            for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An asynchronous scene load or unload with its progress from 0 to 1.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(Scene scene, bool isLoad)
    {
        Scene = scene;
        IsLoad = isLoad;
    }

    public Scene Scene { get; }
    public bool IsLoad { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal IEnumerator<float>? Builder;
    internal int ObjectsToUnload;

    /// <summary>The built scene's objects in wake order, once its builder is done; null before.</summary>
    internal List<SceneObject>? ToWake;
    internal int Woken;
    internal bool AfterWakeRan;
    /// <summary>How many of the scene's held first frames ran (when they are spread over frames).</summary>
    internal int StartsRun;
}

/// <summary>A scene of the scene list: its name and the builder that creates its objects step by step.</summary>
/// <param name="Build">Creates the scene's objects; each yielded value is the share of the work done (0..1),
/// and the load continues with the next step in the next frame, or in the same one while the host's
/// <see cref="World.LoadTimeLeft"/> says there is room. A step should stay small (a few hundred objects).</param>
public sealed record SceneDefinition(string Name, Func<Scene, IEnumerable<float>> Build);

/// <summary>Removing an item that appears once from a list, looked for from the end, where removals mostly are.</summary>
internal static class ListRemoval
{
    // By reference: the objects of the scene graph are equal only to themselves, and asking the default comparer
    // made a call per item passed.
    public static void RemoveLast<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
