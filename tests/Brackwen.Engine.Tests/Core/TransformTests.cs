using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class TransformTests : EngineFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_world_is_left_handed_with_positive_yaw_turning_right_and_positive_pitch_looking_down()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        t.eulerAngles = new Vector3(30, 0, 0);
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

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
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
        Assert.Null(root.Find("deep"));
        Assert.Same(deep.gameObject, GameObject.Find("_ReferencePoints/a/deep"));
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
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
        Assert.Same(b.GetComponent<Marker>(), b.GetComponentInParent<Marker>());
        EngineObject.DestroyImmediate(b.GetComponent<Marker>());
        Assert.Same(a.GetComponent<Marker>(), b.GetComponentInParent<Marker>());
    }

    private sealed class Marker : Behaviour;
}
