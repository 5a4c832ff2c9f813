namespace Brackwen.Game;

/// <summary>
/// The "_ReferencePoints" tree of a map: the overview camera, the spots the match set-up and the
/// objectives read, the spawn points and the ladders, as named child groups.
/// </summary>
internal sealed class ReferencePoints
{
    public const string KeyPadSpawn = "KeyPadSpawn";
    public const string KeyPadCarSpawn = "KeyPadCarSpawn";
    public const string FuelPlaces = "FuelPlaces";
    public const string CoinsSpots = "CoinsSpots";

    /// <summary>Every group a map provides, in child order.</summary>
    public static readonly string[] Groups =
    [
        MatchSceneSetup.BuySpots, MatchSceneSetup.SurviveSpots, MatchSceneSetup.Ladders, MatchSceneSetup.SpawnPoints,
        KeyPadSpawn, KeyPadCarSpawn, FuelPlaces, CoinsSpots,
    ];

    private readonly Transform root;
    private readonly Dictionary<string, Transform> groups = new();

    public ReferencePoints()
    {
        root = new GameObject(MatchSceneSetup.ReferencePoints).transform;
        foreach (var name in Groups)
        {
            var g = new GameObject(name).transform;
            g.SetParent(root, false);
            groups[name] = g;
        }
    }

    public Transform Root => root;

    /// <summary>The overview camera's place, looking at <paramref name="lookAt"/>.</summary>
    public void WelcomeCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject(MatchSceneSetup.WelcomeCamera).transform;
        cam.SetParent(root, false);
        cam.SetPositionAndRotation(position, Rotation.LookRotation(lookAt - position));
    }

    /// <summary>A spot of a group, numbered from 1 after the group's name stem.</summary>
    public Transform Spot(string group, Vector3 position, float yaw = 0f) =>
        Add(groups[group], group.TrimEnd('s') + (groups[group].childCount + 1), position, yaw);

    public Transform MonsterSpawn(Vector3 at, float yaw = 0f) => SpawnPoint(MatchSceneSetup.MonsterSpawn, at, yaw);
    public Transform TeamASpawn(Vector3 at, float yaw = 0f) => SpawnPoint(MatchSceneSetup.TeamASpawn, at, yaw);
    public Transform TeamBSpawn(Vector3 at, float yaw = 0f) => SpawnPoint(MatchSceneSetup.TeamBSpawn, at, yaw);

    private Transform SpawnPoint(string prefix, Vector3 at, float yaw)
    {
        var spawns = groups[MatchSceneSetup.SpawnPoints];
        int n = spawns.Children.Count(c => c.name.StartsWith(prefix, StringComparison.Ordinal)) + 1;
        return Add(spawns, prefix + n, at, yaw);
    }

    /// <summary>
    /// A ladder's climbable volume: its transform on the floor at the face of the wall it leans on, +Z into the wall; a
    /// box reaching <paramref name="height"/> plus a metre so the climber can step off at the top.
    /// The set-up adds the climbing script; the box becomes a trigger then.
    /// </summary>
    public Transform Ladder(Vector3 foot, float yaw, float height)
    {
        var ladders = groups[MatchSceneSetup.Ladders];
        var t = Add(ladders, "Ladder" + (ladders.childCount + 1), foot, yaw);
        t.gameObject.layer = MapScene.TriggerLayer;
        var box = t.gameObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, (height + 1f) / 2f, -0.55f);
        box.size = new Vector3(1.2f, height + 1f, 0.9f);
        box.isTrigger = true;
        return t;
    }

    private static Transform Add(Transform parent, string name, Vector3 position, float yaw)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        return t;
    }
}
