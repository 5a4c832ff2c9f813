/*
 * Lays out one map by code: Build makes a MapScene, cuts the ground and pit, places the gate, then
 * lets one method per place add geometry through the LevelBuilder and gameplay spots through the
 * ReferencePoints. Buildings are modelled in the local space of their group, and their spots go
 * through TransformPoint because ReferencePoints sets world positions. The yard group sits at the
 * origin, so its numbers are map coordinates already. Objectives runs after the places and needs
 * the gate's Animator; map.Finish comes last. Many spots repeat the height of the furniture they
 * lie on, so move both together.
 */
namespace Brackwen.Game;

/// <summary>
/// Ravenmoor: an abandoned farmstead on the moor. A two-storey farmhouse with stairs, a red barn
/// with a hayloft (ladder in front, hay ramp at the back), a tool shed, a silo, paddock fences, a
/// scarecrow field, a graveyard under dead trees, a slurry pit, and the road out through the
/// south gate.
/// </summary>
internal static class Ravenmoor
{
    public const string MapName = "Ravenmoor";

    /// <summary>
    /// Used for both the hole in the ground and the pit itself, so the two always match. PitFence
    /// in Yard runs 1 m outside this rectangle with its own numbers and must be moved by hand.
    /// </summary>
    private static readonly Ground.Area SlurryPit = new(30f, 24f, 38f, 32f);

    public static void Build(Scene _)
    {
        var map = new MapScene(MapName);
        var level = map.Level;
        var points = map.Points;
        map.Ground(Palette.Grass, SlurryPit);
        map.Pit(SlurryPit, 6f);
        map.Edge(seed: 1, (0f, 0f));
        // Kept for Objectives, which hands it to the gate's lock.
        var gate = map.GateExit("Gate", 0f, 0f);

        // Spots are numbered in the order they are added, so reordering these calls renames them:
        // the farmhouse adds two key-pad spots, and the barn's come after those.
        Farmhouse(level, points, new Vector3(-20f, 0f, 12f));
        Barn(level, points, new Vector3(18f, 0f, 16f));
        Shed(level, points, new Vector3(-32f, 0f, -22f));
        Yard(level, points);
        Graveyard(level, points, new Vector3(-38f, 0f, 40f));

        // Stands 22 m up near the south gate and looks north at the yard between farmhouse and
        // barn.
        points.WelcomeCamera(new Vector3(6f, 22f, -46f), new Vector3(0f, 0f, 14f));
        // One metre outside the graveyard's south fence, which runs at z = 33. The yaws of all
        // three monster spawns turn them inwards to the middle of the map.
        points.MonsterSpawn(new Vector3(-38f, 0.1f, 32f), 150f);
        points.MonsterSpawn(new Vector3(44f, 0.1f, 46f), 220f);
        points.MonsterSpawn(new Vector3(48f, 0.1f, -34f), 300f);
        // Team A starts on and beside the road south of the yard, looking north; team B starts in
        // the yard. The height of 0.1 keeps the points just above the ground.
        foreach (var (x, z) in new[] { (-6f, -18f), (-2f, -20f), (2f, -20f), (6f, -18f), (0f, -24f) })
            points.TeamASpawn(new Vector3(x, 0.1f, z), 0f);
        foreach (var (x, z) in new[] { (-12f, 0f), (-8f, -2f), (4f, 2f), (8f, 0f), (-2f, 4f) })
            points.TeamBSpawn(new Vector3(x, 0.1f, z), 20f);
        Objectives(map, gate);
        map.Finish();
    }

    /// <summary>
    /// Generators in the field, the paddock, by the tool shed and by the graveyard; the car in a garage
    /// east of the silo; the car-key safe in the farmhouse; the gate's lock; the police phone by the
    /// road, whose car comes to the south gate.
    /// </summary>
    private static void Objectives(MapScene map, Animator gate)
    {
        var site = new ObjectiveSite(map);
        site.Generator(0, new Vector3(-34f, 0f, -42f), 30f);
        site.Generator(1, new Vector3(36f, 0f, 4f), -90f);
        site.Generator(2, new Vector3(-26f, 0f, -14f), 15f);
        site.Generator(3, new Vector3(-24f, 0f, 34f), 160f);
        site.Garage(new Vector3(44f, 0f, -20f), -90f, new Vector3(0f, 0f, 9f), new Vector3(4f, 0f, 18f), new Vector3(5f, 0f, 34f));
        // Map coordinates, not local to the house: with the farmhouse at (-20, 12) this is local
        // (1.48, -3.2), just east of the partition at x = 1 and south of its doorway. Moving the
        // house or the partition means moving the safe as well.
        site.CarKeySafe(new Vector3(-18.52f, 0.05f, 8.8f), 90f);
        site.GateLock(gate, new Vector3(-5f, 0f, -58.4f), 0f);
        site.Phone(hospital: false, new Vector3(-7f, 0f, -24f), 90f, new Vector3(14f, 0f, -52f), -90f, new Vector3(42f, 0f, -52f));
        site.Finish();
    }

