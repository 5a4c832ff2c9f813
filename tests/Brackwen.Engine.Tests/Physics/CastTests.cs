/*
 * Checks the Physics ray, sphere, line and overlap queries against colliders whose answers can be
 * worked out by hand. The tests build their scene with the helpers inherited from PhysicsFixture,
 * such as Box, Sphere, Capsule and Floor, then query it and compare the collider, distance, point
 * or normal that comes back. Two work differently: the large mesh test takes its expected values
 * from a search over all triangles, and the last test measures allocated bytes instead of hits.
 * Expected distances come from the numbers used to place the shapes, so moving a shape means
 * working them out again.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Collision;

public sealed class CastTests : PhysicsFixture
{
    /// <summary>
    /// Absolute tolerance for float comparisons, in world units for distances and points and
    /// unitless for normals.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// These names select the arms of TopAtOne. "mesh" takes the default arm, so a new name without
    /// its own arm would silently test the floor again.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "mesh" };

    /// <summary>Each shape has its top surface at y = 1 under the origin (0, 5, 0).</summary>
    private Collider TopAtOne(string shape) => shape switch
    {
        "box" => Box(new Vector3(0, 0.5f, 0), Vector3.One),
        "sphere" => Sphere(Vector3.Zero, 1f),
        "capsule" => Capsule(new Vector3(0, -1f, 0), 0.5f, 4f),
        _ => Floor(1f, 3f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_down_hits_the_top_of_each_shape(string shape)
    {
        var target = TopAtOne(shape);
        // The ray starts at y = 5 and the top is at y = 1, so the distance is 4 for every shape.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(target, hit.collider);
        Assert.Equal(4f, hit.distance, Tol);
        Assert.Equal(1f, hit.point.Y, Tol);
        Assert.Equal(1f, hit.normal.Y, Tol);
        Assert.Same(target.transform, hit.transform);
        // The surface is 4 away, so a limit of 3.9 must end the ray just short of it.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3.9f));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_sphere_cast_down_stops_where_the_sphere_touches(string shape)
    {
        var target = TopAtOne(shape);
        Assert.True(Physics.SphereCast(new Vector3(0, 5, 0), 0.25f, -Vector3.UnitY, out var hit));
        Assert.Same(target, hit.collider);
        // The distance is how far the sphere's centre travels: it stops at 1 + 0.25, and 5 - 1.25
        // = 3.75. The hit point still lies on the surface at y = 1, not at the centre.
        Assert.Equal(3.75f, hit.distance, Tol);
        Assert.Equal(1f, hit.point.Y, Tol);
        Assert.Equal(1f, hit.normal.Y, Tol);
    }

    [Fact]
    public void A_sphere_cast_past_a_box_corner_touches_the_edge_not_the_grown_box()
    {
        // The sphere passes the box's top +x edge diagonally; a slab test on the box grown by the
        // radius would report contact too early.
        Box(Vector3.Zero, new Vector3(2, 2, 2));
        // The path from (3, 3) leads straight at the edge at (1, 1), sqrt(8) = 2.828 away, so
        // contact comes at 2.328. A box grown by 0.5 would have its corner at (1.5, 1.5) and give
        // 2.121, well outside the tolerance.
        var origin = new Vector3(3, 3, 0);
        var dir = Vector3.Normalize(new Vector3(-1, -1, 0));
        Assert.True(Physics.SphereCast(origin, 0.5f, dir, out var hit));
        float expected = MathF.Sqrt(8f) - 0.5f; // centre distance to the edge at (1, 1) minus the radius
        Assert.Equal(expected, hit.distance, Tol);
        Assert.Equal(1f, hit.point.X, Tol);
        Assert.Equal(1f, hit.point.Y, Tol);
        // At an edge the normal points from the contact to the sphere's centre, here straight back
        // along the path, rather than along a face normal.
        Assert.Equal(dir.X * -1f, hit.normal.X, Tol);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 4.5f)]    // plain unit box at x = 5: face at 4.5
    [InlineData(0f, 2f, 1f, 4f)]      // scaled twice along x: face at 4
    [InlineData(45f, 1f, 1f, 4.2929f)] // turned 45 degrees: the edge at 5 - sqrt(0.5)
    [InlineData(90f, 1f, 3f, 3.5f)]   // turned 90 degrees with z scale 3: that axis now lies along x
    public void Rays_meet_rotated_and_scaled_boxes_where_they_are(float yaw, float scaleX, float scaleZ, float expected)
    {
        var box = Box(new Vector3(5, 0, 0), Vector3.One, Rotation.Euler(0, yaw, 0));
        // The scale is changed after the collider exists, so the query has to use the transform as
        // it stands now. The ray starts at the origin along +x, which is why distance and point.X
        // share one expected value.
        box.transform.localScale = new Vector3(scaleX, 1, scaleZ);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(expected, hit.distance, Tol);
        Assert.Equal(expected, hit.point.X, Tol);
    }

    [Fact]
    public void A_box_inside_a_scaled_parent_follows_the_parent()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 0, 10);
        parent.transform.localScale = new Vector3(1, 1, 4);
        var box = Box(Vector3.Zero, Vector3.One);
        // Passing false keeps the box's local position at zero, so it takes on the parent's
        // position and scale instead of staying where it was in the world.
        box.transform.SetParent(parent.transform, false);
        box.center = new Vector3(0, 0, -0.5f);
        // Local z from -1 to 0 scaled by 4 and moved by 10: world z from 6 to 10.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(6f, hit.distance, Tol);
    }

    [Fact]
    public void Layer_two_is_skipped_by_default_and_masks_choose_layers()
    {
        var near = Box(new Vector3(0, 0, 2), Vector3.One, name: "player root");
        near.gameObject.layer = 2;
        var mid = Box(new Vector3(0, 0, 4), Vector3.One, name: "layer 9");
        mid.gameObject.layer = 9;
        var far = Box(new Vector3(0, 0, 6), Vector3.One, name: "default");

        // The box on layer 2 is nearest, yet the default mask passes over it and the layer 9 box
        // answers.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(mid, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers));
        Assert.Same(near, hit.collider);
        // Bit 0 selects layer 0, where the far box sits because its layer was not set. Both nearer
        // boxes are filtered out before the nearest hit is chosen.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 0));
        Assert.Same(far, hit.collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 5));
    }

    [Fact]
    public void Triggers_are_hit_by_default_and_can_be_left_out_per_query_or_globally()
    {
        var zone = Box(new Vector3(0, 0, 2), Vector3.One, trigger: true, name: "hit zone");
        var wall = Box(new Vector3(0, 0, 6), Vector3.One, name: "wall");

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);

        // The global switch decides for a query that names no trigger choice. The explicit Collide
        // further down overrides it and finds the zone again.
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void RaycastAll_reports_each_collider_once_nearest_first_and_the_non_alloc_form_truncates()
    {
        // Created in the order far, near, mid, so a result in creation order would fail the
        // nearest-first check.
        var far = Box(new Vector3(0, 0, 9), Vector3.One, name: "far");
        var near = Sphere(new Vector3(0, 0, 3), 0.5f, name: "near");
        var mid = Floor(0f, 1f);
        mid.transform.rotation = Rotation.Euler(-90, 0, 0); // stood up across the ray, at z = 6
        mid.transform.position = new Vector3(0, 0, 6);

        // Starting at z = -1 adds 1 to each surface's z: the sphere's front at 2.5 gives 3.5, the
        // floor at 6 gives 7, and the far box's face at 8.5 gives 9.5.
        var all = Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.Equal(["near", "floor", "far"], all.Select(h => h.collider.name));
        Assert.Equal([3.5f, 7f, 9.5f], all.Select(h => MathF.Round(h.distance, 3)));

        // Three colliders lie on the ray but the buffer holds two. The return value is the number
        // written, not the number found, and the two nearest are the ones kept.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vector3(0, 0, -1), Vector3.UnitZ, buffer));
        Assert.Same(near, buffer[0].collider);
        Assert.Same(mid, buffer[1].collider);
        _ = far;
    }

    [Fact]
    public void A_ray_that_starts_inside_a_solid_does_not_report_it()
    {
        // The room spans z from -2 to 2, so the ray crosses its far wall from the inside at z = 2.
        // That crossing must not count, and the box behind it answers.
        Box(Vector3.Zero, new Vector3(4, 4, 4), name: "room");
        var beyond = Box(new Vector3(0, 0, 5), Vector3.One, name: "beyond");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(beyond, hit.collider);
    }

    [Fact]
    public void Linecast_sees_only_what_lies_between_the_points()
    {
        // The wall is 0.2 thick, so it fills z from 1.9 to 2.1. The line ending at 1.85 stops 0.05
        // short of it, and the line from 3 to 5 starts behind it.
        var wall = Box(new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f), name: "wall");
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4), out var hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(1.9f, hit.distance, Tol);
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 1.85f)));
        Assert.False(Physics.Linecast(new Vector3(0, 0, 3), new Vector3(0, 0, 5)));
    }

    [Fact]
    public void Queries_see_moved_disabled_and_deactivated_colliders_as_they_are_now()
    {
        var box = Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // The near face is now at 19.5, beyond the limit of 10. Each change here is followed
        // directly by a query with no frame in between, so a stale cached position or active state
        // would show up.
        box.transform.position = new Vector3(0, 0, 20);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.transform.position = new Vector3(0, 0, 5);
        box.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        EngineObject.DestroyImmediate(box.gameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    /// <summary>
    /// The columns are direction x, y, z, then maximum distance, then radius. Each row breaks one
    /// thing: NaN direction, zero direction, negative distance, NaN distance, negative radius,
    /// infinite radius.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, 10f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, float.NaN, 0f)]
    [InlineData(0f, 0f, 1f, 10f, -1f)]
    [InlineData(0f, 0f, 1f, 10f, float.PositiveInfinity)]
    public void Invalid_casts_find_nothing_instead_of_failing(float dx, float dy, float dz, float maxDistance, float radius)
    {
        // The box's face is 4.5 ahead along +z, so in the rows with a valid direction a hit would
        // be possible if the bad distance or radius were let through.
        Box(new Vector3(0, 0, 5), Vector3.One);
        var dir = new Vector3(dx, dy, dz);
        Assert.False(Physics.SphereCast(Vector3.Zero, radius, dir, out _, maxDistance));
        // A ray has no radius, so in the rows where only the radius is bad this would be a valid
        // ray that hits the box.
        if (radius == 0f) Assert.False(Physics.Raycast(Vector3.Zero, dir, maxDistance));
        Assert.False(Physics.CheckSphere(new Vector3(float.NaN, 0, 0), 1f));
    }

    [Fact]
    public void Overlap_queries_find_touching_colliders_in_enabling_order()
    {
        var a = Box(new Vector3(2, 0, 0), Vector3.One, Rotation.Euler(0, 45, 0), name: "a");
        var b = Sphere(new Vector3(-2, 0, 0), 0.5f, name: "b");
        var floor = Floor(-1f, 5f);
        // The sphere reaches x = 1.3 and the corner is at 1.293, so they overlap by less than
        // 0.01. From 0.9 it reaches only 1.2 and misses.
        Assert.True(Physics.CheckSphere(new Vector3(1, 0, 0), 0.3f)); // the turned box's corner reaches x = 2 - 0.707
        Assert.False(Physics.CheckSphere(new Vector3(0.9f, 0, 0), 0.3f));
        // The radius sits in a narrow gap: b is sqrt(4 + 0.36) - 0.5 = 1.588 away and the floor is
        // 1.6 away, so 1.595 takes b and leaves out the floor.
        Assert.Equal([a, b], Physics.OverlapSphere(new Vector3(0, 0.6f, 0), 1.595f));
        // The floor is the nearest of the three, at distance 1, yet comes last: the order is that
        // of enabling, not of distance.
        Assert.Equal([a, b, floor], Physics.OverlapSphere(Vector3.Zero, 1.6f));
        Assert.Equal([a, b, floor], Physics.OverlapCapsule(new Vector3(-2, -0.5f, 0), new Vector3(2, -0.5f, 0), 0.6f));
        // The lower cap reaches exactly y = -1, the floor's height, and bare touching counts as
        // overlap. Raising the end by 0.1 leaves a gap.
        Assert.True(Physics.CheckCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 3, 0), 0.5f));
        Assert.False(Physics.CheckCapsule(new Vector3(0, -0.4f, 0), new Vector3(0, 3, 0), 0.5f));
        Assert.Equal([floor], Physics.OverlapBox(new Vector3(0, -1.2f, 0), new Vector3(0.5f, 0.25f, 0.5f), Rotation.Euler(30, 0, 0)));
        // The mask is everything except layer 0, where all three colliders are. Unmasked, this
        // sphere would reach the floor.
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 0)));
    }

    [Fact]
    public void The_stand_up_test_sees_a_low_ceiling_above_the_head()
    {
        Floor(0f, 5f);
        // The underside is at 2.2 - 0.1 = 2.1. The sphere's top starts at 1.3 + 0.55 = 1.85, so it
        // touches after 0.25 of travel.
        var ceiling = Box(new Vector3(0, 2.2f, 0), new Vector3(4, 0.2f, 4), name: "ceiling");
        var head = new Vector3(0, 1.3f, 0);
        Assert.True(Physics.SphereCast(head, 0.55f, Vector3.UnitY, out var hit, 1.5f, Physics.DefaultRaycastLayers));
        Assert.Same(ceiling, hit.collider);
        Assert.Equal(2.1f, hit.point.Y, Tol);
        Assert.True(Vector3.Distance(hit.point, head) < 2.3f);
    }

    [Fact]
    public void A_large_mesh_answers_like_a_plain_search_of_its_triangles()
    {
        // A bumpy terrain of 2 x 40 x 40 triangles; random rays must agree with testing every triangle.
        const int n = 40;
        // Vertices are stored row by row, n + 1 to a row, so the vertex at (x, z) has index z * (n
        // + 1) + x. The triangles below rely on that layout.
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3(x - n / 2f, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f), z - n / 2f);
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int i = z * (n + 1) + x;
            // Two triangles per cell share the diagonal from i + 1 to i + n + 1, both wound so
            // their normals point up. For i = 0 they are 0, 41, 1 and 1, 41, 42.
            tris.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
        }
        var go = new GameObject("terrain");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Rotation.Euler(10, 20, 0);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetTriangles(verts, tris.ToArray());

        // The plain search works on world-space vertices, so they are transformed only after the
        // pose is set. Moving the object later would make the two answers differ.
        var world = verts.Select(v => go.transform.TransformPoint(v)).ToArray();
        // A fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var rng = new Random(7);
        int hits = 0;
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(rng.NextSingle() * 40 - 20, 6 + rng.NextSingle() * 4, rng.NextSingle() * 40 - 20);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
            // Infinity stands for no hit, so best < 100f is also the expected result of the
            // raycast.
            float best = float.PositiveInfinity;
            for (int t = 0; t < tris.Count; t += 3)
                if (Geometry.RayTriangle(origin, dir, world[tris[t]], world[tris[t + 1]], world[tris[t + 2]], 100f, out float d, out _) && d < best)
                    best = d;
            bool found = Physics.Raycast(origin, dir, out var hit, 100f);
            Assert.Equal(best < 100f, found);
            if (!found) continue;
            hits++;
            Assert.Equal(best, hit.distance, 1e-3f);
            // The index counts triangles, not entries in the index array: 3200 triangles give 0 to
            // 3199.
            Assert.InRange(hit.triangleIndex, 0, tris.Count / 3 - 1);
        }
        // Without this the test would also pass if both searches missed every ray.
        Assert.True(hits > 200);
    }

    [Fact]
    public void Casts_against_a_static_level_do_not_allocate_once_warm()
    {
        Floor(0f, 20f);
        for (int i = 0; i < 20; i++) Box(new Vector3(i - 10, 1, 3), Vector3.One);
        Sphere(new Vector3(0, 1, -3), 1f, trigger: true);
        // The list and the buffer are created once outside Work, so their own allocation is not
        // counted.
        var overlaps = new List<Collider>();
        var buffer = new RaycastHit[4];
        void Work()
        {
            Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
            Physics.SphereCast(new Vector3(0, 1, -10), 0.4f, Vector3.UnitZ, out _, 30f);
            Physics.Linecast(new Vector3(-10, 1, 0), new Vector3(10, 1, 5));
            Physics.CheckCapsule(new Vector3(0, 0.5f, 3), new Vector3(0, 1.5f, 3), 0.5f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 3f, overlaps);
            Physics.RaycastNonAlloc(new Vector3(-12, 1, 3), Vector3.UnitX, buffer);
        }
        // One unmeasured round lets the list grow and one-time setup happen before the counter is
        // read.
        Work();
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The total over 50 rounds must be exactly zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Work();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
