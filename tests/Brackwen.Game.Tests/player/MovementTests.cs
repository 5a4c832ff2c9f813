/*
 * Moves a player body over a floor in simulated time. MovementTests writes stick and button
 * requests into GameSettings or presses the sprint key, runs frames, then reads the controller's
 * velocity, its movementState and the request flags, which are cleared once acted on.
 * FallingDamageTests uses a MatchHarness and a networked body instead, because the lost health
 * shows in the room player's properties.
 */
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class MovementTests : PlayerWorld
{
    private PlayerNetwork OnFloor()
    {
        Floor();
        var pn = Player(new Vector3(0, 0.05f, 0));
        // The body starts 0.05 above the floor and settles for half a second; the tests rely on it
        // being grounded, since jumps and crouches wait for that.
        RunSeconds(0.5);
        Assert.True(pn.fpsController!.isGrounded);
        return pn;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 9f)]
    [InlineData(1f, 0f, 9f, 0f)]
    [InlineData(1f, 1f, 6.75f, 6.75f)]   // diagonal: 0.75 of the straight speed on each axis
    [InlineData(-1f, -1f, -6.75f, -6.75f)]
    public void The_stick_walks_at_walk_speed_and_diagonals_at_three_quarters(float x, float y, float vx, float vz)
    {
        var pn = OnFloor();
        GameSettings.moveDirection = new Vector2(x, y);
        RunSeconds(1);
        var v = pn.GetComponent<CharacterController>()!.velocity;
        // Compared to one decimal. On the diagonal, 9 * 0.75 = 6.75 on each axis makes about 9.5
        // overall, only slightly faster than straight ahead.
        Assert.Equal(vx, v.X, 1);
        Assert.Equal(vz, v.Z, 1);
        Assert.Equal(FPSController.Walking, pn.fpsController!.movementState);
        Assert.True(pn.fpsController.isMoving && pn.fpsController.SendMovement);
    }

    [Fact]
    public void Holding_the_sprint_binding_runs_and_a_menu_stops_the_input()
    {
        var pn = OnFloor();
        GameSettings.moveDirection = new Vector2(0, 1);
        Input.Press(GameSettings.playerKeys[DesktopControls.Sprint]);
        RunSeconds(1);
        Assert.Equal(FPSController.Running, pn.fpsController!.movementState);
        Assert.Equal(11f, pn.GetComponent<CharacterController>()!.velocity.Z, 1);

        // Stick and sprint key stay held, so it is the menu alone that brings the speed to zero.
        GameSettings.menuOpened = true;
        RunSeconds(1);
        Assert.Equal(0f, pn.GetComponent<CharacterController>()!.velocity.Z, 1);
    }

    [Fact]
    public void A_jump_or_crouch_request_in_the_air_waits_for_the_ground()
    {
        var pn = OnFloor();
        GameSettings.mobileJumping = true;
        Frames(1);
        Assert.False(GameSettings.mobileJumping);
        Frames(3);
        Assert.Equal(FPSController.InAir, pn.fpsController!.movementState);

        GameSettings.mobileCrouching = true;
        Frames(3);
        Assert.True(GameSettings.mobileCrouching); // still pending in the air
        // Long enough to land; the waiting request is then carried out and cleared.
        RunSeconds(1.5);
        Assert.False(GameSettings.mobileCrouching);
        Assert.True(pn.fpsController.isCrouching);
        Assert.Equal(FPSController.Crouching, pn.fpsController.movementState);
    }

    [Theory]
    [InlineData(2.8f, 0.2f)] // above the head
    [InlineData(1.9f, 0.6f)] // the head is already inside it, where a cast upwards sees nothing
    public void A_crouching_player_under_a_low_ceiling_cannot_stand(float ceilingY, float thickness)
    {
        var pn = OnFloor();
        // The owner's own head zone is solid and holds the head point: it never blocks standing.
        var headZone = Child(pn.gameObject, "head zone", new Vector3(0, 1.75f, 0)).AddComponent<SphereCollider>();
        headZone.radius = 0.2f;
        GameSettings.mobileCrouching = true;
        RunSeconds(0.5);
        Assert.True(pn.fpsController!.isCrouching);
        var ceiling = new GameObject("ceiling");
        ceiling.transform.position = new Vector3(0, ceilingY, 0);
        // The two boxes span heights 2.7 to 2.9 and 1.6 to 2.2. The head zone spans 1.55 to 1.95,
        // so the second box overlaps it.
        ceiling.AddComponent<BoxCollider>().size = new Vector3(10, thickness, 10);
        Frames(2);

        GameSettings.mobileCrouching = true;
        RunSeconds(0.2);
        Assert.True(pn.fpsController.isCrouching);
        // A jump request is tried as another way out of the crouch, and the ceiling has to stop
        // that too.
        GameSettings.mobileJumping = true;
        RunSeconds(0.2);
        Assert.True(pn.fpsController.isCrouching);

        EngineObject.Destroy(ceiling);
        Frames(2);
        // The same request now succeeds, which shows that the ceiling was what blocked it.
        GameSettings.mobileCrouching = true;
        RunSeconds(0.2);
        Assert.False(pn.fpsController.isCrouching);
    }

    [Fact]
    public void A_repair_request_forces_the_special_slot_and_state_five_for_that_frame_only()
    {
        var pn = OnFloor();
        GameSettings.mobileRepairing = true;
        Frames(1);
        Assert.Equal(FPSController.Repairing, pn.fpsController!.movementState);
        Assert.Equal(3, GameSettings.switchWeaponIndex);
        Assert.False(GameSettings.mobileRepairing);
        Frames(1);
        Assert.Equal(FPSController.Walking, pn.fpsController.movementState);
    }
}

public sealed class FallingDamageTests : IDisposable
{
    private readonly MatchHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Whole units count, and only from ten: 9.95 becomes 9 and costs nothing, 10.9 costs 10, 12.7
    /// costs 12. Rounding would have charged 10 for the second row and 13 for the last.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 100)]
    [InlineData(9.95f, 100)]
    [InlineData(10.9f, 90)]
    [InlineData(12.7f, 88)]
    public void Landing_hurts_by_the_fallen_height_truncated_from_ten_units_up(float height, int hpLeft)
    {
        PlayerWorld.Floor();
        Templates.SetNetworked("faller", () => PlayerWorld.Player(Vector3.Zero).gameObject.AddComponent<NetworkView>().gameObject);
        var pn = Net.Instantiate("faller", new Vector3(0, 0, 0), Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        h.RunSeconds(0.5);
        // The settled height is the base, so the lifted body falls by the given height and not by
        // a little more or less.
        float rest = pn.transform.position.Y;
        Assert.Equal(100, PlayerProps.PlayerHP.Get(h.MyProperties));

        pn.transform.position = new Vector3(0, rest + height, 0);
        h.RunSeconds(2.5);
        Assert.Equal(hpLeft, PlayerProps.PlayerHP.Get(h.MyProperties));
        Assert.Equal(hpLeft < 100, h.Logs.Lines.Any(l => l.Contains(": Ouch! Fell ", StringComparison.Ordinal) && l.EndsWith(" units!", StringComparison.Ordinal)));
        // Without damage the zone keeps its starting -1.
        Assert.Equal(hpLeft < 100 ? DamageRequest.FallZone : -1, pn.lastBodyPart);
    }
}
