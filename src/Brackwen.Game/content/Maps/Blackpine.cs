/*
 * Builds the Blackpine map in one pass. Build opens a MapScene, lays the ground, quarry and gate,
 * then hands the scene's level and points to one method per building, which add geometry to the
 * first and gameplay spots to the second. Each building is laid out in the local frame of its own
 * group, so its spots go through TransformPoint, while the spawns, Objectives and most of Forest
 * use world positions. Those world numbers repeat where the buildings stand, so moving a building
 * means changing them, and Clearing, by hand.
 */
namespace Brackwen.Game;

/// <summary>
/// Blackpine: a sawmill deep in a pine forest. The long mill hall with an office gallery (stairs
/// and a ladder), the foreman's two-storey lodge, two bunk cabins, a water tower with a lookout
/// reached by ladder, log stacks and a flooded quarry; the logging road leaves through the north gate.
/// </summary>
internal static class Blackpine
{
    public const string MapName = "Blackpine";

    /// <summary>
    /// One rectangle feeds both the ground and the pit, which keeps them aligned. The quarry fence
    /// and Clearing repeat its position as plain numbers and have to be moved with it.
    /// </summary>
    private static readonly Ground.Area Quarry = new(-12f, -42f, 2f, -30f);

    public static void Build(Scene _)
    {
        var map = new MapScene(MapName);
        var level = map.Level;
        var points = map.Points;
        map.Ground(Palette.Mud, Quarry);
        map.Pit(Quarry, 8f);
        map.Edge(seed: 2, (0f, 180f));
        // The gate is made before Objectives runs, because its animator is what the gate lock is
        // given.
        var gate = map.GateExit("Gate", 0f, 180f);

        MillHall(level, points, new Vector3(0f, 0f, 12f));
        Lodge(level, points, new Vector3(-28f, 0f, -12f));
        Cabin(level, points, new Vector3(-34f, 0f, 26f), 100f);
        Cabin(level, points, new Vector3(32f, 0f, 30f), 250f);
        WaterTower(level, points, new Vector3(28f, 0f, -20f));
        Forest(level, points);

        points.WelcomeCamera(new Vector3(-10f, 24f, -52f), new Vector3(0f, 0f, 8f));
        // Yaw 0 looks along +Z and 90 along +X, so 45 from the south-west corner looks at the
        // middle of the map; 225 and 315 do the same from the other two corners.
        points.MonsterSpawn(new Vector3(-46f, 0.1f, -46f), 45f);
        points.MonsterSpawn(new Vector3(46f, 0.1f, 48f), 225f);
        points.MonsterSpawn(new Vector3(48f, 0.1f, -48f), 315f);
        foreach (var (x, z) in new[] { (-14f, -6f), (-10f, -8f), (-12f, -2f), (-16f, 2f), (-8f, -12f) })
            points.TeamASpawn(new Vector3(x, 0.1f, z), 60f);
        foreach (var (x, z) in new[] { (14f, -4f), (18f, -8f), (12f, -10f), (20f, 0f), (16f, 4f) })
            points.TeamBSpawn(new Vector3(x, 0.1f, z), 300f);
        // Stays ahead of the map's Finish, as does anything else added to the scene.
        Objectives(map, gate);
        map.Finish();
    }

    /// <summary>
    /// Generators by the lodge, the mill, the water tower and the west cabin; the car in a shed east of
    /// the logging road; the car-key safe in the lodge; the gate's lock; the hospital phone on the mill's
    /// wall, whose ambulance comes to the north gate; a locker in the mill whose code is chalked by the saw.
    /// </summary>
    private static void Objectives(MapScene map, Animator gate)
    {
        // Positions here are in world space, even for objects that stand inside a building.
        var site = new ObjectiveSite(map);
        site.Generator(0, new Vector3(-20f, 0f, -22f), 20f);
        site.Generator(1, new Vector3(15f, 0f, 12f), 90f);
        site.Generator(2, new Vector3(24f, 0f, -26f), -30f);
        site.Generator(3, new Vector3(-24f, 0f, 36f), 200f);
        // Read in the shed's own frame, turned by -90, the last three points fall at world (12,
        // 46), (4, 50) and (2, 56), a path west to the road and then north to the gate. Clearing
        // keeps that way free of trees.
        site.Garage(new Vector3(20f, 0f, 46f), -90f, new Vector3(0f, 0f, 8f), new Vector3(4f, 0f, 16f), new Vector3(10f, 0f, 18f));
        // Stands 0.475 north of the lodge's inner wall, which runs along world z = -12, and 3.5
        // east of the lodge's centre, past the doorway in that wall. Moving or turning the lodge
        // would leave the safe behind.
        site.CarKeySafe(new Vector3(-24.5f, 0.05f, -11.525f), 0f);
        site.GateLock(gate, new Vector3(5f, 0f, 58.4f), 180f);
        // The mill's south wall is centred on z = 12 - 7 = 5, so 4.6 is just outside it, and x = 6
        // falls on solid boards between the window at 3 and the door at 9. The ambulance stops at
        // x = -14, heading east from x = -44.
        site.Phone(hospital: true, new Vector3(6f, 0f, 4.6f), 180f, new Vector3(-14f, 0f, 52f), 90f, new Vector3(-44f, 0f, 52f));
        // The locker and its chalked board take the code from the same constant in one call, so
        // they cannot disagree.
        site.Locker(new Vector3(-11.45f, 0.05f, 17f), 90f, LockerCode, new Vector3(4f, 2f, 5.3f), 0f);
        site.Finish();
    }

