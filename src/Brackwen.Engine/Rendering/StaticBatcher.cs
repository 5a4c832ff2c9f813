namespace Brackwen.Engine;

/// <summary>
/// Merges level geometry for speed: the triangles of the active, enabled single-material mesh
/// renderers under a root become a few big meshes per material and per square cell of the ground
/// plan (children of the root named "Combined Mesh (material)"), and the originals' renderers are
/// switched off. Their mesh filters stay, so colliders built from them are untouched. Cells keep
/// each merged mesh local, so what is out of view or hidden by the fog is left out as a whole, and
/// lamps light only the cells they reach. A cell's mesh made of pieces with a coarser
/// <see cref="Mesh.lowDetail"/> gets a coarse twin of its own. Combined meshes stay under the 16-bit
/// index limit of the GPU backend. Use it on geometry that does not move or change by itself once built.
/// </summary>
/// <remarks>
/// Materials that repeat their texture in world space ("_WorldUV") project it along the axis a
/// surface faces. Where a triangle faces along one axis the projection is a plain texture lookup;
/// such triangles get the projected coordinates baked into their uv (the mesh remembers the scale
/// in <see cref="Mesh.PlanarWorldUV"/>), so the renderer samples the texture once instead of three times.
/// </remarks>
public static class StaticBatcher
{
    public const int MaxVerticesPerBatch = 65535;

    /// <summary>Side of the square cells, in metres, that merged geometry is split into.</summary>
    public const float DefaultCellSize = 24f;

    /// <summary>
    /// Share of the world-space projection that must come from one axis for a triangle to count as
    /// facing along it: up to about 25 degrees off the axis, where the other projections would add no
    /// more than a twentieth of the same texture, which nobody can tell from none.
    /// </summary>
    private const float PlanarWeight = 0.95f;

