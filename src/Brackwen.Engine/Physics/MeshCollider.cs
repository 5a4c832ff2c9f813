/*
 * Keeps a level mesh as local-space vertices and indices and bakes them into a world-space
 * triangle hierarchy for queries. Assigning sharedMesh or calling SetTriangles replaces the source
 * and raises dataChanged; BuildShape then does the transforming, builds a new TriangleBvh and
 * publishes centre, rotation and bounds. Until the first build bvh is null, and code that reads it
 * has to allow for that.
 */
namespace Brackwen.Engine;

/// <summary>
/// Static triangle geometry for level colliders, from a <see cref="Mesh"/> or raw arrays. Triangles
/// are two-sided for queries. The world-space hierarchy is rebuilt only when the pose changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? meshValue;
    /// <summary>
    /// Reset to -1 on assignment because BuildShape copies the arrays only when versions differ:
    /// swapping one mesh at version 3 for another at version 3 would otherwise keep the old
    /// triangles.
    /// </summary>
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
            ShapeSettingChanged();
        }
    }

    /// <summary>Uses raw local-space arrays (three indices a triangle, each naming a vertex).</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        // The cast to uint turns -1 into 4294967295, so a single comparison rejects negative and
        // too large indices alike.
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        foreach (var v in vertices)
            if (!Geometry.IsFinite(v)) throw new ArgumentException("vertices must be finite numbers", nameof(vertices));
        // With the mesh dropped, BuildShape has no source to copy from and leaves these arrays in
        // place.
        meshValue = null;
        // Cloned so that later edits by the caller can't slip past the checks above or change the
        // shape without raising dataChanged.
        localVertices = (Vector3[])vertices.Clone();
        localTriangles = (int[])triangles.Clone();
        dataChanged = true;
        ShapeSettingChanged();
    }

    public int triangleCount => bvh?.TriangleCount ?? 0;

    /// <summary>A shared mesh may be edited in place; syncs poll its version.</summary>
    internal override bool SourceChanged => meshValue != null && meshValue.Version != meshVersion;

    private protected override void BuildShape()
    {
        if (meshValue != null) world?.PollSource(this);
        if (meshValue != null && meshValue.Version != meshVersion)
        {
            localVertices = meshValue.vertices;
            localTriangles = meshValue.triangles;
            meshVersion = meshValue.Version;
            dataChanged = true;
        }
        var pose = transform.localToWorldMatrix;
        // The pose is compared exactly, so even a tiny move rebuilds the whole hierarchy.
        if (!dataChanged && pose == builtPose && bvh != null) return;
        var worldVertices = new Vector3[localVertices.Length];
        for (int i = 0; i < worldVertices.Length; i++) worldVertices[i] = Vector3.Transform(localVertices[i], pose);
        bvh = new TriangleBvh(worldVertices, localTriangles);
        builtPose = pose;
        dataChanged = false;
        worldCenter = pose.Translation;
        worldRotation = transform.rotation;
        SetBounds(bvh.Min, bvh.Max);
    }

    internal Vector3 ClosestPointOnMesh(Vector3 p)
    {
        // Without triangles the query point itself comes back, which a caller sees as distance
        // zero.
        if (bvh == null || bvh.TriangleCount == 0) return p;
        var best = p;
        float bestD = float.PositiveInfinity;
        // Scans every triangle without using the hierarchy, so the cost grows with the mesh; on
        // equal distances the lowest index wins.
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
