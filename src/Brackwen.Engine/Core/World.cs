namespace Brackwen.Engine;

/// <summary>
/// Everything one game client's frame loop owns: objects, scenes, time, input, routines and engine
/// modules. A process runs one world at a time (<see cref="Current"/>); tests make a fresh one each.
/// </summary>
public sealed partial class World
{
    private static World? current;

    private readonly Dictionary<Type, object> modules = new();
    private readonly BehaviourList fixedList = new();
    private readonly BehaviourList updateList = new();
    private readonly BehaviourList lateList = new();
    private readonly BehaviourList guiList = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Component> deferredActivation = new();
    private readonly List<(EngineObject Target, double Due)> destroyQueue = new();
    private int constructionDepth;
    private int structureVersion;

    public World()
    {
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSet(this);
        Input = new InputState();
        Display = new DisplayState();
        Hooks = new FrameHooks();
    }

    /// <summary>The world of this process; made on first use when no host has set one.</summary>
    public static World Current
    {
        get => current ??= new World();
        set => current = value;
    }

    /// <summary>Replaces the process's world with a fresh one (tests, a new game start).</summary>
    public static World Reset()
    {
        current = new World();
        return current;
    }

    internal TimeState Time { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Routines that have not finished, and delayed calls still due, of live behaviours (a check that nothing outlives its owner).</summary>
    public (int Routines, int DelayedCalls) ScheduledWork => (Routines.RunningCount, Routines.PendingInvokeCount);
    public SceneSet Scenes { get; }
    public InputState Input { get; }
    public DisplayState Display { get; }
    public FrameHooks Hooks { get; }

    /// <summary>
    /// Moves whenever the set or order of the objects and components a walk that includes inactive
    /// objects finds may have changed: a component added, something destroyed, a root moved between
    /// scenes, a scene loaded, a parent link (<see cref="Transform.ChainVersion"/>). Activation does
    /// not move it: a cache of walk results checks activation where it uses an entry.
    /// </summary>
    internal long StructureVersion => ((long)structureVersion << 32) | (uint)Transform.ChainVersion;

    internal void StructureChanged() => structureVersion++;

    /// <summary>The world's instance of an engine module (physics, GUI, network bridge), made on first use.</summary>
    public T Module<T>() where T : class, new()
    {
        if (modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        modules[typeof(T)] = created;
        if (created is IWorldModule wm) wm.Attach(this);
        return created;
    }

    public T? FindModule<T>() where T : class => modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Defers Awake/OnEnable of everything created inside the scope until the whole tree exists.</summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Activation may create further objects; those join the list and are handled in this loop.
        for (int i = 0; i < deferredActivation.Count; i++)
        {
            var c = deferredActivation[i];
            if (!c.destroyed) ActivateIfLive(c);
        }
        deferredActivation.Clear();
    }

    internal void RegisterNewObject(GameObject go) => Scenes.AddRoot(go, null);

    internal void OnComponentAdded(Component c)
    {
        StructureChanged();
        if (constructionDepth > 0) deferredActivation.Add(c);
        else ActivateIfLive(c);
    }

    private void ActivateIfLive(Component c)
    {
        if (c is not Behaviour b || !c.gameObject.activeInHierarchy) return;
        if (!b.awakened) AwakeBehaviour(b);
        if (b.enabled && !b.running && !b.destroyed && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    private void AwakeBehaviour(Behaviour b)
    {
        b.awakened = true;
        Invoke(b, static x => x.Awake(), "Awake");
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.running) return;
        b.running = true;
        if (b.callbacks.FixedUpdate) fixedList.Add(b);
        if (b.callbacks.Update) updateList.Add(b);
        if (b.callbacks.LateUpdate) lateList.Add(b);
        if (b.callbacks.OnGUI) guiList.Add(b);
        Invoke(b, static x => x.OnEnable(), "OnEnable");
        if (!b.started && !b.startQueued && b.running)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.running) return;
        b.running = false;
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs the activation change down the tree, below objects whose own flag is on.</summary>
    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (constructionDepth > 0 && nowActive)
        {
            foreach (var c in go.Components) if (c is Behaviour) deferredActivation.Add(c);
        }
        else
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.destroyed) continue;
                if (nowActive)
                {
                    if (!go.activeInHierarchy) return;
                    if (!b.awakened) AwakeBehaviour(b);
                    if (b.enabled && go.activeInHierarchy) EnableBehaviour(b);
                }
                else
                {
                    if (b.running) DisableBehaviour(b);
                    Routines.StopOwner(b);
                }
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf && !child.destroyed) OnHierarchyActiveChanged(child, nowActive);
        }
    }

    /// <summary>Calls Start on everything enabled since the last start point, in the order they were enabled.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || b.destroyed || !b.running) continue;
            b.started = true;
            Invoke(b, static x => x.Start(), "Start");
        }
        pendingStart.Clear();
    }

    internal void RunFixedUpdate() => RunList(fixedList, static b => b.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => RunList(updateList, static b => b.Update(), "Update");
    internal void RunLateUpdate() => RunList(lateList, static b => b.LateUpdate(), "LateUpdate");

    /// <summary>Calls OnGUI on every running behaviour that has one; the GUI module wraps this in its passes.</summary>
    public void RunGuiCallbacks() => RunList(guiList, static b => b.OnGUI(), "OnGUI");

    private void RunList(BehaviourList list, Action<Behaviour> call, string what)
    {
        list.BeginIteration();
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.started || !b.running) continue;
            Invoke(b, call, what);
        }
        list.EndIteration();
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.name}' failed");
        }
    }

    internal void QueueDestroy(EngineObject target, float delaySeconds)
    {
        if (target.destroyQueued && delaySeconds <= 0f) return;
        if (delaySeconds <= 0f) target.destroyQueued = true;
        destroyQueue.Add((target, Time.Time + Math.Max(0f, delaySeconds)));
    }

    /// <summary>End of frame: destroys what was queued and is due.</summary>
    internal void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        double now = Time.Time;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (target, due) = destroyQueue[i];
            if (due > now) continue;
            if (!target.destroyed) DestroyNow(target);
        }
        int kept = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var entry = destroyQueue[i];
            if (!entry.Target.destroyed && entry.Due > now) destroyQueue[kept++] = entry;
        }
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
    }

    internal void DestroyNow(EngineObject target)
    {
        StructureChanged();
        switch (target)
        {
            case GameObject go:
                DestroyTree(go);
                var parent = go.transform.parent;
                if (parent != null) parent.RemoveChildEntry(go.transform);
                else Scenes.RemoveRoot(go);
                break;
            case Transform:
                throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its game object");
            case Component c:
                DestroyComponent(c);
                c.gameObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.destroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.running) DisableBehaviour(b);
            Routines.StopOwner(b);
            Routines.CancelInvokes(b, null);
            if (b.awakened) Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.OnDetached();
        c.destroyed = true;
    }

    internal GameObject? FindByName(string nameOrPath)
    {
        var parts = nameOrPath.TrimStart('/').Split('/');
        var search = (Parts: parts, Rooted: nameOrPath.StartsWith('/'), Found: (GameObject?)null);
        Scenes.Visit(ref search, static (GameObject go, ref (string[] Parts, bool Rooted, GameObject? Found) s) =>
        {
            if (go.name != s.Parts[^1]) return true;
            var t = go.transform;
            for (int i = s.Parts.Length - 2; i >= 0; i--)
            {
                t = t.parent!;
                if (t == null || t.name != s.Parts[i]) return true;
            }
            if (s.Rooted && t.parent != null) return true;
            s.Found = go;
            return false;
        }, false);
        return search.Found;
    }

    internal GameObject? FindWithTag(string tag)
    {
        var search = (Tag: tag, Found: (GameObject?)null);
        Scenes.Visit(ref search, static (GameObject go, ref (string Tag, GameObject? Found) s) =>
        {
            if (go.tag != s.Tag) return true;
            s.Found = go;
            return false;
        }, false);
        return search.Found;
    }

    internal List<GameObject> FindAllWithTag(string tag)
    {
        var search = (Tag: tag, List: new List<GameObject>());
        Scenes.Visit(ref search, static (GameObject go, ref (string Tag, List<GameObject> List) s) =>
        {
            if (go.tag == s.Tag) s.List.Add(go);
            return true;
        }, false);
        return search.List;
    }

    internal T? FindFirstComponent<T>(bool includeInactive) where T : class
    {
        var search = (IncludeInactive: includeInactive, Found: (T?)null);
        Scenes.Visit(ref search, static (GameObject go, ref (bool IncludeInactive, T? Found) s) =>
        {
            if (s.IncludeInactive || go.activeInHierarchy) s.Found = go.GetComponent<T>();
            return s.Found == null;
        }, includeInactive);
        return search.Found;
    }

    internal List<T> FindAllComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAllComponents(list, includeInactive);
        return list;
    }

    /// <summary>Adds the live components of type T, in scene order, to a list the caller keeps.</summary>
    internal void FindAllComponents<T>(List<T> into, bool includeInactive) where T : class =>
        Scenes.Visit(ref into, static (GameObject go, ref List<T> list) =>
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].destroyed) list.Add(t);
            return true;
        }, includeInactive);
}

/// <summary>Ends a construction scope: activation of what was built inside runs now.</summary>
public readonly struct ConstructionScope(World world) : IDisposable
{
    public void Dispose() => world.EndConstruction();
}

/// <summary>An engine module that wants to know its world (to register frame hooks).</summary>
public interface IWorldModule
{
    void Attach(World world);
}
