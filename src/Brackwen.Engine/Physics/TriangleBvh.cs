/*
 * Finds the triangles of a mesh that a moving sphere, a ray or a box may meet without testing them
 * all. The constructor computes centroids and Build splits the triangles recursively into a flat
 * node array; after that the tree is only read. Cast and Query walk it from the root with a small
 * stack, skipping nodes whose bounds miss, and Cast leaves the exact test to CastTriangle. The
 * vertex and index arrays are kept, not copied, so they must not change while the tree is in use.
 */
namespace Brackwen.Engine;

/// <summary>Receives the triangles of a bounding-box query.</summary>
internal interface ITriangleVisitor
{
    /// <summary>
    /// The number is the triangle's place in the index array, not in the tree. Only the bounds are
    /// known to meet the box, so an exact test is up to the visitor.
    /// </summary>
    void Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}

/// <summary>
/// A bounding-volume hierarchy over world-space triangles: median splits on the longest axis,
/// up to four triangles a leaf. Built once per pose of a static mesh; queries do not allocate.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    /// <summary>
    /// Also the size of the walk stacks. Opening a node swaps one entry for two, so the stack grows
    /// by at most one a level; Build makes leaves at depth 62 at the latest, which needs 63
    /// entries.
    /// </summary>
    private const int MaxDepth = 64;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Start, Count, Right; // leaf when Count > 0; the left child always follows its parent
    }

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    /// <summary>
    /// Triangle numbers, rearranged by Build so that each leaf covers one unbroken run. The index
    /// array itself keeps its order.
    /// </summary>
    private readonly int[] order;
    /// <summary>
    /// Indexed by triangle number, not by position in order, so sorting does not disturb it.
    /// </summary>
    private readonly Vector3[] centroids;
    private readonly Node[] nodes;
    private readonly CentroidOrder byCentroid;
    private int nodeCount;

    /// <summary>Triangles by their centroid along one axis, then by index, so builds are repeatable.</summary>
    private sealed class CentroidOrder(Vector3[] centroids) : IComparer<int>
    {
        public int Axis;

        public int Compare(int x, int y)
        {
            int c = Geometry.Get(centroids[x], Axis).CompareTo(Geometry.Get(centroids[y], Axis));
            return c != 0 ? c : x.CompareTo(y);
        }
    }

    public TriangleBvh(Vector3[] worldVertices, int[] triangleIndices)
    {
        vertices = worldVertices;
        indices = triangleIndices;
        // One or two leftover indices are ignored: 7 indices make 2 triangles.
        int n = triangleIndices.Length / 3;
        order = new int[n];
        centroids = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            Tri(i, out var a, out var b, out var c);
            centroids[i] = (a + b + c) / 3f;
        }
        byCentroid = new CentroidOrder(centroids);
        // Each leaf holds at least one triangle, so n triangles need at most 2n - 1 nodes.
        nodes = new Node[Math.Max(1, 2 * n)];
        if (n > 0) Build(0, n, 0);
        else nodes[nodeCount++] = new Node { Min = Vector3.Zero, Max = Vector3.Zero };
    }

    public int TriangleCount => order.Length;
    public Vector3 Min => nodes[0].Min;
    public Vector3 Max => nodes[0].Max;

    public void Tri(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[3 * t]];
        b = vertices[indices[3 * t + 1]];
        c = vertices[indices[3 * t + 2]];
    }

    /// <summary>
    /// Builds the node for one run of order and returns its index. The slot is claimed before
    /// recursing, so the left child lands right behind it and only Right needs storing. Ten
    /// triangles split 5 and 5, then 2 and 3 each: the root is node 0, its left child 1, its right
    /// child 4, seven nodes in all.
    /// </summary>
    private int Build(int start, int count, int depth)
    {
        int index = nodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = start; i < start + count; i++)
        {
            Tri(order[i], out var a, out var b, out var c);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            cmin = Vector3.Min(cmin, centroids[order[i]]);
            cmax = Vector3.Max(cmax, centroids[order[i]]);
        }
        nodes[index].Min = min;
        nodes[index].Max = max;
        if (count <= LeafSize || depth >= MaxDepth - 2)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        var span = cmax - cmin;
        // The axis comes from the spread of the centroids, since those are what gets sorted; ties
        // go to X, then Y.
        int axis = span.X >= span.Y && span.X >= span.Z ? 0 : span.Y >= span.Z ? 1 : 2;
        int half = count / 2;
        // The comparer is shared by all levels, so the axis must be set right before the sort. The
        // recursive calls may change it, as this sort is done by then.
        byCentroid.Axis = axis;
        Array.Sort(order, start, count, byCentroid);
        Build(start, half, depth + 1);
        nodes[index].Right = Build(start + half, count - half, depth + 1);
        return index;
    }

    /// <summary>Nearest entry of a sphere of <paramref name="radius"/> (0: a ray) moving along unit d; triangles the start already touches are skipped.</summary>
    public bool Cast(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        // t is also the search limit: it shrinks with each hit, so nodes farther away drop out.
        // Without a hit it stays maxT.
        t = maxT;
        normal = default;
        triangle = -1;
        if (order.Length == 0) return false;
        var inv = Geometry.SafeInverse(d);
        var grow = new Vector3(radius);
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref nodes[ni];
            if (!Geometry.RayHitsAabb(o, inv, node.Min - grow, node.Max + grow, t)) continue;
            if (node.Count == 0)
            {
                // Pushed first so that the left child is visited first; the order does not depend
                // on distance.
                stack[sp++] = node.Right;
                stack[sp++] = ni + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                int tri = order[i];
                Tri(tri, out var a, out var b, out var c);
                // The first hit may lie exactly at the limit; after that a hit must be strictly
                // nearer, so on a tie the triangle visited earlier stays.
                if (CastTriangle(o, d, radius, t, a, b, c, out float ti, out var hitNormal) && (ti < t || triangle < 0 && ti <= t))
                {
                    t = ti;
                    normal = hitNormal;
                    triangle = tri;
                }
            }
        }
        return triangle >= 0;
    }

    /// <summary>Calls the visitor for every triangle whose bounds meet the box.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITriangleVisitor
    {
        if (order.Length == 0) return;
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref nodes[ni];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z) continue;
            if (node.Count == 0)
            {
                stack[sp++] = node.Right;
                stack[sp++] = ni + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                int tri = order[i];
                Tri(tri, out var a, out var b, out var c);
                var tmin = Vector3.Min(a, Vector3.Min(b, c));
                var tmax = Vector3.Max(a, Vector3.Max(b, c));
                // A leaf's box covers up to four triangles or more at the depth limit, so each one
                // is checked on its own.
                if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) continue;
                visitor.Visit(tri, a, b, c);
            }
        }
    }

    /// <summary>A sphere cast against one triangle: its two faces moved out by the radius and its three edge capsules.</summary>
    internal static bool CastTriangle(Vector3 o, Vector3 d, float radius, float maxT, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        // A ray has no thickness, so the plain triangle test is enough.
        if (radius <= 0f) return Geometry.RayTriangle(o, d, a, b, c, maxT, out t, out normal);
        if (Vector3.DistanceSquared(o, Geometry.ClosestOnTriangle(o, a, b, c)) <= radius * radius) return false;
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable normal, so sphere casts pass it by.
        if (n.LengthSquared() < 1e-20f) return false;
        n = Vector3.Normalize(n);
        // The normal is turned towards the start, so either side can be hit, whatever the winding.
        if (Vector3.Dot(n, o - a) < 0f) n = -n;
        var off = n * radius;
        // Moving the face out by the radius turns the sphere into a ray from its centre. For a
        // triangle at y = 0, radius 0.5 and a start 5 above it, the ray meets the moved face at
        // 4.5.
        if (Geometry.RayTriangle(o, d, a + off, b + off, c + off, maxT, out float tf, out _) && tf < t) { t = tf; normal = n; }
        // The edge capsules cover contacts beside the face, corners included. The smallest
        // distance of the four tests wins, and a tie keeps the earlier one, the face first.
        if (Geometry.RayCapsule(o, d, a, b, radius, maxT, out float te, out var ne) && te < t) { t = te; normal = ne; }
        if (Geometry.RayCapsule(o, d, b, c, radius, maxT, out te, out ne) && te < t) { t = te; normal = ne; }
        if (Geometry.RayCapsule(o, d, c, a, radius, maxT, out te, out ne) && te < t) { t = te; normal = ne; }
        // With no contact t is still infinite, which fails against a finite maxT.
        return t <= maxT;
    }
}
