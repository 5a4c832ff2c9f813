namespace Brackwen.Engine;

/// <summary>
/// Named templates: factories that build an object tree. Creation by name is how networked objects
/// arrive from the room service, and only a template registered as networked is made that way: what
/// a client may create on every other client is the game's choice, not the sender's. Process-wide,
/// like the build table.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<GameObject>> factories = new(StringComparer.Ordinal);
    private static readonly HashSet<string> networked = new(StringComparer.Ordinal);

    public static void Register(string name, Func<GameObject> factory)
    {
        if (!factories.TryAdd(name, factory))
            throw new InvalidOperationException($"template '{name}' is already registered");
    }

    /// <summary>Registers or replaces (tests and content reloads); the template is made only here, never over the network.</summary>
    public static void Set(string name, Func<GameObject> factory)
    {
        factories[name] = factory;
        networked.Remove(name);
    }

    /// <summary>Registers or replaces a template that clients create on each other through the room service.</summary>
    public static void SetNetworked(string name, Func<GameObject> factory)
    {
        factories[name] = factory;
        networked.Add(name);
    }

    public static bool Has(string name) => factories.ContainsKey(name);
    /// <summary>Whether the template is one that clients create through the room service.</summary>
    public static bool IsNetworked(string name) => networked.Contains(name);
    public static IEnumerable<string> Names => factories.Keys;

    public static void Clear()
    {
        factories.Clear();
        networked.Clear();
    }

    /// <summary>Builds the template at a pose; its scripts wake only once the whole tree stands there.</summary>
    public static GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!factories.TryGetValue(name, out var factory))
            throw new KeyNotFoundException($"no template named '{name}'");
        var world = World.Current;
        using (world.BeginConstruction())
        {
            var root = factory();
            root.name = name;
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    public static bool TryInstantiate(string name, Vector3 position, Quaternion rotation, out GameObject? created)
    {
        created = null;
        if (!factories.ContainsKey(name)) return false;
        created = Instantiate(name, position, rotation);
        return true;
    }
}
