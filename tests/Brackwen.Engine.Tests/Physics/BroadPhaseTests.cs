/*
 * Checks physics queries and trigger events on random levels against plain loops over
 * PhysicsWorld.Colliders. One test builds a level, shakes it each round and compares casts and
 * overlaps; the other moves bodies step by step and compares the recorded events with its own list
 * of touching pairs. Random choices come from one generator seeded per test case, so a failing
 * seed can be repeated, and an added or reordered draw changes the level that follows. The loops
 * read synced shapes, so they must run after SyncTransforms or Step.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Collision;

/// <summary>
/// The queries find their candidates in a tree; these compare every query with a scan of all
/// colliders in enabling order running the same exact tests, on a random level whose colliders
/// move, turn, leave and come back (with a new enabling order) between rounds.
/// </summary>
public sealed class BroadPhaseTests : PhysicsFixture
{
    /// <summary>
    /// Colliders in creation order, disabled ones included. BuildLevel picks the boxes to copy by
    /// index, so the order in which it adds them matters.
    /// </summary>
    private readonly List<Collider> all = new();
    private Random rng = new(0);
    /// <summary>
    /// Half the width of the area in X and Z. Points lie from -30 to 30 by default, and the trigger
    /// test narrows this to 12; the height stays between -2 and 8.
    /// </summary>
    private float spread = 30f;

    private float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
    private Vector3 Point() => new(R(-spread, spread), R(-2, 8), R(-spread, spread));
    private Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));

    private void BuildLevel()
    {
        var ground = Floor(0f, 32f, "ground");
        // A bumpy ramp of triangles, so meshes are hit along their faces and edges.
        var bumps = new GameObject("bumps").AddComponent<MeshCollider>();
        // Builds a grid of 6 by 6 points two units apart with random heights, then splits its 25
        // cells into 50 triangles.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int x = 0; x < 6; x++)
        for (int z = 0; z < 6; z++)
            vertices.Add(new Vector3(x * 2f, R(0, 1.5f), z * 2f));
        for (int x = 0; x < 5; x++)
        for (int z = 0; z < 5; z++)
        {
            // A step in z adds 1 to the index and a step in x adds 6. Cell x = 1, z = 2 starts at
            // 8 and gives the triangles 8, 9, 14 and 9, 15, 14, which share the edge 9 to 14 and
            // wind the same way.
            int i = x * 6 + z;
            triangles.AddRange([i, i + 1, i + 6, i + 1, i + 7, i + 6]);
        }
        bumps.SetTriangles(vertices.ToArray(), triangles.ToArray());
        bumps.transform.position = new Vector3(-5, 0.5f, -5);
        all.Add(ground);
        all.Add(bumps);
        for (int i = 0; i < 60; i++)
            all.Add(Box(Point(), new Vector3(R(0.1f, 4), R(0.1f, 4), R(0.1f, 4)), Turn(), trigger: i % 7 == 0, name: $"box {i}"));
        for (int i = 0; i < 30; i++)
            all.Add(Sphere(Point(), R(0.1f, 2), trigger: i % 5 == 0, name: $"sphere {i}"));
        for (int i = 0; i < 20; i++)
        {
            var c = Capsule(Point(), R(0.1f, 1), R(0.5f, 5), direction: i % 3, name: $"capsule {i}");
            c.transform.rotation = Turn();
            all.Add(c);
        }
        // Twins in the same place meet every query at the same distance: ties go by enabling order.
        for (int i = 0; i < 6; i++)
        {
            // The ground and the mesh hold indexes 0 and 1, so 2 + i is box i. Adding anything
            // else before the boxes would make this cast fail or copy the wrong collider.
            var original = (BoxCollider)all[2 + i];
            all.Add(Box(original.transform.position, original.size, original.transform.rotation, name: $"twin {i}"));
        }
        // Uses layers 0 to 3, the same four that the single-layer masks below choose from.
        foreach (var c in all) c.gameObject.layer = rng.Next(4);
    }

    /// <summary>Moves, turns, scales, breaks (not-finite poses) and toggles colliders.</summary>
    private void Shake()
    {
        // Draws one of twelve cases per collider; 8 to 11 do nothing, so part of the level stays
        // still between rounds.
        foreach (var c in all)
        {
            var t = c.transform;
            switch (rng.Next(12))
            {
                case 0: t.position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), R(-0.3f, 0.3f)); break;
                case 1: t.position = Point(); break;
                case 2: t.rotation = Turn(); break;
                case 3: c.enabled = !c.enabled; break;
                case 4: t.localScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2)); break;
                // The guard draws a second number, so a given collider gets this pose about once
                // in 96 draws. The queries have to cope with it just as the scan does.
                case 5 when rng.Next(8) == 0: t.position = new Vector3(float.NaN, 0, 0); break;
                case 6 when rng.Next(8) == 0: t.localScale = new Vector3(1e38f, 1, 1); break;
                // Puts a broken collider back to a finite pose and leaves others alone, so that
                // broken ones do not pile up over the rounds.
                case 7 when !float.IsFinite(t.position.X) || t.localScale.X > 1e30f:
                    t.position = Point();
                    t.localScale = Vector3.One;
                    break;
            }
        }
    }

    /// <summary>
    /// Picks with equal chance the full mask, the default one, a single layer from 0 to 3, or
    /// random bits.
    /// </summary>
    private int Mask() => rng.Next(4) switch { 0 => Physics.AllLayers, 1 => Physics.DefaultRaycastLayers, 2 => 1 << rng.Next(4), _ => rng.Next() };
    private QueryTriggerInteraction Triggers() => (QueryTriggerInteraction)rng.Next(3);

    /// <summary>
    /// A collider on layer 2 needs bit 4 in the mask. Triggers also need the query setting to let
    /// them in, while solid colliders pass on the layer alone.
    /// </summary>
    private bool Accepts(Collider c, int mask, QueryTriggerInteraction q) =>
        (mask & (1 << c.gameObject.layer)) != 0 && (PhysicsWorld.HitsTriggers(q) || !c.isTrigger);

    /// <summary>Every collider's hit in enabling order, as the scan found them.</summary>
    private List<RaycastHit> ScanHits(Vector3 o, Vector3 d, float radius, float maxDistance, int mask, QueryTriggerInteraction q, bool nearestOnly)
    {
        var hits = new List<RaycastHit>();
        // With a direction of length one, distances come out in world units. The caller has to
        // pass a finite direction that is not zero.
        d /= d.Length();
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        // When the nearest hit is wanted, the limit shrinks to the best distance so far. A later
        // hit must be strictly nearer to replace it, so of two twins at the same distance the one
        // enabled first stays. The first hit is taken even when it lies exactly at the limit.
        float best = maxDistance;
        foreach (var c in PhysicsWorld.Colliders)
        {
            if (!Accepts(c, mask, q) || !PhysicsWorld.CastOne(c, o, d, radius, nearestOnly ? best : maxDistance, out var h)) continue;
            if (!nearestOnly) hits.Add(h);
            else if (hits.Count == 0 || h.distance < best)
            {
                hits.Clear();
                hits.Add(h);
                best = h.distance;
            }
        }
        // List.Sort does not keep equal items in place, so the enabling order has to be part of
        // the comparison, or twins could come out either way round.
        hits.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.order.CompareTo(b.collider.order));
        return hits;
    }

    /// <summary>
    /// The names are compared first, which also settles that both lists have the same length before
    /// the loop indexes them. Numbers must match exactly, without a tolerance, because both sides
    /// are meant to run the same arithmetic.
    /// </summary>
    private static void SameHits(List<RaycastHit> expected, IEnumerable<RaycastHit> actual)
    {
        var got = actual.ToList();
        Assert.Equal(expected.Select(h => h.collider.name), got.Select(h => h.collider.name));
        for (int i = 0; i < got.Count; i++)
        {
            Assert.Equal(expected[i].distance, got[i].distance);
            Assert.Equal(expected[i].point, got[i].point);
            Assert.Equal(expected[i].normal, got[i].normal);
            Assert.Equal(expected[i].triangleIndex, got[i].triangleIndex);
        }
    }

    /// <summary>
    /// The bounds around the segment grow by r on all sides, and a collider has to pass both the
    /// bounds test and the exact one. With a equal to b this is a sphere. Where keeps the source
    /// order, so the result is in enabling order.
    /// </summary>
    private List<Collider> ScanSegment(Vector3 a, Vector3 b, float r, int mask, QueryTriggerInteraction q)
    {
        var min = Vector3.Min(a, b) - new Vector3(r);
        var max = Vector3.Max(a, b) + new Vector3(r);
        return PhysicsWorld.Colliders.Where(c => Accepts(c, mask, q) && PhysicsWorld.BoundsMeet(c, min, max) && Overlap.SegmentTouches(c, a, b, r)).ToList();
    }

    private List<Collider> ScanBox(Vector3 center, Vector3 half, Quaternion rotation, int mask, QueryTriggerInteraction q)
    {
        // Brings the input to positive half sizes and a unit rotation before the extents are
        // taken. The extent is the half size of the upright box around the turned one: half sizes
        // of 1 turned 45 degrees about Y give about 1.41, 1, 1.41.
        half = Vector3.Abs(half);
        rotation = Quaternion.Normalize(rotation);
        var e = Geometry.OrientedExtent(rotation, half);
        return PhysicsWorld.Colliders.Where(c => Accepts(c, mask, q) && PhysicsWorld.BoundsMeet(c, center - e, center + e) && Overlap.BoxTouches(c, center, rotation, half)).ToList();
    }

    /// <summary>
    /// Runs 25 rounds of 40 probes per seed. The level is shaken and synced before the probes of a
    /// round, and a probe uses the same origin, mask and trigger setting for its casts and
    /// overlaps.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_query_finds_what_a_scan_of_all_colliders_finds(int seed)
    {
        rng = new Random(seed);
        BuildLevel();
        int hits = 0, overlaps = 0;
        for (int round = 0; round < 25; round++)
        {
            Shake();
            PhysicsWorld.SyncTransforms(); // the scans read the synced shapes; the queries sync themselves
            for (int k = 0; k < 40; k++)
            {
                var o = Point();
                // Aimed at a collider half of the time, so the casts hit and tie often.
                var d = rng.Next(2) == 0 ? all[rng.Next(all.Count)].transform.position - o : Point() - o;
                // The target may have a pose that is not finite or lie almost at the origin of the
                // cast. Normalising such a direction would give NaN, so a fixed one takes its
                // place.
                if (!Geometry.IsFinite(d) || d.LengthSquared() < 1e-6f) d = Vector3.UnitX;
                // A third of the casts have no radius and act as plain rays.
                float radius = rng.Next(3) == 0 ? 0f : R(0.05f, 1.5f);
                float maxDistance = rng.Next(4) == 0 ? float.PositiveInfinity : R(0.5f, 60);
                int mask = Mask();
                var q = Triggers();

                var nearest = ScanHits(o, d, radius, maxDistance, mask, q, nearestOnly: true);
                bool found = Physics.SphereCast(o, radius, d, out var hit, maxDistance, mask, q);
                // The scan keeps at most one hit in this mode, so a count of 1 must go with a
                // reported hit. The hit itself is compared just when there is one.
                Assert.Equal(nearest.Count == 1, found);
                if (found) SameHits(nearest, [hit]);
                SameHits(ScanHits(o, d, radius, maxDistance, mask, q, nearestOnly: false), Physics.SphereCastAll(o, radius, d, maxDistance, mask, q));
                hits += nearest.Count;

                // Here d still has its full length, since ScanHits normalised its own copy. The
                // segment therefore covers between a tenth and one and a half times the way to the
                // target.
                var end = o + d * R(0.1f, 1.5f);
                float r = R(0f, 2f);
                var segment = ScanSegment(o, end, r, mask, q);
                // The lists are compared in order too, so the overlap queries must return their
                // colliders in enabling order and not in the order the tree is walked.
                Assert.Equal(segment, Physics.OverlapCapsule(o, end, r, mask, q));
                Assert.Equal(segment.Count > 0, Physics.CheckCapsule(o, end, r, mask, q));
                Assert.Equal(ScanSegment(o, o, r, mask, q), Physics.OverlapSphere(o, r, mask, q));

                var half = new Vector3(R(0.1f, 3), R(0.1f, 3), R(0.1f, 3));
                var turn = Turn();
                var box = ScanBox(o, half, turn, mask, q);
                Assert.Equal(box, Physics.OverlapBox(o, half, turn, mask, q));
                Assert.Equal(box.Count > 0, Physics.CheckBox(o, half, turn, mask, q));
                overlaps += segment.Count + box.Count;
            }
        }
        // The level is dense enough that the comparisons above were about something.
        Assert.InRange(hits, 200, int.MaxValue);
        Assert.InRange(overlaps, 200, int.MaxValue);
    }

    /// <summary>
    /// Writes one line per event in the form receiver, kind, other. The recorders share one list,
    /// so the order of events across objects can be checked; the list must be set before the first
    /// step.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> log = null!;
        protected internal override void OnTriggerEnter(Collider other) => log.Add($"{name} Enter {other.name}");
        protected internal override void OnTriggerStay(Collider other) => log.Add($"{name} Stay {other.name}");
        protected internal override void OnTriggerExit(Collider other) => log.Add($"{name} Exit {other.name}");
    }

    /// <summary>
    /// Gives a pair the same number whichever way round it is held: orders 7 and 3 both ways make
    /// 3000007. This stays unique as long as enabling orders are below one million.
    /// </summary>
    private static long Key(Collider a, Collider b) => Math.Min(a.order, b.order) * 1_000_000L + Math.Max(a.order, b.order);

    /// <summary>The trigger pairs a scan of every body collider against every collider finds.</summary>
    private List<(Collider A, Collider B)> ScanPairs()
    {
        // The first collider of a pair must have a body, so a zone and a wall that overlap are not
        // a pair. The order of this list is also the order expected of the events.
        var pairs = new List<(Collider, Collider)>();
        var list = PhysicsWorld.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.body == null) continue;
            for (int j = 0; j < list.Count; j++)
            {
                var b = list[j];
                // Skips the collider itself, two solids, and colliders of the same body, which are
                // compared by reference. If both have bodies the pair would turn up twice, so it
                // is taken just when j is greater than i; without a body on b it turns up once,
                // and both orders must be looked at.
                if (j == i || (!a.isTrigger && !b.isTrigger) || b.body == (object?)a.body || (b.body != null && j < i)) continue;
                if (PhysicsWorld.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
                if (PhysicsWorld.BoundsMeet(b, a.boundsMin, a.boundsMax) && Overlap.Colliders(a, b)) pairs.Add((a, b));
            }
        }
        return pairs;
    }

    /// <summary>
    /// Runs 60 steps per seed and compares the events of a step, in order, with what two successive
    /// pair lists call for.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trigger_events_match_a_scan_of_every_pair_step_after_step(int seed)
    {
        rng = new Random(seed);
        spread = 12f; // crowded, so pairs begin and end every step
        var log = new List<string>();
        all.Add(Floor(0f, 32f, "ground"));
        var bodies = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            var cc = Controller(Point() with { Y = 0 }, $"player {i}");
            all.Add(cc);
            bodies.Add(cc.transform);
            for (int k = 0; k < 2; k++)
            {
                // The zones are children of the player, so they move with it.
                Collider zone = k == 0 ? Sphere(Vector3.Zero, R(0.2f, 0.6f), trigger: true, name: $"head {i}") : Box(Vector3.Zero, new Vector3(0.6f, 0.8f, 0.4f), trigger: true, name: $"chest {i}");
                zone.transform.SetParent(cc.transform, false);
                zone.transform.localPosition = new Vector3(0, R(0.8f, 1.8f), 0);
                all.Add(zone);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var crate = Box(Point(), Vector3.One * R(0.5f, 2), Turn(), name: $"crate {i}");
            // The body is what lets a crate begin a pair; the zones and walls below have none and
            // take part just as the other side.
            crate.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            all.Add(crate);
            bodies.Add(crate.transform);
        }
        for (int i = 0; i < 25; i++)
            all.Add(i % 2 == 0 ? Box(Point(), new Vector3(R(1, 8), R(1, 4), R(1, 8)), Turn(), trigger: true, name: $"zone {i}") : Sphere(Point(), R(0.5f, 4), trigger: true, name: $"ball {i}"));
        for (int i = 0; i < 20; i++)
            all.Add(Box(Point(), new Vector3(R(0.5f, 6), R(0.5f, 4), R(0.5f, 6)), Turn(), name: $"wall {i}"));
        foreach (var c in all)
        {
            c.gameObject.layer = rng.Next(4);
            c.gameObject.AddComponent<Recorder>().log = log;
        }
        // Pairs on layers 1 and 3 must stay silent even when they overlap. ScanPairs asks for the
        // same setting.
        PhysicsWorld.IgnoreLayerCollision(1, 3);

        // The first list holds the pairs touching after the last step; the second takes those that
        // a disabled collider has ended since then.
        var previous = new List<(Collider A, Collider B)>();
        var exitsFirst = new List<(Collider A, Collider B)>();
        int events = 0;
        for (int step = 0; step < 60; step++)
        {
            foreach (var body in bodies)
                body.position += new Vector3(R(-1.5f, 1.5f), 0, R(-1.5f, 1.5f));
            foreach (var c in all)
            {
                // Cases 4 to 19 do nothing, so most colliders keep their state and pairs last long
                // enough to give Stay events.
                switch (rng.Next(20))
                {
                    case 0 when c.body == null: c.transform.position = Point(); break;
                    case 1:
                        if (c.enabled)
                        {
                            // Leaving the world ends its pairs: their exits come first at the next step.
                            for (int i = previous.Count - 1; i >= 0; i--)
                            {
                                if (previous[i].A != c && previous[i].B != c) continue;
                                exitsFirst.Add(previous[i]);
                                previous.RemoveAt(i);
                            }
                        }
                        c.enabled = !c.enabled;
                        break;
                    // Making a trigger solid can end a pair without any movement, as two solids do
                    // not form one.
                    case 2 when c is BoxCollider: c.isTrigger = !c.isTrigger; break;
                    // A hit zone with a broken pose meets nothing; its body's other colliders still do.
                    case 3 when c.transform.parent != null:
                        c.transform.localPosition = rng.Next(4) == 0 ? new Vector3(float.NaN, 1, 0) : new Vector3(0, R(0.8f, 1.8f), 0);
                        break;
                }
            }

            log.Clear();
            PhysicsWorld.Step();
            // There is no sync call here, so the scan relies on the shapes as the step left them
            // and has to come after it.
            var current = ScanPairs();
            var before = previous.Select(p => Key(p.A, p.B)).ToHashSet();
            var now = current.Select(p => Key(p.A, p.B)).ToHashSet();
            var expected = new List<string>();
            // Both sides hear of a pair, the collider listed first before the other.
            void Expect(string kind, (Collider A, Collider B) p)
            {
                expected.Add($"{p.A.name} {kind} {p.B.name}");
                expected.Add($"{p.B.name} {kind} {p.A.name}");
            }
            // The order is part of the check: exits of disabled colliders, then exits of pairs
            // that came apart, then the current pairs. If P and Q touched before and Q and R touch
            // now, this gives Exit for P, Stay for Q and Enter for R.
            foreach (var p in exitsFirst) Expect("Exit", p);
            foreach (var p in previous.Where(p => !now.Contains(Key(p.A, p.B)))) Expect("Exit", p);
            foreach (var p in current) Expect(before.Contains(Key(p.A, p.B)) ? "Stay" : "Enter", p);
            Assert.Equal(expected, log);
            events += log.Count;
            exitsFirst.Clear();
            previous = current;
        }
        // Two empty lists would match as well, so a run must have produced at least 300 events to
        // count.
        Assert.InRange(events, 300, int.MaxValue);
    }
}
