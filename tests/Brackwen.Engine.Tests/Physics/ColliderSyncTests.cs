/*
 * Checks that a raycast measures the new place or shape of a collider after a change, and the old
 * one until a sync is due. Build makes a collider on the +Z axis and hands back the change as a
 * delegate, with the ray distances expected before and after it. The theory runs that delegate
 * under four sync modes and measures with Distance, which casts from the origin. Two further tests
 * follow the body a collider belongs to as its parents change, and copies made while their
 * original has a change pending. Automatic sync must be switched off only after the first query,
 * since that query has to see the collider as built.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Collision;

/// <summary>Colliders are rebuilt only when something changed; these check that every kind of change is seen.</summary>
public sealed class ColliderSyncTests : PhysicsFixture
{
    private const float Tol = 1e-3f;
    /// <summary>
    /// The corners run so that both triangles of QuadTriangles have their normal toward -Z, which
    /// faces a ray coming from the origin. The order is the same as in the fixture's Floor, turned
    /// upright.
    /// </summary>
    private static readonly Vector3[] Quad = [new(-2, -2, 0), new(-2, 2, 0), new(2, 2, 0), new(2, -2, 0)];
    private static readonly int[] QuadTriangles = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Shifts the quad in the mesh's own space, so the object's transform stays untouched and only
    /// the mesh data differs. The result is a new array; Quad itself keeps its values for the other
    /// cases.
    /// </summary>
    private static Vector3[] QuadAt(float z) => Quad.Select(v => v + new Vector3(0, 0, z)).ToArray();

    /// <summary>Builds a collider straight ahead of the origin along +Z; returns the change and the distances before and after it.</summary>
    private static (Collider Collider, Action Change, float Before, float After) Build(string change)
    {
        // Centres sit at z = 10, so a front face is at 10 minus the half depth: a unit box or a
        // sphere of radius 0.5 is hit at 9.5.
        var ahead = new Vector3(0, 0, 10);
        switch (change)
        {
            case "box size":
            {
                var box = Box(ahead, Vector3.One);
                // A depth of 4 puts the front face at 10 - 2 = 8; x and y keep their size, so only
                // depth can explain the new distance.
                return (box, () => box.size = new Vector3(1, 1, 4), 9.5f, 8f);
            }
            case "box center":
            {
                var box = Box(ahead, Vector3.One);
                // The local centre moves the box without touching its transform: 10 - 2 - 0.5 =
                // 7.5.
                return (box, () => box.center = new Vector3(0, 0, -2), 9.5f, 7.5f);
            }
            case "sphere radius":
            {
                var sphere = Sphere(ahead, 0.5f);
                return (sphere, () => sphere.radius = 2f, 9.5f, 8f);
            }
            case "sphere center":
            {
                var sphere = Sphere(ahead, 0.5f);
                return (sphere, () => sphere.center = new Vector3(0, 0, -3), 9.5f, 6.5f);
            }
            case "capsule direction":
            {
                var capsule = Capsule(ahead, 0.5f, 2f);
                // The capsule starts upright, so the ray meets its side at 10 - 0.5. Direction 2
                // lays it along z, and half its height of 2 then reaches to 10 - 1 = 9.
                return (capsule, () => capsule.direction = 2, 9.5f, 9f);
            }
            case "capsule height":
            {
                var capsule = Capsule(ahead, 0.5f, 2f, direction: 2);
                // This one already lies along z, so height shows on the ray: half of 6 gives 10 -
                // 3 = 7.
                return (capsule, () => capsule.height = 6f, 9f, 7f);
            }
            case "capsule radius":
            {
                var capsule = Capsule(ahead, 0.5f, 2f);
                return (capsule, () => capsule.radius = 1f, 9.5f, 9f);
            }
            case "controller radius":
            {
                // The fixture gives a controller a centre one unit above its position; starting
                // one unit lower brings that centre back onto the ray.
                var cc = Controller(ahead - Vector3.UnitY);
                // The new diameter of 3 exceeds the height of 2, and the radius still decides the
                // front: 10 - 1.5 = 8.5.
                return (cc, () => cc.radius = 1.5f, 9.5f, 8.5f);
            }
            case "controller center":
            {
                var cc = Controller(ahead - Vector3.UnitY);
                // Y stays at 1 to keep the capsule on the ray; only z changes, giving 10 - 2 - 0.5
                // = 7.5.
                return (cc, () => cc.center = new Vector3(0, 1, -2), 9.5f, 7.5f);
            }
            case "mesh triangles":
            {
                var go = new GameObject("wall");
                go.transform.position = ahead;
                var mesh = go.AddComponent<MeshCollider>();
                mesh.SetTriangles(Quad, QuadTriangles);
                return (mesh, () => mesh.SetTriangles(QuadAt(-4), QuadTriangles), 10f, 6f);
            }
            case "shared mesh edited":
            {
                var go = new GameObject("wall");
                go.transform.position = ahead;
                var shared = new Mesh { vertices = Quad, triangles = QuadTriangles };
                var mesh = go.AddComponent<MeshCollider>();
                mesh.sharedMesh = shared;
                // The change touches the Mesh and calls nothing on the collider, so the sync has
                // to notice the edit through the shared mesh.
                return (mesh, () => shared.vertices = QuadAt(-4), 10f, 6f);
            }
            case "own move":
            {
                var box = Box(ahead, Vector3.One);
                return (box, () => box.transform.position = new Vector3(0, 0, 5), 9.5f, 4.5f);
            }
            case "parent moved":
            {
                var parent = new GameObject("parent").transform;
                var box = Box(ahead, Vector3.One);
                box.transform.SetParent(parent);
                // The parent stands at the origin, so parenting leaves the box at z = 10. Its own
                // local position never changes here; the move comes only from above: 10 - 3 - 0.5
                // = 6.5.
                return (box, () => parent.position += new Vector3(0, 0, -3), 9.5f, 6.5f);
            }
            // Takes "parent scaled", and would also take a misspelt name. Scaling z by 2 about the
            // parent's origin moves the centre to 20 and makes the half depth 1, so the front is
            // at 19.
            default:
            {
                var parent = new GameObject("parent").transform;
                var box = Box(ahead, Vector3.One);
                box.transform.SetParent(parent);
                return (box, () => parent.localScale = new Vector3(1, 1, 2), 9.5f, 19f);
            }
        }
    }

    /// <summary>
    /// Names must match the cases in Build, except the last, which is served by its default branch.
    /// </summary>
    private static readonly string[] Changes =
    [
        "box size", "box center", "sphere radius", "sphere center", "capsule direction", "capsule height", "capsule radius",
        "controller radius", "controller center", "mesh triangles", "shared mesh edited", "own move", "parent moved", "parent scaled",
    ];

    /// <summary>
    /// "auto": queries sync first. "manual" and "step": with automatic sync off, queries see the old
    /// shape until a sync or a physics step. "disabled": changed while disabled, seen once enabled.
    /// </summary>
    public static TheoryData<string, string> ChangesAndModes()
    {
        // Pairs the 14 changes with the 4 modes, which makes 56 runs.
        var data = new TheoryData<string, string>();
        foreach (var change in Changes)
            foreach (var mode in new[] { "auto", "manual", "step", "disabled" })
                data.Add(change, mode);
        return data;
    }

    private static float? Distance()
    {
        // A miss becomes null instead of a distance, so "not hit" can be asserted directly. The
        // reach of 50 covers the farthest expected hit, at 19.
        if (!Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f)) return null;
        return hit.distance;
    }

    [Theory]
    [MemberData(nameof(ChangesAndModes))]
    public void The_next_query_after_a_sync_sees_every_change_of_pose_or_shape(string change, string mode)
    {
        var (collider, apply, before, after) = Build(change);
        // Queries while automatic sync still has its initial setting, so the old shape is in the
        // world before the mode is chosen.
        Assert.Equal(before, Distance()!.Value, Tol);
        Physics.autoSyncTransforms = mode == "auto";

        // Has to come before the change, so that the change happens while the collider is out of
        // the world.
        if (mode == "disabled") collider.enabled = false;
        apply();
        switch (mode)
        {
            case "manual":
                Assert.Equal(before, Distance()!.Value, Tol);
                Physics.SyncTransforms();
                break;
            case "step":
                Assert.Equal(before, Distance()!.Value, Tol);
                PhysicsWorld.Step();
                break;
            case "disabled":
                // The collider is gone from queries, not merely stale. Enabling it must bring in
                // the new shape by itself, as automatic sync is off and no sync is called.
                Assert.Null(Distance());
                collider.enabled = true;
                break;
        }
        Assert.Equal(after, Distance()!.Value, Tol);
        // Nothing changed since: syncing again keeps the shape where it is.
        Physics.SyncTransforms();
        Assert.Equal(after, Distance()!.Value, Tol);
    }

    [Fact]
    public void A_collider_moves_with_the_nearest_body_up_its_chain_as_the_chain_changes()
    {
        var zone = Sphere(Vector3.Zero, 0.3f, trigger: true, name: "zone");
        var middle = new GameObject("middle");
        var top = new GameObject("top");
        middle.transform.SetParent(top.transform);
        var elsewhere = Controller(new Vector3(20, 0, 0), name: "elsewhere");

        Component? Body()
        {
            // The sync comes first so that the body read reflects the latest parenting and
            // components.
            Physics.SyncTransforms();
            return zone.body;
        }

        Assert.Null(Body());
        zone.transform.SetParent(elsewhere.transform);
        Assert.Same(elsewhere, Body());
        zone.transform.SetParent(middle.transform);
        Assert.Null(Body());
        var rigidbody = top.AddComponent<Rigidbody>();
        rigidbody.isKinematic = true;
        // The body is found two levels up, past the bodiless middle object.
        Assert.Same(rigidbody, Body());
        Assert.Same(rigidbody, zone.attachedRigidbody);
        var controller = middle.AddComponent<CharacterController>();
        // Both ancestors now carry a body, and the controller on middle is nearer than the
        // rigidbody on top.
        Assert.Same(controller, Body());
        EngineObject.DestroyImmediate(controller);
        Assert.Same(rigidbody, Body());
        middle.transform.SetParent(elsewhere.transform);
        // Only the zone's parent was moved; the zone must still notice that its chain now ends in
        // another body.
        Assert.Same(elsewhere, Body());
        EngineObject.DestroyImmediate(rigidbody);
        zone.transform.SetParent(top.transform);
        Assert.Null(Body());
    }

    [Fact]
    public void A_copy_follows_its_own_transform_and_leaves_its_original_where_it_was()
    {
        // One original is up to date when copied, the other still waits for a sync.
        var still = Box(new Vector3(0, 0, 10), Vector3.One, name: "still");
        var moved = Box(new Vector3(0, 5, 30), Vector3.One, name: "moved");
        Physics.autoSyncTransforms = false;
        moved.transform.position = new Vector3(0, 5, 40);
        moved.size = new Vector3(1, 1, 2);
        // Stands at x = 30, away from the ray through its original, so each can be hit alone.
        var stillCopy = EngineObject.Instantiate(still.gameObject, new Vector3(30, 0, 10), Quaternion.Identity).GetComponent<BoxCollider>()!;
        var movedCopy = EngineObject.Instantiate(moved.gameObject, new Vector3(0, 5, 10), Quaternion.Identity).GetComponent<BoxCollider>()!;

        RaycastHit hit;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Same(still, hit.collider);
        Physics.SyncTransforms();
        // The copy took over the size that was still pending on its original: with depth 2 its
        // front is at 10 - 1 = 9.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(movedCopy, hit.collider);
        Assert.Equal(9f, hit.distance, Tol);

        movedCopy.transform.position = new Vector3(0, 5, 5);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Equal(4f, hit.distance, Tol);
        // With the copy out of the way the same ray reaches the original at its own pending
        // position, 40 - 1 = 39.
        movedCopy.enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(moved, hit.collider);
        Assert.Equal(39f, hit.distance, Tol);
        still.enabled = false;
        // Nothing may remain at the original's place, while its copy at x = 30 stays hittable.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f));
        Assert.True(Physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(stillCopy, hit.collider);
        Assert.Equal(9.5f, hit.distance, Tol);
    }
}
