namespace Brackwen.Game;

/// <summary>
/// The ground of a map: a grid mesh, flat where people walk and rising into low hills beyond the
/// boundary so the horizon is never empty, with optional rectangular holes (pits). Drawn and
/// collided as one mesh.
/// </summary>
internal static class Ground
{
    /// <summary>A rectangle of the ground in world X/Z, from min to max.</summary>
    public readonly record struct Area(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool Contains(float x, float z) => x > MinX && x < MaxX && z > MinZ && z < MaxZ;
    }

    /// <summary>Height of the ground at (x, z): 0 inside the play square and on the <paramref name="flats"/> (the exits' lanes), hills outside.</summary>
    public static float Height(float x, float z, float playHalfSize, IReadOnlyList<Area>? flats = null)
    {
        float outside = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - playHalfSize;
        if (outside <= 0f) return 0f;
        if (flats != null)
            foreach (var flat in flats)
                if (flat.Contains(x, z)) return 0f;
        float hills = 1.5f + MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.09f) + 0.6f * MathF.Sin(x * 0.31f + z * 0.17f);
        return outside * 0.35f * hills;
    }

    /// <summary>Builds the ground of <paramref name="halfSize"/> around the origin with cells of <paramref name="cell"/> metres.</summary>
    public static GameObject Build(Transform parent, float halfSize, float playHalfSize, float cell, Material material, Area[] holes, IReadOnlyList<Area> flats)
    {
        int n = (int)MathF.Ceiling(halfSize * 2f / cell);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
            {
                float x = -halfSize + ix * cell, z = -halfSize + iz * cell;
                vertices.Add(new Vector3(x, Height(x, z, playHalfSize, flats), z));
                uvs.Add(new Vector2(x, z) * 0.25f);
            }
        var triangles = new List<int>();
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                float cx = -halfSize + (ix + 0.5f) * cell, cz = -halfSize + (iz + 0.5f) * cell;
                if (holes.Any(h => h.Contains(cx, cz))) continue;
                int a = iz * (n + 1) + ix, b = a + 1, c = a + n + 1, d = c + 1;
                // Wound so the faces look up (+Y) in the engine's left-handed frame.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh { name = "Ground", vertices = vertices.ToArray(), uv = uvs.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var go = new GameObject("Ground") { layer = LevelBuilder.GeometryLayer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }
}
