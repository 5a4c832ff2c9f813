/*
 * Drives a CharacterController through Move in many small steps and checks where it comes to rest,
 * which collision flags it returns and whether it is grounded. The Controller, Settle and Frames
 * helpers come from PhysicsFixture, and most tests settle the controller on a floor first so that
 * it starts from a known resting height. Expected positions are built from the obstacle's face,
 * the capsule's radius of 0.5 or height of 2, and the skin gap. The velocity test moves through
 * the nested MoveEachFrame behaviour instead, because velocity is measured over a frame.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Collision;

public sealed class CharacterControllerTests : PhysicsFixture
{
    /// <summary>
    /// Gap left between the capsule and whatever stops it. It has to equal the controller's own
    /// skin width, since resting positions are computed with it.
    /// </summary>
    private const float Skin = 0.08f;

    [Fact]
    public void Falling_onto_the_floor_stops_at_the_skin_and_grounds()
    {
        Floor(0f, 10f);
        var cc = Controller(new Vector3(0, 3, 0));
        // A drop of 1 from y = 3 ends well above the floor, so nothing is touched yet.
        var flags = cc.Move(new Vector3(0, -1, 0));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(cc.isGrounded);
        Settle(cc, 15);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // The transform marks the capsule's feet, so at rest it sits one skin width above the
        // floor at y = 0.
        Assert.Equal(Skin, cc.transform.position.Y, 2e-3f);
        // Jumping leaves the ground at once.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0.5f, 0)));
        Assert.False(cc.isGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Slopes_are_walked_up_only_up_to_the_slope_limit(float degrees, bool climbs)
    {
        Floor(0f, 20f);
        // A ramp rising along +z from z = 1, turned about x.
        var ramp = Box(Vector3.Zero, new Vector3(6, 0.2f, 12), Rotation.Euler(-degrees, 0, 0), name: "ramp");
        float t = degrees * Mathf.Deg2Rad;
        // Places the centre so that the lower edge of the ramp's top face lies exactly at y = 0, z
        // = 1, flush with the floor. Otherwise the ramp would begin with a step. At 30 degrees the
        // centre is at y = 2.913, z = 6.246.
        ramp.transform.position = new Vector3(0, MathF.Sin(t) * 6f - MathF.Cos(t) * 0.1f, 1f + MathF.Cos(t) * 6f + MathF.Sin(t) * 0.1f);
        var cc = Controller(new Vector3(0, 0.1f, -1));
        Settle(cc);
        // Asks for 12 units forward in total. The downward part keeps the controller pressed to
        // the surface while it walks.
        for (int i = 0; i < 120; i++) cc.Move(new Vector3(0, -0.1f, 0.1f));
        float height = cc.transform.position.Y;
        if (climbs) Assert.True(height > 3f, $"reached only {height}");
        else Assert.True(height < 0.5f, $"climbed to {height}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void Steps_are_climbed_only_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        Floor(0f, 20f);
        // The step's front face is at z = 2 and its top at stepHeight, whichever height is tested.
        Box(new Vector3(0, stepHeight / 2f, 7f), new Vector3(6, stepHeight, 10), name: "step");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.1f, 0.08f));
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.Equal(stepHeight + Skin, p.Y, 0.02f);
            // Past 2.5 the whole capsule, radius 0.5, is beyond the step's edge and not balanced
            // on it.
            Assert.True(p.Z > 2.5f);
        }
        else
        {
            Assert.Equal(Skin, p.Y, 0.02f);
            // The face at z = 2 less the radius gives 1.5, the furthest the centre can get without
            // entering the step; 0.01 is tolerance.
            Assert.True(p.Z < 2f - 0.5f + 0.01f, $"passed into the step at z {p.Z}");
            Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void A_diagonal_push_into_a_wall_slides_along_it()
    {
        Floor(0f, 20f);
        var wall = Box(new Vector3(2, 1.5f, 0), new Vector3(1, 3, 20), name: "wall");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        CollisionFlags flags = default;
        // The wall is reached after about ten moves. The remaining ones must lose their x part and
        // keep z, and 40 * 0.1 gives the 4 checked below.
        for (int i = 0; i < 40; i++) flags = cc.Move(new Vector3(0.1f, -0.05f, 0.1f));
        var p = cc.transform.position;
        Assert.Equal(1.5f - 0.5f - Skin, p.X, 0.01f); // resting against the wall's face at x = 1.5
        Assert.Equal(4f, p.Z, 0.05f);                 // the along-wall part is kept in full
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        _ = wall;
    }

    [Fact]
    public void A_low_ceiling_stops_a_jump_and_reports_above()
    {
        Floor(0f, 20f);
        Box(new Vector3(0, 2.6f, 0), new Vector3(6, 0.2f, 6), name: "ceiling");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // Asks for a rise of 1, but the ceiling's underside at 2.5 leaves the feet at 2.5 - 2 -
        // 0.08 = 0.42. The result must be Above alone, as the floor has been left.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.Equal(2.5f - 2f - Skin, cc.transform.position.Y, 0.01f);
    }

    [Fact]
    public void Crouching_changes_the_capsule_and_the_stand_up_check_sees_the_ceiling()
    {
        Floor(0f, 20f);
        Box(new Vector3(0, 1.8f, 3), new Vector3(6, 0.2f, 2), name: "low ceiling");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        // Standing, the head (up to 2.08) hits the ceiling's underside at 1.7; crouched it fits.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        Assert.True(cc.transform.position.Z < 2f - 0.5f);
        cc.height = 2f / 1.5f;
        // Half the height keeps the feet at the transform's position. With the old centre of 1 the
        // shorter capsule would hang a third of a unit higher.
        cc.center = new Vector3(0, cc.height * 0.5f, 0);
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        var p = cc.transform.position;
        Assert.True(p.Z > 3f, $"crouched controller stopped at {p.Z}");
        // Feet plus 0.5 and plus 1.5 with radius 0.5 is the standing capsule of height 2, so an
        // overlap here means there is no room to stand up.
        Assert.True(Physics.CheckCapsule(p + new Vector3(0, 0.5f, 0), p + new Vector3(0, 1.5f, 0), 0.5f, ~(1 << 2)));
        Assert.True(Physics.SphereCast(p + new Vector3(0, 1.2f, 0), 0.55f, Vector3.UnitY, out var hit, 2f));
        Assert.Equal("low ceiling", hit.collider.name);
    }

    [Fact]
    public void The_controller_pushes_nothing_and_ignores_its_own_children_and_triggers()
    {
        Floor(0f, 20f);
        var crate = Box(new Vector3(0, 0.5f, 2), Vector3.One, name: "crate");
        var body = crate.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Box(new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f), trigger: true, name: "zone");
        var cc = Controller(new Vector3(0, 0, -2));
        var hitZone = Sphere(Vector3.Zero, 0.4f, name: "own hit zone");
        hitZone.transform.SetParent(cc.transform, false);
        // The child sphere overlaps the capsule and sticks out ahead of it, up to 1.0 against the
        // capsule's 0.5. If the controller counted it as an obstacle, it would block its own way.
        hitZone.transform.localPosition = new Vector3(0, 1.5f, 0.6f);
        Settle(cc);
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        Assert.Equal(new Vector3(0, 0.5f, 2), crate.transform.position);
        // The crate's front is at 1.5, and taking off the radius and the skin gives 0.92.
        Assert.Equal(2f - 0.5f - 0.5f - Skin, cc.transform.position.Z, 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -0.03f)]
    [InlineData(0f, 0.03f)]
    [InlineData(0.1f, -0.03f)]
    [InlineData(0.3f, 0f)]
    public void A_controller_overlapping_another_body_is_pushed_aside_never_into_the_floor(float offsetX, float offsetY)
    {
        // Two players spawned on one point: the one that moves must leave the other sideways.
        Floor(0f, 20f);
        var other = Controller(new Vector3(0, Skin, 0), "other");
        // With both offsets zero the capsules coincide, so there is no direction between centres
        // to push along. The small vertical offsets would favour a push up or down.
        var cc = Controller(new Vector3(offsetX, Skin + offsetY, 0));
        for (int i = 0; i < 30; i++)
        {
            // The motion is straight down, so sideways movement can come only from resolving the
            // overlap. The height is checked after each move to catch a brief dip as well.
            cc.Move(new Vector3(0, -0.15f, 0));
            Assert.True(cc.transform.position.Y > -0.01f, $"pushed into the floor to {cc.transform.position}");
        }
        var apart = cc.transform.position - other.transform.position;
        // Two radii apart, measured in the ground plane only, so ending up on top of the other
        // controller does not pass.
        Assert.True(new Vector2(apart.X, apart.Z).Length() >= 2 * 0.5f, $"still overlapping by {apart}");
        Assert.True(cc.isGrounded);
        Assert.Equal(Skin, cc.transform.position.Y, 0.01f);
    }

    [Fact]
    public void Velocity_is_the_actual_displacement_over_the_frame_time()
    {
        Floor(0f, 20f);
        Box(new Vector3(0, 1, 1.5f), new Vector3(6, 2, 1), name: "wall");
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        var recorder = cc.gameObject.AddComponent<MoveEachFrame>();
        recorder.motion = new Vector3(0.05f, -0.01f, 0f);
        Frames(1);
        Assert.Equal(0.05f / Time.deltaTime, cc.velocity.X, 0.01f);
        // The downward part is absorbed by the floor, so velocity shows what was achieved, not
        // what was asked for.
        Assert.Equal(0f, cc.velocity.Y, 0.01f);
        recorder.motion = new Vector3(0, 0, 2f);
        // The first frame still covers the distance to the wall, whose face is at z = 1. Only the
        // second has no displacement left along z.
        Frames(2);
        Assert.Equal(0f, cc.velocity.Z, 0.01f); // pressed against the wall
    }

    [Fact]
    public void Not_finite_motion_is_ignored()
    {
        Floor(0f, 5f);
        var cc = Controller(Vector3.Zero);
        Settle(cc);
        var before = cc.transform.position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, float.NegativeInfinity, 0)));
        // Compared exactly: a single NaN added to the position would stay there through every
        // later move.
        Assert.Equal(before, cc.transform.position);
    }

    /// <summary>
    /// Repeats the current motion on each Update, so a test can change it between calls to Frames.
    /// It needs a CharacterController on the same object, otherwise Update throws.
    /// </summary>
    private sealed class MoveEachFrame : Behaviour
    {
        public Vector3 motion;
        protected internal override void Update() => GetComponent<CharacterController>()!.Move(motion);
    }
}
