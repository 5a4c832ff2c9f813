using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class HitZoneTests : PlayerWorld
{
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
        var values = new[] { 0, 0, 0 };
        box.Damage(values, new Vector3(sideways, 1.8f, forward));
        Assert.Equal(direction, values[2]);
        Assert.Equal(sideways, box.cameraRelative.X);
    }

    [Fact]
    public void The_direction_follows_the_victims_facing()
    {
        // Turned to face +X, the victim's right is world -Z.
        var (_, box) = VictimWithHeadBox(new Vector3(5, 0, 5), Rotation.Euler(0, 90, 0));
        var values = new[] { 0, 0, 0 };
        box.Damage(values, new Vector3(5, 1.8f, 4));
        Assert.Equal(4, values[2]);
        box.Damage(values, new Vector3(6, 1.8f, 5));
        Assert.Equal(1, values[2]);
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
        GameSettings.currentGameMode = GameModes.FFA;
        Templates.Set(Victim, () => VictimBody(Shotgun(headDamage: 52)));
    }

    public void Dispose() => h.Dispose();

    private static WeaponSet Shotgun(int headDamage) => new() { fireType = FireType.Shotgun, headDamage = headDamage, torsoDamage = 20 };

    private static GameObject VictimBody(params WeaponSet[] sets)
    {
        var go = new GameObject(Victim) { tag = "Player" };
        go.AddComponent<NetworkView>();
        var weapons = go.AddComponent<PlayerWeapons>();
        weapons.primaryWeapons.AddRange(sets);
        go.AddComponent<PlayerNetwork>().playerWeapons = weapons;
        return go;
    }

    private (ScriptedPeer peer, PlayerNetwork body) PeerWithBody(string nick)
    {
        var peer = h.AddPeer(nick);
        int view = peer.Spawn(Victim, Vector3.Zero);
        h.Frames(2);
        return (peer, Net.GetView(view)!.GetComponent<PlayerNetwork>()!);
    }

    private int Hp(ScriptedPeer p) => h.PlayerOf(p).Properties.GetInt(PlayerProps.PlayerHP);

    [Theory]
    [InlineData(1, 90)]
    [InlineData(7, 30)]
    public void Each_shotgun_pellet_on_the_head_takes_a_fifth_of_the_head_damage(int pellets, int hpLeft)
    {
        var (peer, body) = PeerWithBody("peer");
        Assert.Equal(100, Hp(peer));
        for (int i = 0; i < pellets; i++) body.ApplyDamage([0, (int)BodyPart.Head, 0]);
        Assert.Equal(hpLeft, Hp(peer));
        Assert.Equal((int)BodyPart.Head, body.lastBodyPart);
    }

    [Fact]
    public void A_shotgun_pellet_takes_its_share_on_a_body_whose_set_at_that_index_is_no_shotgun()
    {
        // A killer carries a tool where a survivor carries the shotgun: the share follows the weapon that fired.
        const string Killer = "killer", Shooter = "shooter";
        Templates.Set(Killer, () => VictimBody(new WeaponSet { fireType = FireType.Knife, torsoDamage = 45 }));
        Templates.Set(Shooter, () => ArmedBody(new WeaponSet { fireType = FireType.Shotgun, torsoDamage = 45 }));
        h.SetUpMatch();
        var killer = h.AddPeer("jason");
        var body = Net.GetView(killer.Spawn(Killer, Vector3.Zero))!.GetComponent<PlayerNetwork>()!;
        var shooter = h.AddPeer("ann");
        shooter.Spawn(Shooter, new Vector3(5, 0, 0));

        for (int i = 0; i < FPSWeapon.ShotgunPellets; i++)
            shooter.Client.Call(body.GetComponent<NetworkView>()!.viewID, RemoteCalls.DamageRemote, CallTarget.All, new[] { 0, (int)BodyPart.Torso, 0 }, shooter.Actor);
        h.Frames(5);

        Assert.Equal(100 - 7 * 9, Hp(killer));
        Assert.False(body.playerKilled);
    }

    /// <summary>A body whose sets have third-person members, as a shooter's copy needs to name the set that fired.</summary>
    private static GameObject ArmedBody(params WeaponSet[] sets)
    {
        var go = VictimBody(sets);
        for (int i = 0; i < sets.Length; i++)
        {
            var member = new GameObject("tp" + i);
            member.transform.SetParent(go.transform, false);
            sets[i].thirdPersonWeapon = member.AddComponent<FPSWeapon>();
            sets[i].thirdPersonWeapon!.weaponIndex = i;
        }
        return go;
    }

    [Theory]
    [InlineData(-12, 0, 12)]          // direct damage of a fall
    [InlineData(-50000000, -35, 50000000)]
    [InlineData(1, 0, 1)]             // past the victim's list: the index itself
    [InlineData(0, 1, 4)]             // torso 20 / 5
    [InlineData(0, 2, 2)]             // any other zone is a limb: 10 / 5
    [InlineData(int.MinValue, -35, int.MaxValue)]
    public void GetDMG_reads_the_victims_weapon_row_or_takes_the_index_as_direct_damage(int weaponIndex, int bodyPart, int damage)
    {
        var (_, body) = PeerWithBody("peer");
        Assert.Equal(damage, body.GetDMG(weaponIndex, bodyPart));
    }

    [Fact]
    public void Two_lethal_requests_in_one_frame_make_one_kill_and_one_death()
    {
        var (victim, body) = PeerWithBody("victim");
        var a = h.AddPeer("a");
        var b = h.AddPeer("b");
        int view = body.GetComponent<NetworkView>()!.viewID;

        a.Client.Call(view, RemoteCalls.DamageRemote, CallTarget.All, new[] { -150, 1, 0 }, a.Actor);
        b.Client.Call(view, RemoteCalls.DamageRemote, CallTarget.All, new[] { -150, 1, 0 }, b.Actor);
        h.Frames(10);

        Assert.Single(victim.Calls, c => c.Method == RemoteCalls.KillPlayer);
        var kill = victim.Calls.Single(c => c.Method == RemoteCalls.KillPlayer);
        Assert.Equal(a.Actor, kill.Args[0].AsInt);
        Assert.True(body.playerKilled);
        Assert.Equal(1, h.PlayerOf(victim).Properties.GetInt(PlayerProps.Deaths));
        Assert.Equal(1, h.PlayerOf(a).Properties.GetInt(PlayerProps.Kills));
        Assert.Equal(0, h.PlayerOf(b).Properties.GetInt(PlayerProps.Kills));
        Assert.Equal(-50, Hp(victim)); // the second request was dropped before it touched the health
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
        mine.playerWeapons!.currentSelectedWeapon = axe;

        body.ApplyDamage([-150, 1, 0]);
        h.Frames(5);

        Assert.True(body.playerKilled);
        var feed = victim.Calls.Last(c => c.Method == RemoteCalls.PostActivityRemote);
        Assert.Equal(["me", "Axe", "victim"], feed.Args.Take(3).Select(a => a.AsString));
        Assert.Equal("me Axe victim", h.Rc.actionReports[^1] is var r ? $"{r.leftText} {r.middleText} {r.rightText}" : "");
    }

    [Fact]
    public void A_dead_player_takes_no_more_damage_requests()
    {
        var (_, body) = PeerWithBody("victim");
        var watcher = h.AddPeer("watcher");
        body.ApplyDamage([-200, 1, 0]);
        h.Frames(5);
        int damageCalls = watcher.Calls.Count(c => c.Method == RemoteCalls.DamageRemote);
        body.ApplyDamage([-10, 1, 0]);
        h.Frames(5);
        Assert.Equal(damageCalls, watcher.Calls.Count(c => c.Method == RemoteCalls.DamageRemote));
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
        body.ApplyDamage([-10, 1, 0]);
        Assert.Equal(hurts ? 90 : 100, Hp(peer));
    }

    [Fact]
    public void A_fall_death_counts_a_death_and_no_kill_and_the_victims_own_client_reports_it_with_team_zero()
    {
        h.SetUpMatch();
        var watcher = h.AddPeer("watcher");
        var mine = Net.Instantiate(Victim, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        h.Frames(2);
        Assert.True(mine.IsMine);
        int killsBefore = h.MyProperties.GetInt(PlayerProps.Kills);

        mine.ApplyDamage([-50000000, FPSController.FallBodyPart, -1]);
        h.Frames(5);

        Assert.True(mine.playerKilled);
        Assert.Equal(1, h.MyProperties.GetInt(PlayerProps.Deaths));
        Assert.Equal(killsBefore, h.MyProperties.GetInt(PlayerProps.Kills));
        var feed = watcher.Calls.Last(c => c.Method == RemoteCalls.PostActivityRemote);
        Assert.Equal(0, feed.Args[4].AsInt);
    }
}
