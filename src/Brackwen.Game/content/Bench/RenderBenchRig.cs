namespace Brackwen.Game;

/// <summary>
/// What the render benchmark adds to a loaded map scene to look like a match seen by a player: an
/// eye-height camera with a flashlight that walks a fixed loop through the map, six bodies (four
/// survivors, two killers) walking their own circles with their weapons, and shots that leave
/// impact effects where the camera looks. The benchmark poses it before every frame; everything is
/// a function of the loop's fraction and the time, so the same fraction shows the same picture.
/// </summary>
public sealed class RenderBenchRig
{
    private const float EyeHeight = 1.7f;
    private const float ShotsPerSecond = 4f;
    /// <summary>Places in <see cref="Characters.All"/>: four survivors, two killers.</summary>
    private static readonly int[] BodyCharacters = [0, 3, 4, 5, 1, 2];

    private readonly Transform eye;
    private readonly Vector3[] path;
    private readonly float[] lengthTo;
    private readonly List<Walker> walkers = new();
    private readonly List<(LampFlicker Flicker, Light Light, float Intensity)> lamps = new();
    private readonly (Vector2 Centre, float Radius)[] circles;
    private float lastShot = float.NegativeInfinity;
    private int shots;

    /// <summary>The maps the benchmark can fly through, by the room property's map name.</summary>
    public static IReadOnlyList<string> MapNames => Maps.All.Select(m => m.Name).ToArray();

    /// <summary>Adds the rig to the map scene that is loaded now (by its map name).</summary>
    public static RenderBenchRig Build(string map) => new(map);

    private RenderBenchRig(string map)
    {
        var (points, bodies) = Route(map);
        path = points;
        circles = bodies;
        lengthTo = new float[path.Length + 1];
        for (int i = 0; i < path.Length; i++) lengthTo[i + 1] = lengthTo[i] + SegmentLength(i);

        // The match screens wait for a match controller to hide them; the benchmark has none.
        GameObject.Find(MatchUi.CanvasName)?.SetActive(false);

        var cameraObject = new GameObject("BenchCamera") { tag = Camera.MainCameraTag };
        CharacterTemplates.Night(cameraObject.AddComponent<Camera>());
        eye = cameraObject.transform;
        Light.AddFlashlight(eye, new Color(1f, 0.86f, 0.65f), intensity: 6f, range: 26f);

        for (int i = 0; i < circles.Length; i++) walkers.Add(new Walker(Characters.All[BodyCharacters[i % BodyCharacters.Length]], i));
        foreach (var flicker in EngineObject.FindObjectsOfType<LampFlicker>())
            if (flicker.GetComponent<Light>() is { } lamp) lamps.Add((flicker, lamp, lamp.intensity));
    }

    /// <summary>
    /// Puts the camera at <paramref name="fraction"/> (0..1) of the loop and the bodies where they are
    /// at <paramref name="seconds"/>; fires at the benchmark's rate. With <paramref name="still"/> the
    /// picture depends on these two values alone: lamps burn steadily, bodies hold the pose of the
    /// moment and no shots are fired.
    /// </summary>
    public void Pose(float fraction, float seconds, bool still = false)
    {
        var at = PointAt(fraction);
        var ahead = PointAt(fraction + 0.01f);
        var look = Vector3.Normalize(new Vector3(ahead.X - at.X, 0f, ahead.Z - at.Z) + new Vector3(0f, -0.08f, 0f));
        // A player looks round as it walks; the sweep also turns the view across the map's busy parts.
        float sweep = 35f * MathF.Sin(fraction * MathF.Tau * 6f);
        eye.SetPositionAndRotation(at, Rotation.Euler(0f, sweep, 0f) * Rotation.LookRotation(look));

        for (int i = 0; i < walkers.Count; i++) walkers[i].Pose(circles[i].Centre, circles[i].Radius, seconds, still);
        foreach (var (flicker, light, intensity) in lamps)
        {
            flicker.enabled = !still;
            if (still) light.intensity = intensity;
        }
        if (still)
        {
            foreach (var burst in EngineObject.FindObjectsOfType<ParticleBurst>()) burst.Clear();
            lastShot = seconds;
        }
        else if (seconds - lastShot >= 1f / ShotsPerSecond || seconds < lastShot)
        {
            lastShot = seconds;
            Shoot();
        }
    }

