/*
 * Decides whether two shapes meet by reducing each pair to a few tests: round shapes become a
 * segment with a radius, boxes are compared on separating axes, and meshes are checked triangle by
 * triangle. Colliders picks the test for a pair and hands over to SegmentTouches or BoxTouches,
 * which also accept a bare query volume. For meshes, a struct visitor travels by ref through the
 * hierarchy's Query and brings the answer back in Hit. The world-space fields of the colliders are
 * read as they stand, so they must be up to date before a call.
 */
namespace Brackwen.Engine;

/// <summary>Exact overlap tests between colliders and query volumes (touching counts as overlapping).</summary>
internal static class Overlap
{
    /// <summary>
    /// Both kinds are described by segmentA, segmentB and worldRadius, which lets one code path
    /// serve them.
    /// </summary>
    public static bool IsRound(Collider c) => c.Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    /// <summary>Does the capsule around a..b with radius r meet the collider?</summary>
    public static bool SegmentTouches(Collider c, Vector3 a, Vector3 b, float r)
    {
        if (c.Kind != ShapeKind.Mesh) return c.SegmentDistance(a, b, out _, out _) <= r;
        var bvh = ((MeshCollider)c).bvh;
        if (bvh == null) return false;
        // Triangles up to r away from the segment count, so the search box must grow by r: a
        // segment from x = 0 to 4 with r = 0.5 searches -0.5 to 4.5.
        var grow = new Vector3(r);
        var visitor = new SegmentVisitor { A = a, B = b, R = r };
        // Passed by ref because the visitor is a struct; a copy would keep Hit to itself and this
        // method would return false.
        bvh.Query(Vector3.Min(a, b) - grow, Vector3.Max(a, b) + grow, ref visitor);
        return visitor.Hit;
    }

