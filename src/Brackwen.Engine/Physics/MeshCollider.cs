namespace Brackwen.Engine;

/// <summary>
/// Static triangle geometry for level colliders, from a <see cref="Mesh"/> or raw arrays. Triangles
/// are two-sided for queries. The world-space hierarchy is rebuilt only when the pose changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? meshValue;
    private int meshVersion = -1;
    private Vector3[] localVertices = [];
    private int[] localTriangles = [];
    private Matrix4x4 builtPose;
    private bool dataChanged = true;
    internal TriangleBvh? bvh;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            meshVersion = -1;
            dataChanged = true;
        }
    }

    /// <summary>Uses raw local-space arrays (three indices a triangle, each naming a vertex).</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        foreach (var v in vertices)
            if (!Geometry.IsFinite(v)) throw new ArgumentException("vertices must be finite numbers", nameof(vertices));
        meshValue = null;
        localVertices = (Vector3[])vertices.Clone();
        localTriangles = (int[])triangles.Clone();
        dataChanged = true;
    }

    public int triangleCount => bvh?.TriangleCount ?? 0;

    internal override void UpdateShape()
    {
        if (meshValue != null && meshValue.Version != meshVersion)
        {
            localVertices = meshValue.vertices;
            localTriangles = meshValue.triangles;
            meshVersion = meshValue.Version;
            dataChanged = true;
        }
        var pose = WorldMatrix(transform);
        if (!dataChanged && pose == builtPose && bvh != null) return;
        var world = new Vector3[localVertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(localVertices[i], pose);
        bvh = new TriangleBvh(world, localTriangles);
        builtPose = pose;
        dataChanged = false;
        worldCenter = pose.Translation;
        worldRotation = transform.rotation;
        SetBounds(bvh.Min, bvh.Max);
    }

    /// <summary>Local-to-world matrix of the whole chain (keeps the shear of rotated non-uniform parents).</summary>
    private static Matrix4x4 WorldMatrix(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x != null; x = x.parent)
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        return m;
    }

    internal Vector3 ClosestPointOnMesh(Vector3 p)
    {
        if (bvh == null || bvh.TriangleCount == 0) return p;
        var best = p;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < bvh.TriangleCount; i++)
        {
            bvh.Tri(i, out var a, out var b, out var c);
            var q = Geometry.ClosestOnTriangle(p, a, b, c);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }
}
