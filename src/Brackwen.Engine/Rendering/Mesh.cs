namespace Brackwen.Engine;

/// <summary>
/// Triangle geometry as data: positions, normals, texture coordinates and indices (clockwise
/// front faces in the engine's left-handed space). The renderer uploads it again when
/// <see cref="Version"/> changes; level colliders read the same arrays.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertexArray = [];
    private Vector3[] normalArray = [];
    private Vector2[] uvArray = [];
    private Color[] colorArray = [];
    private int[] triangleArray = [];

    public string name = "";

    public Vector3[] vertices { get => vertexArray; set { vertexArray = value ?? []; PlanarWorldUV = 0f; Changed(); } }
    public Vector3[] normals { get => normalArray; set { normalArray = value ?? []; Changed(); } }
    public Vector2[] uv { get => uvArray; set { uvArray = value ?? []; PlanarWorldUV = 0f; Changed(); } }

    /// <summary>
    /// Above 0 when <see cref="uv"/> holds the world-space texture projection of a material with this
    /// "_WorldUV" (as <see cref="StaticBatcher"/> bakes it), so drawing can read the uv instead of projecting.
    /// </summary>
    public float PlanarWorldUV { get; internal set; }

    /// <summary>
    /// A coarser mesh of the same shape and place, drawn instead of this one where it is far enough
    /// from the eye that the difference cannot be seen (null: always this one).
    /// </summary>
    public Mesh? lowDetail { get; set; }
    public Color[] colors { get => colorArray; set { colorArray = value ?? []; Changed(); } }

    /// <summary>Three indices per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => triangleArray;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes");
            foreach (int i in value)
                if ((uint)i >= (uint)vertexArray.Length) throw new ArgumentException($"triangle index {i} is outside the {vertexArray.Length} vertices");
            triangleArray = value;
            Changed();
        }
    }

    public int vertexCount => vertexArray.Length;
    public int Version { get; private set; }
    public Bounds bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = vertexArray[0];
        var max = vertexArray[0];
        foreach (var v in vertexArray)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertexArray.Length];
        for (int i = 0; i + 2 < triangleArray.Length; i += 3)
        {
            int a = triangleArray[i], b = triangleArray[i + 1], c = triangleArray[i + 2];
            var face = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalized(n[i]);
        normalArray = n;
        Changed();
    }

    private void Changed()
    {
        Version++;
        RecalculateBoundsIfVertices();
    }

    private void RecalculateBoundsIfVertices()
    {
        if (vertexArray.Length > 0) RecalculateBounds();
    }
}

/// <summary>An axis-aligned box by centre and half size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}