    private static void Farmhouse(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        var g = level.Group("Farmhouse", at);
        var house = new Building(level, g);
        // The plan is centred on the group, 14 m along x and 10 m along z. Openings are given as
        // distances along their wall: the front door at 5 lies at x = -7 + 5 = -2, which is where
        // the porch is centred.
        house.House(14f, 10f, 2, Palette.Plaster, Palette.Planks,
            front: [Opening.Window(2f), Opening.Door(5f), Opening.Window(9f), Opening.Window(12f)],
            back: [Opening.Door(3f), Opening.Window(7f), Opening.Window(11f)],
            west: [Opening.Door(3f), Opening.Window(7.5f)],
            east: [Opening.Window(2f), Opening.Window(8f)]);
        // Ground-floor partition with a doorway, and a porch roof over the front door.
        house.Wall(new Vector2(1f, -5f), new Vector2(1f, 5f), 0f, Building.StoreyHeight, Palette.Plaster, Opening.Door(5f));
        level.Box(g, "Porch", new Vector3(-2f, 3.1f, -6.2f), new Vector3(4f, 0.15f, 2.4f), Palette.Roof);
        level.Post(g, "PorchPost", new Vector3(-3.8f, 0f, -7.2f), 0.1f, 3.1f, Palette.DarkPlanks);
        level.Post(g, "PorchPost", new Vector3(-0.2f, 0f, -7.2f), 0.1f, 3.1f, Palette.DarkPlanks);
        level.Bulb(g, new Vector3(-2f, 2.9f, -5.7f));
        level.Bulb(g, new Vector3(-3f, 8.4f, 1f), range: 8f, intensity: 0.9f);

        // Kitchen, living room, bedrooms upstairs.
        Table(level, g, new Vector3(-4f, 0f, 1.5f));
        level.Box(g, "Stove", new Vector3(-6.2f, 0.6f, 3.8f), new Vector3(1f, 1.2f, 0.8f), Palette.Metal);
        level.Box(g, "Sofa", new Vector3(3.5f, 0.45f, 3.6f), new Vector3(2.6f, 0.9f, 0.9f), Palette.Cloth);
        // Boxes are placed by their centre, so y is the floor plus half the height. The upstairs
        // pieces use plain numbers and do not follow Building.StoreyHeight if that changes.
        level.Box(g, "Bed", new Vector3(-4.5f, 5f, 3f), new Vector3(2f, 0.6f, 2.6f), Palette.Cloth);
        level.Box(g, "Bed", new Vector3(0.5f, 5f, 3f), new Vector3(2f, 0.6f, 2.6f), Palette.Cloth);
        level.Box(g, "Wardrobe", new Vector3(-6.3f, 5.6f, -2.5f), new Vector3(0.8f, 2.2f, 1.6f), Palette.DarkPlanks);

        points.Spot(MatchSceneSetup.BuySpots, g.TransformPoint(new Vector3(-4f, 0.1f, -2.5f)));
        // On the table, whose top is at 1 m. The spots on furniture sit 5 cm above its surface:
        // the sofa ends at 0.9 and its spot is at 0.95, the bed at 5.3 and its coins at 5.35.
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(-4f, 1.05f, 1.5f)));
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(5.5f, 0.1f, -3f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, g.TransformPoint(new Vector3(3.5f, 0.95f, 3.6f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-4.5f, 5.35f, 3f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(-6f, 0.1f, -4f)));
    }

    private static void Barn(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        // The ladder, ramp, landing, railing and loft bales all take their heights from loft, so
        // it can change in one place; the lamps and the ground-floor pieces have fixed heights.
        const float height = 7.5f, loft = 4f;
        var g = level.Group("Barn", at);
        var barn = new Building(level, g);
        var sw = new Vector2(-8f, -10f); var se = new Vector2(8f, -10f); var nw = new Vector2(-8f, 10f); var ne = new Vector2(8f, 10f);
        barn.Floor(sw, ne, 0.05f, Palette.Mud);
        // The walls run round the barn in one direction, and openings are measured from each
        // wall's first corner, so swapping the corners would mirror them. This opening at 8 is the
        // middle of the 16 m front.
        barn.Wall(sw, se, 0f, height, Palette.RedBarn, new Opening(8f, 4.5f, 0f, 5f));
        barn.Wall(ne, nw, 0f, height, Palette.RedBarn, Opening.Door(12f));
        barn.Wall(nw, sw, 0f, height, Palette.RedBarn, Opening.Window(6f), Opening.Window(14f));
        // From the south-east corner, 15.5 puts the door at z = 5.5, clear of the hay ramp and its
        // landing, which take up z = -7 to 3 along this wall.
        barn.Wall(se, ne, 0f, height, Palette.RedBarn, Opening.Door(15.5f), Opening.Window(18f));
        barn.GableRoof(sw, ne, height, 4.5f, Palette.Roof, Palette.RedBarn);

        // Hayloft over the north half: a ladder against its front board, a hay ramp along the east wall.
        barn.Floor(new Vector2(-8f, 0f), new Vector2(3.8f, 10f), loft, Palette.Planks);
        // Closes the front of the loft from x = -8 to -3.5, where the railing leaves a gap for the
        // ladder. Its face at z = -0.25 is what the ladder leans on.
        level.Box(g, "LoftBoard", new Vector3(-5.75f, loft / 2f, -0.125f), new Vector3(4.5f, loft, 0.25f), Palette.DarkPlanks);
        barn.Railing(new Vector3(-3.5f, loft, 0.15f), new Vector3(3.5f, loft, 0.15f), Palette.DarkPlanks);
        barn.LadderModel(new Vector3(-5.5f, 0f, -0.35f), loft + 0.9f);
        // The foot lies on the face of the board, and yaw 0 points +Z into it, as Ladder expects.
        // The climbing box reaches loft + 1 = 5 m. This volume and the visible ladder above are
        // separate, so both must move together.
        points.Ladder(g.TransformPoint(new Vector3(-5.5f, 0.05f, -0.25f)), 0f, loft);
        barn.Stairs(new Vector3(5.6f, 0.05f, -7f), 3.6f, loft, 7f, Palette.Hay);
        // The ramp climbs from z = -7 to 0 and meets this landing, which covers z = 0 to 3. Its
        // centre is 0.1 below loft and it is 0.2 thick, so its top is level with the loft floor,
        // which it joins at x = 3.8.
        level.Box(g, "RampLanding", new Vector3(5.6f, loft - 0.1f, 1.5f), new Vector3(3.6f, 0.2f, 3f), Palette.Hay);
        level.Bulb(g, new Vector3(0f, 6.8f, -3f), range: 11f);
        // Hangs 0.6 m outside the front wall, over the big opening, to light the way in.
        level.Bulb(g, new Vector3(0f, 5.6f, -10.6f), range: 16f, intensity: 1.8f, spot: true);

        // Six bales in a zigzag from x = -6.5 to 0, with z switching between 8.5 and 7.2. The step
        // of 1.3 against a width of 1.2 leaves a gap of 0.1, so neighbours do not overlap.
        for (int i = 0; i < 6; i++)
            level.Box(g, "HayBale", new Vector3(-6.5f + i * 1.3f, loft + 0.5f, 8.5f - (i % 2) * 1.3f), new Vector3(1.2f, 1f, 1.2f), Palette.Hay);
        level.Box(g, "HayBale", new Vector3(-6.5f, 0.5f, -7f), new Vector3(1.2f, 1f, 1.2f), Palette.Hay);
        level.Box(g, "HayBale", new Vector3(-6.5f, 1.5f, -7f), new Vector3(1.2f, 1f, 1.2f), Palette.Hay);
        level.Box(g, "Trough", new Vector3(-6.8f, 0.4f, 4f), new Vector3(1f, 0.8f, 4f), Palette.DarkPlanks);

        points.Spot(MatchSceneSetup.BuySpots, g.TransformPoint(new Vector3(0f, 0.1f, -5f)));
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(6.5f, 0.1f, 3f)));
        // On top of the two stacked bales, which end at 2 m.
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(-6.5f, 2.05f, -7f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, g.TransformPoint(new Vector3(-6.8f, 0.85f, 4f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-7f, loft + 0.1f, 2f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(6.5f, 0.1f, 8.5f)));
    }

    private static void Shed(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        // The whole shed is turned by 25 degrees, so its spots have to go through TransformPoint
        // to be turned with it.
        var g = level.Group("ToolShed", at, 25f);
        var shed = new Building(level, g);
        var sw = new Vector2(-3.5f, -3f); var ne = new Vector2(3.5f, 3f);
        shed.Floor(sw, ne, 0.05f, Palette.Planks);
        shed.Wall(sw, new Vector2(3.5f, -3f), 0f, 3.4f, Palette.DarkPlanks, Opening.Door(2f, 1.6f, 2.6f));
        shed.Wall(ne, new Vector2(-3.5f, 3f), 0f, 3.4f, Palette.DarkPlanks, Opening.Window(3.5f));
        shed.Wall(new Vector2(-3.5f, 3f), sw, 0f, 3.4f, Palette.DarkPlanks);
        shed.Wall(new Vector2(3.5f, -3f), ne, 0f, 3.4f, Palette.DarkPlanks);
        // 0.4 m wider than the walls on each side, to form eaves.
        level.Box(g, "ShedRoof", new Vector3(0f, 3.55f, 0f), new Vector3(7.8f, 0.2f, 6.8f), Rotation.Euler(6f, 0f, 0f), Palette.Rust);
        level.Box(g, "Workbench", new Vector3(1.5f, 0.5f, 2.3f), new Vector3(3f, 1f, 0.9f), Palette.Planks);
        level.Bulb(g, new Vector3(0f, 3f, 0f), range: 7f, intensity: 1f);
        // The workbench ends at 1 m and spans x = 0 to 3, so this spot and the coins at x = 2.8
        // both lie on it.
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(1.5f, 1.05f, 2.3f)));
        points.Spot(ReferencePoints.KeyPadCarSpawn, g.TransformPoint(new Vector3(-2.5f, 0.1f, 2f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(-2.5f, 0.1f, -2f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(2.8f, 1.05f, 2.3f)));
    }

    /// <summary>The farmyard between the buildings: road, silo, tractor, well, fences, scarecrows, trees and lamps.</summary>
    private static void Yard(LevelBuilder level, ReferencePoints points)
    {
        var g = level.Group("Yard", Vector3.Zero);
        // Centred at y = 0.02 and 0.04 thick, so it rests on the ground; not solid, so its thin
        // edge is no step to walk against.
        level.Box(g, "Road", new Vector3(0f, 0.02f, -30f), new Vector3(5f, 0.04f, 58f), Palette.Gravel, solid: false);
        level.Box(g, "Yard", new Vector3(0f, 0.02f, 6f), new Vector3(26f, 0.04f, 16f), Palette.Mud, solid: false);

        level.Post(g, "Silo", new Vector3(34f, 0f, -6f), 3f, 14f, Palette.Metal);
        // As wide as the silo and centred on its top edge, so only the upper half shows, as a
        // dome.
        level.Shape(PrimitiveType.Sphere, g, "SiloCap", new Vector3(34f, 14f, -6f), new Vector3(6f, 3f, 6f), Quaternion.Identity, Palette.Rust);

        // Tractor: body, cab and four wheels, with a box to collide.
        var tractor = level.Group("Tractor", new Vector3(6f, 0f, -8f), -35f, g);
        level.Box(tractor, "Hood", new Vector3(0f, 1.2f, 1f), new Vector3(1.4f, 1f, 2.4f), Palette.Rust, solid: false);
        level.Box(tractor, "Cab", new Vector3(0f, 1.9f, -0.9f), new Vector3(1.6f, 2f, 1.5f), Palette.Rust, solid: false);
        foreach (var (x, z, r) in new[] { (-0.9f, -0.9f, 0.8f), (0.9f, -0.9f, 0.8f), (-0.8f, 1.6f, 0.5f), (0.8f, 1.6f, 0.5f) })
            level.Shape(PrimitiveType.Cylinder, tractor, "Wheel", new Vector3(x, r, z), new Vector3(r * 2f, 0.2f, r * 2f), Rotation.Euler(0f, 0f, 90f), Palette.Metal);
        // One box stands in for the hood and cab, which are not solid. It reaches 1.1 m to each
        // side, so the fuel spot at x = 1.6 stays reachable beside it.
        level.Blocker(tractor, "TractorCollider", new Vector3(0f, 1.4f, 0.2f), new Vector3(2.2f, 2.8f, 4.4f));
        points.Spot(ReferencePoints.FuelPlaces, tractor.TransformPoint(new Vector3(1.6f, 0.1f, -1.2f)));

        // Well in the yard.
        level.Post(g, "Well", new Vector3(-6f, 0f, 8f), 1f, 0.9f, Palette.Stone);
        level.Box(g, "WellRoof", new Vector3(-6f, 2.3f, 8f), new Vector3(2.4f, 0.15f, 2.4f), Rotation.Euler(0f, 45f, 0f), Palette.Roof);
        level.Post(g, "WellPost", new Vector3(-6.9f, 0f, 8f), 0.08f, 2.3f, Palette.DarkPlanks);
        level.Post(g, "WellPost", new Vector3(-5.1f, 0f, 8f), 0.08f, 2.3f, Palette.DarkPlanks);
        points.Spot(ReferencePoints.KeyPadCarSpawn, new Vector3(-6f, 0.95f, 8f));

        // Paddock round the barn (open to the yard), the pit's fence, the road's fences.
        level.FenceChain("Paddock", new Vector3(9f, 0f, 4f), new Vector3(9f, 0f, -2f), new Vector3(42f, 0f, -2f), new Vector3(42f, 0f, 36f), new Vector3(27f, 0f, 36f));
        level.FenceChain("PitFence", new Vector3(29f, 0f, 23f), new Vector3(39f, 0f, 23f), new Vector3(39f, 0f, 33f));
        level.Fence("RoadFenceW", new Vector3(-4f, 0f, -56f), new Vector3(-4f, 0f, -26f));
        level.Fence("RoadFenceE", new Vector3(4f, 0f, -56f), new Vector3(4f, 0f, -34f));
        // Three sides only: the east side at x = -10 stays open towards the road.
        level.FenceChain("Field", new Vector3(-10f, 0f, -30f), new Vector3(-40f, 0f, -30f), new Vector3(-40f, 0f, -52f), new Vector3(-10f, 0f, -52f));

        // Scarecrows stand in the field, facing the road.
        foreach (var (x, z) in new[] { (-18f, -40f), (-30f, -46f), (-26f, -36f) })
        {
            // Yaw 80 turns the figure almost straight to +X, where the road lies. Its parts are
            // local to this group, so they turn with it.
            var s = level.Group("Scarecrow", new Vector3(x, 0f, z), 80f, g);
            level.Post(s, "Stake", Vector3.Zero, 0.07f, 2.6f, Palette.DarkPlanks);
            level.Box(s, "Arms", new Vector3(0f, 1.9f, 0f), new Vector3(1.8f, 0.08f, 0.08f), Palette.DarkPlanks, solid: false);
            level.Box(s, "Coat", new Vector3(0f, 1.55f, 0f), new Vector3(0.7f, 0.9f, 0.3f), Palette.Cloth, solid: false);
            level.Shape(PrimitiveType.Sphere, s, "SackHead", new Vector3(0f, 2.35f, 0f), new Vector3(0.45f, 0.5f, 0.45f), Quaternion.Identity, Palette.Hay);
            level.Shape(PrimitiveType.Cone, s, "Hat", new Vector3(0f, 2.7f, 0f), new Vector3(0.8f, 0.35f, 0.8f), Quaternion.Identity, Palette.DarkPlanks);
        }
        for (int i = 0; i < 5; i++)
            level.Box(g, "Crate", new Vector3(12f + (i % 3) * 1.1f, 0.5f + (i / 3) * 1f, -20f), new Vector3(1f, 1f, 1f), Palette.Planks);
        points.Spot(ReferencePoints.CoinsSpots, new Vector3(13.1f, 2.05f, -20f));
        // Beside the first scarecrow, 1 m north of its stake.
        points.Spot(ReferencePoints.KeyPadSpawn, new Vector3(-18f, 0.1f, -39f));
        points.Spot(ReferencePoints.CoinsSpots, new Vector3(33f, 0.1f, 36f + 3f));

        foreach (var (x, z) in new[] { (-8f, -10f), (12f, -30f), (-46f, 8f), (-14f, 30f), (46f, 10f), (24f, 46f), (-50f, -10f), (10f, 44f) })
            level.Oak(new Vector3(x, 0f, z), 8f + MathF.Abs(x % 3f), g);
        foreach (var (x, z) in new[] { (-28f, 8f), (30f, -30f), (-52f, 44f), (48f, -50f), (-6f, 40f) })
            level.DeadTree(new Vector3(x, 0f, z), 7f, g);

        level.LampPost("YardLamp", new Vector3(-2f, 0f, 0f));
        level.LampPost("RoadLamp", new Vector3(5f, 0f, -30f), range: 12f, intensity: 1.2f);
    }

    private static void Graveyard(LevelBuilder level, ReferencePoints points, Vector3 at)
    {
        var g = level.Group("Graveyard", at, 10f);
        // Takes map positions, so at is added by hand and the fence stays square to the map while
        // the graves turn 10 degrees with their group. The chain stops at z = -2 on the west side,
        // leaving a 5 m entrance.
        level.FenceChain("GraveFence", at + new Vector3(-9f, 0f, -7f), at + new Vector3(9f, 0f, -7f), at + new Vector3(9f, 0f, 8f), at + new Vector3(-9f, 0f, 8f), at + new Vector3(-9f, 0f, -2f));
        var random = new Random(4);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                var p = new Vector3(-6f + col * 3f, 0f, -3f + row * 3.5f);
                // Between -8 and 8 degrees. Drawn once for every grave before the kind is chosen,
                // so swapping a cross for a headstone does not change the tilt of the graves after
                // it.
                float tilt = ((float)random.NextDouble() - 0.5f) * 16f;
                // Picks 5 of the 15 graves for wooden crosses: columns 0 and 3 in the first row, 2
                // in the second, 1 and 4 in the third.
                if ((row + col) % 3 == 0)
                {
                    level.Box(g, "CrossPost", p + new Vector3(0f, 0.8f, 0f), new Vector3(0.14f, 1.6f, 0.14f), Rotation.Euler(tilt, 0f, 0f), Palette.DarkPlanks, solid: false);
                    level.Box(g, "CrossBar", p + new Vector3(0f, 1.15f, 0f), new Vector3(0.8f, 0.12f, 0.12f), Rotation.Euler(tilt, 0f, 0f), Palette.DarkPlanks, solid: false);
                }
                else
                    level.Box(g, "Headstone", p + new Vector3(0f, 0.5f, 0f), new Vector3(0.8f, 1f, 0.2f), Rotation.Euler(tilt, 0f, tilt * 0.3f), Palette.Stone);
                // Reaches from 0.1 to 1.9 m in front of the marker, so it ends at the headstone's
                // face and fits within the row spacing of 3.5 m.
                level.Box(g, "Mound", p + new Vector3(0f, 0.06f, -1f), new Vector3(0.9f, 0.12f, 1.8f), Palette.Mud, solid: false);
            }
        level.DeadTree(at + new Vector3(6f, 0f, 6f), 9f);
        var lantern = level.Group("Lantern", new Vector3(0f, 0f, 7f), 0f, g);
        level.Post(lantern, "LanternPost", Vector3.Zero, 0.06f, 2.2f, Palette.Metal);
        level.Box(lantern, "LanternGlass", new Vector3(0f, 2.35f, 0f), new Vector3(0.3f, 0.35f, 0.3f), Palette.RedGlow, solid: false);
        // The glass is unlit and only looks bright; this bulb lights the graves, and its colour is
        // set close to RedGlow to match.
        level.Bulb(lantern, new Vector3(0f, 2.35f, 0f), range: 10f, intensity: 1.1f).color = new Color(0.9f, 0.2f, 0.15f);
        points.Spot(ReferencePoints.KeyPadSpawn, g.TransformPoint(new Vector3(0f, 0.1f, 5f)));
        points.Spot(ReferencePoints.CoinsSpots, g.TransformPoint(new Vector3(-6f, 0.1f, 4f)));
        points.Spot(ReferencePoints.FuelPlaces, g.TransformPoint(new Vector3(7f, 0.1f, -5f)));
    }

    internal static void Table(LevelBuilder level, Transform g, Vector3 at)
    {
        // The point at is the floor under the middle of the table, local to g. The top spans 0.9
        // to 1 m and the legs end at 0.9, right under it. The legs are not solid.
        level.Box(g, "Table", at + new Vector3(0f, 0.95f, 0f), new Vector3(2f, 0.1f, 1.2f), Palette.Planks);
        foreach (var (x, z) in new[] { (-0.9f, -0.5f), (0.9f, -0.5f), (-0.9f, 0.5f), (0.9f, 0.5f) })
            level.Box(g, "TableLeg", at + new Vector3(x, 0.45f, z), new Vector3(0.08f, 0.9f, 0.08f), Palette.Planks, solid: false);
    }
}
