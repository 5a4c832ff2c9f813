/*
 * Answers ray, sphere, capsule and box queries against the world's enabled colliders. A query
 * rejects unusable input, syncs the colliders if auto sync is on, lets the broad phase fill the
 * candidate list, filters by layer and trigger setting, and leaves the verdict to an exact shape
 * test. Cast and CastAll share PrepareCast and CastOne; the overlap queries run through
 * CollectSegment and CollectBox. Candidates and hits live in lists owned by the world, so queries
 * must not run at the same time on several threads.
 */
namespace Brackwen.Engine;

public sealed partial class PhysicsWorld
{
    internal readonly BroadPhase broadPhase = new();
    /// <summary>
    /// CastAll returns this very list, so its result holds until the next CastAll; a caller that
    /// keeps hits longer must copy them.
    /// </summary>
    private readonly List<RaycastHit> hitScratch = new();
    /// <summary>
    /// Shared by the casts and overlap queries. None of them clears it, so they rely on the broad
    /// phase to replace its contents.
    /// </summary>
    private readonly List<Collider> nearby = new();
    /// <summary>
    /// List.Sort is not stable, so equal distances are settled by enabling order to give the same
    /// result every time.
    /// </summary>
    private static readonly Comparison<RaycastHit> byDistance = (a, b) =>
        a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider.order.CompareTo(b.collider.order);

    /// <summary>
    /// The layer number picks one bit: a collider on layer 3 passes when the mask contains 8. The
    /// layer collision matrix plays no part here.
    /// </summary>
    private bool Accepts(Collider c, int layerMask, bool triggersToo) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (triggersToo || !c.isTrigger);

