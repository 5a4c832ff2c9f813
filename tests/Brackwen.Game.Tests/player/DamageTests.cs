/*
 * Checks how a hit turns into lost health, deaths and kills. HitZoneTests places a victim, asks
 * its head HitBox for a request and reads the indicator direction from it. DamageTests runs a
 * MatchHarness room in which this client is the master and scripted peers own most of the victims;
 * a request enters either through ApplyDamage on this client's copy or as a DamageRemote call from
 * a peer, which needs frames to arrive. Results are read from room player properties, from calls a
 * peer received and from the log. The static game mode and the victim template are set before a
 * body spawns.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class HitZoneTests : PlayerWorld
{
    /// <summary>
    /// Beyond 0.14 the side decides: -0.15 gives 3 though the point is ahead, and 0.15 gives 4
    /// though it is behind. Inside the limit, forward above 0 gives 1, and 0 or below gives 2. The
    /// victim stands unturned at the origin, so world coordinates equal its own frame.
    /// </summary>
    [Theory]
    [InlineData(0.14f, 1f, 0)]   // exactly on the side limit: the requester's value stays, every side lights
    [InlineData(-0.14f, 1f, 0)]
    [InlineData(0.13f, 1f, 1)]
    [InlineData(0.13f, -1f, 2)]
    [InlineData(0f, 0f, 2)]
    [InlineData(-0.15f, 1f, 3)]
    [InlineData(0.15f, -1f, 4)]
    public void A_hit_point_in_the_victims_frame_gives_the_indicator_direction(float sideways, float forward, int direction)
    {
        var (_, box) = VictimWithHeadBox(Vector3.Zero, Quaternion.Identity);
        var sent = box.Damage(DamageRequest.Hit(Weapons.Rifle, BodyPart.Head), new Vector3(sideways, 1.8f, forward));
        Assert.Equal(direction, sent.Direction);
        Assert.Equal(sideways, box.cameraRelative.X);
    }

    [Fact]
    public void The_direction_follows_the_victims_facing()
    {
        // Turned to face +X, the victim's right is world -Z.
        var (_, box) = VictimWithHeadBox(new Vector3(5, 0, 5), Rotation.Euler(0, 90, 0));
        var hit = DamageRequest.Hit(Weapons.Rifle, BodyPart.Head);
        // The offset is (0, 0, -1), pure world -Z, so the right side (4) is expected; the next
        // point is offset (1, 0, 0), straight along the facing, so it is the front (1).
        Assert.Equal(4, box.Damage(hit, new Vector3(5, 1.8f, 4)).Direction);
        Assert.Equal(1, box.Damage(hit, new Vector3(6, 1.8f, 5)).Direction);
    }

    private (PlayerNetwork, HitBox) VictimWithHeadBox(Vector3 at, Quaternion facing)
    {
        var victim = Player(at);
        Frames(1);
        victim.transform.SetPositionAndRotation(at, facing);
        var box = Child(victim.gameObject, "head", new Vector3(0, 1.8f, 0)).AddComponent<HitBox>();
        box.AssignVariables(victim, BodyPart.Head);
        return (victim, box);
    }
}

public sealed class DamageTests : IDisposable
{
    private const string Victim = "victim";
    private readonly MatchHarness h = new();

    public DamageTests()
    {
        // Free-for-all lets hits land even between bodies of the same team; in TDM a hit on a team
        // mate takes nothing.
        GameSettings.currentGameMode = GameModes.FFA;
        Templates.SetNetworked(Victim, VictimBody);
    }

    public void Dispose() => h.Dispose();

    private static GameObject VictimBody()
    {
        var go = new GameObject(Victim) { tag = "Player" };
        go.AddComponent<NetworkView>();
        go.AddComponent<PlayerNetwork>();
        return go;
    }

    /// <summary>
    /// The peer owns the body, but the returned component is this client's copy of it, found by
    /// view id. The two frames let the spawn arrive; without the copy the lookup would fail on
    /// null.
    /// </summary>
    private (ScriptedPeer peer, PlayerNetwork body) PeerWithBody(string nick, string template = Victim)
    {
        var peer = h.AddPeer(nick);
        int view = peer.Spawn(template, Vector3.Zero);
        h.Frames(2);
        return (peer, Net.GetView(view)!.GetComponent<PlayerNetwork>()!);
    }

    private int Hp(ScriptedPeer p) => PlayerProps.PlayerHP.Get(h.PlayerOf(p));

    private static int View(PlayerNetwork body) => body.GetComponent<NetworkView>()!.viewID;

    [Theory]
    [InlineData(1, 88)] // 60 / 5
    [InlineData(7, 16)]
    public void Each_shotgun_pellet_on_the_head_takes_a_fifth_of_the_shotguns_head_damage(int pellets, int hpLeft)
    {
        var (peer, body) = PeerWithBody("peer");
        Assert.Equal(100, Hp(peer));
        // No frame runs between the hits and the reading, so ApplyDamage on the master must change
        // the health at once. Seven pellets take 7 * 12 = 84 and leave 16.
        for (int i = 0; i < pellets; i++) body.ApplyDamage(DamageRequest.Hit(Weapons.Shotgun, BodyPart.Head));
        Assert.Equal(hpLeft, Hp(peer));
        Assert.Equal((int)BodyPart.Head, body.lastBodyPart);
    }

    [Fact]
    public void Damage_is_the_attacking_weapons_whatever_the_victim_carries()
    {
        // A killer carries its tools where a survivor carries the shotgun: the weapon that fired decides.
        GameContent.RegisterMatchContent();
        var (killer, body) = PeerWithBody("jason", Characters.Killers[0].Id);
        var shooter = h.AddPeer("ann");
        int health = Characters.Killers[0].Health;
        Assert.Equal(health, Hp(killer));

        for (int i = 0; i < Weapons.Shotgun.Pellets; i++)
            shooter.Call(View(body), RemoteCalls.DamageRemote, DamageRequest.Hit(Weapons.Shotgun, BodyPart.Torso) with { Attacker = shooter.Actor });
        shooter.Call(View(body), RemoteCalls.DamageRemote, DamageRequest.Hit(Weapons.HuntingRifle, BodyPart.Head) with { Attacker = shooter.Actor });
        h.Frames(5);

        // Seven pellets at 45 / 5 = 9 take 63 and the hunting rifle's head shot 220, 283 together.
        // The last assertion needs a character whose Health is above that.
        Assert.Equal(health - 7 * (45 / 5) - 220, Hp(killer));
        Assert.False(body.playerKilled);
    }

    /// <summary>
    /// One request stands for one pellet, hence the division by 5 for the shotgun only: the rifle's
    /// 40 and the hunting rifle's 70 come through whole. A direct amount is returned as given,
    /// without a cap even at 50000000.
    /// </summary>
    [Theory]
    [InlineData("", -35, -1, 12, 12)]          // direct damage of a fall
    [InlineData("", -35, -1, 50000000, 50000000)]
    [InlineData("shotgun", 1, 0, 0, 9)]        // torso 45 / 5
    [InlineData("shotgun", 2, 3, 0, 6)]        // limbs 30 / 5
    [InlineData("rifle", 0, 1, 0, 40)]
    [InlineData("hunting-rifle", 2, 4, 0, 70)]
    public void GetDMG_is_the_weapons_damage_on_the_zone_or_the_direct_amount(string weapon, int zone, int direction, int amount, int damage) =>
        Assert.Equal(damage, PlayerNetwork.GetDMG(new DamageRequest(weapon, zone, direction, amount, 1)));

    /// <summary>
    /// The arguments are weapon, zone, direction, amount and killerID, in that order. They are
    /// checked from the first on: the last row has only two, yet its reason is the type of argument
    /// 1, not the missing ones.
    /// </summary>
    public static TheoryData<RoomValue[], string> Malformed() => new()
    {
        { [RoomValue.Of("laser"), 1, 0, 0, 0], "'laser' is not a weapon of this game" },
        { [RoomValue.Of("rifle"), 7, 0, 0, 0], "zone 7 is not a hit zone" },
        { [RoomValue.Of(""), -35, -1, -500, 0], "direct damage is never below 0" },
        { [RoomValue.Of("rifle"), 1, 9, 0, 0], "direction 9 is not a side of the screen" },
        { [RoomValue.Of("rifle"), 1, 0, 0], "argument 5 'killerID' is missing" },
        { [new[] { 0, 1, 0 }, 0], "argument 1 'weapon' is IntArray, not String" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_damage_request_that_does_not_fit_is_dropped_with_its_reason(RoomValue[] values, string why)
    {
        var (victim, body) = PeerWithBody("victim");
        var a = h.AddPeer("a");
        // The claimed attacker is the sender itself, so only the arguments can be at fault.
        if (values.Length == 5) values[4] = a.Actor;
        a.Client.Call(View(body), RemoteCalls.DamageRemote.Name, CallTarget.All, values);
        h.Frames(5);
        Assert.Equal(100, Hp(victim));
        // One log line has to hold the call, the drop and the reason; full health alone would also
        // fit a request that never arrived.
        Assert.Contains(h.Logs.Lines, l => l.Contains("'DamageRemote'") && l.Contains("dropped") && l.Contains(why));
    }

    public static TheoryData<string, bool> DirectDamageSenders() => new() { { "victim", true }, { "master", true }, { "other member", false } };

    [Theory]
    [MemberData(nameof(DirectDamageSenders))]
    public void Direct_damage_is_taken_only_from_the_victims_own_client_or_the_master(string sender, bool taken)
    {
        var (victim, body) = PeerWithBody("victim");
        var other = h.AddPeer("other");
        var fall = DamageRequest.Direct(30);
        switch (sender)
        {
            case "victim": victim.Call(View(body), RemoteCalls.DamageRemote, fall with { Attacker = victim.Actor }); break;
            case "master": body.ApplyDamage(fall); break; // this client is the master
            // The attacker named here is the true sender, so the refusal comes from the sender
            // being neither the victim nor the master.
            default: other.Call(View(body), RemoteCalls.DamageRemote, fall with { Attacker = other.Actor }); break;
        }
        h.Frames(5);
        Assert.Equal(taken ? 70 : 100, Hp(victim));
    }

    [Fact]
    public void Two_lethal_requests_in_one_frame_make_one_kill_and_one_death()
    {
        var (victim, body) = PeerWithBody("victim");
        var a = h.AddPeer("a");
        var b = h.AddPeer("b");

        var lethal = DamageRequest.Hit(Weapons.HuntingRifle, BodyPart.Head); // 220
        // Both calls go out before a frame runs, a's first. That one takes the health from 100 to
        // -120 and kills; had the second counted too, the health would be -340.
        a.Call(View(body), RemoteCalls.DamageRemote, lethal with { Attacker = a.Actor });
        b.Call(View(body), RemoteCalls.DamageRemote, lethal with { Attacker = b.Actor });
        h.Frames(10);

        var kill = Assert.Single(victim.CallsOf(RemoteCalls.KillPlayer));
        Assert.Equal(a.Actor, kill.Args[0].AsInt);
        Assert.True(body.playerKilled);
        Assert.Equal(1, PlayerProps.Deaths.Get(h.PlayerOf(victim)));
        Assert.Equal(1, PlayerProps.Kills.Get(h.PlayerOf(a)));
        Assert.Equal(0, PlayerProps.Kills.Get(h.PlayerOf(b)));
        Assert.Equal(-120, Hp(victim)); // the second request was dropped before it touched the health
        Assert.Equal(1, EscapeWaysUI.KillerKills);
    }

    [Fact]
    public void The_killers_feed_line_names_the_killer_its_weapon_and_the_victim()
    {
        h.SetUpMatch();
        var (victim, body) = PeerWithBody("victim");
        var mine = Net.Instantiate(Victim, new Vector3(5, 0, 0), Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        h.Frames(2);
        h.Rc.ourPlayer = mine;
        var axe = new GameObject("Axe").AddComponent<FPSWeapon>();
        axe.weaponName = "Axe";
        mine.playerWeapons = mine.gameObject.AddComponent<PlayerWeapons>();
        mine.playerWeapons.enabled = false;
        mine.playerWeapons.currentSelectedWeapon = axe;

        // The request names the hunting rifle, yet the line must say Axe: the middle text comes
        // from the weapon the killer has selected.
        body.ApplyDamage(DamageRequest.Hit(Weapons.HuntingRifle, BodyPart.Head));
        h.Frames(5);

        Assert.True(body.playerKilled);
        var feed = victim.Calls.Last(c => c.Method == RemoteCalls.PostActivityRemote.Name);
        Assert.Equal(["me", "Axe", "victim"], feed.Args.Take(3).Select(a => a.AsString));
        // The pattern always matches and only names the last report, so the empty string is never
        // compared.
        Assert.Equal("me Axe victim", h.Rc.actionReports[^1] is var r ? $"{r.leftText} {r.middleText} {r.rightText}" : "");
    }

    [Fact]
    public void A_dead_player_takes_no_more_damage_requests()
    {
        var (_, body) = PeerWithBody("victim");
        var watcher = h.AddPeer("watcher");
        body.ApplyDamage(DamageRequest.Hit(Weapons.HuntingRifle, BodyPart.Head));
        h.Frames(5);
        // The lethal request itself reached the watcher, so counts before and after are compared;
        // an equal count means the later request was not sent on at all.
        int damageCalls = watcher.CallsOf(RemoteCalls.DamageRemote).Count();
        body.ApplyDamage(DamageRequest.Hit(Weapons.Rifle, BodyPart.Torso));
        h.Frames(5);
        Assert.Equal(damageCalls, watcher.CallsOf(RemoteCalls.DamageRemote).Count());
    }

    [Theory]
    [InlineData(GameModes.TDM, false)]
    [InlineData(GameModes.FFA, true)]
    public void Team_mates_hurt_each_other_only_in_free_for_all(string mode, bool hurts)
    {
        GameSettings.currentGameMode = mode;
        GameSettings.ourTeam = Teams.A;
        var (peer, body) = PeerWithBody("mate");
        Assert.Equal(Teams.A, body.playerTeam);
        body.ApplyDamage(DamageRequest.Hit(Weapons.Rifle, BodyPart.Limbs));
        Assert.Equal(hurts ? 88 : 100, Hp(peer));
    }

    [Fact]
    public void A_fall_death_counts_a_death_and_no_kill_and_the_victims_own_client_reports_it_with_team_zero()
    {
        h.SetUpMatch();
        var watcher = h.AddPeer("watcher");
        // This client owns the victim here, so the feed call that the watcher receives shows what
        // the victim's own client sent.
        var mine = Net.Instantiate(Victim, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        h.Frames(2);
        Assert.True(mine.IsMine);
        int killsBefore = PlayerProps.Kills.Get(h.MyProperties);

        mine.ApplyDamage(DamageRequest.Direct(50000000));
        h.Frames(5);

        Assert.True(mine.playerKilled);
        Assert.Equal(1, PlayerProps.Deaths.Get(h.MyProperties));
        Assert.Equal(killsBefore, PlayerProps.Kills.Get(h.MyProperties));
        var feed = watcher.CallsOf(RemoteCalls.PostActivityRemote).Last();
        Assert.Equal(0, feed.Args[4].AsInt);
    }
}
