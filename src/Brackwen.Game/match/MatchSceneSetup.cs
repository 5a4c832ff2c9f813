namespace Brackwen.Game;

/// <summary>
/// Sets a freshly loaded map scene up for a match: the controller at the overview camera's place,
/// the buy spots and escape zones at their spots, climbable ladders, and the three spawn-point lists.
/// The menu calls it after the map loads; a developer option can call it directly.
/// </summary>
public static class MatchSceneSetup
{
    public const string ReferencePoints = "_ReferencePoints";
    public const string WelcomeCamera = "WelcomeCamera";
    public const string BuySpots = "BuySpots";
    public const string SurviveSpots = "SurviveSpots";
    public const string Ladders = "Ladders";
    public const string SpawnPoints = "SpawnPoints";
    public const string MonsterSpawn = "MonsterSpawn";
    public const string TeamASpawn = "TeamASpawn";
    public const string TeamBSpawn = "TeamBSpawn";

    /// <summary>Match scenes are the scenes of the game's maps.</summary>
    public static bool IsMatchScene(int buildIndex) => Maps.ByBuildIndex(buildIndex) != null;

    /// <summary>
    /// Creates and wires the controller; null, with the reason logged, when the scene lacks a
    /// reference object or the controller template carries no controller.
    /// </summary>
    public static RoomController? Run(string roomControllerPrefab, string? buySpotPrefab, string? SurviveSpotPrefab)
    {
        var refs = GameObject.Find(ReferencePoints)?.transform;
        if (refs == null) return Fail($"the scene has no \"{ReferencePoints}\"");
        var camera = refs.Find(WelcomeCamera);
        var buy = refs.Find(BuySpots);
        var survive = refs.Find(SurviveSpots);
        var ladders = refs.Find(Ladders);
        var spawns = refs.Find(SpawnPoints);
        if (camera == null || buy == null || survive == null || ladders == null || spawns == null)
            return Fail($"\"{ReferencePoints}\" lacks one of {WelcomeCamera}, {BuySpots}, {SurviveSpots}, {Ladders}, {SpawnPoints}");
        if (!Templates.Has(roomControllerPrefab)) return Fail($"no controller template '{roomControllerPrefab}'");
        if (Maps.ByName(SceneManager.GetActiveScene().name) is { } map)
            foreach (var problem in ObjectiveProblems(map, refs)) Log.Error($"match scene set-up: {problem}");

        var rc = Templates.Instantiate(roomControllerPrefab, camera.position, camera.rotation).GetComponent<RoomController>();
        if (rc == null) return Fail($"template '{roomControllerPrefab}' carries no {nameof(RoomController)}");
        GameSettings.rc = rc;

        if (SurviveSpotPrefab != null)
            foreach (var spot in survive.Children.ToArray())
            {
                var zone = Templates.Instantiate(SurviveSpotPrefab, spot.position, spot.rotation).GetComponent<Survived>();
                if (zone == null) { Log.Warning($"template '{SurviveSpotPrefab}' carries no {nameof(Survived)}"); continue; }
                zone.rc = rc;
                zone.thisT = zone.transform;
            }
        if (buySpotPrefab != null)
            foreach (var spot in buy.Children.ToArray())
            {
                var instance = Templates.Instantiate(buySpotPrefab, spot.position, spot.rotation);
                if (instance.GetComponent<buyarea>() is not { } area) { Log.Warning($"template '{buySpotPrefab}' carries no {nameof(buyarea)}"); continue; }
                area.rc = rc;
                area.thisT = instance.transform;
                foreach (var box in instance.GetComponentsInChildren<AmmoSpot>(true))
                {
                    box.rc = rc;
                    box.thisT = box.transform;
                }
            }
        foreach (var ladder in ladders.Children.ToArray())
            ladder.gameObject.AddComponent<LadderScript>();

        foreach (var point in spawns.Children)
        {
            string name = point.gameObject.name;
            if (name.StartsWith(MonsterSpawn, StringComparison.Ordinal)) rc.MonsterSpawnPoints.Add(point);
            else if (name.StartsWith(TeamASpawn, StringComparison.Ordinal)) rc.teamASpawnPoints.Add(point);
            else if (name.StartsWith(TeamBSpawn, StringComparison.Ordinal)) rc.teamBSpawnPoints.Add(point);
        }
        return rc;
    }

    /// <summary>The objective items of the map whose spot group in the scene has fewer spots than one placement draws.</summary>
    internal static IEnumerable<string> ObjectiveProblems(MapDef map, Transform refs)
    {
        foreach (var item in map.Objectives)
        {
            int spots = refs.Find(item.SpotGroup)?.childCount ?? 0;
            if (spots < item.Spots)
                yield return $"map '{map.Id}': objective item '{item.Id}' needs {item.Spots} spots in \"{item.SpotGroup}\", the scene has {spots}";
        }
    }

    private static RoomController? Fail(string why)
    {
        Log.Error($"match scene set-up failed: {why}");
        return null;
    }
}
