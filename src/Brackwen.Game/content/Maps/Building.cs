namespace Brackwen.Game;

/// <summary>A gap in a wall: its centre along the wall, its width, and the heights of its sill and top.</summary>
internal readonly record struct Opening(float At, float Width, float Bottom, float Top)
{
    public static Opening Door(float at, float width = 1.8f, float height = 2.7f) => new(at, width, 0f, height);
    public static Opening Window(float at, float width = 1.2f) => new(at, width, 1.1f, 2.3f);
}

/// <summary>
/// Walls with doors and windows, floors with stairwells, stairs, ladders' lofts and roofs, built
/// in a group's local frame. Storeys are tall enough that a crouching player can always stand.
/// </summary>
internal sealed class Building(LevelBuilder level, Transform group)
{
    public const float StoreyHeight = 4.5f;
    public const float WallThickness = 0.25f;
    public const float SlabThickness = 0.2f;

    public Transform Group => group;

    /// <summary>
    /// A straight wall from <paramref name="a"/> to <paramref name="b"/> (local X/Z at the wall's foot,
    /// height <paramref name="y0"/>), split around its openings; windows get a glass pane.
    /// </summary>
    public void Wall(Vector2 a, Vector2 b, float y0, float height, Material material, params Opening[] openings)
    {
        var dir = b - a;
        float length = dir.Length();
        var u = dir / length;
        float yaw = MathF.Atan2(u.X, u.Y) * Mathf.Rad2Deg;
        var rot = Rotation.Euler(0f, yaw, 0f);
        Vector3 At(float along, float y) => new(a.X + u.X * along, y0 + y, a.Y + u.Y * along);
        void Piece(float from, float to, float bottom, float top, Material m, bool solid = true)
        {
            if (to - from < 0.01f || top - bottom < 0.01f) return;
            level.Box(group, "Wall", At((from + to) / 2f, (bottom + top) / 2f), new Vector3(WallThickness, top - bottom, to - from), rot, m, solid);
        }

        float cursor = 0f;
        foreach (var o in openings.OrderBy(o => o.At))
        {
            float left = o.At - o.Width / 2f, right = o.At + o.Width / 2f;
            Piece(cursor, left, 0f, height, material);
            Piece(left, right, 0f, o.Bottom, material);
            Piece(left, right, o.Top, height, material);
            if (o.Bottom > 0f)
            {
                var glass = (int)(o.At * 10f) % 3 == 0 ? Palette.Window : Palette.DarkWindow;
                level.Box(group, "Pane", At(o.At, (o.Bottom + o.Top) / 2f), new Vector3(0.05f, o.Top - o.Bottom, o.Width), rot, glass);
            }
            cursor = right;
        }
        Piece(cursor, length, 0f, height, material);
    }

    /// <summary>A floor slab over a rectangle (local X/Z min to max) whose top is at <paramref name="top"/>, leaving out <paramref name="hole"/>.</summary>
    public void Floor(Vector2 min, Vector2 max, float top, Material material, (Vector2 Min, Vector2 Max)? hole = null)
    {
        void Slab(Vector2 lo, Vector2 hi)
        {
            if (hi.X - lo.X < 0.01f || hi.Y - lo.Y < 0.01f) return;
            level.Box(group, "Floor", new Vector3((lo.X + hi.X) / 2f, top - SlabThickness / 2f, (lo.Y + hi.Y) / 2f),
                new Vector3(hi.X - lo.X, SlabThickness, hi.Y - lo.Y), material);
        }
        if (hole is not { } h)
        {
            Slab(min, max);
            return;
        }
        Slab(min, new Vector2(max.X, h.Min.Y));
        Slab(new Vector2(min.X, h.Max.Y), max);
        Slab(new Vector2(min.X, h.Min.Y), new Vector2(h.Min.X, h.Max.Y));
        Slab(new Vector2(h.Max.X, h.Min.Y), new Vector2(max.X, h.Max.Y));
    }

    /// <summary>
    /// A flight of steps from <paramref name="foot"/> (local, on the lower floor) rising along local +Z
    /// to <paramref name="rise"/>; walked on as one smooth ramp so no step catches the capsule.
    /// </summary>
    public void Stairs(Vector3 foot, float width, float rise, float run, Material material)
    {
        int steps = (int)MathF.Ceiling(rise / 0.25f);
        float stepRise = rise / steps, stepRun = run / steps;
        for (int i = 0; i < steps; i++)
        {
            float h = stepRise * (i + 1);
            level.Box(group, "Step", foot + new Vector3(0f, h / 2f, stepRun * (i + 0.5f)), new Vector3(width, h, stepRun), material, solid: false);
        }
        float slope = MathF.Atan2(rise, run) * Mathf.Rad2Deg;
        float length = MathF.Sqrt(rise * rise + run * run);
        var ramp = level.Blocker(group, "StairRamp", foot + new Vector3(0f, rise / 2f - 0.15f, run / 2f), new Vector3(width, 0.3f, length));
        ramp.transform.localRotation = Rotation.Euler(-slope, 0f, 0f);
    }

    /// <summary>A rail of posts and a bar along a floor edge.</summary>
    public void Railing(Vector3 from, Vector3 to, Material material)
    {
        var d = to - from;
        float length = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        var rot = Rotation.Euler(0f, yaw, 0f);
        level.Box(group, "Rail", (from + to) / 2f + new Vector3(0f, 1.0f, 0f), new Vector3(0.08f, 0.08f, length), rot, material, solid: false);
        for (float s = 0f; s <= length + 0.01f; s += 1.2f)
            level.Box(group, "Baluster", from + d * (s / length) + new Vector3(0f, 0.5f, 0f), new Vector3(0.06f, 1f, 0.06f), rot, material, solid: false);
        level.Blocker(group, "RailCollider", (from + to) / 2f + new Vector3(0f, 0.6f, 0f), new Vector3(0.2f, 1.2f, length), yaw);
    }

