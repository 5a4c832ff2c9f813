namespace Brackwen.Game;

/// <summary>The front end's scenes by build index, and which scenes are match scenes.</summary>
public static class SceneLoading
{
    public const int StartSceneIndex = 0;
    public const int MainMenuIndex = 1;
    public const int CharacterSceneIndex = 3;
    public const string MainMenuName = "_MainMenu";
    public const string CharacterSceneName = "_Characters";

    /// <summary>Whether a room's "MapName" names a match scene of this build.</summary>
    public static bool IsMatchScene(string? mapName) =>
        !string.IsNullOrEmpty(mapName) && SceneBuildTable.ByName(mapName) is { } e && MatchSceneSetup.IsMatchScene(e.BuildIndex);

    /// <summary>Whether the main menu scene is loaded (alone, or added to the start scene).</summary>
    public static bool MainMenuLoaded()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).buildIndex == MainMenuIndex) return true;
        return false;
    }

    public static SceneLoad LoadMainMenu() => SceneManager.LoadScene(MainMenuIndex);

    public static SceneLoad LoadCharacterScene() => SceneManager.LoadScene(CharacterSceneIndex);
}