    /// <summary>A shot along the view, a little off its centre, leaving the impact of the surface it meets.</summary>
    private void Shoot()
    {
        shots++;
        var dir = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(MathF.Sin(shots * 1.7f) * 6f, MathF.Sin(shots * 2.3f) * 10f, 0f) * eye.rotation);
        if (!Physics.Raycast(eye.position, dir, out var hit, 40f)) return;
        var template = hit.collider.CompareTag("Metal") ? Impacts.Metal : hit.collider.CompareTag("Wood") ? Impacts.Wood : Impacts.Concrete;
        World.Current.Module<ImpactPool>().Show(template, hit.point, Rotation.LookRotation(hit.normal));
    }

    private float SegmentLength(int i)
    {
        float length = 0f;
        var previous = Spline(i, 0f);
        for (int k = 1; k <= 16; k++)
        {
            var p = Spline(i, k / 16f);
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        return length;
    }

    /// <summary>The point at a fraction of the loop's length (wrapping), at eye height.</summary>
    private Vector3 PointAt(float fraction)
    {
        float f = fraction - MathF.Floor(fraction);
        float target = f * lengthTo[^1];
        int i = 0;
        while (i < path.Length - 1 && lengthTo[i + 1] < target) i++;
        float span = lengthTo[i + 1] - lengthTo[i];
        return Spline(i, span > 0f ? (target - lengthTo[i]) / span : 0f);
    }

    /// <summary>Catmull-Rom through the closed loop of waypoints, on segment <paramref name="i"/>.</summary>
    private Vector3 Spline(int i, float t)
    {
        int n = path.Length;
        Vector3 p0 = path[(i - 1 + n) % n], p1 = path[i], p2 = path[(i + 1) % n], p3 = path[(i + 2) % n];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The loop (ground points, turned to eye height) and the bodies' circles of a map.</summary>
    private static (Vector3[] Path, (Vector2, float)[] Bodies) Route(string map)
    {
        (float X, float Z)[] loop;
        (Vector2, float)[] bodies;
        if (map == Blackpine.MapName)
        {
            // Down the logging road, through the mill hall, round the lodge and the quarry, past the water tower and the cabins.
            loop = [(0f, 50f), (0f, 30f), (0f, 21f), (-2f, 15f), (-3f, 8f), (-3f, 1f), (-14f, -6f), (-22f, -24f), (-8f, -26f),
                (8f, -36f), (20f, -28f), (36f, -12f), (40f, 10f), (24f, 40f), (10f, 46f)];
            bodies = [(new(0f, 36f), 3f), (new(-5f, 14f), 2f), (new(-10f, -3f), 3f), (new(-14f, -24f), 2.5f), (new(26f, -12f), 3f), (new(30f, 20f), 3f)];
        }
        else
        {
            // Up the road from the gate, across the yard, through the barn, round the graveyard and through the farmhouse.
            loop = [(0f, -48f), (0f, -30f), (-1f, -12f), (4f, 0f), (14f, 1f), (18f, 8f), (16f, 18f), (14f, 25f), (12f, 32f),
                (-6f, 36f), (-30f, 33f), (-38f, 40f), (-46f, 30f), (-36f, 10f), (-25.5f, 10f), (-22.5f, 9f), (-22f, 5f), (-16f, -6f), (-6f, -20f), (-2f, -36f)];
            bodies = [(new(2f, -4f), 3f), (new(10f, 4f), 2.5f), (new(17f, 13f), 2f), (new(-23f, 12f), 1.2f), (new(-36f, 36f), 3f), (new(-4f, -24f), 2.5f)];
        }
        return (Array.ConvertAll(loop, p => new Vector3(p.X, EyeHeight, p.Z)), bodies);
    }

    /// <summary>One body walking a circle: the jointed body, its weapon, the walk and the hold of the arms.</summary>
    private sealed class Walker
    {
        private readonly Transform root;
        private readonly AnimationState walk, hold;
        private readonly float phase;

        public Walker(CharacterDef character, int index)
        {
            root = new GameObject("Walker" + index).transform;
            var body = BodyBuilder.Build(root, character);
            var primary = character.Loadout.Primary;
            var weapon = primary[index % primary.Count];
            WeaponModels.Build(weapon, body.WeaponHold, Vector3.Zero, 0.85f, CharacterTemplates.SetOf(weapon), body.Skin);
            var animation = body.Root.AddComponent<Animation>();
            animation.playAutomatically = false;
            var (walkClip, holdClip) = BodyClips.Walking(character.Look);
            walk = animation.AddClip(walkClip, "walk");
            hold = animation.AddClip(holdClip, "hold");
            hold.layer = SoldierAnimation.UpperBodyLayer;
            hold.AddMixingTransform(body.Spine2);
            animation.Play("walk");
            animation.Play("hold");
            phase = index * 1.3f;
        }

        public void Pose(Vector2 centre, float radius, float seconds, bool still)
        {
            // About walking pace: a metre and a half a second round the circle.
            float angle = phase + seconds * 1.5f / radius;
            var at = new Vector3(centre.X + radius * MathF.Cos(angle), 0f, centre.Y + radius * MathF.Sin(angle));
            var heading = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
            root.SetPositionAndRotation(at, Rotation.LookRotation(heading));
            walk.speed = hold.speed = still ? 0f : 1f;
            if (still)
            {
                walk.time = seconds + phase;
                hold.time = seconds;
            }
        }
    }
}
