/*
 * Checks which trigger callbacks a physics step delivers, to whom and in what order. Listen puts a
 * Recorder on a collider's object, and the recorders write lines such as "player enter zone" into
 * one list owned by the test. Step empties that list, runs one physics step and returns what was
 * written, so an expected list covers a single step. Objects without a Recorder still take part in
 * overlaps but leave no line of their own.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Collision;

public sealed class TriggerTests : PhysicsFixture
{
    private readonly List<string> log = new();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Unset until Listen assigns it, so a Recorder has to be added through Listen before a
        /// step runs.
        /// </summary>
        public List<string> log = null!;
        protected internal override void OnTriggerEnter(Collider other) => log.Add($"{name} enter {other.name}");
        protected internal override void OnTriggerStay(Collider other) => log.Add($"{name} stay {other.name}");
        protected internal override void OnTriggerExit(Collider other) => log.Add($"{name} exit {other.name}");
    }

    /// <summary>
    /// Returns its argument so that building and listening fit in one expression.
    /// </summary>
    private T Listen<T>(T c) where T : Component
    {
        c.gameObject.AddComponent<Recorder>().log = log;
        return c;
    }

    private List<string> Step()
    {
        log.Clear();
        PhysicsWorld.Step();
        // A copy, because the next call clears the shared list.
        return new List<string>(log);
    }

    [Fact]
    public void A_controller_walking_through_a_zone_gets_enter_stay_and_exit_on_both_sides_body_first()
    {
        Floor(0f, 20f);
        Listen(Box(new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true, name: "zone"));
        var cc = Listen(Controller(Vector3.Zero));
        Settle(cc);
        Assert.Empty(Step());
        // The zone covers z from 2.5 to 3.5. At z = 2 the capsule's radius of 0.5 brings its front
        // to 2.5, which already counts as entering.
        cc.Move(new Vector3(0, 0, 2f));
        Assert.Equal(["player enter zone", "zone enter player"], Step());
        Assert.Equal(["player stay zone", "zone stay player"], Step());
        // At z = 5 the capsule's back is at 4.5, past the zone's end at 3.5.
        cc.Move(new Vector3(0, 0, 3f));
        Assert.Equal(["player exit zone", "zone exit player"], Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void Two_static_colliders_report_nothing_and_rigid_bodies_report_like_controllers()
    {
        Listen(Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone"));
        var crate = Listen(Box(new Vector3(0.5f, 0, 0), Vector3.One, name: "crate"));
        // The boxes overlap between x = 0 and 0.5, but neither has a body.
        Assert.Empty(Step());
        // Giving the crate a body is enough for an enter; nothing has to move.
        var body = crate.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Assert.Equal(["crate enter zone", "zone enter crate"], Step());
    }

    [Fact]
    public void Child_colliders_of_a_body_count_but_never_pair_with_their_own_body()
    {
        var cc = Controller(new Vector3(10, 0, 0));
        var hitZone = Listen(Sphere(Vector3.Zero, 0.3f, trigger: true, name: "head"));
        // The parent is set without keeping the world position, then the local offset puts the
        // head's centre at (10, 1.7, 0). Its top at y = 2 reaches into the ceiling zone, which
        // starts at 1.75.
        hitZone.transform.SetParent(cc.transform, false);
        hitZone.transform.localPosition = new Vector3(0, 1.7f, 0);
        Listen(Box(new Vector3(10, 2, 0), new Vector3(1, 0.5f, 1), trigger: true, name: "ceiling zone"));
        // The head (a trigger inside its own capsule) pairs with the other zone only; the capsule reaches it too.
        Assert.Equal(["ceiling zone enter player", "head enter ceiling zone", "ceiling zone enter head"], Step());
    }

    public static TheoryData<string> Removals => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Leaving_the_world_while_inside_delivers_the_exit_at_the_next_step(string how)
    {
        var zone = Listen(Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "zone"));
        var cc = Listen(Controller(Vector3.Zero));
        // Makes the pair known as overlapping; without this step there would be nothing to exit.
        Step();
        switch (how)
        {
            case "disable": cc.enabled = false; break;
            case "deactivate": cc.gameObject.SetActive(false); break;
            default: EngineObject.DestroyImmediate(cc.gameObject); break;
        }
        // Only the side that still runs hears of it; a disabled collider's own object still runs.
        var expected = how == "disable" ? new List<string> { "player exit zone", "zone exit player" } : ["zone exit player"];
        Assert.Equal(expected, Step());
        // The exit is delivered once only.
        Assert.Empty(Step());
        _ = zone;
    }

    [Fact]
    public void Re_enabling_inside_the_zone_enters_again_and_order_follows_enabling()
    {
        Listen(Box(Vector3.Zero, new Vector3(6, 4, 6), trigger: true, name: "zone"));
        var a = Listen(Controller(new Vector3(-1, 0, 0), "a"));
        var b = Listen(Controller(new Vector3(1, 0, 0), "b"));
        // Both controllers stand inside the zone, and their pairs come in the order they were
        // enabled.
        Assert.Equal(["a enter zone", "zone enter a", "b enter zone", "zone enter b"], Step());
        a.enabled = false;
        a.enabled = true;
        // Switching off and on between two steps is not smoothed into a stay: the exit and a new
        // enter both arrive. The enter comes last because a now counts as enabled after b.
        Assert.Equal(["a exit zone", "zone exit a", "b stay zone", "zone stay b", "a enter zone", "zone enter a"], Step());
        _ = b;
    }

    [Fact]
    public void A_listener_added_to_a_quiet_overlap_hears_it_enter_at_the_next_step()
    {
        Floor(0f, 20f);
        var zone = Box(new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true, name: "zone");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // The overlap exists already, but neither side has a listener.
        Assert.Empty(Step());
        Listen(zone);
        // The late listener gets an enter first, not a stay, although the player has been inside
        // since the step before.
        Assert.Equal(["zone enter player"], Step());
        Assert.Equal(["zone stay player"], Step());
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing()
    {
        var zone = Listen(Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "zone"));
        zone.gameObject.layer = 9;
        var cc = Listen(Controller(Vector3.Zero));
        cc.gameObject.layer = 2;
        Physics.IgnoreLayerCollision(2, 9);
        // Set as (2, 9) and read as (9, 2): the order of the layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 2));
        Assert.Empty(Step());
        Physics.IgnoreLayerCollision(2, 9, false);
        // One enter per side, with nothing moved since the ignored step.
        Assert.Equal(2, Step().Count);
    }

    [Fact]
    public void Frames_run_the_physics_step_and_a_failing_callback_does_not_stop_the_others()
    {
        Listen(Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "zone"));
        var cc = Controller(Vector3.Zero);
        // Shares the player's object with the Recorder, so the exception may silence neither the
        // player's other callback nor the zone's.
        cc.gameObject.AddComponent<Thrower>();
        Listen(cc);
        // Goes through whole frames instead of Step, so the log is not cleared and gathers what
        // all three frames wrote.
        Frames(3);
        Assert.Contains("player enter zone", log);
        Assert.Contains("zone enter player", log);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("script fault");
    }

    [Fact]
    public void A_dynamic_body_falls_onto_the_floor_and_comes_to_rest()
    {
        Floor(0f, 10f);
        var ball = Sphere(new Vector3(0, 3, 0), 0.5f, name: "ball");
        var body = ball.gameObject.AddComponent<Rigidbody>();
        body.freezeRotation = true;
        for (int i = 0; i < 150; i++) PhysicsWorld.Step();
        // At rest the centre is one radius above the floor at y = 0.
        Assert.Equal(0.5f, ball.transform.position.Y, 0.01f);
        Assert.True(MathF.Abs(body.velocity.Y) < 0.5f);
        body.isKinematic = true;
        // Once kinematic, the body must reach the target and stay there exactly through ten steps;
        // gravity would show as a difference in y.
        body.MovePosition(new Vector3(0, 5, 0));
        for (int i = 0; i < 10; i++) PhysicsWorld.Step();
        Assert.Equal(new Vector3(0, 5, 0), ball.transform.position);
    }
}
