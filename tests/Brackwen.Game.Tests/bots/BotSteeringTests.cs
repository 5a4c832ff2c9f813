/*
 * Drives a bot brain through the real movement and look scripts and checks where the body gets to,
 * what goal and target the brain holds and which requests it raised. A test places its walls,
 * makes the one body, fills that body's view with other players and roam points, and then runs the
 * scene. The view is all the brain is given to go by, so a test changes the situation by editing
 * the view between runs. Counting the raised requests before a run lets the checks after it skip
 * the earlier frames.
 */
using Xunit;

namespace Brackwen.Game.Tests.bots;

public sealed class BotSteeringTests : IDisposable
{
    private readonly BotScene scene = new();

    public void Dispose() => scene.Dispose();

    private static readonly Vector3 Start = new(0, 0, 0);
    private static readonly Vector3 Goal = new(0, 0, 20);

    /// <summary>
    /// Puts an obstacle on the straight line from Start to Goal, which runs along x = 0. A name
    /// without a case builds nothing, so a new layout needs its case here as well as its
    /// InlineData.
    /// </summary>
    private void Build(string layout)
    {
        switch (layout)
        {
            case "open":
                break;
            case "wall across the way":
                // Spans x from -4 to 6, so the way round the west end is the shorter one.
                BotScene.Box("wall", new Vector3(1, 1.5f, 10), new Vector3(10, 3, 0.4f));
                break;
            case "knee-high crate":
                // The top is at 0.5 m and the crate reaches 15 m to either side, which makes going
                // over it much shorter than going round.
                BotScene.Box("crate", new Vector3(0, 0.25f, 8), new Vector3(30, 0.5f, 1));
                break;
            // The beam's underside is at 2.7 - 1.2 = 1.5 m, too low for the 2 m capsule standing
            // up. The walls run from x = 2 to 22 on either side, flush with the beam's ends, so no
            // gap is left beside it.
            case "low beam":
                // A passage only a crouching body fits through, walls on both sides of it.
                BotScene.Box("beam", new Vector3(0, 2.7f, 8), new Vector3(4, 2.4f, 3));
                BotScene.Box("left", new Vector3(-12, 2, 8), new Vector3(20, 4, 3));
                BotScene.Box("right", new Vector3(12, 2, 8), new Vector3(20, 4, 3));
                break;
            case "goal round a corner":
                // This wall ends at x = 4, where the side wall begins, and the side wall runs from
                // z = -0.2 to 10.2. North and east are thus closed, and the bot must first move
                // away from the direct line.
                BotScene.Box("wall", new Vector3(-3, 1.5f, 10), new Vector3(14, 3, 0.4f));
                BotScene.Box("side", new Vector3(4.2f, 1.5f, 5), new Vector3(0.4f, 3, 10.4f));
                break;
        }
    }

    [Theory]
    [InlineData("open")]
    [InlineData("wall across the way")]
    [InlineData("knee-high crate")]
    [InlineData("low beam")]
    [InlineData("goal round a corner")]
    public void A_roaming_bot_reaches_its_point_through_the_movement_scripts(string layout)
    {
        Build(layout);
        // Facing east, the bot has to turn before walking forward brings it any nearer.
        var bot = scene.Body(Start, yaw: 90f);
        bot.roamPoints.Add(Goal);

        bool reached = scene.Run(40, () => BotSteering.Flat(bot.body!.position, Goal) < BotBrain.GoalReached);

        Assert.True(reached, $"{layout}: stopped at {bot.body!.position}, heading for {scene.Brain.Goal}");
        // Full input on both axes has length √2, about 1.41, so 1.5 allows a diagonal and nothing
        // much beyond it.
        Assert.All(scene.Raised, r => Assert.InRange(r.move.Length(), 0f, 1.5f));
    }

