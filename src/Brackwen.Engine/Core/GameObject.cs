/*
 * Keeps one object's components and own active flag, and reports each change that can wake or stop
 * scripts to World.Current. Construction attaches the transform, registers the object with the
 * world, then adds the requested components. Parent and child links live in Transform, so the
 * hierarchy searches walk transforms and query each object's list in turn. Those searches skip
 * components marked destroyed, because destroying a whole object marks its components without
 * taking them out of the list.
 */
namespace Brackwen.Engine;

/// <summary>A node of the scene graph: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelfValue = true;
    private int layerValue;
    internal Scene? sceneValue;
    internal bool awakened;

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, params Type[]? componentTypes)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Registers the object as a scene root, and SetParent later takes it off the root list.
        // This comes before the component loop because adding a component may run its Awake at
        // once, and Awake may already ask for the scene or search it.
        World.Current.RegisterNewObject(this);
        if (componentTypes is null) return;
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform transform { get; }
    public string tag { get; set; } = Untagged;

    /// <summary>Layer 0..31; layer 2 is skipped by default ray casts.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            layerValue = value;
        }
    }

    /// <summary>
    /// Read from the root of the tree, so a child follows its root when that moves to another
    /// scene; a root with no scene recorded counts as part of the active scene.
    /// </summary>
    public Scene scene => transform.root.gameObject.sceneValue ?? World.Current.Scenes.ActiveScene;

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough: with the parent off and the child on, the
            // child's activeSelf is true but this returns false.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfValue) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || destroyed) return;
        // Under an inactive parent the effective state stays inactive either way, so only the flag
        // is stored. When the parent is switched on later, the world's walk down the tree reads
        // that flag.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        // Set before the world is told, because OnHierarchyActiveChanged reads activeInHierarchy
        // again while it wakes behaviours.
        activeSelfValue = value;
        if (parentActive) World.Current.OnHierarchyActiveChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused here because the constructor has already made this object's own.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The component is attached and listed before the world hears of it. Outside a construction
    /// scope, OnComponentAdded may run Awake and OnEnable before this returns, and both must be
    /// able to find their object and sibling components. Inside a scope they wait until it ends.
    /// </summary>
    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        componentsVersion++;
        c.OnAttached();
        World.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// World.DestroyNow calls this when a single component is destroyed, after OnDestroy has run,
    /// so the component is still listed during its own OnDestroy.
    /// </summary>
    internal void RemoveComponentEntry(Component c)
    {
        if (components.Remove(c)) componentsVersion++;
    }

    /// <summary>Moves whenever a component is added or removed, so facts drawn from the list can be kept.</summary>
    internal int componentsVersion;

    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches: the component added first wins. T may be an
        // interface.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since everything below it is
        // inactive too. Otherwise the order is depth first, the object itself before its children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Indexed: these searches run every frame, and an interface's enumerator is an allocation per object.
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first, reused by the caller) with the components of this object and below.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, which lets the recursion share one list; the public overloads
    /// supply an empty one. Parents come before their children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not at its parent, and ignores active flags.
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds a component's counterpart by position, so both objects must list their components in
    /// the same order, as a fresh clone and its source do. A component that is not on the original
    /// gives index -1 and throws.
    /// </summary>
    internal Component ComponentAtSameIndex(GameObject original, Component originalComponent) =>
        components[original.components.IndexOf(originalComponent)];

    /// <summary>Finds an active object by name, or by a path such as "a/b" from a root object.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindByName(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag).ToArray();
}
