/*
 * Fires characters' weapons in a simulated match and checks who asks for damage and what health is
 * stored afterwards. In some tests this client owns the attacker and a scripted peer the victim;
 * in others a peer owns the shooter and this client replays the shot on its copy. The usual path
 * is to spawn the bodies, step the harness until the weapon is in hand, aim the camera, fire, let
 * a few frames pass, then read the peer's recorded calls and the PlayerHP property.
 * AssertFirstBlowHurts holds that path for the two distance tables.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Game.Tests.player;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.content;

/// <summary>
/// The characters' own weapons against the characters' own hit zones, from bodies that touch out
/// to the distance a fight happens at: the client under test holds the attacker, a scripted peer
/// the victim, and the master (this client) keeps the victim's health.
/// </summary>
public sealed class CloseQuartersTests : IDisposable
{
    /// <summary>Two player capsules side by side: nearer than this the bodies push each other apart.</summary>
    private const float Touching = 0.8f;

    /// <summary>
    /// xUnit makes a new instance for each case, so every table row gets its own harness. The
    /// initializer runs before the constructor body, so the harness exists when content is
    /// registered.
    /// </summary>
    private readonly MatchHarness h = new();

    public CloseQuartersTests()
    {
        GameContent.RegisterMatchContent();
        GameSettings.currentGameMode = GameModes.FFA;
        GameSettings.switchWeaponIndex = 1;
        GameSettings.menuOpened = false;
        PlayerWorld.Floor();
    }

    public void Dispose() => h.Dispose();

    private static IEnumerable<string> Killers => Characters.Killers.Select(c => c.Id);
    private static IEnumerable<string> Survivors => Characters.Survivors.Select(c => c.Id);

    /// <summary>
    /// One row for each killer at three distances, plus one extra pairing: nine killers would give
    /// 9 x 3 + 1 = 28 rows. The farthest distance is read from BotBrain, so the test follows the
    /// bots' striking range when that changes.
    /// </summary>
    public static TheoryData<string, string, float> KillerBlows()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var killer in Killers)
            foreach (float distance in new[] { Touching, 1.3f, BotBrain.MeleeRange })
                data.Add(killer, "rook-palin", distance);
        // The loop strikes one fixed victim; this row tries a second body at the closest distance.
        data.Add("the-miller", "ada-quell", Touching);
        return data;
    }

    /// <summary>
    /// The same layout as KillerBlows, but the farthest distance is 6 m, since a rifle must also
    /// hit well beyond striking range.
    /// </summary>
    public static TheoryData<string, string, float> SurvivorShots()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var survivor in Survivors)
            foreach (float distance in new[] { Touching, 1.3f, 6f })
                data.Add(survivor, "the-surveyor", distance);
        data.Add("tomas-vire", "sister-agathe", Touching);
        return data;
    }

    [Theory]
    [MemberData(nameof(KillerBlows))]
    public void A_killers_signature_tool_lands_on_a_survivor_from_touching_to_striking_range(string killer, string survivor, float distance) =>
        AssertFirstBlowHurts(killer, survivor, distance);

    [Theory]
    [MemberData(nameof(SurvivorShots))]
    public void A_survivors_rifle_lands_on_the_killer_even_when_the_killer_is_on_top_of_it(string survivor, string killer, float distance) =>
        AssertFirstBlowHurts(survivor, killer, distance);

    [Theory]
    [InlineData("the-eyeless", 89f)]
    [InlineData("nell-harrow", 89f)]
    [InlineData("tomas-vire", 60f)]
    public void A_replayed_shot_at_the_shooters_own_feet_never_hurts_the_shooter(string shooter, float downwards)
    {
        var peer = h.AddPeer("shooter");
        int view = peer.Spawn(shooter, Vector3.Zero);
        // The peer owns the shooter, so the body found here is this client's copy, and FireRemote
        // replays a shot on it instead of firing a shot of this client's own.
        var copy = Net.GetView(view)!.GetComponent<PlayerNetwork>()!;
        h.RunUntil(() => copy.playerWeapons!.currentSelectedWeapon is { isThirdPerson: true, doneTaking: true }, 5, "the copy never held its weapon");
        var camera = copy.playerWeapons!.playerCamera!;
        // A positive X angle tilts the view down: 89 looks almost straight down along the
        // shooter's own body, 60 slants out in front of it.
        camera.rotation = Rotation.Euler(downwards, 0f, 0f);

        copy.playerWeapons.FireRemote();
        h.Frames(3);

        // Damage would show either as a call recorded by the peer or as stored health below the
        // copy's, so both are checked.
        Assert.DoesNotContain(peer.Calls, c => c.Method == RemoteCalls.DamageRemote.Name);
        Assert.Equal(copy.health, PlayerProps.PlayerHP.Get(h.PlayerOf(peer)));
    }

    [Fact]
    public void A_replayed_shot_that_lands_on_another_player_asks_for_no_damage_only_the_shooters_client_does()
    {
        var shooter = h.AddPeer("shooter");
        var victim = h.AddPeer("victim");
        int shooterView = shooter.Spawn("nell-harrow", Vector3.Zero);
        int victimView = victim.Spawn("the-eyeless", new Vector3(0f, 0f, 3f));
        var copy = Net.GetView(shooterView)!.GetComponent<PlayerNetwork>()!;
        h.RunUntil(() => copy.playerWeapons!.currentSelectedWeapon is { isThirdPerson: true, doneTaking: true }
            && Net.GetView(victimView) != null, 5, "the copies never stood ready");
        var target = Net.GetView(victimView)!.GetComponent<PlayerNetwork>()!;
        // The replay is aimed to strike the victim, so the missing damage call below cannot be put
        // down to a shot that went wide.
        copy.playerWeapons!.playerCamera!.LookAt(BotPilot.AimPoint(target));

        copy.playerWeapons.FireRemote();
        h.Frames(3);

        Assert.DoesNotContain(victim.Calls, c => c.Method == RemoteCalls.DamageRemote.Name);
        Assert.Equal(target.health, PlayerProps.PlayerHP.Get(h.PlayerOf(victim)));
    }

    [Fact]
    public void Damage_asked_for_in_another_players_name_and_a_kill_not_sent_by_the_master_are_dropped()
    {
        var cheat = h.AddPeer("cheat");
        var victim = h.AddPeer("victim");
        int victimView = victim.Spawn("rook-palin", Vector3.Zero);
        h.RunUntil(() => Net.GetView(victimView) != null, 5, "the victim never appeared");
        var target = Net.GetView(victimView)!.GetComponent<PlayerNetwork>()!;
        // Takes the stored health, with the body's own as the fallback when the property is not
        // set. The same expression is read again at the end, so the two values compare like with
        // like.
        int before = PlayerProps.PlayerHP.Or(h.PlayerOf(victim).Properties, target.health);

        // The sender is the cheat but the request names the victim as attacker; that mismatch is
        // what must get it dropped.
        cheat.Call(victimView, RemoteCalls.DamageRemote, DamageRequest.Direct(500) with { Attacker = victim.Actor });
        // This client is the master, so a kill that arrives from a peer must not take effect.
        cheat.Call(victimView, RemoteCalls.KillPlayer, new Kill(cheat.Actor));
        // A fall is reported by the player that fell: direct damage to another's body, even in one's own name, is not.
        cheat.Call(victimView, RemoteCalls.DamageRemote, DamageRequest.Direct(500) with { Attacker = cheat.Actor });
        h.Frames(5);

        Assert.Equal(before, PlayerProps.PlayerHP.Or(h.PlayerOf(victim).Properties, target.health));
        Assert.False(target.playerKilled);
        // This line belongs to the third request, whose attacker is truthful. It shows that the
        // request was refused for who sent it, not for a false name.
        Assert.Contains(h.Logs.Lines, l => l.Contains($"direct damage for '{target.name}' from #{cheat.Actor}, who neither owns it nor is the master, dropped"));
    }

    [Fact]
    public void A_shot_or_reload_announced_for_another_players_body_is_dropped()
    {
        var owner = h.AddPeer("owner");
        var other = h.AddPeer("other");
        int view = owner.Spawn("nell-harrow", Vector3.Zero);
        var copy = Net.GetView(view)!.GetComponent<PlayerNetwork>()!;
        h.RunUntil(() => copy.playerWeapons!.currentSelectedWeapon is { isThirdPerson: true, doneTaking: true }, 5, "the copy never held its weapon");
        // A replayed shot takes one round from the copy's clip, which makes the clip the sign of
        // whether an announcement was carried out.
        int clip = copy.playerWeapons!.currentSelectedWeapon!.bulletsLeft;

        other.Call(view, RemoteCalls.FireRemoteRPC, default);
        other.Call(view, RemoteCalls.DoReloadRemote, default);
        h.Frames(3);

        Assert.Equal(clip, copy.playerWeapons.currentSelectedWeapon!.bulletsLeft);
        // Each refusal must name the call, the sender and the real owner, so a line about some
        // other dropped call does not satisfy the check.
        foreach (var call in new[] { RemoteCalls.FireRemoteRPC, RemoteCalls.DoReloadRemote })
            Assert.Contains(h.Logs.Lines, l => l.Contains($"'{call.Name}'") && l.Contains($"from #{other.Actor} dropped") && l.Contains($"Owner, and the object's owner is #{owner.Actor}"));
        // The same call from the owner must go through and leave clip - 1. Without this, the
        // unchanged clip above could also mean that replays never work.
        owner.Call(view, RemoteCalls.FireRemoteRPC, default);
        h.Frames(3);
        Assert.Equal(clip - 1, copy.playerWeapons.currentSelectedWeapon!.bulletsLeft); // the owner's own announcement is replayed
    }

    [Fact]
    public void The_shotgun_against_a_killer_does_the_damage_the_shotgun_defines()
    {
        var killer = Characters.Killers[0];
        var peer = h.AddPeer("killer");
        var victimAt = new Vector3(0f, 0f, 3f);
        int victimView = peer.Spawn(killer.Id, victimAt);
        var mine = Net.Instantiate(Characters.Survivors[0].Id, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        // The choice is made before RunUntil steps any frame. The wait below then holds until the
        // weapon in hand really is the shotgun, whatever was taken out first.
        mine.playerWeapons!.selectedPrimary = mine.playerWeapons.primaryWeapons.FindIndex(s => s.def == Weapons.Shotgun);
        var target = Net.GetView(victimView)!.GetComponent<PlayerNetwork>()!;
        h.RunUntil(() => mine.playerWeapons.currentSelectedWeapon is { isThirdPerson: true, doneTaking: true, wSettings.def: var d } && d == Weapons.Shotgun
            && Vector3.Distance(target.transform.position, victimAt) < 0.01f, 5, "the survivor never held the shotgun");
        // Confirms that the killer starts at full health, because the final sum subtracts from
        // killer.Health and not from a reading taken here.
        Assert.Equal(killer.Health, PlayerProps.PlayerHP.Get(h.PlayerOf(peer)));

        mine.playerWeapons.playerCamera!.LookAt(BotPilot.AimPoint(target));
        mine.playerWeapons.currentSelectedWeapon!.Fire();
        h.Frames(3);

        // Each pellet that struck asked for the shotgun's damage on its zone, and the master took exactly that.
        var hits = peer.CallsOf(RemoteCalls.DamageRemote)
            .Select(c => RemoteCalls.DamageRemote.TryRead(c.Args, out var hit, out _) ? hit : default).ToList();
        // Pellets spread, so some may miss: at least one must strike, and there can be no more
        // hits than pellets.
        Assert.InRange(hits.Count, 1, Weapons.Shotgun.Pellets);
        // Arguments that could not be read became a default value above, and that cannot pass this
        // check.
        Assert.All(hits, hit => Assert.Equal(Weapons.Shotgun.Id, hit.Weapon));
        // The division is done for each pellet before summing, so the rounding is too. If a zone
        // took 25 and the share were 4, four pellets would cost 4 x 6 = 24, not 25.
        int expected = hits.Sum(hit => Weapons.Shotgun.Damage.For(hit.Zone) / WeaponDef.PelletShare);
        Assert.Equal(killer.Health - expected, PlayerProps.PlayerHP.Get(h.PlayerOf(peer)));
    }

    /// <summary>
    /// The attacker faces the victim and aims its camera at the victim's torso, as a player (or a
    /// bot) does; one press of fire with the primary weapon must cost the victim health.
    /// </summary>
    private void AssertFirstBlowHurts(string attacker, string victim, float distance)
    {
        var peer = h.AddPeer("victim");
        // The victim stands along +Z, which is where a body with identity rotation faces, so only
        // the camera has to be aimed.
        var victimAt = new Vector3(0f, 0f, distance);
        int victimView = peer.Spawn(victim, victimAt);
        var mine = Net.Instantiate(attacker, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerNetwork>()!;
        var target = Net.GetView(victimView)!.GetComponent<PlayerNetwork>()!;
        // Waits for the victim as well as the weapon: until its copy stands within 1 cm of its
        // place, the distance under test is not the real one.
        h.RunUntil(() => mine.playerWeapons!.currentSelectedWeapon is { isThirdPerson: true, doneTaking: true }
            && Vector3.Distance(target.transform.position, victimAt) < 0.01f, 5, "the attacker never held its weapon");
        int before = PlayerProps.PlayerHP.Get(h.PlayerOf(peer));
        // The stored health and the copy's health must agree before the blow, so that a later drop
        // can be laid to this shot.
        Assert.Equal(target.health, before);

        var camera = mine.playerWeapons!.playerCamera!;
        camera.LookAt(BotPilot.AimPoint(target));
        mine.playerWeapons.currentSelectedWeapon!.Fire();
        h.Frames(3);

        int after = PlayerProps.PlayerHP.Get(h.PlayerOf(peer));
        // Projects the fire point's offset onto the attacker's forward direction, for the failure
        // message. With bodies 0.8 m apart, a value of 0.90 would mean the shot starts beyond the
        // victim's centre and so cannot strike it from the front.
        float ahead = Vector3.Dot(mine.playerWeapons.currentSelectedWeapon.FirePoint!.position - mine.transform.position, mine.transform.forward);
        Assert.True(after < before, $"{attacker} {Vector3.Distance(mine.transform.position, target.transform.position):0.00} m from {victim} did no damage; its shot starts {ahead:0.00} m ahead of it");
    }
}
