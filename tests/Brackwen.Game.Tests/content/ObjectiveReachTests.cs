using Brackwen.Game.Tests.objectives;
using Xunit;

namespace Brackwen.Game.Tests.content;

/// <summary>
/// Every objective of a map is where a survivor can get to: a capsule the size of a player walks
/// (and climbs the ladders) from the survivors' spawn points, and reaches every objective's zone,
/// every spot the placement may use and every escape zone.
/// </summary>
public sealed class ObjectiveReachTests : IDisposable
{
    private const float Step = 1f, Cell = 0.5f;
    private ObjectiveMatch? m;

    public void Dispose() => m?.Dispose();

    public static TheoryData<string> MapNames => new(Maps.All.Select(map => map.Name));

    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_survivor_walking_from_the_spawns_reaches_every_objective_and_escape_zone(string map)
    {
        m = new ObjectiveMatch(map, start: false);
        // The gate's lane is walked as the open gate leaves it.
        var gate = ObjectiveMatch.All<Safe>().Single(s => !s.IsCarKey).Door!;
        gate.SetBool(Safe.OpenFlag, true);
        m.H.RunSeconds(3);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, gate.transform.Find("GateLeft")!.localEulerAngles.Y)) > 80f, "the gate did not open");

        var walker = new GameObject("walker") { layer = 2 };
        var capsule = walker.AddComponent<CharacterController>();
        capsule.height = 2f;
        capsule.radius = 0.4f;
        capsule.center = new Vector3(0f, 1f, 0f);

        var targets = new List<(string Name, Func<Vector3, bool> Reached)>();
        foreach (var (name, box) in Zones()) targets.Add((name, feet => Inside(box, feet)));
        var refs = GameObject.Find(MatchSceneSetup.ReferencePoints)!.transform;
        foreach (var group in new[] { ReferencePoints.KeyPadSpawn, ReferencePoints.KeyPadCarSpawn, ReferencePoints.FuelPlaces, ReferencePoints.CoinsSpots })
            foreach (var spot in refs.Find(group)!.Children)
            {
                var at = spot.position;
                targets.Add(($"{group}/{spot.name} at {at}", feet => Sees(feet, at)));
            }
        var reached = Walk(capsule, m.Rc.teamASpawnPoints.Concat(m.Rc.teamBSpawnPoints).Select(p => p.position), targets);
        Assert.True(targets.Count == 0, $"{reached.Count} places walked; out of reach: " + string.Join("; ", targets.Select(t =>
            $"{t.Name} (nearest walked {reached.MinBy(p => Vector3.Distance(p, Where(t.Name)))})")));
    }

    private static Vector3 Where(string name)
    {
        int at = name.LastIndexOf('<');
        var parts = name[(at + 1)..name.IndexOf('>', at)].Split(',');
        return new Vector3(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Every zone an objective works in, and the escape zones, as boxes in the world.</summary>
    private static IEnumerable<(string, (Vector3 Centre, Vector3 Half, Quaternion Rotation))> Zones()
    {
        IEnumerable<Component> zones = ObjectiveMatch.All<generator>().Cast<Component>()
            .Concat(ObjectiveMatch.All<KeyPad>()).Concat(ObjectiveMatch.All<Pick>().Where(p => !p.IsFuel))
            .Concat(ObjectiveMatch.All<PhoneCall>()).Concat(ObjectiveMatch.All<Survived>());
        foreach (var zone in zones)
        {
            var box = zone.GetComponent<BoxCollider>()!;
            var t = zone.transform;
            yield return ($"{zone.GetType().Name} '{zone.name}' at {t.position}", (t.TransformPoint(box.center), Vector3.Multiply(box.size, t.lossyScale) / 2f, t.rotation));
        }
    }

    private static bool Inside((Vector3 Centre, Vector3 Half, Quaternion Rotation) box, Vector3 feet)
    {
        // The capsule's axis, from knee to head height, meets the box grown by its radius.
        var inv = Quaternion.Inverse(box.Rotation);
        foreach (float up in new[] { 0.5f, 1f, 1.5f })
        {
            var local = Vector3.Transform(feet + new Vector3(0f, up, 0f) - box.Centre, inv);
            if (MathF.Abs(local.X) <= box.Half.X + 0.4f && MathF.Abs(local.Y) <= box.Half.Y && MathF.Abs(local.Z) <= box.Half.Z + 0.4f) return true;
        }
        return false;
    }

    /// <summary>A placed sign or pickup at a spot is within a few steps, in plain sight of the eyes.</summary>
    private static bool Sees(Vector3 feet, Vector3 spot)
    {
        var eye = feet + new Vector3(0f, 1.6f, 0f);
        var target = spot + new Vector3(0f, 0.4f, 0f);
        var d = target - eye;
        if (new Vector2(d.X, d.Z).Length() > 2.5f || MathF.Abs(d.Y) > 2.2f) return false;
        // Only what is drawn hides it: the simpler invisible blockers of detailed pieces do not.
        return !Physics.RaycastAll(eye, Vector3.Normalize(d), d.Length() - 0.3f, ~(1 << MapScene.TriggerLayer), QueryTriggerInteraction.Ignore)
            .Any(hit => hit.collider.GetComponent<MeshRenderer>() != null);
    }

    /// <summary>
    /// The places the capsule gets to in steps of a metre in eight directions, sliding along walls, up
    /// steps and ramps, off edges (but not into a pit) and up the ladders, one place per metre cell, until
    /// every target is reached (they are taken off the list as they are). Where a step touches a wall it
    /// also tries half steps in sixteen directions, kept per half-metre cell, so that it finds the
    /// doorways and the feet of the stairs.
    /// </summary>
    private static List<Vector3> Walk(CharacterController capsule, IEnumerable<Vector3> starts, List<(string Name, Func<Vector3, bool> Reached)> targets)
    {
        var seen = new HashSet<(int, int, int, bool)>();
        var places = new List<Vector3>();
        var open = new Queue<Vector3>();
        var ladders = ObjectiveMatch.All<LadderScript>().Select(l => l.transform).ToList();
        void Visit(Vector3 p, bool fine = false)
        {
            // Not into a pit or under the map, nor onto the roofs, which no objective needs.
            if (p.Y < -0.5f || p.Y > 8.5f) return;
            float cell = fine ? Cell : Step;
            if (!seen.Add(((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell), (int)MathF.Floor(p.Y / 1.5f), fine))) return;
            places.Add(p);
            open.Enqueue(p);
            targets.RemoveAll(t => t.Reached(p));
        }
        Vector3 Settle()
        {
            for (int i = 0; i < 40 && (capsule.Move(new Vector3(0f, -0.5f, 0f)) & CollisionFlags.Below) == 0; i++) { }
            return capsule.transform.position;
        }
        foreach (var s in starts)
        {
            capsule.transform.position = s;
            Visit(Settle());
        }
        while (open.Count > 0 && targets.Count > 0)
        {
            var from = open.Dequeue();
            bool touched = false;
            for (int dir = 0; dir < 8; dir++)
            {
                float a = dir * MathF.PI / 4f;
                capsule.transform.position = from;
                var flags = capsule.Move(new Vector3(MathF.Sin(a), -0.5f, MathF.Cos(a)) * Step);
                touched |= (flags & CollisionFlags.Sides) != 0;
                Visit((flags & CollisionFlags.Below) != 0 ? capsule.transform.position : Settle());
            }
            for (int dir = 0; touched && dir < 16; dir++)
            {
                float a = (dir + 0.5f) * MathF.PI / 8f;
                capsule.transform.position = from;
                var flags = capsule.Move(new Vector3(MathF.Sin(a), -0.6f, MathF.Cos(a)) * (Step / 2f));
                Visit((flags & CollisionFlags.Below) != 0 ? capsule.transform.position : Settle(), fine: true);
            }
            // Up a ladder from its foot, stepping off at the top into the loft it leans on.
            foreach (var ladder in ladders)
            {
                var local = ladder.InverseTransformPoint(from);
                var box = ladder.GetComponent<BoxCollider>()!;
                if (MathF.Abs(local.X) > box.size.X / 2f + 0.4f || local.Z < -1.5f || local.Z > 0.5f || local.Y > 1f) continue;
                capsule.transform.position = ladder.TransformPoint(new Vector3(0f, box.size.Y - 0.9f, 0.8f));
                Visit(Settle());
            }
        }
        return places;
    }
}