    /// <summary>Nearest hit of a sphere of <paramref name="radius"/> (0: a ray) moving from o along d.</summary>
    internal bool Cast(Vector3 o, Vector3 d, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(o, ref d, radius, ref maxDistance)) return false;
        SyncIfAuto();
        bool triggersToo = HitsTriggers(q);
        float best = maxDistance;
        bool found = false;
        // The broad phase gets the full distance because no hit is known yet; the loop then
        // narrows best with each nearer hit.
        broadPhase.OnRay(o, d, radius, maxDistance, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            if (!Accepts(c, layerMask, triggersToo)) continue;
            // The first hit may lie exactly at maxDistance, later ones must be strictly nearer.
            // With a limit of 10, a hit at 10 is taken, one at 4 replaces it, and another at 4
            // does not.
            if (CastOne(c, o, d, radius, best, out var h) && (!found || h.distance < best))
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the cast meets (its nearest hit each), nearest first, into the reused scratch list.</summary>
    internal List<RaycastHit> CastAll(Vector3 o, Vector3 d, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        // Cleared before the input check, so a rejected cast returns an empty list and not the
        // hits of the cast before.
        hitScratch.Clear();
        if (!PrepareCast(o, ref d, radius, ref maxDistance)) return hitScratch;
        SyncIfAuto();
        bool triggersToo = HitsTriggers(q);
        broadPhase.OnRay(o, d, radius, maxDistance, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            if (Accepts(c, layerMask, triggersToo) && CastOne(c, o, d, radius, maxDistance, out var h)) hitScratch.Add(h);
        }
        hitScratch.Sort(byDistance);
        return hitScratch;
    }

    /// <summary>
    /// Checks the input and makes d a unit vector, so distances come out in world units: (0, 0, 5)
    /// becomes (0, 0, 1). False means nothing can be hit: a non-finite origin or direction, a
    /// negative radius, a near-zero direction, or a distance that is NaN, zero or below.
    /// </summary>
    private static bool PrepareCast(Vector3 o, ref Vector3 d, float radius, ref float maxDistance)
    {
        if (!Geometry.IsFinite(o) || !Geometry.IsFinite(d) || float.IsNaN(maxDistance) || !float.IsFinite(radius) || radius < 0f) return false;
        float len = d.Length();
        if (len < 1e-12f || maxDistance <= 0f) return false;
        d /= len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    /// <summary>
    /// Tests one collider against its current world shape, without syncing it; d must already be of
    /// unit length. At the hit the sphere's centre is at o + d * t, and stepping back by the radius
    /// along the normal gives the contact point. A sphere of radius 0.5 dropped from y = 5 onto a
    /// floor at y = 0 gives distance 4.5, centre height 0.5 and point height 0.
    /// </summary>
    internal static bool CastOne(Collider c, Vector3 o, Vector3 d, float radius, float maxT, out RaycastHit hit)
    {
        hit = default;
        var inv = Geometry.SafeInverse(d);
        var grow = new Vector3(radius);
        // Growing the box by the radius lets a plain ray test stand in for the moving sphere, a
        // cheap way out before the exact test.
        if (!Geometry.RayHitsAabb(o, inv, c.boundsMin - grow, c.boundsMax + grow, maxT)) return false;
        float t;
        Vector3 n;
        int triangle = -1;
        if (c.Kind == ShapeKind.Mesh)
        {
            var bvh = ((MeshCollider)c).bvh;
            if (bvh == null || !bvh.Cast(o, d, radius, maxT, out t, out n, out triangle)) return false;
        }
        else if (!c.CastConvex(o, d, radius, maxT, out t, out n)) return false;
        hit = new RaycastHit
        {
            point = o + d * t - n * radius,
            normal = n,
            distance = t,
            collider = c,
            triangleIndex = triangle,
        };
        return true;
    }

    /// <summary>Does anything meet the capsule around a..b (a sphere when a == b)?</summary>
    internal bool CheckSegment(Vector3 a, Vector3 b, float r, int layerMask, QueryTriggerInteraction q) =>
        CollectSegment(a, b, r, layerMask, q, null) > 0;

    /// <summary>Colliders meeting the capsule around a..b, in enabling order; with no list, stops at the first.</summary>
    internal int CollectSegment(Vector3 a, Vector3 b, float r, int layerMask, QueryTriggerInteraction q, List<Collider>? into)
    {
        if (!Geometry.IsFinite(a) || !Geometry.IsFinite(b) || !float.IsFinite(r) || r < 0f) return 0;
        SyncIfAuto();
        bool triggersToo = HitsTriggers(q);
        // The box around the capsule: a = (0, 0, 0), b = (0, 2, 0) and r = 0.5 give (-0.5, -0.5,
        // -0.5) to (0.5, 2.5, 0.5).
        var min = Vector3.Min(a, b) - new Vector3(r);
        var max = Vector3.Max(a, b) + new Vector3(r);
        int count = 0;
        broadPhase.Overlapping(min, max, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            if (!Accepts(c, layerMask, triggersToo) || !BoundsMeet(c, min, max)) continue;
            if (!Overlap.SegmentTouches(c, a, b, r)) continue;
            count++;
            // Without a list the result is 0 or 1. With one, hits are appended and earlier entries
            // stay.
            if (into == null) return count;
            into.Add(c);
        }
        return count;
    }

    /// <summary>Colliders meeting an oriented box, in enabling order; with no list, stops at the first.</summary>
    internal int CollectBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, QueryTriggerInteraction q, List<Collider>? into)
    {
        if (!Geometry.IsFinite(center) || !Geometry.IsFinite(halfExtents)) return 0;
        SyncIfAuto();
        // Negative half extents count as their positive size.
        halfExtents = Vector3.Abs(halfExtents);
        rotation = Quaternion.Normalize(rotation);
        bool triggersToo = HitsTriggers(q);
        // Half size of the upright box around the turned one: half extents (1, 1, 1) turned 45
        // degrees about Y give about (1.414, 1, 1.414).
        var e = Geometry.OrientedExtent(rotation, halfExtents);
        int count = 0;
        broadPhase.Overlapping(center - e, center + e, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            if (!Accepts(c, layerMask, triggersToo) || !BoundsMeet(c, center - e, center + e)) continue;
            if (!Overlap.BoxTouches(c, center, rotation, halfExtents)) continue;
            count++;
            if (into == null) return count;
            into.Add(c);
        }
        return count;
    }

    /// <summary>
    /// Boxes that just touch count as meeting. A NaN bound makes its comparison false, so such a
    /// collider does not meet anything. Trigger tracking uses this test too.
    /// </summary>
    internal static bool BoundsMeet(Collider c, Vector3 min, Vector3 max) =>
        c.boundsMin.X <= max.X && c.boundsMax.X >= min.X && c.boundsMin.Y <= max.Y && c.boundsMax.Y >= min.Y &&
        c.boundsMin.Z <= max.Z && c.boundsMax.Z >= min.Z;
}