    /// <summary>Combines what can be combined under <paramref name="root"/>; returns the new combined objects.</summary>
    public static List<GameObject> Combine(GameObject root, float cellSize = DefaultCellSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells must be larger than nothing");
        var byMaterial = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.MaterialSpan.Length != 1 || r.sharedMaterial is not { } m) continue;
            if (r.Mesh is not { } mesh || mesh.triangles.Length == 0) continue;
            if (!byMaterial.TryGetValue(m, out var list))
            {
                byMaterial[m] = list = new List<MeshRenderer>();
                order.Add(m);
            }
            list.Add(r);
        }

        var made = new List<GameObject>();
        var rootToWorld = LocalToWorld(root.transform);
        var worldToRoot = Matrix4x4.Invert(rootToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var material in order)
        {
            float worldUV = material.GetFloat("_WorldUV");
            var sources = byMaterial[material].ConvertAll(r => new Source(r, LocalToWorld(r.transform), worldUV));
            var buckets = new Dictionary<(int X, int Z, bool Planar), List<(int Source, int Triangle)>>();
            var bucketOrder = new List<(int, int, bool)>();
            for (int s = 0; s < sources.Count; s++)
            {
                var src = sources[s];
                bool whole = src.Whole(cellSize);
                for (int t = 0; t < src.Triangles.Length; t += 3)
                {
                    var at = whole ? src.Bounds.center
                        : (src.World[src.Triangles[t]] + src.World[src.Triangles[t + 1]] + src.World[src.Triangles[t + 2]]) / 3f;
                    var key = ((int)MathF.Floor(at.X / cellSize), (int)MathF.Floor(at.Z / cellSize), src.PlanarAxis(t) >= 0);
                    if (!buckets.TryGetValue(key, out var list))
                    {
                        buckets[key] = list = new List<(int, int)>();
                        bucketOrder.Add(key);
                    }
                    list.Add((s, t));
                }
            }
            // A lone renderer all in one bucket gains nothing from a copy.
            if (sources.Count < 2 && buckets.Count < 2) continue;

            var batch = new Batch(material, worldUV, worldToRoot);
            foreach (var key in bucketOrder)
            {
                var entries = buckets[key];
                int before = made.Count;
                foreach (var (s, t) in entries)
                {
                    if (batch.VertexCount + 3 > MaxVerticesPerBatch) made.Add(batch.Finish(root));
                    batch.Add(sources[s], s, t, key.Item3);
                }
                var mesh = batch.FinishMesh();
                made.Add(batch.Place(root, mesh));
                // A bucket that fits one mesh gets a coarse twin when some of its pieces have one.
                if (made.Count == before + 1) mesh.lowDetail = Coarse(sources, entries, key.Item3, new Batch(material, worldUV, worldToRoot), cellSize);
            }
            foreach (var src in sources) src.Renderer.enabled = false;
        }
        return made;
    }

    /// <summary>
    /// The bucket again with each whole piece's <see cref="Mesh.lowDetail"/> in place of its mesh (only its
    /// triangles that belong to this bucket), or null when no piece has one or it would not fit one mesh.
    /// </summary>
    private static Mesh? Coarse(List<Source> sources, List<(int Source, int Triangle)> entries, bool planar, Batch batch, float cellSize)
    {
        var coarse = new Dictionary<int, Source>();
        foreach (var (s, _) in entries)
            if (!coarse.ContainsKey(s) && sources[s].Whole(cellSize) && sources[s].Mesh.lowDetail is { } low && low.triangles.Length > 0)
                coarse[s] = sources[s].With(low);
        if (coarse.Count == 0) return null;
        int last = -1;
        foreach (var (s, t) in entries)
        {
            if (!coarse.TryGetValue(s, out var low))
            {
                batch.Add(sources[s], s, t, planar);
            }
            else if (s != last)
            {
                for (int lt = 0; lt < low.Triangles.Length; lt += 3)
                    if (low.PlanarAxis(lt) >= 0 == planar) batch.Add(low, sources.Count + s, lt, planar);
            }
            last = s;
            if (batch.VertexCount > MaxVerticesPerBatch) return null;
        }
        return batch.VertexCount > 0 ? batch.FinishMesh() : null;
    }

    private static Matrix4x4 LocalToWorld(Transform t) =>
        Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);

    /// <summary>Which axis a world-space texture projection uses at a normal, or -1 when it blends several.</summary>
    internal static int DominantAxis(Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        var w = a * a * a * a;
        float sum = w.X + w.Y + w.Z;
        if (!(sum > 0f)) return -1;
        if (w.X >= PlanarWeight * sum) return 0;
        if (w.Y >= PlanarWeight * sum) return 1;
        if (w.Z >= PlanarWeight * sum) return 2;
        return -1;
    }

    /// <summary>The world-space texture coordinates of a point for a projection along an axis, as the shader makes them.</summary>
    internal static Vector2 Projected(Vector3 world, int axis, float perMetre) => axis switch
    {
        0 => new Vector2(world.Z, world.Y) * perMetre,
        1 => new Vector2(world.X, world.Z) * perMetre,
        _ => new Vector2(world.X, world.Y) * perMetre,
    };

    /// <summary>One renderer's mesh moved into world space.</summary>
    private sealed class Source
    {
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh;
        public readonly Vector3[] World;
        public readonly Vector3[] Normals;
        public readonly Bounds Bounds;
        public readonly Vector2[] Uv;
        public readonly Color[] Colors;
        public readonly int[] Triangles;
        public readonly bool Mirrored;
        private readonly float worldUV;

        private readonly Matrix4x4 toWorld;

        public Source(MeshRenderer renderer, Matrix4x4 toWorld, float worldUV) : this(renderer, renderer.Mesh!, toWorld, worldUV) { }

        private Source(MeshRenderer renderer, Mesh mesh, Matrix4x4 toWorld, float worldUV)
        {
            Renderer = renderer;
            Mesh = mesh;
            this.toWorld = toWorld;
            this.worldUV = worldUV;
            var v = mesh.vertices;
            var n = mesh.normals;
            // Normals follow the inverse transpose so that scaled boxes keep perpendicular normals.
            var normalMatrix = Matrix4x4.Invert(toWorld, out var inv) ? Matrix4x4.Transpose(inv) : toWorld;
            World = new Vector3[v.Length];
            Normals = new Vector3[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                World[i] = Vector3.Transform(v[i], toWorld);
                Normals[i] = i < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
            }
            Bounds = MeshRenderer.TransformBounds(mesh.bounds, toWorld);
            Uv = mesh.uv;
            Colors = mesh.colors;
            Triangles = mesh.triangles;
            // A mirroring scale turns the winding; flip it back so front faces stay front faces.
            Mirrored = toWorld.GetDeterminant() < 0f;
        }

        /// <summary>A piece that fits in a cell stays whole, in the cell of its middle; larger ones (the ground) are cut up by triangle.</summary>
        public bool Whole(float cellSize) => Math.Max(Bounds.size.X, Bounds.size.Z) <= cellSize;

        /// <summary>The same piece with another mesh in its place.</summary>
        public Source With(Mesh mesh) => new(Renderer, mesh, toWorld, worldUV);

        /// <summary>The axis all three corners of the triangle at <paramref name="t"/> face along, or -1.</summary>
        public int PlanarAxis(int t)
        {
            if (worldUV <= 0f) return -1;
            int axis = DominantAxis(Normals[Triangles[t]]);
            return axis >= 0 && DominantAxis(Normals[Triangles[t + 1]]) == axis && DominantAxis(Normals[Triangles[t + 2]]) == axis ? axis : -1;
        }
    }

    private sealed class Batch(Material material, float worldUV, Matrix4x4 worldToRoot)
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();
        // (source, vertex, projection axis + 1) to the batch's vertex.
        private readonly Dictionary<(int, int, int), int> remap = new();
        private Matrix4x4 normalToRoot = Matrix4x4.Invert(worldToRoot, out var inv) ? Matrix4x4.Transpose(inv) : worldToRoot;
        private bool anyColors, planar;

        public int VertexCount => vertices.Count;

        public void Add(Source src, int sourceIndex, int t, bool planarBucket)
        {
            int axis = planarBucket ? src.PlanarAxis(t) : -1;
            planar |= axis >= 0;
            anyColors |= src.Colors.Length > 0;
            int a = Vertex(src, sourceIndex, src.Triangles[t], axis);
            int b = Vertex(src, sourceIndex, src.Triangles[t + 1], axis);
            int c = Vertex(src, sourceIndex, src.Triangles[t + 2], axis);
            triangles.Add(a);
            triangles.Add(src.Mirrored ? c : b);
            triangles.Add(src.Mirrored ? b : c);
        }

        private int Vertex(Source src, int sourceIndex, int v, int axis)
        {
            if (remap.TryGetValue((sourceIndex, v, axis + 1), out int index)) return index;
            index = vertices.Count;
            remap[(sourceIndex, v, axis + 1)] = index;
            var world = src.World[v];
            vertices.Add(Vector3.Transform(world, worldToRoot));
            normals.Add(Vec.Normalized(Vector3.TransformNormal(src.Normals[v], normalToRoot)));
            uvs.Add(axis >= 0 ? Projected(world, axis, worldUV) : v < src.Uv.Length ? src.Uv[v] : Vector2.Zero);
            colors.Add(v < src.Colors.Length ? src.Colors[v] : Color.white);
            return index;
        }

        public GameObject Finish(GameObject root) => Place(root, FinishMesh());

        /// <summary>The mesh of what was added; the batch is empty again after it.</summary>
        public Mesh FinishMesh()
        {
            var mesh = new Mesh { name = $"Combined Mesh ({material.name})", vertices = vertices.ToArray() };
            mesh.triangles = triangles.ToArray();
            mesh.normals = normals.ToArray();
            mesh.uv = uvs.ToArray();
            if (anyColors) mesh.colors = colors.ToArray();
            if (planar) mesh.PlanarWorldUV = worldUV;
            vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear(); remap.Clear();
            anyColors = planar = false;
            return mesh;
        }

        /// <summary>A child of the root that draws the mesh with the batch's material.</summary>
        public GameObject Place(GameObject root, Mesh mesh)
        {
            var go = new GameObject(mesh.name) { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            return go;
        }
    }
}
