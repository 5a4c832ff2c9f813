namespace Brackwen.Game;

/// <summary>
/// What every map scene shares: the night (fog, ambient light, moon), the ground and the boundary
/// with its tree line, the death zones, the match screens, and the final merge of static geometry.
/// </summary>
internal sealed class MapScene
{
    /// <summary>Layer of trigger volumes, which ordinary ray casts (shots, the stand-up test) skip.</summary>
    public const int TriggerLayer = 2;

    /// <summary>Half the side of the square players can walk in.</summary>
    public const float PlayHalfSize = 60f;
    private const float GroundHalfSize = 110f;

    public static readonly Color NightFog = new(0.035f, 0.04f, 0.055f);

    public MapScene(string name)
    {
        Level = new LevelBuilder(name + "Level");
        Points = new ReferencePoints();
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = NightFog;
        RenderSettings.fogDensity = 0.013f;
        RenderSettings.ambientLight = new Color(0.15f, 0.16f, 0.22f);

        var moon = new GameObject("Moonlight");
        moon.transform.rotation = Rotation.Euler(38f, -30f, 0f);
        var light = moon.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(0.45f, 0.52f, 0.7f);
        light.intensity = 0.5f;
    }

    public LevelBuilder Level { get; }
    public ReferencePoints Points { get; }

    /// <summary>
    /// The ground, with pits cut out, and a kill volume under each pit and under the whole map. It is laid
    /// when the map is finished, flat along every exit's lane so that the hills beyond the boundary keep
    /// out of it.
    /// </summary>
    public void Ground(Material material, params Ground.Area[] pits)
    {
        ground = (material, pits);
        DeathZone("DeathZoneUnderMap", new Vector3(0f, -40f, 0f), new Vector3(GroundHalfSize * 2f, 20f, GroundHalfSize * 2f));
    }

    private (Material Material, Ground.Area[] Pits)? ground;
    private readonly List<Ground.Area> lanes = new();

    /// <summary>
    /// The ground of an exit's lane, from the boundary out past its end wall and wide enough that the
    /// ground's cells rise only outside the lane's walls, as <see cref="GateExit"/> builds it.
    /// </summary>
    private static Ground.Area Lane(float alongEdge, float yaw)
    {
        var rot = Rotation.Euler(0f, yaw, 0f);
        var a = Vector3.Transform(new Vector3(alongEdge - 6f, 0f, -PlayHalfSize + 1f), rot);
        var b = Vector3.Transform(new Vector3(alongEdge + 6f, 0f, -PlayHalfSize - 12f), rot);
        return new(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
    }

    /// <summary>A pit: walls down to dark water, a kill volume just above the water.</summary>
    public void Pit(Ground.Area area, float depth)
    {
        var g = Level.Group("Pit", Vector3.Zero);
        float cx = (area.MinX + area.MaxX) / 2f, cz = (area.MinZ + area.MaxZ) / 2f, sx = area.MaxX - area.MinX, sz = area.MaxZ - area.MinZ;
        Level.Box(g, "PitWall", new Vector3(cx, -depth / 2f, area.MinZ - 0.25f), new Vector3(sx + 1f, depth, 0.5f), Palette.Mud);
        Level.Box(g, "PitWall", new Vector3(cx, -depth / 2f, area.MaxZ + 0.25f), new Vector3(sx + 1f, depth, 0.5f), Palette.Mud);
        Level.Box(g, "PitWall", new Vector3(area.MinX - 0.25f, -depth / 2f, cz), new Vector3(0.5f, depth, sz), Palette.Mud);
        Level.Box(g, "PitWall", new Vector3(area.MaxX + 0.25f, -depth / 2f, cz), new Vector3(0.5f, depth, sz), Palette.Mud);
        Level.Box(g, "PitWater", new Vector3(cx, -depth, cz), new Vector3(sx, 0.2f, sz), Palette.BlackWater);
        DeathZone("DeathZonePit", new Vector3(cx, -depth + 1.2f, cz), new Vector3(sx, 2f, sz));
    }

    private static void DeathZone(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { layer = TriggerLayer };
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        go.AddComponent<DieArea>();
    }

    /// <summary>
    /// The boundary walls, open only where a gate exit leads out (given as distance along the edge
    /// and the edge's heading, as for <see cref="GateExit"/>), and beyond them a dense ring of pines
    /// that the fog swallows.
    /// </summary>
    public void Edge(int seed, params (float Along, float Yaw)[] exits)
    {
        const float thickness = 2f, height = 12f, gap = 6.4f;
        var walls = Level.Group("Boundary", Vector3.Zero);
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            var side = Level.Group("Side", Vector3.Zero, yaw, walls);
            var cuts = exits.Where(e => MathF.Abs(Mathf.DeltaAngle(e.Yaw, yaw)) < 1f).Select(e => e.Along).OrderBy(a => a).ToList();
            float from = -PlayHalfSize - thickness;
            foreach (float end in cuts.Select(c => c - gap / 2f).Append(PlayHalfSize + thickness))
            {
                if (end - from > 0.01f)
                    Level.Blocker(side, "Wall", new Vector3((from + end) / 2f, height / 2f - 2f, -PlayHalfSize - thickness / 2f), new Vector3(end - from, height, thickness));
                from = end + gap;
            }
        }

        var random = new Random(seed);
        var trees = Level.Group("TreeLine", Vector3.Zero);
        var exitLanes = exits.Select(e => Lane(e.Along, e.Yaw)).ToArray();
        for (int i = 0; i < 160; i++)
        {
            var rot = Rotation.Euler(0f, 90f * random.Next(4), 0f);
            var local = new Vector3(((float)random.NextDouble() * 2f - 1f) * (PlayHalfSize + 34f), 0f, -PlayHalfSize - 5f - (float)random.NextDouble() * 30f);
            var p = Vector3.Transform(local, rot);
            if (exitLanes.Any(l => new Game.Ground.Area(l.MinX - 2f, l.MinZ - 2f, l.MaxX + 2f, l.MaxZ + 2f).Contains(p.X, p.Z))) continue;
            p.Y = Game.Ground.Height(p.X, p.Z, PlayHalfSize, exitLanes) - 0.3f;
            Level.Pine(p, 9f + (float)random.NextDouble() * 7f, trees);
        }
    }

