namespace Brackwen.Engine;

/// <summary>
/// Base of everything that lives in the scene graph. A destroyed object compares equal to null,
/// so scripts can test "does this still exist" with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    public string name = "";

    internal bool destroyed;
    internal bool destroyQueued;

    internal int instanceId;

    protected EngineObject() => instanceId = NewInstanceId();

    internal static int NewInstanceId() => Interlocked.Increment(ref nextInstanceId);

    public int InstanceId => instanceId;

    /// <summary>True once the object has been destroyed at the end of a frame (or immediately).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.destroyed;
        bool bDead = b is null || b.destroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => name;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.destroyed) return;
        World.Current.QueueDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once; for tools and tests, never while the object's own callbacks run.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed) return;
        World.Current.DestroyNow(target);
    }

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => World.Current.Scenes.MarkSurvivor(target);
    public static void DontDestroyOnLoad(Component target) => DontDestroyOnLoad(target.gameObject);

    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.transform.position, original.transform.rotation);

    /// <summary>Copies a live object tree; references inside the tree point at the copy.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, position, rotation, parent);

    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Instantiate(original.gameObject);
        return (T)copy.ComponentAtSameIndex(original.gameObject, original);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindFirstComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindAllComponents<T>(includeInactive);
}
