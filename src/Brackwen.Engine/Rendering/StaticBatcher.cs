namespace Brackwen.Engine;

/// <summary>
/// Merges level geometry for speed: the active, enabled single-material mesh renderers under a root
/// that share a material become a few big meshes (children of the root named "Combined Mesh (material)"),
/// and the originals' renderers are switched off. Their mesh filters stay, so colliders built from
/// them are untouched. Combined meshes stay under the 16-bit index limit of the GPU backend.
/// Use it on geometry that does not move or change by itself once built.
/// </summary>
public static class StaticBatcher
{
    public const int MaxVerticesPerBatch = 65535;

    /// <summary>Combines what can be combined under <paramref name="root"/>; returns the new combined objects.</summary>
    public static List<GameObject> Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.MaterialSpan.Length != 1 || r.sharedMaterial is not { } m) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.triangles.Length == 0 || mesh.vertexCount > MaxVerticesPerBatch) continue;
            if (!groups.TryGetValue(m, out var list))
            {
                groups[m] = list = new List<MeshRenderer>();
                order.Add(m);
            }
            list.Add(r);
        }

        var made = new List<GameObject>();
        var toRoot = Matrix4x4.Invert(LocalToWorld(root.transform), out var inv) ? inv : Matrix4x4.Identity;
        foreach (var material in order)
        {
            var members = groups[material];
            if (members.Count < 2) continue;
            var batch = new Batch();
            foreach (var r in members)
            {
                var mesh = r.Mesh!;
                if (batch.Vertices.Count + mesh.vertexCount > MaxVerticesPerBatch) made.Add(batch.Finish(root, material));
                batch.Append(mesh, LocalToWorld(r.transform) * toRoot);
                r.enabled = false;
            }
            made.Add(batch.Finish(root, material));
        }
        return made;
    }

    private static Matrix4x4 LocalToWorld(Transform t) =>
        Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);

    private sealed class Batch
    {
        public readonly List<Vector3> Vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();
        private bool anyColors;

        public void Append(Mesh mesh, Matrix4x4 m)
        {
            int offset = Vertices.Count;
            // Normals follow the inverse transpose so that scaled boxes keep perpendicular normals.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            // A mirroring scale turns the winding; flip it back so front faces stay front faces.
            bool mirrored = m.GetDeterminant() < 0f;
            var v = mesh.vertices;
            var n = mesh.normals;
            var uv = mesh.uv;
            var c = mesh.colors;
            for (int i = 0; i < v.Length; i++)
            {
                Vertices.Add(Vector3.Transform(v[i], m));
                normals.Add(i < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                colors.Add(i < c.Length ? c[i] : Color.white);
            }
            anyColors |= c.Length > 0;
            var t = mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                triangles.Add(offset + t[i]);
                triangles.Add(offset + (mirrored ? t[i + 2] : t[i + 1]));
                triangles.Add(offset + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }

        public GameObject Finish(GameObject root, Material material)
        {
            var mesh = new Mesh { name = $"Combined Mesh ({material.name})", vertices = Vertices.ToArray() };
            mesh.triangles = triangles.ToArray();
            mesh.normals = normals.ToArray();
            mesh.uv = uvs.ToArray();
            if (anyColors) mesh.colors = colors.ToArray();
            var go = new GameObject(mesh.name) { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            Vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear();
            anyColors = false;
            return go;
        }
    }
}