    /// <summary>
    /// An exit through the boundary: a lane behind a two-leaf gate with the escape spot at its end;
    /// the gate's animator swings it open. <paramref name="yaw"/> turns the lane from the south edge (0) round the map.
    /// </summary>
    public Animator GateExit(string name, float alongEdge, float yaw)
    {
        var rot = Rotation.Euler(0f, yaw, 0f);
        Vector3 At(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
        var lane = Level.Group(name + "Lane", At(alongEdge, 0f, -PlayHalfSize), yaw);
        lanes.Add(Lane(alongEdge, yaw));
        // The boundary wall across the lane is opened by a gap; the gate stands in it.
        Level.Box(lane, "LaneWall", new Vector3(-3.4f, 1.75f, -5f), new Vector3(0.4f, 3.5f, 10f), Palette.Stone);
        Level.Box(lane, "LaneWall", new Vector3(3.4f, 1.75f, -5f), new Vector3(0.4f, 3.5f, 10f), Palette.Stone);
        Level.Box(lane, "LaneEnd", new Vector3(0f, 1.75f, -10.2f), new Vector3(7.2f, 3.5f, 0.4f), Palette.Stone);
        Level.Box(lane, "Pillar", new Vector3(-3.4f, 1.6f, 0.4f), new Vector3(0.7f, 3.2f, 0.7f), Palette.Stone);
        Level.Box(lane, "Pillar", new Vector3(3.4f, 1.6f, 0.4f), new Vector3(0.7f, 3.2f, 0.7f), Palette.Stone);
        Level.Box(lane, "Arch", new Vector3(0f, 3.4f, 0.4f), new Vector3(7.5f, 0.4f, 0.5f), Palette.Rust, solid: false);
        Level.LampPost(name + "Lamp", At(alongEdge + 4.8f, 0f, -PlayHalfSize + 2f), parent: null);
        Points.Spot(MatchSceneSetup.SurviveSpots, At(alongEdge, 0f, -PlayHalfSize - 6f), yaw + 180f);

        // The gate is not merged into the static geometry: its leaves open when the gate is unlocked.
        var gate = new GameObject(name);
        gate.transform.SetPositionAndRotation(At(alongEdge, 0f, -PlayHalfSize + 0.4f), rot);
        foreach (var side in new[] { -1f, 1f })
        {
            var leaf = new GameObject(side < 0 ? "GateLeft" : "GateRight");
            leaf.transform.SetParent(gate.transform, false);
            leaf.transform.localPosition = new Vector3(side * 3.05f, 0f, 0f);
            for (int bar = 0; bar < 7; bar++)
                Level.Box(leaf.transform, "Bar", new Vector3(-side * (0.2f + bar * 0.4f), 1.4f, 0f), new Vector3(0.07f, 2.8f, 0.07f), Palette.Rust, solid: false);
            Level.Box(leaf.transform, "Brace", new Vector3(-side * 1.45f, 0.4f, 0f), new Vector3(2.9f, 0.12f, 0.1f), Palette.Rust, solid: false);
            Level.Box(leaf.transform, "Brace", new Vector3(-side * 1.45f, 2.5f, 0f), new Vector3(2.9f, 0.12f, 0.1f), Palette.Rust, solid: false);
            Level.Blocker(leaf.transform, "LeafCollider", new Vector3(-side * 1.5f, 2f, 0f), new Vector3(3f, 4f, 0.3f));
        }
        return ObjectiveSite.GateAnimator(gate);
    }

    /// <summary>The ground, the match screens, and the merge of all static geometry.</summary>
    public void Finish()
    {
        if (ground is { } g) Game.Ground.Build(Level.Root.transform, GroundHalfSize, PlayHalfSize, 2f, g.Material, g.Pits, lanes);
        MatchUi.Build();
        Level.Finish();
    }
}