    /// <summary>The mill locker's code, chalked on a board by the saw.</summary>
    public const string LockerCode = "4731";

    private static void MillHall(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        const float height = 7f, gallery = 3.5f;
        var g = level.Group("MillHall", at);
        var hall = new Building(level, g);
        var sw = new Vector2(-12f, -7f); var se = new Vector2(12f, -7f); var nw = new Vector2(-12f, 7f); var ne = new Vector2(12f, 7f);
        hall.Floor(sw, ne, 0.05f, Palette.DarkPlanks);
        hall.Wall(sw, se, 0f, height, Palette.DarkPlanks, Opening.Window(3f), new Opening(9f, 4f, 0f, 4.5f), Opening.Window(15f), Opening.Door(21f));
        // Openings are measured from a wall's first corner, and this wall runs from east to west:
        // the window at 4 stands at x = 12 - 4 = 8, the one at 20 at x = -8. Swapping the corners
        // would mirror them.
        hall.Wall(ne, nw, 0f, height, Palette.DarkPlanks, new Opening(12f, 4f, 0f, 4.5f), Opening.Window(4f), Opening.Window(20f));
        hall.Wall(nw, sw, 0f, height, Palette.DarkPlanks, Opening.Door(7f));
        hall.Wall(se, ne, 0f, height, Palette.DarkPlanks, Opening.Window(4f), Opening.Window(10f));
        hall.GableRoof(sw, ne, height, 3.5f, Palette.Rust, Palette.DarkPlanks);

        // Office gallery along the north wall: stairs at the east end, a ladder against its front board at the west end.
        hall.Floor(new Vector2(-12f, 3f), new Vector2(9.1f, 7f), gallery, Palette.Planks);
        level.Box(g, "GalleryBoard", new Vector3(-9.5f, gallery / 2f, 2.875f), new Vector3(5f, gallery, 0.25f), Palette.DarkPlanks);
        // The rail has a collider, so it begins at x = -7, where the board behind the ladder ends;
        // carried further west it would bar the ladder's top.
        hall.Railing(new Vector3(-7f, gallery, 3.1f), new Vector3(8f, gallery, 3.1f), Palette.Metal);
        hall.Stairs(new Vector3(10f, 0.05f, -3.2f), 1.8f, gallery, 6.2f, Palette.Metal);
        // Joins the stairs to the gallery: the flight ends at z = -3.2 + 6.2 = 3, within the
        // landing's 2.8 to 7, and the landing's west edge, 10 - 0.9 = 9.1, is where the gallery
        // floor stops.
        level.Box(g, "StairLanding", new Vector3(10f, gallery - 0.1f, 4.9f), new Vector3(1.8f, 0.2f, 4.2f), Palette.Metal);
        // The door is 2.7 tall in a wall of 2.6. Wall skips a piece whose top is below its bottom,
        // so the doorway is simply open up to the wall's top.
        hall.Wall(new Vector2(-12f, 4.6f), new Vector2(-2f, 4.6f), gallery, 2.6f, Palette.Planks, Opening.Window(3f), Opening.Door(7f), Opening.Window(9f));
        // The model has no collision and is only for show. The climb is the ladder point below,
        // set on the board's front face at z = 2.875 - 0.125 = 2.75.
        hall.LadderModel(new Vector3(-9.5f, 0f, 2.65f), gallery + 0.9f);
        points.Ladder(g.TransformPoint(new Vector3(-9.5f, 0.05f, 2.75f)), 0f, gallery);
        Ravenmoor.Table(level, g, new Vector3(-7f, gallery, 5.8f));

        // The saw line: a log on the carriage, the blade, the conveyor, sawdust.
        level.Box(g, "Carriage", new Vector3(0f, 0.6f, -1f), new Vector3(14f, 1.2f, 1.6f), Palette.Metal);
        // The carriage's top is at 1.2, so a log of radius 0.45 rests on it at 1.65.
        level.LogPiece(g, "SawLog", new Vector3(-3f, 1.65f, -1f), 0.45f, 7f, 0f, Palette.Log);
        level.Shape(PrimitiveType.Cylinder, g, "SawBlade", new Vector3(3f, 1.8f, -1f), new Vector3(2.2f, 0.03f, 2.2f), Rotation.Euler(90f, 0f, 0f), Palette.Metal);
        level.Box(g, "BladeGuard", new Vector3(3f, 3f, -1f), new Vector3(0.6f, 0.6f, 2.6f), Palette.Rust);
        level.Box(g, "Conveyor", new Vector3(-5f, 0.5f, -4.6f), new Vector3(10f, 1f, 1.2f), Palette.Rust);
        level.Shape(PrimitiveType.Sphere, g, "Sawdust", new Vector3(7f, 0f, -4.5f), new Vector3(3f, 1.4f, 2.4f), Quaternion.Identity, Palette.Hay);
        level.Bulb(g, new Vector3(-2f, 6.4f, -1f), range: 13f, intensity: 1.4f);
        level.Bulb(g, new Vector3(-6f, gallery + 2.3f, 5f), range: 7f, intensity: 0.9f);

        points.Spot(MatchSceneSetup.BuySpots, g.TransformPoint(new Vector3(-9f, 0.1f, -4f)));
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(-7f, gallery + 1.05f, 5.8f)));
        // Spots on furniture sit 0.05 above the surface, here the carriage's top at 1.2; change a
        // box's height and its spot must follow.
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(3f, 1.25f, -1f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, g.TransformPoint(new Vector3(-8f, 1.05f, -4.6f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(10.5f, 0.1f, -5.5f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-3.5f, gallery + 0.1f, 6.3f)));
    }

    private static void Lodge(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        // The quarter turn sends local +Z to world +X and local +X to world -Z, so the front of
        // the lodge, local -Z, faces west.
        var g = level.Group("ForemansLodge", at, 90f);
        var lodge = new Building(level, g);
        // Unlike direct Wall calls, House mirrors the back and west openings, so front and back
        // both count from the west end. Upstairs it reuses these lists with each door turned into
        // a window.
        lodge.House(12f, 10f, 2, Palette.Log, Palette.Planks,
            front: [Opening.Window(2f), Opening.Door(5f), Opening.Window(8.5f)],
            back: [Opening.Window(3f), Opening.Door(7f)],
            west: [Opening.Window(5f)],
            east: [Opening.Window(2f), Opening.Window(8f)]);
        // Splits the ground floor from front to back. The front door at x = -1 opens into the west
        // room and the stairs follow the east wall, so this doorway, centred on z = 1, is the
        // indoor way to them.
        lodge.Wall(new Vector2(0f, -5f), new Vector2(0f, 5f), 0f, Building.StoreyHeight, Palette.Log, Opening.Door(6f));
        Ravenmoor.Table(level, g, new Vector3(-3f, 0f, 2f));
        level.Box(g, "Bunk", new Vector3(-3.5f, 5f, 3f), new Vector3(2f, 0.6f, 2.4f), Palette.Cloth);
        level.Box(g, "Fireplace", new Vector3(-5.6f, 1f, -1f), new Vector3(0.7f, 2f, 2f), Palette.Stone);
        level.Bulb(g, new Vector3(-2f, 3.8f, 0f), range: 8f, intensity: 1f);
        // Hangs outside, above the front door: 5 along a wall that starts at x = -6 is x = -1.
        level.Bulb(g, new Vector3(-1f, 2.9f, -5.6f), range: 9f);
        points.Spot(MatchSceneSetup.BuySpots, g.TransformPoint(new Vector3(-3f, 0.1f, -2.5f)));
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(-3f, 1.05f, 2f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, g.TransformPoint(new Vector3(-3.5f, 5.35f, 3f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(2f, 4.55f, 3f)));
    }

    private static void Cabin(LevelBuilder level, ReferencePoints points, Vector3 at, float yaw)
    {
        // Runs once per cabin, so each spot below is added twice to the map, turned with its
        // cabin.
        var g = level.Group("BunkCabin", at, yaw);
        var cabin = new Building(level, g);
        cabin.House(8f, 6f, 1, Palette.Log, Palette.Planks,
            front: [Opening.Door(3f), Opening.Window(6f)], back: [Opening.Window(4f)], west: [Opening.Window(3f)], east: []);
        level.Box(g, "Bunk", new Vector3(2.5f, 0.5f, 1.8f), new Vector3(2f, 1f, 1f), Palette.Cloth);
        level.Box(g, "Chest", new Vector3(-3f, 0.35f, 2f), new Vector3(1f, 0.7f, 0.7f), Palette.DarkPlanks);
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(2.5f, 1.05f, 1.8f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-3f, 0.75f, 2f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(-2.5f, 0.1f, -1.5f)));
    }

    /// <summary>Four legs, a lookout platform with a rail, the tank above; the ladder leans on a board under the platform's edge.</summary>
    private static void WaterTower(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        const float deck = 7f;
        var g = level.Group("WaterTower", at);
        var tower = new Building(level, g);
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            level.Post(g, "Leg", new Vector3(x, 0f, z), 0.18f, deck, Palette.DarkPlanks);
        level.Box(g, "Deck", new Vector3(0f, deck - 0.1f, 0f), new Vector3(5.4f, 0.2f, 5.4f), Palette.Planks);
        // Its front face, z = -2.775 - 0.075 = -2.85, is where the ladder point lies; the two move
        // together.
        level.Box(g, "LadderBoard", new Vector3(0f, deck / 2f, -2.775f), new Vector3(1.4f, deck, 0.15f), Palette.DarkPlanks);
        // This rail and the next leave x from -0.8 to 0.8 open, so a climber can step from the
        // ladder onto the deck.
        tower.Railing(new Vector3(-2.7f, deck, -2.6f), new Vector3(-0.8f, deck, -2.6f), Palette.DarkPlanks);
        tower.Railing(new Vector3(0.8f, deck, -2.6f), new Vector3(2.7f, deck, -2.6f), Palette.DarkPlanks);
        tower.Railing(new Vector3(-2.7f, deck, 2.6f), new Vector3(2.7f, deck, 2.6f), Palette.DarkPlanks);
        level.Post(g, "Tank", new Vector3(0f, deck + 1.2f, 1f), 1.6f, 3.5f, Palette.Planks);
        level.Shape(PrimitiveType.Cone, g, "TankRoof", new Vector3(0f, deck + 5.2f, 1f), new Vector3(3.8f, 1f, 3.8f), Quaternion.Identity, Palette.Rust);
        tower.LadderModel(new Vector3(0f, 0f, -2.95f), deck + 0.9f);
        points.Ladder(g.TransformPoint(new Vector3(0f, 0.05f, -2.85f)), 0f, deck);
        level.Bulb(g, new Vector3(0f, deck + 2.6f, -1.6f), range: 18f, intensity: 1.5f, spot: true);
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-1.5f, deck + 0.1f, -1.5f)));
    }

    /// <summary>Log stacks, the logging truck, stumps, the quarry's fence, pines and lamps between the buildings.</summary>
    private static void Forest(LevelBuilder level, ReferencePoints points)
    {
        var g = level.Group("Forest", Vector3.Zero);
        // Road and yard are thin slabs without collision, so their 0.04 edges catch nobody.
        level.Box(g, "Road", new Vector3(0f, 0.02f, 40f), new Vector3(5f, 0.04f, 36f), Palette.Gravel, solid: false);
        level.Box(g, "MillYard", new Vector3(0f, 0.02f, -2f), new Vector3(34f, 0.04f, 12f), Palette.Gravel, solid: false);

        // Rows hold 4, 3 and 2 logs, each centred on the stack: offsets of -1.2, -0.4, 0.4 and 1.2
        // below, then -0.8, 0 and 0.8, so every upper log lies over the gap between two lower
        // ones.
        foreach (var (x, z, yaw) in new[] { (-20f, 8f, 0f), (22f, 14f, 90f), (-4f, 30f, 20f) })
        {
            var stack = level.Group("LogStack", new Vector3(x, 0f, z), yaw, g);
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < 4 - row; i++)
                    level.LogPiece(stack, "Log", new Vector3(0f, 0.4f + row * 0.7f, (i - (3 - row) / 2f) * 0.8f), 0.4f, 6f, 0f, Palette.Log);
        }
        // On top of the first stack, whose third row is centred at 1.8 and reaches 2.2.
        points.Spot(ReferencePoints.KeyPadSpawn, new Vector3(-20f, 2.3f, 8f));

        var truck = level.Group("LoggingTruck", new Vector3(8f, 0f, 34f), 10f, g);
        level.Box(truck, "Cab", new Vector3(0f, 1.5f, 3.2f), new Vector3(2.4f, 2.2f, 2.2f), Palette.Rust, solid: false);
        level.Box(truck, "Bed", new Vector3(0f, 1.1f, -1.2f), new Vector3(2.4f, 0.4f, 6f), Palette.Metal, solid: false);
        foreach (var z in new[] { 3.2f, -0.5f, -3f })
            foreach (var x in new[] { -1.2f, 1.2f })
                level.Shape(PrimitiveType.Cylinder, truck, "Wheel", new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.15f, 1.1f), Rotation.Euler(0f, 0f, 90f), Palette.Metal);
        // A single box stands in for the cab and bed, which have no collision of their own.
        level.Blocker(truck, "TruckCollider", new Vector3(0f, 1.4f, 0.4f), new Vector3(2.6f, 2.8f, 8.2f));
        points.Spot(ReferencePoints.FuelPlaces, truck.TransformPoint(new Vector3(1.8f, 0.1f, 2.5f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, truck.TransformPoint(new Vector3(0f, 1.35f, -2f)));

        level.FenceChain("QuarryFence", new Vector3(-13f, 0f, -29f), new Vector3(3f, 0f, -29f), new Vector3(3f, 0f, -43f));
        level.FenceChain("Yard", new Vector3(-40f, 0f, 4f), new Vector3(-40f, 0f, -30f), new Vector3(-16f, 0f, -30f));

        // The fixed seed gives the same forest on each build. A pine draws a third number for its
        // height, while a stump or a rejected place draws none, so a change to Clearing or to the
        // stump rule can shift the trees that come after.
        var random = new Random(21);
        for (int i = 0; i < 46; i++)
        {
            var p = new Vector3(((float)random.NextDouble() * 2f - 1f) * 56f, 0f, ((float)random.NextDouble() * 2f - 1f) * 56f);
            // A rejected place is not tried again, so 46 is an upper limit on pines and stumps
            // together.
            if (Clearing(p)) continue;
            if (i % 5 == 0) level.Post(g, "Stump", p, 0.4f, 0.6f, Palette.Log);
            else level.Pine(p, 10f + (float)random.NextDouble() * 6f, g);
        }
        level.DeadTree(new Vector3(-8f, 0f, -26f), 8f, g);
        level.DeadTree(new Vector3(40f, 0f, -8f), 7f, g);

        level.LampPost("YardLamp", new Vector3(0f, 0f, -6f));
        level.LampPost("RoadLamp", new Vector3(4f, 0f, 28f), range: 12f, intensity: 1.2f);
        points.Spot(ReferencePoints.CoinsSpots, new Vector3(-4f, 0.1f, 30f + 2f));
    }

    /// <summary>Where no tree may grow: the buildings, the yard, the road, the quarry and the spawn areas.</summary>
    private static bool Clearing(Vector3 p)
    {
        // Tests a square, not a circle: r is half its side, and a point exactly on the edge counts
        // as outside.
        bool near(float x, float z, float r) => MathF.Abs(p.X - x) < r && MathF.Abs(p.Z - z) < r;
        // These are hand-kept copies of positions set elsewhere in the class, with a margin: the
        // mill reaches 12 from its centre in x and gets 16. Only the trunk's position is tested,
        // so leave room for branches.
        return near(0f, 12f, 16f) || near(-28f, -12f, 10f) || near(-34f, 26f, 8f) || near(32f, 30f, 8f) || near(28f, -20f, 6f)
            || near(0f, -2f, 20f) || MathF.Abs(p.X) < 6f || near(-5f, -36f, 10f) || near(8f, 34f, 8f) || near(-4f, 30f, 6f)
            || near(-20f, 8f, 6f) || near(22f, 14f, 6f) || near(46f, 48f, 4f) || near(-46f, -46f, 4f) || near(48f, -48f, 4f)
            // The objectives: generators, the car's shed and its way to the road, the rescue's stop and its road in.
            || near(-20f, -22f, 4f) || near(15f, 12f, 4f) || near(24f, -26f, 4f) || near(-24f, 36f, 4f)
            || near(20f, 46f, 6f) || near(10f, 48f, 6f) || (p.X > -48f && p.X < -6f && MathF.Abs(p.Z - 52f) < 5f);
    }
}
