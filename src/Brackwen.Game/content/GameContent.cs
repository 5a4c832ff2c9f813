namespace Brackwen.Game;

/// <summary>Registers the game's scenes and templates with the engine, once per process.</summary>
public static class GameContent
{
    public const string StartSceneName = "_Start";

    /// <summary>The match maps: build index and name (the room property "MapName").</summary>
    public static readonly (int BuildIndex, string Name)[] Maps = [(2, Ravenmoor.MapName), (4, Blackpine.MapName)];

    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
        RegisterMatchContent();
    }

    /// <summary>The map scenes and the match templates; safe to call again after the tables were cleared.</summary>
    internal static void RegisterMatchContent()
    {
        AddScene(Maps[0].BuildIndex, Maps[0].Name, Ravenmoor.Build);
        AddScene(Maps[1].BuildIndex, Maps[1].Name, Blackpine.Build);
        MatchTemplates.Register();
        CharacterTemplates.Register();
    }

    private static void AddScene(int index, string name, Action<Scene> build)
    {
        if (SceneBuildTable.ByIndex(index) == null) SceneBuildTable.Add(index, name, build);
    }
}
