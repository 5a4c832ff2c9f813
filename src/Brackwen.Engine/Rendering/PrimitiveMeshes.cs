namespace Brackwen.Engine;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

/// <summary>
/// Meshes of the basic shapes, centred on the origin: a 1 m cube, a sphere of 1 m diameter, a
/// cylinder and a capsule 2 m high and 1 m across (along Y), a 10 m plane facing up, a 1 m quad facing
/// -Z (towards a camera looking along +Z), and a cone 1 m high and 1 m across with its tip up.
/// Every call makes a new mesh; <see cref="Shared"/> hands out one per shape, the round ones with a
/// coarser <see cref="Mesh.lowDetail"/> of half the segments and rings for drawing far off.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Segments = 24;
    private const int Rings = 16;

    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>One mesh per shape for the process; do not change its arrays.</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m))
            {
                shared[type] = m = Create(type);
                if (type is not (PrimitiveType.Cube or PrimitiveType.Plane or PrimitiveType.Quad))
                    m.lowDetail = Create(type, Segments / 2, Rings / 2);
            }
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => Create(type, Segments, Rings);

    private static Mesh Create(PrimitiveType type, int segments, int rings) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(segments, rings),
        PrimitiveType.Cylinder => Cylinder(segments),
        PrimitiveType.Capsule => Capsule(segments, rings),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(segments),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Cube()
    {
        var b = new MeshBuilder("Cube", Segments);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            b.Quad(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder("Quad", Segments);
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder("Plane", Segments);
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3(x - cells / 2f, 0f, z - cells / 2f), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.QuadIndices(i, i + 1, i + cells + 2, i + cells + 1);
            }
        return b.Build();
    }

    public static Mesh Sphere() => Sphere(Segments, Rings);

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new MeshBuilder("Sphere", segments);
        b.Lathe(rings, i =>
        {
            float a = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            return (n * 0.5f, n, 1f - (float)i / rings);
        });
        return b.Build();
    }

    public static Mesh Capsule() => Capsule(Segments, Rings);

    private static Mesh Capsule(int segments, int rings)
    {
        var b = new MeshBuilder("Capsule", segments);
        int half = rings / 2;
        // Two hemispheres with the straight side between them (the rings at the equator repeat).
        b.Lathe(rings + 1, i =>
        {
            int k = i <= half ? i : i - 1;
            float a = MathF.PI * k / rings;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float yOffset = i <= half ? 0.5f : -0.5f;
            var p = n * 0.5f + new Vector2(0f, yOffset);
            return (p, n, (p.Y + 1f) / 2f);
        });
        return b.Build();
    }

    public static Mesh Cylinder() => Cylinder(Segments);

    private static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder("Cylinder", segments);
        b.Lathe(1, i => (new Vector2(0.5f, i == 0 ? 1f : -1f), Vector2.UnitX, i == 0 ? 1f : 0f));
        b.Disc(1f, 0.5f, Vector3.UnitY);
        b.Disc(-1f, 0.5f, -Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Cone() => Cone(Segments);

    private static Mesh Cone(int segments)
    {
        var b = new MeshBuilder("Cone", segments);
        // The side's normals lean outwards and up by the slope (radius 0.5 over height 1).
        var slope = Vec.Normalized(new Vector3(1f, 0.5f, 0f));
        b.Lathe(1, i => (new Vector2(i == 0 ? 0f : 0.5f, i == 0 ? 0.5f : -0.5f), new Vector2(slope.X, slope.Y), i == 0 ? 1f : 0f));
        b.Disc(-0.5f, 0.5f, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>Collects vertices and triangles, then orients every triangle to face along its normals.</summary>
    private sealed class MeshBuilder(string name, int segments)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void QuadIndices(int a, int b, int c, int d)
        {
            indices.Add(a); indices.Add(b); indices.Add(c);
            indices.Add(a); indices.Add(c); indices.Add(d);
        }

        /// <summary>A flat square around <paramref name="centre"/> spanned by half-axes u and v.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 n)
        {
            int i = Vertex(centre - u - v, n, new Vector2(0, 0));
            Vertex(centre + u - v, n, new Vector2(1, 0));
            Vertex(centre + u + v, n, new Vector2(1, 1));
            Vertex(centre - u + v, n, new Vector2(0, 1));
            QuadIndices(i, i + 1, i + 2, i + 3);
        }

        /// <summary>
        /// A surface of revolution about Y: <paramref name="profile"/> gives, for rows 0..rows, the
        /// (radius, height) point, the (outward, up) normal and the v coordinate.
        /// </summary>
        public void Lathe(int rows, Func<int, (Vector2 Point, Vector2 Normal, float V)> profile)
        {
            int start = positions.Count;
            for (int r = 0; r <= rows; r++)
            {
                var (p, n, v) = profile(r);
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    Vertex(new Vector3(p.X * cos, p.Y, p.X * sin), Vec.Normalized(new Vector3(n.X * cos, n.Y, n.X * sin)), new Vector2((float)s / segments, v));
                }
            }
            int stride = segments + 1;
            for (int r = 0; r < rows; r++)
                for (int s = 0; s < segments; s++)
                {
                    int i = start + r * stride + s;
                    QuadIndices(i, i + 1, i + stride + 1, i + stride);
                }
        }

        /// <summary>A flat disc at height y facing along <paramref name="n"/>.</summary>
        public void Disc(float y, float radius, Vector3 n)
        {
            int centre = Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++)
            {
                indices.Add(centre); indices.Add(centre + 1 + s); indices.Add(centre + 2 + s);
            }
        }

        public Mesh Build()
        {
            var tris = indices.ToArray();
            DropDegenerate(ref tris);
            Orient(tris);
            var mesh = new Mesh { name = name, vertices = positions.ToArray() };
            mesh.triangles = tris;
            mesh.normals = normals.ToArray();
            mesh.uv = uvs.ToArray();
            return mesh;
        }

        /// <summary>Pole rows collapse to a point; their zero-area triangles are dropped.</summary>
        private void DropDegenerate(ref int[] tris)
        {
            var kept = new List<int>(tris.Length);
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = positions[tris[i]];
                if (Vector3.Cross(positions[tris[i + 1]] - a, positions[tris[i + 2]] - a).LengthSquared() < 1e-12f) continue;
                kept.Add(tris[i]); kept.Add(tris[i + 1]); kept.Add(tris[i + 2]);
            }
            tris = kept.ToArray();
        }

        /// <summary>Front faces are clockwise seen from outside: the face normal by the cross product points along the vertex normals.</summary>
        private void Orient(int[] tris)
        {
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = positions[tris[i]];
                var face = Vector3.Cross(positions[tris[i + 1]] - a, positions[tris[i + 2]] - a);
                var n = normals[tris[i]] + normals[tris[i + 1]] + normals[tris[i + 2]];
                if (Vector3.Dot(face, n) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
        }
    }
}

/// <summary>Makes ready-to-draw objects of the basic shapes (a mesh filter and renderer with a Standard material).</summary>
public static class Primitive
{
    private static Material? defaultMaterial;

    /// <summary>The grey material primitives get; shared, so change a renderer's <see cref="Renderer.material"/> instead.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Default) { name = "Default-Material", color = new Color(0.8f, 0.8f, 0.8f) };

    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return go;
    }
}
