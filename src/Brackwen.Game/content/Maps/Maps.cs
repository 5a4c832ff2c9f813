namespace Brackwen.Game;

/// <summary>
/// The match maps of the game, in the order the menu offers them ("SelectedMap" stores a place in
/// this list). A new map is one definition added at the end: its name, a build index of its own, its
/// builder, its objective items and its preview; the scene table, the menu and the room browser
/// follow from it.
/// </summary>
public static class Maps
{
    public static readonly ContentRegistry<MapDef> All = new("map",
    [
        new("ravenmoor", Ravenmoor.MapName, 2, Ravenmoor.Build, Objectives.Standard)
        {
            Preview = new(new Color(0.04f, 0.05f, 0.06f), new Color(0.20f, 0.24f, 0.22f), new Color(0.05f, 0.07f, 0.05f), 3, 0.63f,
            [
                new(LandmarkKind.Cross, 0.06f, 0.02f, 0.10f), new(LandmarkKind.Cross, 0.10f, 0.02f, 0.08f), new(LandmarkKind.DeadTree, 0.15f, 0.10f, 0.42f),
                new(LandmarkKind.House, 0.30f, 0.20f, 0.34f), new(LandmarkKind.DeadTree, 0.46f, 0.08f, 0.30f),
                new(LandmarkKind.Barn, 0.62f, 0.22f, 0.38f), new(LandmarkKind.Silo, 0.78f, 0.06f, 0.48f), new(LandmarkKind.DeadTree, 0.92f, 0.09f, 0.36f),
            ]),
        },
        new("blackpine", Blackpine.MapName, 4, Blackpine.Build, Objectives.Standard)
        {
            Preview = new(new Color(0.02f, 0.03f, 0.06f), new Color(0.13f, 0.17f, 0.25f), new Color(0.03f, 0.05f, 0.05f), 7, 0.40f,
            [
                new(LandmarkKind.Pine, 0.04f, 0.08f, 0.55f), new(LandmarkKind.Pine, 0.11f, 0.09f, 0.66f), new(LandmarkKind.Cabin, 0.21f, 0.12f, 0.20f),
                new(LandmarkKind.Pine, 0.30f, 0.08f, 0.60f), new(LandmarkKind.Hall, 0.48f, 0.30f, 0.26f), new(LandmarkKind.Pine, 0.66f, 0.09f, 0.70f),
                new(LandmarkKind.Tower, 0.78f, 0.08f, 0.52f), new(LandmarkKind.Pine, 0.88f, 0.08f, 0.58f), new(LandmarkKind.Pine, 0.96f, 0.07f, 0.50f),
            ]),
        },
    ]);

    /// <summary>The map of a room's "MapName"; null for a name this build does not know.</summary>
    public static MapDef? ByName(string? name) => name == null ? null : All.FirstOrDefault(m => m.Name == name);

    /// <summary>The map whose scene has this build index; null for every other scene.</summary>
    public static MapDef? ByBuildIndex(int buildIndex) => All.FirstOrDefault(m => m.BuildIndex == buildIndex);

    /// <summary>Map names and build indices each belong to one map.</summary>
    public static IEnumerable<string> Problems(IReadOnlyList<MapDef> maps)
    {
        foreach (var twice in maps.Where(m => m != null).GroupBy(m => m.Name).Where(g => g.Count() > 1))
            yield return $"map '{twice.Last().Id}': the name \"{twice.Key}\" is used twice";
        foreach (var twice in maps.Where(m => m != null).GroupBy(m => m.BuildIndex).Where(g => g.Count() > 1))
            yield return $"map '{twice.Last().Id}': build index {twice.Key} is used twice";
    }
}

/// <summary>The escape items of a map, each with the spot group it stands on.</summary>
public static class Objectives
{
    /// <summary>The items every map of the game places: the two codes' digit signs, the fuel can and the money.</summary>
    public static ContentRegistry<ObjectiveItemDef> Standard => new("objective item",
    [
        new("code-digit", ReferencePoints.KeyPadSpawn, 3),
        new("car-code-digit", ReferencePoints.KeyPadCarSpawn, 2),
        new("fuel", ReferencePoints.FuelPlaces, 1),
        new("money", ReferencePoints.CoinsSpots, 3),
    ]);
}