    [Fact]
    public void A_bot_driven_into_a_dead_end_does_not_press_against_its_walls_for_ever()
    {
        // A pocket open to the south; the goal lies north, beyond its closed end.
        BotScene.Box("end", new Vector3(0, 1.5f, 4), new Vector3(5, 3, 0.4f));
        BotScene.Box("west", new Vector3(-2.5f, 1.5f, 1), new Vector3(0.4f, 3, 6));
        BotScene.Box("east", new Vector3(2.5f, 1.5f, 1), new Vector3(0.4f, 3, 6));
        var bot = scene.Body(Start);
        // The first point pulls the bot against the closed end; the other two lie outside the open
        // side and give it somewhere else to go.
        bot.roamPoints.Add(Goal);
        bot.roamPoints.Add(new Vector3(-15, 0, -10));
        bot.roamPoints.Add(new Vector3(15, 0, -10));

        // The side walls start at z = -2 and their outer faces are at x = ±2.7, so either
        // condition means that the body is out of the pocket.
        bool left = scene.Run(30, () => bot.body!.position.Z < -2f || MathF.Abs(bot.body.position.X) > 3f);

        Assert.True(left, $"still in the pocket at {bot.body!.position}");
    }

    [Fact]
    public void The_look_it_raises_turns_the_body_and_camera_onto_the_point_under_any_sensitivity_and_aimed_view()
    {
        var bot = scene.Body(Start, yaw: -120f);
        var target = BotScene.Post(new Vector3(6, 3, 6), killer: true);
        // The scene sets 3.5 and a view of 60; with other values the look lands on the point only
        // if the brain allows for both when it raises its request.
        GameSettings.mouseSensitivity = 1.7f;
        GameSettings.currentFOV = 25f;
        bot.others.Add(target);
        // Far enough that a survivor stands and shoots rather than backs away.
        target.root.position = new Vector3(9, 3, 9);
        // The aim point is a stored position that does not follow the root, so it is replaced too:
        // 3 + 1.2 = 4.2 m high.
        bot.others[0] = target with { aimPoint = new Vector3(9, 4.2f, 9) };

        scene.Run(2);

        // Measured from where the eye is now, since the body may have moved while it turned.
        var to = bot.others[0].aimPoint - bot.eye!.position;
        Assert.InRange(Vec.Angle(bot.eye.forward, to), 0f, 1.5f);
        Assert.True(scene.Raised[^1].fire, "facing the killer with a clear view, it fires");
    }

    [Fact]
    public void The_killer_closes_in_on_the_nearest_survivor_it_sees_and_strikes_only_within_reach()
    {
        var bot = scene.Body(Start, killer: true);
        // The survivors stand about 17.0 m and 9.8 m away, so the second is the one to pick; the
        // third post is a killer and no prey.
        bot.others.Add(BotScene.Post(new Vector3(-12, 0, 12), killer: false));
        bot.others.Add(BotScene.Post(new Vector3(4, 0, 9), killer: false));
        bot.others.Add(BotScene.Post(new Vector3(0, 0, -25), killer: true));

        // It takes a moment to make the survivors out.
        scene.Run(BotBrain.KillerReaction + 0.2);
        Assert.Same(bot.others[1].root, scene.Brain.Target);
        Assert.DoesNotContain(scene.Raised, r => r.fire);

        // Run checks the condition before it starts another frame, so it stops right after the
        // first strike and the distance below is the one at which the killer struck.
        bool struck = scene.Run(10, () => scene.Raised.Count > 0 && scene.Raised[^1].fire);
        Assert.True(struck, $"never struck; at {bot.body!.position}");
        Assert.InRange(BotSteering.Flat(bot.body!.position, bot.others[1].root.position), 0f, BotBrain.MeleeRange);
    }

