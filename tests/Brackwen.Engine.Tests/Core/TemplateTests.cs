/*
 * Checks that objects made from a registered template or copied from a live object are complete
 * and placed before their scripts wake. The Holder behaviour carries references, a list and a
 * number, and records its position in Awake. Tests build an original, instantiate it at a pose and
 * compare the fields of both.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class TemplateTests : EngineFixture
{
    private sealed class Holder : Behaviour
    {
        public Transform? Part;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public Vector3 PositionAtAwake;
        public int Hits;

        protected internal override void Awake() => PositionAtAwake = transform.position;
    }

    [Fact]
    public void A_template_is_built_at_its_pose_before_its_scripts_wake()
    {
        // The builder's own name "x" is replaced by the template's name, and waking is held back
        // until the pose is applied.
        Templates.Register("crate", () =>
        {
            var root = new GameObject("x");
            var h = root.AddComponent<Holder>();
            var lid = new GameObject("lid");
            lid.transform.SetParent(root.transform);
            lid.transform.localPosition = new Vector3(0, 1, 0);
            h.Part = lid.transform;
            return root;
        });

        var made = Templates.Instantiate("crate", new Vector3(3, 0, 4), Rotation.Euler(0, 90, 0));
        var holder = made.GetComponent<Holder>()!;
        Assert.Equal("crate", made.name);
        Assert.Equal(new Vector3(3, 0, 4), holder.PositionAtAwake);
        // A turn about the vertical axis leaves the lid's offset (0, 1, 0) unchanged, so it lands
        // at (3, 1, 4); the tolerance absorbs rounding.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 4), holder.Part!.position) < 1e-4f);
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("nothing", default, Quaternion.Identity));
    }

    [Fact]
    public void Copying_a_live_object_points_inner_references_at_the_copy_and_keeps_outer_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var part = new GameObject("part");
        part.transform.SetParent(root.transform);
        var h = root.AddComponent<Holder>();
        h.Part = part.transform;
        h.Parts.Add(part.transform);
        h.Outside = outside;
        h.Hits = 7;

        var copy = EngineObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.transform.Find("part"), ch.Part);
        Assert.Same(copy.transform.Find("part"), ch.Parts[0]);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Hits);
        // Awake has to run after both the fields and the pose are set, otherwise this would hold
        // the original's recorded position or an unplaced one.
        Assert.Equal(new Vector3(10, 0, 0), ch.PositionAtAwake);
        Assert.NotEqual(h.InstanceId, ch.InstanceId);
        Assert.Equal("root(Clone)", copy.name);
    }

    [Fact]
    public void A_copied_button_gets_its_own_click_listeners()
    {
        var original = new GameObject("b").AddComponent<Button>();
        int clicks = 0;
        original.onClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Button>()!;
        copy.onClick.AddListener(() => clicks += 10);
        original.onClick.Invoke();
        Assert.Equal(1, clicks);
        copy.onClick.Invoke();
        // The copy runs the listener it inherited and its own: 1 + 1 + 10 = 12. The earlier result
        // of 1 shows that a listener added to the copy does not reach the original.
        Assert.Equal(12, clicks);
    }
}
