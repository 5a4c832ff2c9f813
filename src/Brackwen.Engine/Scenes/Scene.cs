namespace Brackwen.Engine;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>Destroys every root object of this scene (and so everything in it) at the end of the frame.</summary>
    public void DestroyAllRoots()
    {
        foreach (var go in roots.ToArray()) EngineObject.Destroy(go);
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>The scenes a build knows: index, name and the code that builds each. Process-wide.</summary>
public static class SceneBuildTable
{
    private static readonly List<Entry> entries = new();

    public sealed record Entry(int BuildIndex, string Name, Action<Scene> Build);

    public static IReadOnlyList<Entry> Entries => entries;

    public static void Add(int buildIndex, string name, Action<Scene> build)
    {
        if (entries.Exists(e => e.BuildIndex == buildIndex || e.Name == name))
            throw new InvalidOperationException($"scene {buildIndex} '{name}' is already in the build table");
        entries.Add(new Entry(buildIndex, name, build));
        entries.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public static void Clear() => entries.Clear();

    public static Entry? ByIndex(int index) => entries.Find(e => e.BuildIndex == index);
    public static Entry? ByName(string name) => entries.Find(e => e.Name == name);
}