    [Fact]
    public void The_killer_stalks_its_rounds_slowly_and_charges_a_survivor_it_sees()
    {
        var bot = scene.Body(Start, killer: true);
        bot.roamPoints.AddRange([new Vector3(0, 0, 40), new Vector3(40, 0, 40)]);
        scene.Run(1.5);
        // The small margin takes up float rounding in the length of the move.
        Assert.All(scene.Raised, r => Assert.InRange(r.move.Length(), 0f, BotBrain.PatrolPace + 1e-4f));
        float strolled = BotSteering.Flat(bot.body!.position, Start);

        // One metre inside the sight range and straight ahead, so that range and facing both let
        // the killer see it.
        bot.others.Add(BotScene.Post(bot.body.position + bot.body.forward * (BotBrain.KillerSightRange - 1f), killer: false));
        int sighted = scene.Raised.Count;
        scene.Run(1.5 + BotBrain.KillerReaction);

        Assert.Contains(scene.Raised.Skip(sighted), r => r.move.Y == 1f);
        // Compares the ground gained in this run with that of the first: after a stroll of 2 m, it
        // must gain more than 2.6 m.
        Assert.True(BotSteering.Flat(bot.body.position, Start) - strolled > strolled * 1.3f, "it did not speed up");
    }

    /// <summary>
    /// Run for both roles, as the wall must block a killer's sight of a survivor and a survivor's
    /// sight of a killer alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_between_hides_a_body_from_the_bot(bool killerBot)
    {
        BotScene.Box("wall", new Vector3(0, 2, 5), new Vector3(12, 4, 0.4f));
        var bot = scene.Body(Start, killer: killerBot);
        bot.others.Add(BotScene.Post(new Vector3(0, 0, 9), killer: !killerBot));
        // Behind the bot and away from the wall, so that its roaming does not bring the post into
        // view round the wall's end.
        bot.roamPoints.Add(new Vector3(-20, 0, -20));

        scene.Run(2);

        Assert.Null(scene.Brain.Target);
        Assert.DoesNotContain(scene.Raised, r => r.fire);
    }

    /// <summary>A killer bot with a survivor close behind a wall and another far off in the open.</summary>
    private (BotView Bot, Vector3 Hidden) KillerWithASurvivorBehindAWall()
    {
        // Reaches from x = -6 to 6 and 4 m up, across the line from the killer's eye to the
        // survivor at z = 9. The other survivor is about 56.6 m away, so a goal at the returned
        // position shows that the nearer one was chosen.
        BotScene.Box("wall", new Vector3(0, 2, 5), new Vector3(12, 4, 0.4f));
        var bot = scene.Body(Start, killer: true);
        var hidden = new Vector3(0, 0, 9);
        bot.others.Add(BotScene.Post(hidden, killer: false));
        bot.others.Add(BotScene.Post(new Vector3(40, 0, 40), killer: false));
        bot.roamPoints.Add(new Vector3(-20, 0, -20));
        return (bot, hidden);
    }

    [Fact]
    public void A_killer_that_has_seen_nobody_for_a_long_while_picks_up_the_nearest_survivors_trail()
    {
        var (bot, hidden) = KillerWithASurvivorBehindAWall();

        // Stops 5 s before the trail is due; the 6 s run below then ends 1 s after it.
        scene.Run(BotBrain.TrailAfter - 5f);
        // Having no goal passes as well; only a goal within a metre of the hidden survivor would
        // be too early.
        Assert.True(scene.Brain.Goal is not { } early || Vector3.Distance(early, hidden) > 1f);

        scene.Run(6);
        Assert.NotNull(scene.Brain.Goal);
        Assert.True(Vector3.Distance(scene.Brain.Goal!.Value, hidden) < 1f, $"goal {scene.Brain.Goal}");
    }

    [Fact]
    public void The_killer_hides_to_close_in_on_a_far_quarry_and_not_once_it_is_near_or_the_power_is_spent()
    {
        var bot = scene.Body(Start, killer: true);
        // Halfway between the two ranges: far enough off to be worth hiding from, yet near enough
        // to be seen.
        bot.others.Add(BotScene.Post(new Vector3(0, 0, (BotBrain.HideFrom + BotBrain.KillerSightRange) / 2f), killer: false));
        scene.Run(0.3);
        Assert.DoesNotContain(scene.Raised, r => r.hide); // not on offer yet

        bot.canHide = true;
        scene.Run(0.3 + BotBrain.KillerReaction);
        Assert.Contains(scene.Raised, r => r.hide);
        Assert.DoesNotContain(scene.Raised, r => r.seeThroughWalls);

        // Brings the survivor to 5 m ahead; its aim point has to be moved along by hand.
        bot.others[0].root.position = bot.body!.position + bot.body.forward * 5f;
        bot.others[0] = bot.others[0] with { aimPoint = bot.others[0].root.position + new Vector3(0, 1.2f, 0) };
        int near = scene.Raised.Count;
        scene.Run(0.3);
        Assert.DoesNotContain(scene.Raised.Skip(near), r => r.hide);
    }

