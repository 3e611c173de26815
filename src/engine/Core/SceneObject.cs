namespace Busway.Engine;

/// <summary>A named thing in a scene: a transform, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the scene being built or, if none is, in the active scene.</summary>
    public SceneObject(string name, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        Scene = parent?.SceneObject.Scene ?? World.SceneForNewObjects;
        if (parent != null) Transform.SetParent(parent, keepWorldPlacement: false);
        else Scene.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    internal World World { get; }
    public bool IsDestroyed { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>The scene whose roots this object is in; null while it has a parent (see Scene.AddRoot).</summary>
    internal Scene? RootOf;
    internal bool InSeveralRootLists;

    /// <summary>What the interface kept of this object's widget; null until the object is first laid out.</summary>
    internal UI.UiNode? UiNode;

    /// <summary>Active itself, every parent active, and its scene loaded.</summary>
    public bool ActiveInHierarchy
    {
        // Asked many times a frame from the game's hooks: inlined there.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => !IsDestroyed && Scene.IsLive && activeChain;
    }

    // Whether this object and every one above it are active, kept up to date by every change of an active flag or
    // a parent (see ActiveChainChanged): hooks ask many times a frame, and asking is then a read, not a walk.
    private bool activeChain = true;

    /// <summary>Works out again whether the chain above is active, after this object's flag or parent changed, and carries a change down.</summary>
    internal void ActiveChainChanged()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeChain);
        if (now == activeChain) return;
        activeChain = now;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.ActiveChainChanged();
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        ActiveChainChanged();
        UI.UiNode.MarkChanged(this);
        bool now = ActiveInHierarchy;
        if (was != now) World.OnActivationChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.SceneObject = this;
        component.Hooks = ComponentHooks.For(component);
        components.Add(component);
        UI.UiNode.ComponentChanged(component);
        World.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) into.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.SceneObject.Collect(into, includeInactive);
    }

    /// <summary>Takes the object out of its scene so it lives for the rest of the run.</summary>
    public void KeepForRun()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        World.MoveToScene(this, World.PersistentScene);
    }

    /// <summary>Destroys the object, its children and their components at the end of the current phase.</summary>
    public void Destroy() => World.Destroy(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void OnParentChanged(bool wasActive)
    {
        var parent = Transform.Parent;
        if (parent != null && parent.SceneObject.Scene != Scene)
        {
            World.MoveToScene(this, parent.SceneObject.Scene, asRoot: false);
        }
        else if (parent == null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        bool now = ActiveInHierarchy;
        if (now != wasActive) World.OnActivationChanged(this, now);
    }

    public override string ToString() => Name;

    /// <summary>Path from the scene root, e.g. "Canvas/Menu/Row 1/Button".</summary>
    public string Path
    {
        get
        {
            var names = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent) names.Push(t.SceneObject.Name);
            return string.Join('/', names);
        }
    }
}
