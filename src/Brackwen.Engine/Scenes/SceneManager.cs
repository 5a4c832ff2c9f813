/*
 * Gives scripts static access to the scene set of the current world and to the process-wide build
 * table. Load calls first resolve an index or name to a table entry, then queue it in the set,
 * which builds the scene later.
 */
namespace Brackwen.Engine;

/// <summary>Scene loading as scripts use it. Loads take effect at the end of the current frame.</summary>
public static class SceneManager
{
    /// <summary>
    /// Read afresh on each use, so calls follow World.Current; a handler must be removed under the
    /// same world it was added in.
    /// </summary>
    private static SceneSet Set => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Set.SceneLoaded += value;
        remove => Set.SceneLoaded -= value;
    }

    public static Scene GetActiveScene() => Set.ActiveScene;
    public static void SetActiveScene(Scene scene) => Set.SetActive(scene);
    public static int sceneCount => Set.Loaded.Count;
    public static Scene GetSceneAt(int i) => Set.Loaded[i];
    public static int sceneCountInBuildSettings => SceneBuildTable.Entries.Count;

    /// <summary>
    /// Until the queued load is applied, GetActiveScene still returns the old scene.
    /// </summary>
    public static SceneLoad LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Set.Load(Entry(buildIndex), mode, false);

    public static SceneLoad LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Set.Load(Entry(name), mode, false);

    /// <summary>
    /// Progress grows by 0.3 per end-of-frame pass, so the scene is built on the third, or later
    /// while allowSceneActivation is false.
    /// </summary>
    public static SceneLoad LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Set.Load(Entry(buildIndex), mode, true);

    public static SceneLoad LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Set.Load(Entry(name), mode, true);

    /// <summary>
    /// An unknown scene throws in the caller, before anything is queued.
    /// </summary>
    private static SceneBuildTable.Entry Entry(int index) =>
        SceneBuildTable.ByIndex(index) ?? throw new ArgumentException($"no scene with build index {index}");

    private static SceneBuildTable.Entry Entry(string name) =>
        SceneBuildTable.ByName(name) ?? throw new ArgumentException($"no scene named '{name}' in the build table");
}
