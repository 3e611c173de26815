namespace Busway.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, the first time the object is active in a loaded scene. When a scene is
/// activated, every component of its active objects wakes and is enabled before any first-frame hook of
/// that scene runs, and the scene's post-wake work runs between the two.</item>
/// <item><see cref="OnEnable"/> after waking and every time the object becomes active again or the
/// component is re-enabled.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which the object is active, before the
/// component's first <see cref="Update"/>. An object hidden before that frame gets it when first shown.</item>
/// <item>Every frame: <see cref="FixedUpdate"/> once per fixed step (0.02 s), <see cref="Update"/>, then
/// <see cref="LateUpdate"/> after routines and tweens.</item>
/// <item><see cref="OnPause"/>, <see cref="OnFocus"/> and <see cref="OnQuit"/> when the host reports them.</item>
/// <item><see cref="OnDisable"/> when the object is hidden, the component disabled or destroyed;
/// <see cref="OnDestroy"/> when it is destroyed (with its object or its scene).</item>
/// </list>
/// Hiding an object stops the timed routines started by its components. Objects and components created or
/// destroyed inside a hook are taken into the frame's lists at fixed points, so doing so is always safe.
/// </summary>
// Hooks and named messages are found by name on the component's own type (ComponentHooks, Messages), so a
// trimmed native build keeps every component's methods.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentHooks.Hooked)]
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal ComponentHooks Hooks = null!;
    internal List<RoutineHandle>? RunningRoutines;
    internal bool Listed;
    internal bool InLists;
    internal bool PendingStart;

    // The component's place in each of the frame's hook lists (-1 while it is in none).
    internal const int UpdateSlot = 0, LateSlot = 1, FixedSlot = 2;
    internal int UpdateListSlot = -1, LateListSlot = -1, FixedListSlot = -1;
    internal ref int HookSlot(int kind)
    {
        if (kind == UpdateSlot) return ref UpdateListSlot;
        if (kind == LateSlot) return ref LateListSlot;
        return ref FixedListSlot;
    }

    private bool hooksIdle;

    /// <summary>
    /// Set while the component's <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/> have
    /// nothing to do (a finished timer, an empty burst): the frame passes it over, and it keeps its place in the
    /// order for when it is cleared again, which the component does where its work comes back.
    /// </summary>
    protected internal bool HooksIdle
    {
        get => hooksIdle;
        set
        {
            if (hooksIdle == value) return;
            hooksIdle = value;
            // A component on no list yet is taken up with its flag when listed.
            if (InLists) SceneObject.World.SetHooksIdle(this, value);
        }
    }

    /// <summary>
    /// Rests the hooks (<see cref="HooksIdle"/>) until the first frame whose game time reaches <paramref name="time"/>,
    /// or until the component clears the flag sooner. The hook then runs in its place and decides for itself: the
    /// time may be early, never late.
    /// </summary>
    protected internal void RestUntil(double time)
    {
        HooksIdle = true;
        SceneObject.World.RestUntil(this, time);
    }

    /// <summary>
    /// Rests the hooks until a frame with input (a touch, a key pressed, the mouse button held or moved, the wheel):
    /// for a hook that has nothing to do without any.
    /// </summary>
    protected internal void RestUntilInput()
    {
        HooksIdle = true;
        SceneObject.World.RestUntilInput(this);
    }

    /// <summary>
    /// Rests the hooks until the world placement of <paramref name="transform"/> changes (its own or one from above), or
    /// until the component clears the flag sooner: for a hook that only has work when something moved it.
    /// </summary>
    protected internal void RestUntilMoved(Transform transform)
    {
        HooksIdle = true;
        if (moveWake?.Watched != transform)
        {
            moveWake?.Watched?.RemoveWatcher(moveWake);
            moveWake ??= new MoveWake(this);
            moveWake.Watched = transform;
            transform.AddWatcher(moveWake);
        }
        // Worked out now if it was not, so that its next change is told to the watchers.
        _ = transform.Version;
    }

    private MoveWake? moveWake;

    private sealed class MoveWake(Component component) : ITransformWatcher
    {
        public Transform? Watched;
        public void TransformChanged() => component.HooksIdle = false;
    }

    // Where the component waits in the world's timed rests (-1: in none) and the time it waits for; whether it waits
    // in the rests woken by input.
    internal int TimedRestSlot = -1;
    internal double TimedRestUntil;
    internal bool RestsUntilInput;

    /// <summary>Whether the component takes part; disabling it calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject != null) UI.UiNode.ComponentChanged(this);
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Not destroyed and part of the running world: a static instance left behind by an earlier world
    /// (tests and tools run several in one process) is not.
    /// </summary>
    public bool IsLive
    {
        // Asked of every source at each look of the built-in player, and by many hooks: inlined there.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => !Destroyed && !SceneObject.IsDestroyed && SceneObject.World == World.Current;
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }

    // What each hook's virtual call reaches, for ComponentHooks.
    internal Action StartHook => Start;
    internal Action UpdateHook => Update;
    internal Action LateUpdateHook => LateUpdate;
    internal Action FixedUpdateHook => FixedUpdate;
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine calls the hooks through these; game code only overrides them.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnPause(bool paused) => OnPause(paused);
    internal void CallOnFocus(bool focused) => OnFocus(focused);
    internal void CallOnQuit() => OnQuit();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => World.Current.Routines.Start(this, routine);
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

/// <summary>Which hooks a component type overrides, found once per type so the loop skips empty ones.</summary>
internal sealed class ComponentHooks
{
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Hooked =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Dictionary<Type, ComponentHooks> cache = new();

    public bool Update, LateUpdate, FixedUpdate, Start;

    // Whether a component of this type has had a frame of hooks since it was first listed, and whether one of
    // its hooks ever said when something next changes (FrameClock.Due): a type that did may say so again in the
    // first frame of a component listed anew.
    public bool HasRun, AnnouncesDue, FirstRunPending;

    public static ComponentHooks For(Component component)
    {
        var type = component.GetType();
        lock (cache)
        {
            if (cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                Update = Overrides(component.UpdateHook),
                LateUpdate = Overrides(component.LateUpdateHook),
                FixedUpdate = Overrides(component.FixedUpdateHook),
                Start = Overrides(component.StartHook),
            };
            cache[type] = hooks;
            return hooks;
        }
    }

    // The method a hook's virtual call reaches on the component: the component's own empty one unless its type or a
    // base overrides it. Asking the delegate is one method's look-up; asking the type by name read every method of
    // its hierarchy, which the native build's reflection pays dearly for (0.3 million instructions per type).
    private static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Component);
}
