namespace Brackwen.Game;

/// <summary>Registers the game's scenes and templates with the engine, once per process.</summary>
public static class GameContent
{
    public const string StartSceneName = "_Start";

    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
    }
}
