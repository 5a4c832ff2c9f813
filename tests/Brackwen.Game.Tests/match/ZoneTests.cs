/*
 * Checks the escape and death zones by moving bodies through the physics world, without calling a
 * zone directly. LocalSurvivorWalking starts the match, makes the other player the killer and fits
 * the local body with a controller and a Walker. The tests then change the Walker's goal and run
 * frames until the zone reacts. Outcomes are read from the room and player properties and from
 * whether the local body still exists.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

/// <summary>The escape and death zones reached through the physics world by a walking body.</summary>
public sealed class ZoneTests : IDisposable
{
    /// <summary>
    /// One added peer fills a room of two, so the match starts without the long countdown.
    /// </summary>
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 2 });

    public void Dispose() => h.Dispose();

    /// <summary>Walks its character controller towards a goal on the ground plane, each frame.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 goal;
        public float speed = 8f;

        protected override void Update()
        {
            var to = goal - transform.position;
            // Height is ignored, so a goal above or below the body neither lifts it nor keeps it
            // from arriving.
            to.Y = 0f;
            // Capped at the distance left so that the body does not overshoot: at speed 8 and a
            // frame of 1/60 second a step is about 0.13, but with 0.05 to go it is 0.05.
            float step = MathF.Min(to.Length(), speed * Time.deltaTime);
            // At the goal the vector is zero, and normalising it would give NaN positions.
            if (step > 0f) GetComponent<CharacterController>()!.Move(Vector3.Normalize(to) * step);
        }
    }

    /// <summary>A started two-player match with the other player as the killer; the local body walks.</summary>
    private (PlayerNetwork body, ScriptedPeer other) LocalSurvivorWalking()
    {
        h.SetUpMatch();
        var other = h.AddPeer("other");
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.CallAsMaster(RemoteCalls.make_monster, new KillerPick(1, "u-other")); // "u-other" sorts after "u-me"
        h.RunUntil(() => !h.Rc.IsLocalKiller, 1);
        var body = h.Rc.ourPlayer!;
        body.gameObject.tag = "Player"; // whichever template the start's own pick gave this client
        body.gameObject.AddComponent<CharacterController>();
        // The goal starts where the body stands, so it stays put until WalkTo; the default goal
        // would send it off to the origin.
        body.gameObject.AddComponent<Walker>().goal = body.transform.position;
        return (body, other);
    }

    private static void WalkTo(PlayerNetwork body, Vector3 goal) => body.GetComponent<Walker>()!.goal = goal;

    [Fact]
    public void A_survivor_walking_into_an_escape_zone_escapes_once_and_sees_the_survived_picture()
    {
        var (body, _) = LocalSurvivorWalking();
        var zone = GameObject.Find(MatchHarness.SurviveSpotTemplate)!.GetComponent<Survived>()!;
        Assert.False(zone.Survivedimg!.enabled);
        h.RunSeconds(1);
        Assert.False(RoomProps.PlayersSurvivedCount.In(h.RoomProperties));

        WalkTo(body, zone.transform.position);
        h.RunUntil(() => h.Rc.ourPlayer == null, 20, "the body did not escape");
        h.Frames(3);
        Assert.Equal(1, RoomProps.PlayersSurvivedCount.Get(h.RoomProperties));
        Assert.Equal(1, PlayerProps.Survived.Get(h.MyProperties));
        Assert.Equal(0, PlayerProps.AmAlive.Get(h.MyProperties));
        Assert.True(zone.Survivedimg.enabled);
        Assert.False(body); // removed from the network at once
    }

    [Fact]
    public void A_vehicle_that_drove_through_makes_the_zone_a_car_zone_that_lets_out_only_the_driver()
    {
        var (body, _) = LocalSurvivorWalking();
        var zone = GameObject.Find(MatchHarness.SurviveSpotTemplate)!.GetComponent<Survived>()!;
        var car = new GameObject("car") { tag = Survived.CarTag };
        // Thirty units at speed 8 take under four seconds, which fits both the ten-second limit
        // for arriving and the five seconds given for driving back.
        car.transform.position = zone.transform.position + new Vector3(0, 0, 30);
        car.AddComponent<CharacterController>();
        car.AddComponent<Walker>().goal = zone.transform.position;
        h.RunUntil(() => zone.IsCar, 10, "the car never reached the zone");
        car.GetComponent<Walker>()!.goal = zone.transform.position + new Vector3(0, 0, 30);
        h.RunSeconds(5);
        Assert.True(zone.IsCar); // stays a car zone after the car left

        WalkTo(body, zone.transform.position);
        // The same 20 seconds are the limit for an escape on foot in the first test, so the body
        // has had time to arrive and is being held back by the car rule.
        h.RunSeconds(20);
        Assert.NotNull(h.Rc.ourPlayer);
        // Set while the body already stands at the zone, so the escape must not depend on entering
        // it again.
        GameSettings.mobileCarDrive = true;
        h.RunUntil(() => h.Rc.ourPlayer == null, 1, "the driver did not escape");
    }

    [Fact]
    public void A_body_walking_into_a_death_zone_dies_at_the_moment_it_enters()
    {
        var (body, _) = LocalSurvivorWalking();
        var zone = new GameObject("DeathZone");
        // With a depth of 2 the box spans 9 to 11 units ahead of the body, which stands still
        // during the first second.
        zone.transform.position = body.transform.position + new Vector3(0, 0, 10);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(6, 4, 2);
        box.isTrigger = true;
        zone.AddComponent<DieArea>();
        h.RunSeconds(1);
        Assert.False(body.playerKilled);

        // The goal lies 20 units past the zone, so a body that was not stopped by its death would
        // be found well beyond it.
        WalkTo(body, zone.transform.position + new Vector3(0, 0, 20));
        // A missing health property reads as 1, that is alive, so only a written value of 0 or
        // less ends the wait.
        h.RunUntil(() => PlayerProps.PlayerHP.Or(h.MyProperties, 1) <= 0, 5, "the zone did not kill");
        Assert.InRange(body.transform.position.Z, zone.transform.position.Z - 1.5f, zone.transform.position.Z + 1.5f); // still inside
        Assert.Equal(1, PlayerProps.Deaths.Get(h.MyProperties));
        Assert.Equal(0, h.Rc.GetCash());
    }
}
