namespace Brackwen.Game;

/// <summary>Registers the game's scenes and templates with the engine, once per process, after checking its content.</summary>
public static class GameContent
{
    public const string StartSceneName = "_Start";

    private static bool registered;

    /// <summary>Checks the content and registers it; a <see cref="ContentException"/> names every item that is not sound.</summary>
    public static void Register()
    {
        if (registered) return;
        Validate();
        registered = true;
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
        RegisterMatchContent();
    }

    /// <summary>The map scenes and the match templates; safe to call again after the tables were cleared.</summary>
    internal static void RegisterMatchContent()
    {
        foreach (var map in Maps.All)
            if (SceneBuildTable.ByIndex(map.BuildIndex) == null) SceneBuildTable.Add(map.BuildIndex, map.Name, map.Build);
        MatchTemplates.Register();
        CharacterTemplates.Register();
    }

    /// <summary>Every weapon, character, killer power and map holds together; otherwise the problems, each naming its item.</summary>
    public static void Validate()
    {
        var problems = Problems().ToList();
        if (problems.Count > 0) throw new ContentException(problems);
    }

    internal static IEnumerable<string> Problems() =>
        Weapons.All.Problems()
            .Concat(KillerPowers.All.Problems())
            .Concat(Characters.All.Problems())
            .Concat(CharacterProblems(Characters.All))
            .Concat(Maps.All.Problems())
            .Concat(Maps.Problems(Maps.All));

    /// <summary>The character scene and the killer pick need at least one survivor and one killer.</summary>
    internal static IEnumerable<string> CharacterProblems(IReadOnlyList<CharacterDef> characters)
    {
        if (!characters.Any(c => c is { IsSurvivor: true })) yield return "there is no survivor to play";
        if (!characters.Any(c => c is { IsSurvivor: false })) yield return "there is no killer to play";
    }
}