    /// <summary>Does the oriented box meet the collider?</summary>
    public static bool BoxTouches(Collider c, Vector3 center, Quaternion rotation, Vector3 ext)
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                // Measures from the capsule's core segment to the box, which gives 0 when the
                // segment enters it, and leaves the radius to the comparison.
                return Geometry.ClosestSegmentBox(c.segmentA, c.segmentB, center, rotation, ext, out _, out _) <= c.worldRadius;
            case ShapeKind.Box:
                return BoxBox(center, rotation, ext, c.worldCenter, c.worldRotation, c.halfExtents);
            default:
            {
                var bvh = ((MeshCollider)c).bvh;
                if (bvh == null) return false;
                var visitor = new BoxVisitor { Center = center, Rotation = rotation, Ext = ext };
                // The hierarchy is searched with an axis-aligned box, so the rotated one needs its
                // enclosing extent: half size (1, 1, 1) turned 45 degrees about Z gives about
                // (1.41, 1.41, 1).
                var e = Geometry.OrientedExtent(rotation, ext);
                bvh.Query(center - e, center + e, ref visitor);
                return visitor.Hit;
            }
        }
    }

    /// <summary>Do two colliders overlap? Two meshes never do (meshes are level geometry).</summary>
    public static bool Colliders(Collider x, Collider y)
    {
        if (IsRound(x)) return SegmentTouches(y, x.segmentA, x.segmentB, x.worldRadius);
        if (IsRound(y)) return SegmentTouches(x, y.segmentA, y.segmentB, y.worldRadius);
        // Past the two round checks only boxes and meshes remain, so BoxTouches sees box against
        // box or box against mesh, and two meshes fall through to false.
        if (x.Kind == ShapeKind.Box) return BoxTouches(y, x.worldCenter, x.worldRotation, x.halfExtents);
        if (y.Kind == ShapeKind.Box) return BoxTouches(x, y.worldCenter, y.worldRotation, y.halfExtents);
        return false;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion qa, Vector3 ea, Vector3 cb, Quaternion qb, Vector3 eb)
    {
        // Slots 0 to 2 hold the first box's axes and 3 to 5 the second's; Separates pairs them
        // with ea and eb by that order.
        Span<Vector3> ax = stackalloc Vector3[6];
        ax[0] = Vector3.Transform(Vector3.UnitX, qa);
        ax[1] = Vector3.Transform(Vector3.UnitY, qa);
        ax[2] = Vector3.Transform(Vector3.UnitZ, qa);
        ax[3] = Vector3.Transform(Vector3.UnitX, qb);
        ax[4] = Vector3.Transform(Vector3.UnitY, qb);
        ax[5] = Vector3.Transform(Vector3.UnitZ, qb);
        var d = cb - ca;
        // One separating axis proves the boxes apart, so the six face normals go first and the
        // nine edge cross products follow only if none of them separates.
        for (int i = 0; i < 6; i++)
            if (Separates(ax[i], d, ax, ea, eb)) return false;
        for (int i = 0; i < 3; i++)
        for (int j = 3; j < 6; j++)
        {
            var axis = Vector3.Cross(ax[i], ax[j]);
            // Parallel edges give a cross product near zero, where rounding noise would decide the
            // result, so such axes are skipped.
            if (axis.LengthSquared() > 1e-10f && Separates(axis, d, ax, ea, eb)) return false;
        }
        return true;
    }

    /// <summary>
    /// The axis needn't have unit length, since both sides of the comparison scale with it. Half
    /// sizes 1 and 2 with centres 3 apart give 3 &gt; 3, which is false, so touching boxes are not
    /// separated.
    /// </summary>
    private static bool Separates(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> ax, Vector3 ea, Vector3 eb)
    {
        float ra = ea.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ea.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = eb.X * MathF.Abs(Vector3.Dot(ax[3], axis)) + eb.Y * MathF.Abs(Vector3.Dot(ax[4], axis)) + eb.Z * MathF.Abs(Vector3.Dot(ax[5], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle.</summary>
    public static bool BoxTriangle(Vector3 center, Quaternion rotation, Vector3 ext, Vector3 a, Vector3 b, Vector3 c)
    {
        // In the box's own frame the box is axis-aligned at the origin, so its three face axes
        // reduce to the min/max comparison below. The conjugate is the inverse only for a unit
        // quaternion.
        var inv = Quaternion.Conjugate(rotation);
        var v0 = Vector3.Transform(a - center, inv);
        var v1 = Vector3.Transform(b - center, inv);
        var v2 = Vector3.Transform(c - center, inv);
        var tmin = Vector3.Min(v0, Vector3.Min(v1, v2));
        var tmax = Vector3.Max(v0, Vector3.Max(v1, v2));
        if (tmin.X > ext.X || tmax.X < -ext.X || tmin.Y > ext.Y || tmax.Y < -ext.Y || tmin.Z > ext.Z || tmax.Z < -ext.Z) return false;
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        var n = Vector3.Cross(edges[0], edges[1]);
        // A triangle with no area has a zero normal, which never separates; the other axes then
        // decide.
        if (SeparatesTriangle(n, v0, v1, v2, ext)) return false;
        for (int i = 0; i < 3; i++)
        for (int e = 0; e < 3; e++)
        {
            var axis = Vector3.Cross(Geometry.Unit(i, 1f), edges[e]);
            if (axis.LengthSquared() > 1e-12f && SeparatesTriangle(axis, v0, v1, v2, ext)) return false;
        }
        return true;
    }

    /// <summary>
    /// The box projects to -r..r about the origin, so the axis separates only when all three
    /// corners lie strictly beyond one end.
    /// </summary>
    private static bool SeparatesTriangle(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 ext)
    {
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = ext.X * MathF.Abs(axis.X) + ext.Y * MathF.Abs(axis.Y) + ext.Z * MathF.Abs(axis.Z);
        return MathF.Max(p0, MathF.Max(p1, p2)) < -r || MathF.Min(p0, MathF.Min(p1, p2)) > r;
    }

    private struct SegmentVisitor : ITriangleVisitor
    {
        public Vector3 A, B;
        public float R;
        public bool Hit;

        public void Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            // Testing Hit first skips the costly distance work once a triangle has touched, though
            // the walk over the remaining candidates goes on.
            if (!Hit && Geometry.ClosestSegmentTriangle(A, B, a, b, c, out _, out _) <= R) Hit = true;
        }
    }

    private struct BoxVisitor : ITriangleVisitor
    {
        public Vector3 Center, Ext;
        public Quaternion Rotation;
        public bool Hit;

        public void Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (!Hit && BoxTriangle(Center, Rotation, Ext, a, b, c)) Hit = true;
        }
    }
}
