namespace Brackwen.Game;

/// <summary>
/// One match map: its name (the scene's name and the room property "MapName"), the build index of its
/// scene, the code that builds it, the objective items placed on it and the picture the room browser
/// shows for it (a plain one when it has none).
/// </summary>
public sealed record MapDef(string Id, string Name, int BuildIndex, Action<Scene> Build, ContentRegistry<ObjectiveItemDef> Objectives) : IContentItem
{
    public Skyline? Preview { get; init; }

    /// <summary>The build indices of the start, main menu and character scenes, which no map may take.</summary>
    public static readonly int[] FrontEndScenes = [SceneLoading.StartSceneIndex, SceneLoading.MainMenuIndex, SceneLoading.CharacterSceneIndex];

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Name)) yield return "it has no name";
        if (BuildIndex < 0 || FrontEndScenes.Contains(BuildIndex)) yield return $"build index {BuildIndex} is not free for a map";
        if (Build == null) yield return "it has no builder";
        if (Objectives == null) yield break;
        foreach (var p in Objectives.Problems()) yield return p;
    }
}

/// <summary>
/// An escape item placed on a map for each round: the group of spots of "_ReferencePoints" it stands
/// on and how many distinct spots one placement needs.
/// </summary>
public sealed record ObjectiveItemDef(string Id, string SpotGroup, int Spots) : IContentItem
{
    public IEnumerable<string> Problems()
    {
        if (!ReferencePoints.Groups.Contains(SpotGroup)) yield return $"spot group \"{SpotGroup}\" is not a group of the reference points";
        if (Spots < 1) yield return "it stands on at least one spot";
    }
}
