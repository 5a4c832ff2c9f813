using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen.Game;

/// <summary>
/// Damage and death. The client on which a hit lands (or a player falls) requests the damage from
/// every client; the master client alone keeps the health in "PlayerHP" and decides the death. The
/// damage of a hit is the attacking weapon's, whoever it strikes.
/// </summary>
public sealed partial class PlayerNetwork
{
    private bool deathHandled;

    /// <summary>The master's health bookkeeping, for --verbose runs.</summary>
    private static ILogger DamageLog => Log.For("Damage");

    /// <summary>Requests damage for this player from every client, unless it is dead or a team-mate outside free-for-all.</summary>
    public void ApplyDamage(DamageRequest hit)
    {
        if (playerKilled) return;
        if (playerTeam == GameSettings.ourTeam && !IsMine && GameSettings.currentGameMode != GameModes.FFA) return;
        if (view != null) RemoteCalls.DamageRemote.Send(view, hit with { Attacker = Net.localActorNumber });
    }

    /// <summary>A damage request reaches this client; the declaration has checked that its sender is the attacker it names.</summary>
    [RemoteCall]
    public void DamageRemote(DamageRequest hit)
    {
        int killerID = hit.Attacker;
        // Direct damage is a fall or a kill zone, which only the player's own client reports, or the
        // master that keeps every player's health.
        if (hit.IsDirect && view != null && killerID != view.ownerActorNr && killerID != Net.masterClient?.ActorNumber)
        {
            Log.Warning($"direct damage for '{name}' from #{killerID}, who neither owns it nor is the master, dropped");
            return;
        }
        if (IsMine)
        {
            if (GameSettings.rc) GameSettings.rc!.DoHitDetector(hit.Direction);
            if (fpsController != null) fpsController.fallSlowDown = 0.5f;
            PlayHitSound();
        }
        else soldierAnimation?.DoHitMovement();

        if (playerKilled) return;
        if (killerID == Net.localActorNumber) lastBodyPart = hit.Zone;
        if (!Net.isMasterClient) return;

        var owner = Owner;
        long hp = PlayerProps.PlayerHP.TryGet(owner, out var known) ? known : health;
        long left = Math.Clamp(hp - GetDMG(hit), int.MinValue, int.MaxValue);
        if (owner != null) PlayerProps.PlayerHP.Set(owner, (int)left);
        if (DamageLog.IsEnabled(LogLevel.Debug))
        {
            if (DieArea.IsZoneKill(hit)) DamageLog.LogDebug("{Victim} fell into a death zone: health {Hp} -> dead", name, hp);
            else DamageLog.LogDebug("{Victim} hit by actor {Killer} ({Cause}): health {Hp} -> {Left}", name, killerID, HitCause(hit), hp, left);
        }
        if (left > 0) return;
        if (view != null) RemoteCalls.KillPlayer.Send(view, new Kill(killerID));
        // Later requests for this player are dropped at once, even those already on their way.
        playerKilled = true;
        playerDIEDIMAGE = true;
    }

    /// <summary>
    /// Damage of one hit: the attacking weapon's damage on the zone struck (one pellet's share from a
    /// shotgun), or the amount of direct damage.
    /// </summary>
    public static int GetDMG(DamageRequest hit) => hit.Damage;

    /// <summary>What dealt a hit, for the log: a weapon on a zone, or a fall's damage.</summary>
    public static string HitCause(DamageRequest hit) =>
        hit.IsDirect ? $"a fall, {hit.Amount} damage" : $"{hit.Weapon}, zone {hit.Zone}";

    public void PlayHitSound()
    {
        if (playerAudio == null) return;
        playerAudio.Stop();
        if (playerAudio.clip != hitSound) playerAudio.clip = hitSound;
        playerAudio.Play();
    }

    [RemoteCall]
    public void KillPlayer(Kill kill)
    {
        int killerID = kill.Killer;
        playerKilled = true;
        // One death per body, whatever reaches this client twice.
        if (deathHandled) return;
        deathHandled = true;

        if (IsMine)
        {
            soldierAnimation?.gameObject.SetActive(true);
            firstPersonView?.SetActive(false);
            if (localMouseLook != null) localMouseLook.enabled = false;
            if (playerWeapons != null)
            {
                playerWeapons.enabled = false;
                playerWeapons.isFiring = false;
            }
            if (GameSettings.rc) GameSettings.rc!.PrepareRespawn(-killerID, false, true);
            canbuy = false;
        }

        if (Net.isMasterClient && Owner is { } owner) CountDeath(owner, killerID);

        if (killerID == Net.localActorNumber && GameSettings.rc)
        {
            bool fell = lastBodyPart == DamageRequest.FallZone;
            var victim = Owner;
            int killedTeam = fell ? 0 : victim != null ? PlayerProps.Team.Get(victim) : playerTeam;
            // The feed line names the weapon and the victim; a fall has neither.
            string weapon = fell ? "" : GameSettings.rc!.ourPlayer?.playerWeapons?.currentSelectedWeapon?.weaponName ?? "";
            string victimName = fell ? "" : victim?.NickName ?? "";
            GameSettings.rc!.ReportKill(victimName, weapon, killedTeam);
            GameSettings.rc.AddKillCash(lastBodyPart);
        }

        diesound?.Play();
        soldierAnimation?.PlayKillAnimation();
        if (CompareTag(SurvivorTag)) EscapeWaysUI.KillerKills++;
    }

    private static void CountDeath(RoomPlayer victim, int killerID)
    {
        Increment(victim, PlayerProps.Deaths);
        if (killerID == victim.ActorNumber) return;
        var killer = Net.playerList.LastOrDefault(p => p.ActorNumber == killerID);
        if (killer == null) return;
        Increment(killer, PlayerProps.Kills);
        if (GameSettings.currentGameMode != GameModes.TDM || !Net.inRoom) return;
        var score = PlayerProps.Team.Get(killer) switch
        {
            Teams.A => RoomProps.TeamAScore,
            Teams.B => RoomProps.TeamBScore,
            _ => null,
        };
        score?.Set(score.Get() + 1);
    }

    private static void Increment(RoomPlayer player, PlayerProp<int> key) => key.Set(player, key.Get(player) + 1);
}
