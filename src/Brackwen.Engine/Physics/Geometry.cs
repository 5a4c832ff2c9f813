namespace Brackwen.Engine;

/// <summary>
/// Exact primitive tests in world space. Casts return the entry distance along a unit direction and
/// the outward surface normal there; a cast whose start already lies inside a shape reports nothing
/// for that shape (callers test the start separately).
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>Ray against an axis-aligned box at the origin with half size <paramref name="ext"/>.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 ext, float maxT, out float t, out Vector3 normal)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), ei = Get(ext, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        normal = default;
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        normal = Unit(axis, sign);
        return true;
    }

    /// <summary>Slab test of a ray against a world box; true when it enters before <paramref name="maxT"/> (or starts inside).</summary>
    public static bool RayHitsAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tmin <= tmax;
    }

    public static Vector3 SafeInverse(Vector3 d) => new(
        MathF.Abs(d.X) < 1e-20f ? 1e20f * (d.X < 0 ? -1 : 1) : 1f / d.X,
        MathF.Abs(d.Y) < 1e-20f ? 1e20f * (d.Y < 0 ? -1 : 1) : 1f / d.Y,
        MathF.Abs(d.Z) < 1e-20f ? 1e20f * (d.Z < 0 ? -1 : 1) : 1f / d.Z);

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc <= 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f && t <= maxT;
    }

    /// <summary>Ray against the capsule around segment a..b (union of a finite cylinder and two spheres).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float qa = baba - bard * bard;
            float qb = baba * Vector3.Dot(oa, d) - baoa * bard;
            float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            if (qa > 1e-12f && qc > 0f)
            {
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba)
                    {
                        best = tc;
                        var p = o + d * tc;
                        bestN = Vector3.Normalize(p - (a + ba * (y / baba)));
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out float ts) && ts < best) { best = ts; bestN = Vector3.Normalize(o + d * ts - a); }
        if (baba > 1e-12f && RaySphere(o, d, b, r, maxT, out ts) && ts < best) { best = ts; bestN = Vector3.Normalize(o + d * ts - b); }
        t = best;
        normal = bestN;
        return best <= maxT;
    }

    /// <summary>Two-sided ray/triangle test; the normal faces the ray's origin.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t, out Vector3 normal)
    {
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        t = 0;
        normal = default;
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxT) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>Closest points between segments p1..q1 and p2..q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return; }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        if (l < Epsilon) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    /// <summary>Closest point of triangle a, b, c to p (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Closest points between segment p..q and triangle a, b, c, exactly: a segment that crosses the
    /// triangle meets it; otherwise the closest pair involves an end of the segment or an edge of the
    /// triangle. On ties the candidate nearest p wins.
    /// </summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        if (SegmentCrossesTriangle(p, q, a, b, c, out var hit))
        {
            onSegment = onTriangle = hit;
            return 0f;
        }
        onSegment = p;
        onTriangle = ClosestOnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(p, onTriangle);
        if ((q - p).LengthSquared() >= 1e-12f)
        {
            EdgeCandidate(p, q, a, b, ref best, ref onSegment, ref onTriangle);
            EdgeCandidate(p, q, b, c, ref best, ref onSegment, ref onTriangle);
            EdgeCandidate(p, q, c, a, ref best, ref onSegment, ref onTriangle);
            var atQ = ClosestOnTriangle(q, a, b, c);
            float dq = Vector3.DistanceSquared(q, atQ);
            if (dq < best) { best = dq; onSegment = q; onTriangle = atQ; }
        }
        return MathF.Sqrt(best);
    }

    private static void EdgeCandidate(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        ClosestSegmentSegment(p, q, e0, e1, out var s, out var t);
        float d = Vector3.DistanceSquared(s, t);
        if (d < best) { best = d; onSegment = s; onTriangle = t; }
    }

    /// <summary>Where segment p..q passes through the triangle, if it does (a segment lying in its plane does not count).</summary>
    private static bool SegmentCrossesTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 hit)
    {
        hit = default;
        var n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(n, p - a), dq = Vector3.Dot(n, q - a);
        if (dp > 0f && dq > 0f || dp < 0f && dq < 0f || dp == dq) return false;
        hit = p + (q - p) * (dp / (dp - dq));
        // Inside when the point is on the same side of all three edges as the face normal says.
        return Vector3.Dot(Vector3.Cross(b - a, hit - a), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c - b, hit - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, hit - c), n) >= 0f;
    }

    /// <summary>
    /// Closest points between segment p..q and an oriented box, exactly. A segment that enters the box
    /// meets it where it enters (at p when p is inside); otherwise the closest pair involves an end of
    /// the segment or an edge of the box. On ties the candidate nearest p wins.
    /// </summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, Vector3 center, Quaternion rotation, Vector3 ext, out Vector3 onSegment, out Vector3 onBox)
    {
        var inv = Quaternion.Conjugate(rotation);
        var lp = Vector3.Transform(p - center, inv);
        var lq = Vector3.Transform(q - center, inv);
        if (SegmentEntersBox(lp, lq, ext, out float entry))
        {
            onSegment = entry == 0f ? p : center + Vector3.Transform(lp + (lq - lp) * entry, rotation);
            onBox = onSegment;
            return 0f;
        }
        var segment = lp;
        var box = Vector3.Clamp(lp, -ext, ext);
        float best = Vector3.DistanceSquared(lp, box);
        bool atP = true, atQ = false;
        if ((lq - lp).LengthSquared() >= 1e-12f)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                int j = (axis + 1) % 3, k = (axis + 2) % 3;
                var along = Unit(axis, Get(ext, axis));
                for (int s = 0; s < 4; s++)
                {
                    var corner = Unit(j, (s & 1) == 0 ? Get(ext, j) : -Get(ext, j)) + Unit(k, (s & 2) == 0 ? Get(ext, k) : -Get(ext, k));
                    ClosestSegmentSegment(lp, lq, corner - along, corner + along, out var onSeg, out var onEdge);
                    float d = Vector3.DistanceSquared(onSeg, onEdge);
                    if (d < best) { best = d; segment = onSeg; box = onEdge; atP = false; }
                }
            }
            var atEnd = Vector3.Clamp(lq, -ext, ext);
            float dq = Vector3.DistanceSquared(lq, atEnd);
            if (dq < best) { best = dq; box = atEnd; atP = false; atQ = true; }
        }
        onSegment = atP ? p : atQ ? q : center + Vector3.Transform(segment, rotation);
        onBox = center + Vector3.Transform(box, rotation);
        return MathF.Sqrt(best);
    }

    /// <summary>Slab test of segment p..q against the box of half size ext at the origin: where it first is inside (0 when p is).</summary>
    private static bool SegmentEntersBox(Vector3 p, Vector3 q, Vector3 ext, out float entry)
    {
        float lo = 0f, hi = 1f;
        entry = 0f;
        var d = q - p;
        for (int i = 0; i < 3; i++)
        {
            float pi = Get(p, i), di = Get(d, i), ei = Get(ext, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (pi < -ei || pi > ei) return false;
                continue;
            }
            float t1 = (-ei - pi) / di, t2 = (ei - pi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            lo = MathF.Max(lo, t1);
            hi = MathF.Min(hi, t2);
            if (lo > hi) return false;
        }
        entry = lo;
        return true;
    }

    /// <summary>Half size of the world box around an oriented box: each world axis gets the projected half extents.</summary>
    public static Vector3 OrientedExtent(Quaternion rotation, Vector3 ext)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * ext.X + MathF.Abs(m.M21) * ext.Y + MathF.Abs(m.M31) * ext.Z,
            MathF.Abs(m.M12) * ext.X + MathF.Abs(m.M22) * ext.Y + MathF.Abs(m.M32) * ext.Z,
            MathF.Abs(m.M13) * ext.X + MathF.Abs(m.M23) * ext.Y + MathF.Abs(m.M33) * ext.Z);
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 Unit(int axis, float sign) =>
        axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>An oriented box that names its closest point to any point (the point itself when inside).</summary>
internal readonly struct BoxQuery(Vector3 center, Quaternion rotation, Vector3 halfExtents)
{
    public Vector3 Closest(Vector3 p)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rotation));
        local = Vector3.Clamp(local, -halfExtents, halfExtents);
        return center + Vector3.Transform(local, rotation);
    }
}
