/*
 * Checks the triangles of primitive meshes and what StaticBatcher.Combine makes of blocks placed
 * under a root. The shape tests work from raw vertices and indices, taking each face's direction
 * from its winding. The batching tests build a scene with Block or Grid, combine it, and then
 * examine the returned objects for bounds, index counts, texture coordinates and coarser twins.
 * Index counts serve as the check that no triangle is lost or doubled: a cube has 36, a grid quad
 * 6.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class MeshTests : EngineFixture
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f)]
    public void Closed_primitives_face_outwards_at_their_size(PrimitiveType type, float width, float height)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.Equal(new Vector3(width, height, width), mesh.bounds.size, new Vec3Tolerance(1e-3f));
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        var t = mesh.triangles;
        var v = mesh.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the direction the winding faces. On these
            // convex shapes an outward face points the same way as the line from the mesh centre
            // to its centroid, so the dot product is positive.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - mesh.bounds.center;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_way(PrimitiveType type, float nx, float ny, float nz)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // A flat shape has no inside to measure from, so each winding is compared with a fixed
        // direction instead.
        var expected = new Vector3(nx, ny, nz);
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), expected) > 0f);
    }

    [Fact]
    public void Batching_merges_by_material_in_place_and_leaves_the_rest()
    {
        var stone = new Material(Shader.Standard) { name = "stone" };
        var wood = new Material(Shader.Standard) { name = "wood" };
        var root = new GameObject("Level");
        // The offset tells world space from root space: the combined bounds below include these 10
        // units, the combined vertices do not.
        root.transform.position = new Vector3(10, 0, 0);
        var a = Block(root, new Vector3(0, 0, 0), Vector3.One, stone);
        // The negative X scale mirrors the block, which reverses its winding unless the batcher
        // swaps the indices back.
        var b = Block(root, new Vector3(5, 0, 0), new Vector3(-2, 1, 1), stone);
        var c = Block(root, new Vector3(0, 5, 0), Vector3.One, wood);

        var made = StaticBatcher.Combine(root);

        // Only the two stone blocks have a partner to merge with. The lone wood block gets no
        // batch and must stay enabled, or it would vanish.
        var combined = Assert.Single(made).GetComponent<MeshRenderer>()!;
        Assert.Same(stone, combined.sharedMaterial);
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.True(c.enabled);
        var box = combined.bounds;
        // The first block spans 9.5 to 10.5 in X; the second is centred at 15 and 2 wide, so it
        // ends at 16.
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), box.min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(16f, 0.5f, 0.5f), box.max, new Vec3Tolerance(1e-4f));

        // The mirrored block keeps its faces outwards.
        var mesh = combined.gameObject.GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var centreB = new Vector3(5, 0, 0);
        // Both blocks are cubes with equally many indices and the mirrored one was added second,
        // so its triangles fill the second half of the list.
        for (int i = t.Length / 2; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - centreB) > 0f);
        }
    }

    [Fact]
    public void Batches_stay_under_the_index_limit()
    {
        var stone = new Material(Shader.Standard);
        var root = new GameObject("Level");
        var sphere = PrimitiveMeshes.Shared(PrimitiveType.Sphere);
        // The division gives how many whole spheres fit in one batch; five more overflow it, so
        // exactly two batches are expected.
        int count = StaticBatcher.MaxVerticesPerBatch / sphere.vertexCount + 5;
        for (int i = 0; i < count; i++)
        {
            var go = Block(root, new Vector3(i, 0, 0), Vector3.One, stone);
            go.gameObject.GetComponent<MeshFilter>()!.sharedMesh = sphere;
        }
        // One cell for the whole row, so only the vertex limit splits it.
        var made = StaticBatcher.Combine(root, cellSize: 1000f);
        Assert.Equal(2, made.Count);
        Assert.All(made, m => Assert.True(m.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount <= StaticBatcher.MaxVerticesPerBatch));
        // The index total shows that the split neither dropped nor repeated a sphere.
        Assert.Equal(count * sphere.triangles.Length, made.Sum(m => m.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length));
    }

    [Fact]
    public void Batches_are_cut_by_cell_keeping_small_pieces_whole_and_cutting_large_ones_by_triangle()
    {
        var stone = new Material(Shader.Standard) { name = "stone" };
        var root = new GameObject("Level");
        // With 24 m cells, X = 1 falls in cell 0, X = -1 in cell -1 and X = 100 in cell 4, so no
        // two blocks share a batch.
        Block(root, new Vector3(1, 0, 1), Vector3.One, stone);
        Block(root, new Vector3(-1, 0, -1), Vector3.One, stone);   // across the origin: the next cell
        Block(root, new Vector3(100, 0, 1), Vector3.One, stone);
        var made = StaticBatcher.Combine(root, cellSize: 24f);
        Assert.Equal(3, made.Count);
        Assert.All(made, m => Assert.Equal(36, m.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length));

        var ground = new GameObject("Ground");
        // The grid is 60 m wide with 10 m quads. 60 / 24 is 2.5, so it touches three cells each
        // way and gives nine batches.
        ground.AddComponent<MeshFilter>().sharedMesh = Grid(60f, 6);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard) { name = "grass" };
        var cells = StaticBatcher.Combine(ground, cellSize: 24f);
        Assert.Equal(9, cells.Count);
        Assert.Equal(6 * 6 * 6, cells.Sum(c => c.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length));
        // Triangles are not split at cell borders, so a batch may stick out past its 24 m cell: a
        // quad from 20 to 30 m can carry the first one to 30 m.
        Assert.All(cells, c => Assert.True(c.GetComponent<MeshRenderer>()!.bounds.size.X <= 30f));
    }

    [Fact]
    public void World_projected_textures_are_baked_into_the_uv_of_surfaces_facing_along_an_axis()
    {
        var planks = new Material(Shader.Standard) { name = "planks", mainTexture = Texture2D.Solid(Color.white, "grain") };
        planks.SetFloat("_WorldUV", 0.5f);
        var root = new GameObject("Level");
        Block(root, new Vector3(2, 1, 3), new Vector3(2, 1, 4), planks);
        var tilted = Block(root, new Vector3(6, 1, 3), Vector3.One, planks);
        // Turned by 45 degrees about two axes, this block has faces that look along no world axis,
        // so it has to keep the projected lookup and go into a separate batch.
        tilted.transform.localRotation = Rotation.Euler(45f, 45f, 0f);
        var leaning = Block(root, new Vector3(10, 1, 3), Vector3.One, planks);
        leaning.transform.localRotation = Rotation.Euler(0f, 0f, 15f);

        var made = StaticBatcher.Combine(root);
        // A PlanarWorldUV above zero marks the batch whose coordinates were baked, and holds the
        // scale used. Single also proves that there is just one batch of each kind.
        var baked = made.Select(m => m.GetComponent<MeshFilter>()!.sharedMesh!).Single(m => m.PlanarWorldUV > 0f);
        var projected = made.Select(m => m.GetComponent<MeshFilter>()!.sharedMesh!).Single(m => m.PlanarWorldUV == 0f);
        Assert.Equal(0.5f, baked.PlanarWorldUV);
        // The block leaning by 15 degrees faces near enough along the axes to be baked; the tilted one is not.
        Assert.Equal(72, baked.triangles.Length);
        Assert.Equal(36, projected.triangles.Length);
        for (int i = 0; i < baked.vertexCount; i++)
        {
            // The lookup the shader makes: along the axis the face looks down, at half a repeat a metre.
            var p = baked.vertices[i];
            var n = Vector3.Abs(baked.normals[i]);
            // Faces along X take (Z, Y), along Y (X, Z) and along Z (X, Y). The root sits at the
            // origin, so mesh positions are world positions: the first block's top corner at (3,
            // 1.5, 5) gets (1.5, 2.5).
            var expected = n.X > 0.9f ? new Vector2(p.Z, p.Y) : n.Y > 0.9f ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
            // Without this check a slanted normal would quietly fall through to the Z case above.
            // The block leaning by 15 degrees passes, as cos 15° is about 0.97.
            Assert.True(Math.Max(n.X, Math.Max(n.Y, n.Z)) > 0.9f);
            Assert.Equal(expected * 0.5f, baked.uv[i]);
        }
        // Assigning uv clears the baked mark even when the values are the same, since the mesh can
        // no longer vouch for where they came from.
        baked.uv = baked.uv;
        Assert.Equal(0f, baked.PlanarWorldUV);
    }

    [Fact]
    public void Round_shapes_and_the_batches_made_of_them_carry_a_coarser_twin_for_far_off()
    {
        var sphere = PrimitiveMeshes.Shared(PrimitiveType.Sphere);
        var coarse = sphere.lowDetail!;
        // The coarse sphere must have less than a third of the triangles yet the same size, so
        // that swapping it in does not change the outline's extent.
        Assert.True(coarse.triangles.Length * 3 < sphere.triangles.Length);
        Assert.Equal(sphere.bounds.size, coarse.bounds.size, new Vec3Tolerance(1e-3f));
        Assert.Null(PrimitiveMeshes.Shared(PrimitiveType.Cube).lowDetail);

        var leaves = new Material(Shader.Standard) { name = "leaves" };
        var stone = new Material(Shader.Standard) { name = "stone" };
        var root = new GameObject("Level");
        // Two blocks of each material are needed, as a single one would not be batched.
        for (int i = 0; i < 2; i++) Block(root, new Vector3(i * 3, 0, 0), Vector3.One, leaves).GetComponent<MeshFilter>()!.sharedMesh = sphere;
        for (int i = 0; i < 2; i++) Block(root, new Vector3(i * 3, 3, 0), Vector3.One, stone);
        var made = StaticBatcher.Combine(root).Select(m => m.GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        var crowns = made.Single(m => m.name.Contains("leaves"));
        // The batch's twin is built from the spheres' own twins. Cubes have none, so the stone
        // batch has none either.
        Assert.Equal(2 * coarse.triangles.Length, crowns.lowDetail!.triangles.Length);
        Assert.Null(made.Single(m => m.name.Contains("stone")).lowDetail);
    }

    /// <summary>A flat square grid from the origin along +X and +Z, two triangles a quad, facing up.</summary>
    private static Mesh Grid(float size, int quads)
    {
        var v = new List<Vector3>();
        for (int z = 0; z <= quads; z++)
            for (int x = 0; x <= quads; x++) v.Add(new Vector3(x * size / quads, 0f, z * size / quads));
        var t = new List<int>();
        for (int z = 0; z < quads; z++)
            for (int x = 0; x < quads; x++)
            {
                // Rows hold quads + 1 vertices, so c lies one row further along +Z than a. With 6
                // quads, x = 1 and z = 1 give a = 8, b = 9, c = 15, d = 16. The order a, c, b
                // winds the face upwards.
                int a = z * (quads + 1) + x, b = a + 1, c = a + quads + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh { vertices = v.ToArray() };
        mesh.triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    private static MeshRenderer Block(GameObject root, Vector3 local, Vector3 scale, Material material)
    {
        var go = Primitive.Create(PrimitiveType.Cube);
        // Passing false keeps local values as they are, and position and scale are then set
        // relative to the root, so a moved root moves its blocks.
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        var r = go.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = material;
        return r;
    }
}

/// <summary>
/// Compares by the distance between the two points, so the tolerance covers the whole vector rather
/// than each component.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal may differ in their bits, so only a constant hash keeps equal
    /// values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