    [Fact]
    public void A_killer_that_finds_nobody_looks_through_the_walls_and_makes_for_the_survivor_it_sees_there()
    {
        var (bot, hidden) = KillerWithASurvivorBehindAWall();
        bot.canSeeThroughWalls = true;

        // The two runs end 1 s before and 1 s after the search time, so the request must fall in
        // between.
        scene.Run(BotBrain.SearchFor - 1f);
        Assert.DoesNotContain(scene.Raised, r => r.seeThroughWalls);
        scene.Run(2);
        Assert.Contains(scene.Raised, r => r.seeThroughWalls);

        // Nothing in the scene answers the request, so the test does: it withdraws the offer and
        // marks the power as active.
        bot.canSeeThroughWalls = false;
        bot.seesThroughWalls = true;
        scene.Run(0.2);
        Assert.True(scene.Brain.Goal is { } g && Vector3.Distance(g, hidden) < 1f, $"goal {scene.Brain.Goal}");
    }

    [Fact]
    public void A_survivor_that_sees_the_killer_close_backs_away_from_it_while_it_fires()
    {
        var bot = scene.Body(Start);
        var killer = BotScene.Post(new Vector3(0, 0, 4), killer: true);
        bot.others.Add(killer);

        scene.Run(3);

        // The post stays put, so growing from 4 m to over 6 m is the bot's own doing.
        Assert.True(BotSteering.Flat(bot.body!.position, killer.root.position) > 6f, $"kept only {BotSteering.Flat(bot.body!.position, killer.root.position)} m");
        Assert.Contains(scene.Raised, r => r.fire);
        Assert.Same(killer.root, scene.Brain.Target);
    }

    /// <summary>The killer walks at the bot for a second, then stops where it is.</summary>
    private void KillerComesAt(BotView bot, BotTarget killer)
    {
        // Ten steps of 0.5 m, each followed by 0.1 s, make an approach at 5 m/s. The heading is
        // taken afresh at each step, so the killer follows a bot that moves aside.
        for (int step = 0; step < 10; step++)
        {
            var toward = Vec.Normalized(bot.body!.position - killer.root.position) with { Y = 0f };
            killer.root.position += toward * 0.5f;
            bot.others[0] = killer with { aimPoint = killer.root.position + new Vector3(0, 1.2f, 0) };
            scene.Run(0.1);
        }
    }

    [Fact]
    public void A_survivor_that_sees_the_killer_coming_runs_from_it_and_keeps_running_when_it_stops()
    {
        var bot = scene.Body(Start);
        var killer = BotScene.Post(new Vector3(0, 0, 16), killer: true);
        bot.others.Add(killer);
        // One point lies beyond the killer and two lie behind the bot, so the choice of point
        // decides whether it gets away.
        bot.roamPoints.AddRange([new Vector3(0, 0, 30), new Vector3(-30, 0, -25), new Vector3(30, 0, -30)]);

        KillerComesAt(bot, killer);
        float caught = BotSteering.Flat(bot.body!.position, killer.root.position);
        int ran = scene.Raised.Count;
        scene.Run(3);

        float now = BotSteering.Flat(bot.body!.position, killer.root.position);
        // Gaining 10 m in 3 s takes more than 3.3 m/s, kept up although the killer has stopped.
        Assert.True(now > caught + 10f, $"from {caught} m it got only to {now} m away");
        Assert.DoesNotContain(scene.Raised.Skip(ran), r => r.fire);
    }