    /// <summary>A pitched roof over a local rectangle, ridge along X, eaves at <paramref name="eaves"/>.</summary>
    public void GableRoof(Vector2 min, Vector2 max, float eaves, float ridgeHeight, Material material, Material gableMaterial)
    {
        float w = max.X - min.X + 0.8f, halfDepth = (max.Y - min.Y) / 2f + 0.4f;
        float cx = (min.X + max.X) / 2f, cz = (min.Y + max.Y) / 2f;
        float pitch = MathF.Atan2(ridgeHeight, halfDepth) * Mathf.Rad2Deg;
        float slant = MathF.Sqrt(halfDepth * halfDepth + ridgeHeight * ridgeHeight);
        for (int side = -1; side <= 1; side += 2)
            level.Box(group, "Roof", new Vector3(cx, eaves + ridgeHeight / 2f, cz + side * halfDepth / 2f), new Vector3(w, 0.2f, slant),
                Rotation.Euler(side * pitch, 0f, 0f), material);
        // Gable ends: stacked boards narrowing to the ridge.
        const int courses = 6;
        for (int i = 0; i < courses; i++)
        {
            float h = ridgeHeight / courses, depth = (max.Y - min.Y) * (1f - (i + 0.5f) / courses);
            foreach (float x in new[] { min.X, max.X })
                level.Box(group, "Gable", new Vector3(x, eaves + h * (i + 0.5f), cz), new Vector3(WallThickness, h, depth), gableMaterial, solid: false);
        }
    }

    /// <summary>A ladder's rails and rungs against local +Z from <paramref name="foot"/> up <paramref name="height"/>.</summary>
    public void LadderModel(Vector3 foot, float height, float yaw = 0f)
    {
        var rot = Rotation.Euler(0f, yaw, 0f);
        Vector3 Off(float x, float y) => foot + Vector3.Transform(new Vector3(x, y, 0f), rot);
        level.Box(group, "LadderRail", Off(-0.3f, height / 2f), new Vector3(0.08f, height, 0.08f), rot, Palette.Planks, solid: false);
        level.Box(group, "LadderRail", Off(0.3f, height / 2f), new Vector3(0.08f, height, 0.08f), rot, Palette.Planks, solid: false);
        for (float y = 0.3f; y < height; y += 0.35f)
            level.Box(group, "Rung", Off(0f, y), new Vector3(0.6f, 0.05f, 0.06f), rot, Palette.Planks, solid: false);
    }

    /// <summary>
    /// A box house of one or two storeys: walls with the given openings per side (front is local -Z),
    /// floors, and for two storeys stairs along the east wall and an upper floor with a stairwell.
    /// </summary>
    public void House(float width, float depth, int storeys, Material walls, Material floor,
        Opening[] front, Opening[] back, Opening[] west, Opening[] east, Opening[]? upperFront = null, Opening[]? upperBack = null)
    {
        float hx = width / 2f, hz = depth / 2f;
        var sw = new Vector2(-hx, -hz); var se = new Vector2(hx, -hz); var nw = new Vector2(-hx, hz); var ne = new Vector2(hx, hz);
        Floor(sw, ne, 0.05f, floor);
        for (int s = 0; s < storeys; s++)
        {
            float y0 = s * StoreyHeight;
            bool ground = s == 0;
            Wall(sw, se, y0, StoreyHeight, walls, ground ? front : upperFront ?? WindowsOnly(front));
            Wall(ne, nw, y0, StoreyHeight, walls, Mirror(ground ? back : upperBack ?? WindowsOnly(back), width));
            Wall(nw, sw, y0, StoreyHeight, walls, Mirror(ground ? west : WindowsOnly(west), depth));
            Wall(se, ne, y0, StoreyHeight, walls, ground ? east : WindowsOnly(east));
        }
        if (storeys > 1)
        {
            float stairWidth = 1.6f, run = 7.2f;
            float x = hx - WallThickness - stairWidth / 2f - 0.05f;
            float z0 = -hz + 1.2f;
            Stairs(new Vector3(x, 0.05f, z0), stairWidth, StoreyHeight, run, Palette.DarkPlanks);
            var holeMin = new Vector2(x - stairWidth / 2f - 0.05f, z0 - 0.1f);
            var holeMax = new Vector2(hx, z0 + run + 0.1f);
            Floor(sw, ne, StoreyHeight, floor, (holeMin, holeMax));
            Railing(new Vector3(holeMin.X, StoreyHeight, holeMin.Y + 1.6f), new Vector3(holeMin.X, StoreyHeight, holeMax.Y), Palette.DarkPlanks);
        }
        float top = storeys * StoreyHeight;
        Floor(sw, ne, top + SlabThickness, Palette.DarkPlanks);
        GableRoof(sw, ne, top + SlabThickness, Math.Min(depth * 0.35f, 3.5f), Palette.Roof, walls);
    }

    private static Opening[] WindowsOnly(Opening[] ground) =>
        ground.Select(o => o.Bottom > 0f ? o : Opening.Window(o.At)).ToArray();

    /// <summary>Openings given from the wall's other end (walls running backwards along an axis).</summary>
    private static Opening[] Mirror(Opening[] openings, float length) =>
        openings.Select(o => o with { At = length - o.At }).ToArray();
}
