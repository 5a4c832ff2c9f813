namespace Brackwen.Engine;

/// <summary>The loaded scenes of a world, the active one, and the loads waiting for the end of the frame.</summary>
public sealed class SceneSet
{
    private readonly World world;
    private readonly List<Scene> loaded = new();
    private readonly Scene survivors = new("DontDestroyOnLoad", -1);
    private readonly List<SceneLoad> pending = new();

    internal SceneSet(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public void SetActive(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"scene '{scene.name}' is not loaded");
        ActiveScene = scene;
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
        var s = scene != null && (scene == survivors || loaded.Contains(scene)) ? scene : ActiveScene;
        go.sceneValue = s;
        s.roots.Add(go);
        world.StructureChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        go.sceneValue?.roots.Remove(go);
        world.StructureChanged();
    }

    internal int RootIndex(GameObject go) => go.sceneValue?.roots.IndexOf(go) ?? -1;

    internal void MarkSurvivor(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.sceneValue == survivors) return;
        RemoveRoot(root);
        root.sceneValue = survivors;
        survivors.roots.Add(root);
        world.StructureChanged();
    }

    /// <summary>Called for each object of a walk with the walk's state; returning false ends the walk.</summary>
    internal delegate bool Visitor<TState>(GameObject go, ref TState state);

    /// <summary>
    /// Walks the objects of every loaded scene, then the survivors, depth first in sibling order. The
    /// state travels by reference beside a static visitor, so a walk allocates nothing.
    /// </summary>
    internal void Visit<TState>(ref TState state, Visitor<TState> visit, bool includeInactive)
    {
        for (int s = 0; s <= loaded.Count; s++)
        {
            var roots = (s < loaded.Count ? loaded[s] : survivors).roots;
            for (int i = 0; i < roots.Count; i++)
                if (!VisitTree(roots[i], ref state, visit, includeInactive)) return;
        }
    }

    private static bool VisitTree<TState>(GameObject go, ref TState state, Visitor<TState> visit, bool includeInactive)
    {
        if (go.destroyed || (!includeInactive && !go.activeSelf)) return true;
        if (!visit(go, ref state)) return false;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!VisitTree(children[i].gameObject, ref state, visit, includeInactive)) return false;
        return true;
    }

    /// <summary>Queues a load; it happens at the end of this frame (or at once, outside a running frame).</summary>
    public SceneLoad Load(SceneBuildTable.Entry entry, LoadSceneMode mode, bool asynchronous)
    {
        var load = new SceneLoad(entry, mode, asynchronous);
        pending.Add(load);
        return load;
    }

    /// <summary>End of frame: applies synchronous loads and advances asynchronous ones.</summary>
    internal void ProcessPendingLoads()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var load = pending[i];
            if (load.isDone) continue; // cancelled
            if (load.asynchronous && !load.StepProgress()) continue;
            Apply(load);
        }
        pending.RemoveAll(static l => l.isDone);
    }

    private void Apply(SceneLoad load)
    {
        if (load.mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded)
            {
                foreach (var root in scene.roots.ToArray()) world.DestroyNow(root);
                scene.isLoaded = false;
            }
            loaded.Clear();
        }
        var created = new Scene(load.entry.Name, load.entry.BuildIndex);
        loaded.Add(created);
        world.StructureChanged();
        if (load.mode == LoadSceneMode.Single) ActiveScene = created;

        // Build into the new scene even when it is additive: objects made by the builder belong to it.
        var previousActive = ActiveScene;
        ActiveScene = created;
        using (world.BeginConstruction())
        {
            try { load.entry.Build(created); }
            catch (Exception e) { Log.Exception(e, $"building scene '{created.name}' failed"); }
        }
        ActiveScene = load.mode == LoadSceneMode.Single ? created : previousActive;
        load.Complete(created);
        try { SceneLoaded?.Invoke(created, load.mode); }
        catch (Exception e) { Log.Exception(e, "a scene-loaded handler failed"); }
    }

    public bool HasPendingLoads => pending.Count > 0;
}

/// <summary>A scene load in progress; routines can yield it.</summary>
public sealed class SceneLoad : IAwaitableOperation
{
    // An asynchronous load takes a few frames to reach 0.9, then activates.
    private const float ProgressPerFrame = 0.3f;

    internal SceneLoad(SceneBuildTable.Entry entry, LoadSceneMode mode, bool asynchronous)
    {
        this.entry = entry;
        this.mode = mode;
        this.asynchronous = asynchronous;
    }

    internal readonly SceneBuildTable.Entry entry;
    internal readonly LoadSceneMode mode;
    internal readonly bool asynchronous;

    public float progress { get; private set; }
    public bool isDone { get; private set; }
    public bool allowSceneActivation { get; set; } = true;
    public Scene? scene { get; private set; }
    public event Action<SceneLoad>? completed;
    /// <summary>The load was called off before it happened; it counts as done and loads nothing.</summary>
    public bool cancelled { get; private set; }

    /// <summary>Calls off a load that has not happened yet; a finished load stays as it is.</summary>
    public void Cancel()
    {
        if (isDone) return;
        cancelled = true;
        isDone = true;
    }

    internal bool StepProgress()
    {
        progress = Math.Min(0.9f, progress + ProgressPerFrame);
        return progress >= 0.9f && allowSceneActivation;
    }

    internal void Complete(Scene s)
    {
        scene = s;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