    [Fact]
    public void A_running_survivor_makes_for_a_spot_the_killer_cannot_see()
    {
        var open = new Vector3(0, 0, -25);
        var hidden = new Vector3(-20, 0, -18);
        // From the killer's first position the line to the hidden spot crosses z = -4 at x =
        // -11.8, within the cover's -13 to -7, while nothing blocks its view of the open spot.
        BotScene.Box("cover", new Vector3(-10, 1.5f, -4), new Vector3(6, 3, 0.4f));
        var bot = scene.Body(Start);
        var killer = BotScene.Post(new Vector3(0, 0, 16), killer: true);
        bot.others.Add(killer);
        bot.roamPoints.AddRange([open, hidden]);

        KillerComesAt(bot, killer);

        Assert.Equal(hidden, scene.Brain.Goal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_survivor_roams_towards_the_spot_away_from_the_other_survivors_and_from_where_the_killer_enters(bool mateThere)
    {
        var bot = scene.Body(Start);
        // The two spots mirror each other at equal distance from the bot, so only the mate or the
        // killer's entry beside one can decide between them.
        var crowded = new Vector3(-15, 0, 10);
        var empty = new Vector3(15, 0, 10);
        if (mateThere) bot.others.Add(BotScene.Post(crowded + new Vector3(1, 0, 0), killer: false));
        else bot.killerStarts.Add(crowded + new Vector3(-3, 0, 2));
        bot.roamPoints.AddRange([crowded, empty]);

        scene.Run(0.1);

        Assert.Equal(empty, scene.Brain.Goal);
    }

    [Fact]
    public void A_bot_gives_up_a_spot_it_cannot_get_to_and_goes_elsewhere()
    {
        // The empty spot is walled in all round; the other is open but has a survivor at it.
        var walled = new Vector3(0, 0, 15);
        var open = new Vector3(-20, 0, -5);
        // The walls stand 3 m from the middle and are 6.4 m long, so they meet at the corners and
        // leave no gap.
        BotScene.Box("north", walled + new Vector3(0, 1.5f, 3), new Vector3(6.4f, 3, 0.4f));
        BotScene.Box("south", walled + new Vector3(0, 1.5f, -3), new Vector3(6.4f, 3, 0.4f));
        BotScene.Box("west", walled + new Vector3(-3, 1.5f, 0), new Vector3(0.4f, 3, 6.4f));
        BotScene.Box("east", walled + new Vector3(3, 1.5f, 0), new Vector3(0.4f, 3, 6.4f));
        var bot = scene.Body(Start);
        // A survivor 2 m from the open spot makes it the less wanted one, so the bot tries the
        // walled spot first.
        bot.others.Add(BotScene.Post(open + new Vector3(2, 0, 0), killer: false));
        bot.roamPoints.AddRange([walled, open]);

        scene.Run(0.1);
        Assert.Equal(walled, scene.Brain.Goal);
        // Allows the time after which a goal is given up, and 15 s more to walk to the other spot.
        bool there = scene.Run(BotBrain.GiveUp + 15, () => BotSteering.Flat(bot.body!.position, open) < BotBrain.GoalReached);

        Assert.True(there, $"stopped at {bot.body!.position}, heading for {scene.Brain.Goal}");
    }

    [Fact]
    public void Dead_bodies_and_team_mates_are_no_targets()
    {
        var bot = scene.Body(Start);
        bot.others.Add(BotScene.Post(new Vector3(0, 0, 6), killer: false));
        // A living killer here would be a target: it is about 6.3 m away, in front of the bot and
        // in plain view.
        bot.others.Add(BotScene.Post(new Vector3(2, 0, 6), killer: true) with { alive = false });
        bot.roamPoints.Add(new Vector3(0, 0, 30));

        scene.Run(1);

        Assert.Null(scene.Brain.Target);
        Assert.DoesNotContain(scene.Raised, r => r.fire);
    }
}
