namespace Busway.Engine;

public sealed partial class World
{
    private enum HookKind { Update, Late, Fixed }

    internal void OnComponentAdded(Component component)
    {
        var obj = component.SceneObject;
        if (obj.Scene.State == SceneState.Building) return; // woken when its scene is activated
        if (obj.ActiveInHierarchy) WakeAndEnable(component);
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (component.Destroyed || !component.SceneObject.ActiveInHierarchy || component.SceneObject.Scene.State == SceneState.Building) return;
        if (component.Enabled) WakeAndEnable(component);
        else Disable(component);
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        if (obj.Scene.State == SceneState.Building) return;
        if (active) ActivateSubtree(obj);
        else DeactivateSubtree(obj, isRoot: true);
    }

    private void ActivateSubtree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a hook hid the object again
            WakeAndEnable(components[i]);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateSubtree(children[i].SceneObject);
    }

    private void DeactivateSubtree(SceneObject obj, bool isRoot = false)
    {
        if (!isRoot && !obj.ActiveSelf) return; // was already inactive below this point
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Disable(components[i]);
            Routines.StopAll(components[i]);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateSubtree(children[i].SceneObject);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.CallAwake(); } catch (Exception e) { Report(c, "Awake", e); }
        }
        if (c.Destroyed || !c.Enabled || c.EnabledCalled || !c.SceneObject.ActiveInHierarchy) return;
        c.EnabledCalled = true;
        try { c.CallOnEnable(); } catch (Exception e) { Report(c, "OnEnable", e); }
        if (!c.EnabledCalled || c.Destroyed) return;
        if (!c.Started)
        {
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                pendingStarts.Add(c);
                ComponentsListed++;
            }
        }
        else List(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unlist(c);
        try { c.CallOnDisable(); } catch (Exception e) { Report(c, "OnDisable", e); }
    }

    private void List(Component c)
    {
        if (c.Listed) return;
        c.Listed = true;
        NoteListed(c.Hooks);
        if (c.InLists) return; // its old entries were not compacted away yet
        c.InLists = true;
        if (c.Hooks.Update) updateList.Add(c);
        if (c.Hooks.LateUpdate) lateList.Add(c);
        if (c.Hooks.FixedUpdate) fixedList.Add(c);
    }

    private void Unlist(Component c)
    {
        if (!c.Listed) return;
        c.Listed = false;
        updateList.Dirty |= c.Hooks.Update;
        lateList.Dirty |= c.Hooks.LateUpdate;
        fixedList.Dirty |= c.Hooks.FixedUpdate;
    }

    private void RunPendingStarts()
    {
        // Components made inside a first-frame hook get theirs in the same phase.
        for (int round = 0; round < 64 && pendingStarts.Count > 0; round++)
        {
            (pendingStarts, pendingStartsSpare) = (pendingStartsSpare, pendingStarts);
            pendingStarts.Clear();
            for (int i = 0; i < pendingStartsSpare.Count; i++)
            {
                var c = pendingStartsSpare[i];
                if (wakingScenes > 0 && c.SceneObject.Scene.IsWaking)
                {
                    c.SceneObject.Scene.HeldStarts.Add(c);
                    continue;
                }
                c.PendingStart = false;
                if (c.Started || c.Destroyed || !c.EnabledCalled) continue; // re-queued when enabled again
                c.Started = true;
                if (c.Hooks.Start)
                {
                    try { c.CallStart(); } catch (Exception e) { Report(c, "Start", e); }
                }
                if (c.EnabledCalled && !c.Destroyed) List(c);
            }
            pendingStartsSpare.Clear();
        }
    }

    // The place in the hook list being run, read when a hook throws and when a hook says what is next due.
    private int hookIndex;
    private HookList? runningList;

    // A component put on the hook lists has not run a hook yet, so it has not said when it next acts. Counted for
    // the fast-forward, which then keeps its next frame short, when its type has not had a frame of hooks yet or
    // has said so before; a popup shown again, whose type never says, is not.
    private void NoteListed(ComponentHooks hooks)
    {
        if (hooks.HasRun && !hooks.AnnouncesDue) return;
        ComponentsListed++;
        if (hooks.HasRun || hooks.FirstRunPending) return;
        hooks.FirstRunPending = true;
        listedThisFrame.Add(hooks);
    }

    // The types first listed in a frame have had their first frame of hooks at the end of the next.
    private List<ComponentHooks> listedThisFrame = new(), listedLastFrame = new();

    private void NoteFirstRuns()
    {
        for (int i = 0; i < listedLastFrame.Count; i++)
        {
            listedLastFrame[i].HasRun = true;
            listedLastFrame[i].FirstRunPending = false;
        }
        listedLastFrame.Clear();
        (listedThisFrame, listedLastFrame) = (listedLastFrame, listedThisFrame);
    }

    internal void NoteDueFromHook()
    {
        if (runningList is { } list && (uint)hookIndex < (uint)list.Count) list[hookIndex].Hooks.AnnouncesDue = true;
    }

    // Components listed by a hook of this list run in the same pass (the count is read at every step). A hook that
    // throws is reported and the pass goes on with the next one; the guard sits outside the loop, which then keeps
    // its state in registers.
    private void RunHook(HookList list, HookKind kind)
    {
        if (list.Count == 0) return; // the fixed-step list, most often, at every fixed step
        hookIndex = 0;
        runningList = list;
        while (true)
        {
            try
            {
                switch (kind)
                {
                    case HookKind.Update: RunHooksFrom<UpdateCall>(list); break;
                    case HookKind.Late: RunHooksFrom<LateCall>(list); break;
                    default: RunHooksFrom<FixedCall>(list); break;
                }
                runningList = null;
                return;
            }
            catch (Exception e)
            {
                Report(list[hookIndex], kind.ToString(), e);
                hookIndex++;
            }
        }
    }

    // One loop per kind of hook (the call is a struct's, made for each), so the loop carries no switch.
    private void RunHooksFrom<TCall>(HookList list) where TCall : struct, IHookCall
    {
        for (int i = hookIndex; i < list.Count; i++)
        {
            if (list.IsIdle(i)) continue;
            var c = list[i];
            if (!c.Listed) continue;
            hookIndex = i;
            default(TCall).Call(c);
        }
    }

    private interface IHookCall
    {
        void Call(Component c);
    }

    private readonly struct UpdateCall : IHookCall
    {
        public void Call(Component c) => c.CallUpdate();
    }

    private readonly struct LateCall : IHookCall
    {
        public void Call(Component c) => c.CallLateUpdate();
    }

    private readonly struct FixedCall : IHookCall
    {
        public void Call(Component c) => c.CallFixedUpdate();
    }

    // Only the lists a component left are compacted (a popup hidden touches the update list alone).
    private void CompactLists()
    {
        if (updateList.Dirty) updateList.Compact();
        if (lateList.Dirty) lateList.Compact();
        if (fixedList.Dirty) fixedList.Compact();
    }

    // A slot is -1 while the component is on no such list.
    internal void SetHooksIdle(Component c, bool idle)
    {
        if (c.UpdateListSlot >= 0) updateList.SetIdleAt(c.UpdateListSlot, idle);
        if (c.LateListSlot >= 0) lateList.SetIdleAt(c.LateListSlot, idle);
        if (c.FixedListSlot >= 0) fixedList.SetIdleAt(c.FixedListSlot, idle);
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || destroyQueue.Contains(obj)) return;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once, inside the caller's hook: for tools that edit a live scene and must see the change before they go on.</summary>
    public void DestroyImmediate(SceneObject obj) => DestroyNow(obj);

    /// <summary>
    /// Ends a run that has quit: every scene's objects are destroyed at once with their destroy hooks, so
    /// what the run's components joined outside the world (static events, registries) is let go, and a
    /// next run in the same process starts clean.
    /// </summary>
    public void DestroyAllScenes()
    {
        current = this;
        for (int i = loadedScenes.Count - 1; i >= 0; i--)
        {
            var scene = loadedScenes[i];
            scene.State = SceneState.Unloading;
            scene.IsWaking = false;
            scene.HeldStarts.Clear();
            while (scene.Roots.Count > 0) DestroyNow(scene.Roots[^1]);
            scene.State = SceneState.Unloaded;
        }
        wakingScenes = 0;
    }

    /// <summary>Destroys at once; for the engine's own fixed points and for objects of a scene being built.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        foreach (var c in obj.Components)
        {
            if (wasActive) Disable(c);
            Routines.StopAll(c);
            Unlist(c);
            if (c.Awoken && !c.Destroyed)
            {
                c.Destroyed = true;
                try { c.CallOnDestroy(); } catch (Exception e) { Report(c, "OnDestroy", e); }
            }
            c.Destroyed = true;
        }
        obj.MarkDestroyed();
        if (obj.Transform.Parent == null) obj.Scene.RemoveRoot(obj);
        else obj.Transform.DetachFromParent();
    }

    // Asked after every phase of the frame and every fixed step with work; mostly nothing is queued.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void ApplyDestroys()
    {
        if (destroyQueue.Count > 0) ApplyQueuedDestroys();
    }

    private void ApplyQueuedDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var obj = destroyQueue[^1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            DestroyNow(obj);
        }
    }

    internal void MoveToScene(SceneObject obj, Scene scene, bool asRoot = true)
    {
        obj.Scene.RemoveRoot(obj);
        SetSceneOfSubtree(obj, scene);
        if (asRoot) scene.AddRoot(obj);
    }

    private static void SetSceneOfSubtree(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children) SetSceneOfSubtree(child.SceneObject, scene);
    }

    private void AdvanceOperations()
    {
        for (int i = 0; i < operations.Count; i++)
        {
            var op = operations[i];
            if (op.IsLoad) AdvanceLoad(op);
            else AdvanceUnload(op);
        }
        operations.RemoveAll(static op => op.IsDone);
    }

    // Objects woken between two looks at the host's clock.
    private const int ObjectsPerTimeCheck = 16;

    private void AdvanceLoad(SceneOperation op, bool wakeWhole = false)
    {
        if (op.IsDone) return;
        var budget = wakeWhole ? null : LoadTimeLeft;
        if (op.ToWake == null)
        {
            while (true)
            {
                if (!StepBuilder(op))
                {
                    BeginWake(op);
                    // Without a budget the scene wakes in the frame its builder ends, as it always did.
                    if (budget == null || budget()) break;
                    return;
                }
                if (budget == null || !budget()) return;
            }
        }
        ContinueWake(op, budget);
    }

    private bool StepBuilder(SceneOperation op)
    {
        var previous = buildingScene;
        buildingScene = op.Scene;
        try
        {
            bool more = op.Builder!.MoveNext();
            if (more) op.Progress = 0.9f * Math.Clamp(op.Builder.Current, 0f, 1f);
            return more;
        }
        finally
        {
            buildingScene = previous;
        }
    }

    private void BeginWake(SceneOperation op)
    {
        var scene = op.Scene;
        scene.State = SceneState.Live;
        ActiveScene = scene;
        op.ToWake = new List<SceneObject>();
        foreach (var root in scene.Roots) CollectSubtree(root, op.ToWake);
        scene.IsWaking = true;
        wakingScenes++;
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveSelf) return; // woken when it is shown
        into.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].SceneObject, into);
    }

    // Every component of the scene wakes and is enabled before any of its first frames: in object order,
    // parents before children, as a whole-scene pass would, but a share per frame when the host keeps a budget.
    private void ContinueWake(SceneOperation op, Func<bool>? budget)
    {
        var objects = op.ToWake!;
        while (op.Woken < objects.Count)
        {
            var obj = objects[op.Woken++];
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.Scene == op.Scene) WakeObject(obj);
            if (budget != null && op.Woken % ObjectsPerTimeCheck == 0 && op.Woken < objects.Count && !budget())
            {
                op.Progress = 0.9f + 0.1f * op.Woken / objects.Count;
                return;
            }
        }
        if (!op.AfterWakeRan)
        {
            op.AfterWakeRan = true;
            RunAfterWake(op.Scene);
            // The first frames of a whole scene are a share of work too: with this frame spent they run in the
            // next one, and the scene's routines keep waiting until then.
            if (budget != null && !budget()) return;
        }
        if (budget != null && !RunHeldStarts(op, budget)) return;
        FinishWake(op, startsRan: budget != null);
    }

    // Objects started between two looks at the host's clock.
    private const int StartsPerTimeCheck = 8;

    // With a budget the woken scene's first frames are a share of work per frame too (a city has thousands, and
    // a first call costs more than a later one). None of its components is listed for the every-frame hooks
    // until all of them have had their first frame, so every first frame still runs before the scene's first
    // update; components made by a first frame are held with the others while the scene is not done.
    private bool RunHeldStarts(SceneOperation op, Func<bool> budget)
    {
        var held = op.Scene.HeldStarts;
        while (op.StartsRun < held.Count)
        {
            var c = held[op.StartsRun++];
            c.PendingStart = false;
            if (c.Started || c.Destroyed || !c.EnabledCalled) continue; // queued again when enabled again
            c.Started = true;
            if (c.Hooks.Start)
            {
                try { c.CallStart(); } catch (Exception e) { Report(c, "Start", e); }
            }
            if (op.StartsRun % StartsPerTimeCheck == 0 && op.StartsRun < held.Count && !budget()) return false;
            if (op.StartsRun == held.Count) HoldPendingStarts(op.Scene);
        }
        return true;
    }

    // Components that the scene's first frames made wait with the others, not for the frame's unbudgeted phase.
    private void HoldPendingStarts(Scene scene)
    {
        int kept = 0;
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.SceneObject.Scene == scene) scene.HeldStarts.Add(c);
            else pendingStarts[kept++] = c;
        }
        pendingStarts.RemoveRange(kept, pendingStarts.Count - kept);
    }

    private void WakeObject(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a hook hid the object again
            WakeAndEnable(components[i]);
        }
    }

    private static void RunAfterWake(Scene scene)
    {
        foreach (var work in scene.AfterWake)
        {
            try { work(); } catch (Exception e) { Log.Error($"After-wake work of {scene.Name} failed: {e}"); }
        }
        scene.AfterWake.Clear();
    }

    private void FinishWake(SceneOperation op, bool startsRan)
    {
        var scene = op.Scene;
        scene.IsWaking = false;
        wakingScenes--;
        op.ToWake = null;
        if (startsRan) ListStarted(scene.HeldStarts);
        else ReleaseHeldStarts(scene.HeldStarts);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void ReleaseHeldStarts(List<Component> held)
    {
        for (int i = 0; i < held.Count; i++) pendingStarts.Add(held[i]);
        held.Clear();
    }

    private void ListStarted(List<Component> started)
    {
        for (int i = 0; i < started.Count; i++)
        {
            var c = started[i];
            if (c.Started && c.EnabledCalled && !c.Destroyed) List(c);
        }
        started.Clear();
    }

    private void AdvanceUnload(SceneOperation op)
    {
        var scene = op.Scene;
        // A share of the roots per frame, so the progress is real.
        int chunk = Math.Max(1, (op.ObjectsToUnload + 3) / 4);
        for (int n = 0; n < chunk && scene.Roots.Count > 0; n++) DestroyNow(scene.Roots[^1]);
        int left = scene.Roots.Count;
        op.Progress = 1f - (float)left / op.ObjectsToUnload;
        if (left > 0) return;
        scene.State = SceneState.Unloaded;
        loadedScenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = LastLiveScene();
        op.Progress = 1f;
        op.IsDone = true;
    }

    private Scene LastLiveScene()
    {
        for (int i = loadedScenes.Count - 1; i >= 0; i--)
            if (loadedScenes[i].State == SceneState.Live && loadedScenes[i] != PersistentScene) return loadedScenes[i];
        return PersistentScene;
    }

    private static void Report(Component c, string hook, Exception e) =>
        Log.Error($"{hook} of {c.GetType().Name} on {c.SceneObject?.Name} failed: {e}");
}
