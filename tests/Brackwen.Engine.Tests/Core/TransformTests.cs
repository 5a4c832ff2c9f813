/*
 * Checks Transform, Rotation and the GameObject lookups against values worked out by hand or by a
 * second, plain calculation. Chain builds a three-level hierarchy, and MatchesTheChain recomputes
 * a node's world pose from local values up to the root, so what Transform reports is compared with
 * a result that uses no cached world pose. The hierarchy tests edit nodes between such
 * comparisons, while the others assert fixed vectors or object identities. EngineFixture gives
 * each test its own world, so short names such as "a" can be used again.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class TransformTests : EngineFixture
{
    /// <summary>
    /// Compares by distance with a strict bound, since quaternion and scale arithmetic leaves
    /// rounding error. Some checks that go through an inverse transform widen eps to 1e-3.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_world_is_left_handed_with_positive_yaw_turning_right_and_positive_pitch_looking_down()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        // A quarter turn to the right carries forward from +Z to +X and right from +X to -Z. In a
        // right-handed world the same yaw would give other signs.
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        t.eulerAngles = new Vector3(30, 0, 0);
        // Forward.Y is -sin(30) = -0.5 here, so the bound of -0.49 fixes the sign and leaves a
        // little room for rounding.
        Assert.True(t.forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 170f, 5f)]
    [InlineData(89f, 0f, 0f)]
    [InlineData(0f, 359f, 180f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // The rotations are compared and not the three angles, because several Euler triples
        // describe one rotation: a yaw of 359 and a yaw of -1 are the same turn.
        Assert.True(Rotation.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_point_transforms_invert()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 1, -2);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.eulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent);
        // The world pose stays, so the local one must be rewritten. The offset from the parent is
        // (-4, 1, 5), turning it back by 90 degrees gives (-5, 1, -4), and halving it for the
        // parent's scale gives a local position of (-2.5, 0.5, -2). The world scale of 1 likewise
        // becomes 0.5 below.
        Near(new Vector3(1, 2, 3), child.position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), child.rotation) < 0.01f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        var p = new Vector3(0.3f, -7f, 11f);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)), 1e-3f);
        Near(Vector3.Normalize(parent.TransformDirection(Vector3.UnitZ)), parent.forward);

        child.SetParent(parent, worldPositionStays: false);
        child.SetParent(null, worldPositionStays: false);
        Assert.Null(child.parent);
    }

    /// <summary>A chain a > b > c with rotations and non-uniform scales (so parents shear their children).</summary>
    private static (Transform A, Transform B, Transform C) Chain()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        // The links are made first, so the values assigned below are local to each parent. Node c
        // keeps its scale of one.
        b.SetParent(a, false);
        c.SetParent(b, false);
        a.localPosition = new Vector3(1, 2, 3);
        a.localEulerAngles = new Vector3(10, 30, 0);
        a.localScale = new Vector3(2, 1, 0.5f);
        b.localPosition = new Vector3(0, 1, 4);
        b.localEulerAngles = new Vector3(0, 45, 20);
        b.localScale = new Vector3(1, 3, 1);
        c.localPosition = new Vector3(2, 0, -1);
        c.localEulerAngles = new Vector3(-15, 0, 60);
        return (a, b, c);
    }

    /// <summary>Applies scale, rotation and translation level by level up the chain.</summary>
    private static Vector3 PointUpTheChain(Transform t, Vector3 p)
    {
        // The walk starts with t itself, so p is a point in t's own space and a zero p yields t's
        // origin in the world. It ends after the root, whose parent is null.
        for (var x = t; x != null; x = x.parent) p = Vector3.Transform(p * x.localScale, x.localRotation) + x.localPosition;
        return p;
    }

    /// <summary>
    /// Recomputes position, rotation, direction and scale from local values and compares them with
    /// the world properties of t. Reading those properties may refresh cached poses, so a call in
    /// the middle of a test also changes the state that later edits meet.
    /// </summary>
    private static void MatchesTheChain(Transform t)
    {
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        for (var x = t; x != null; x = x.parent)
        {
            // The outer rotation goes on the left because a quaternion product applies its right
            // factor first: the node turns, then its parent, then the root.
            rotation = x.localRotation * rotation;
            // Scales multiply by component without regard to rotation. For c in Chain this gives
            // (2, 1, 0.5) * (1, 3, 1) = (2, 3, 0.5).
            scale *= x.localScale;
        }
        Near(PointUpTheChain(t, Vector3.Zero), t.position);
        // The zero point above is unaffected by t's own scale and rotation, so a second point away
        // from the origin is needed to check them.
        Near(PointUpTheChain(t, new Vector3(0.5f, -2, 3)), t.TransformPoint(new Vector3(0.5f, -2, 3)));
        Assert.True(Rotation.Angle(rotation, t.rotation) < 0.01f, $"{t.name}: rotation {t.rotation}, expected {rotation}");
        Near(Vector3.Transform(Vector3.UnitZ, rotation), t.forward);
        Near(scale, t.lossyScale);
    }

    /// <summary>
    /// Steps separated by ';': an edit of a node ("move", "turn", "tilt", "scale", "pose", "place" sets the world
    /// position, "under:x" reparents keeping the local pose) or "read", which checks that node against
    /// the chain. Reads clean some caches and not others, so later edits meet partly stale trees.
    /// </summary>
    [Theory]
    [InlineData("read c; move a; read c")]
    [InlineData("read c; move b; read b; turn a; read c")]
    [InlineData("read c; scale a; read b; move a; turn b; read c")]
    [InlineData("read b; pose c; read c; pose a; read c")]
    [InlineData("read c; tilt b; read c; tilt a; read b")]
    [InlineData("read c; place c; read c; turn a; scale b; read c")]
    [InlineData("read c; under:a c; read c; move b; read c; move a; read c")]
    [InlineData("read c; under:- b; read c; move a; read c")]
    public void The_cached_world_pose_follows_every_change_above_it(string steps)
    {
        var (a, b, c) = Chain();
        var nodes = new Dictionary<string, Transform> { ["a"] = a, ["b"] = b, ["c"] = c };
        int n = 0;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var (what, node) = (step.Split(' ')[0], nodes[step.Split(' ')[1]]);
            // Reads count as steps too, so the edit in "read c; move a; read c" runs with n = 2
            // and moves a by (2, -4, 0.5). As n starts at 1, the scales built from it are never
            // zero.
            n++;
            switch (what)
            {
                case "read": MatchesTheChain(node); break;
                case "move": node.localPosition += new Vector3(n, -2 * n, 0.5f); break;
                case "turn": node.localRotation = Rotation.Euler(5 * n, 40, -n) * node.localRotation; break;
                case "tilt": node.localEulerAngles = new Vector3(n, 20, 3 * n); break;
                case "scale": node.localScale = new Vector3(0.5f, n, 2); break;
                case "pose": node.SetLocalPose(new Vector3(n, 1, -n), Rotation.Euler(0, 10 * n, 5), new Vector3(1, 2, n)); break;
                case "place": node.position = new Vector3(-3, 4, 7); Near(new Vector3(-3, 4, 7), node.position, 1e-3f); break;
                // Whatever is not a known word is taken as "under:x", with x looked up among the
                // nodes and "-" meaning no parent.
                default: node.SetParent(what == "under:-" ? null : nodes[what["under:".Length..]], worldPositionStays: false); break;
            }
        }
        // Nodes that the steps never read are checked here as well, so an edit that left a stale
        // pose elsewhere in the tree still fails.
        foreach (var t in nodes.Values) MatchesTheChain(t);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_follows_the_new_parent_only(bool worldPositionStays)
    {
        var (a, _, c) = Chain();
        var other = new GameObject("other").transform;
        other.position = new Vector3(-5, 0, 2);
        other.eulerAngles = new Vector3(0, -60, 0);
        other.localScale = new Vector3(1, 2, 1);
        var worldBefore = c.position;
        var localBefore = c.localPosition;

        c.SetParent(other, worldPositionStays);
        if (worldPositionStays) Near(worldBefore, c.position, 1e-3f);
        else
        {
            // Exact equality is right here, as the local value is kept and not recomputed. The
            // other branch converts through the new parent and needs a tolerance.
            Assert.Equal(localBefore, c.localPosition);
            Near(PointUpTheChain(other, localBefore), c.position);
        }
        var placed = c.position;
        a.position += new Vector3(10, 0, 0);
        // The old ancestor moves by 10 and c must not follow. The new parent then moves by 3 and c
        // must, which shows that both the old link is gone and the new one is in place.
        Near(placed, c.position);
        other.position += new Vector3(0, 3, 0);
        Near(placed + new Vector3(0, 3, 0), c.position);
        MatchesTheChain(c);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset to the target is (3, 4, 0) with length 5, so forward is (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.forward);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_and_keep_their_order()
    {
        var root = new GameObject("_ReferencePoints").transform;
        foreach (var n in new[] { "b", "a", "c" })
            new GameObject(n).transform.SetParent(root);
        var deep = new GameObject("deep").transform;
        deep.SetParent(root.Find("a")!);

        Assert.Equal(["b", "a", "c"], Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Same(deep, root.Find("a/deep"));
        // A bare name matches direct children, so a grandchild needs the path "a/deep".
        Assert.Null(root.Find("deep"));
        Assert.Same(deep.gameObject, GameObject.Find("_ReferencePoints/a/deep"));
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
        // Deep is a descendant of root, so this link would close a cycle and make every walk up
        // the parents endless.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Lookups_skip_inactive_objects_unless_asked()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        b.SetActive(false);
        a.AddComponent<Marker>();
        b.AddComponent<Marker>();
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Null(GameObject.Find("b"));
        b.transform.SetParent(a.transform);
        Assert.Single(a.GetComponentsInChildren<Marker>());
        Assert.Equal(2, a.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        // The search begins at the object itself, even an inactive one. Once b's own marker is
        // destroyed, the same call goes on to the parent and finds a's.
        Assert.Same(b.GetComponent<Marker>(), b.GetComponentInParent<Marker>());
        EngineObject.DestroyImmediate(b.GetComponent<Marker>());
        Assert.Same(a.GetComponent<Marker>(), b.GetComponentInParent<Marker>());
    }

    private sealed class Marker : Behaviour;
}
