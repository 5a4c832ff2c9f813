using System.Collections.Immutable;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen.Game;

/// <summary>
/// Damage and death. The client on which a hit lands (or a player falls) requests the damage from
/// every client; the master client alone keeps the health in "PlayerHP" and decides the death.
/// </summary>
public sealed partial class PlayerNetwork
{
    /// <summary>A shotgun set's zone damage is for all its pellets; one pellet does this share.</summary>
    public const int ShotgunPelletShare = 5;

    private bool deathHandled;

    /// <summary>The master's health bookkeeping, for --verbose runs.</summary>
    private static ILogger DamageLog => Log.For("Damage");

    /// <summary>Requests damage for this player from every client, unless it is dead or a team-mate outside free-for-all.</summary>
    public void ApplyDamage(ReadOnlySpan<int> values)
    {
        if (values.Length < 3 || playerKilled) return;
        if (playerTeam == GameSettings.ourTeam && !IsMine && GameSettings.currentGameMode != GameModes.FFA) return;
        if (view != null) view.RPC(RemoteCalls.DamageRemote, RpcTarget.All, RoomValue.Of(values), Net.localActorNumber);
    }

    [RemoteCall]
    public void DamageRemote(ImmutableArray<int> values, int killerID, NetMessageInfo info = default)
    {
        if (values.IsDefault || values.Length < 3)
        {
            Log.Warning($"damage for '{name}' dropped: it needs weapon, body part and direction");
            return;
        }
        // A client asks for the damage it dealt itself; it cannot put a hit on another player's name.
        if (info.senderActor != 0 && info.senderActor != killerID)
        {
            Log.Warning($"damage for '{name}' from #{info.senderActor} in the name of #{killerID} dropped");
            return;
        }
        if (IsMine)
        {
            if (GameSettings.rc) GameSettings.rc!.DoHitDetector(values[2]);
            if (fpsController != null) fpsController.fallSlowDown = 0.5f;
            PlayHitSound();
        }
        else soldierAnimation?.DoHitMovement();

        if (playerKilled) return;
        if (killerID == Net.localActorNumber) lastBodyPart = values[1];
        if (!Net.isMasterClient) return;

        var owner = Owner;
        long hp = owner?.Properties.GetInt(PlayerProps.PlayerHP, health) ?? health;
        var fired = GameSettings.rc ? GameSettings.rc!.BodyOf(killerID)?.playerWeapons?.SetWithIndex(values[0]) : null;
        long left = Math.Clamp(hp - GetDMG(values[0], values[1], fired), int.MinValue, int.MaxValue);
        if (owner != null) SetPlayerProperty(owner, PlayerProps.PlayerHP, (int)left);
        if (DamageLog.IsEnabled(LogLevel.Debug))
            DamageLog.LogDebug("{Victim} hit by actor {Killer} (weapon {Weapon}, zone {Part}): health {Hp} -> {Left}", name, killerID, values[0], values[1], hp, left);
        if (left > 0) return;
        view?.RPC(RemoteCalls.KillPlayer, RpcTarget.All, killerID);
        // Later requests for this player are dropped at once, even those already on their way.
        playerKilled = true;
        playerDIEDIMAGE = true;
    }

    /// <summary>
    /// Damage of one hit: a negative index (or one past this player's weapon list) is direct damage
    /// of its size; otherwise the zone's damage of that set, one pellet's share when the weapon that
    /// fired is a shotgun. <paramref name="fired"/> is the shooter's set when this client has the
    /// shooter's body; without it this player's own set at the index stands in. The set at the same
    /// index of another character may be a different kind of weapon (a killer's tool where a survivor
    /// carries the shotgun), so only the shooter's set says whether pellets were fired.
    /// </summary>
    public int GetDMG(int weaponIndex, int bodyPart, WeaponSet? fired = null)
    {
        var sets = playerWeapons?.totalWeapons;
        if (weaponIndex < 0 || sets == null || weaponIndex >= sets.Count || sets[weaponIndex] is not { } set)
            return weaponIndex == int.MinValue ? int.MaxValue : Math.Abs(weaponIndex);
        int damage = set.DamageFor(bodyPart);
        return (fired ?? set).fireType == FireType.Shotgun ? damage / ShotgunPelletShare : damage;
    }

    public void PlayHitSound()
    {
        if (playerAudio == null) return;
        playerAudio.Stop();
        if (playerAudio.clip != hitSound) playerAudio.clip = hitSound;
        playerAudio.Play();
    }

    [RemoteCall]
    public void KillPlayer(int killerID, NetMessageInfo info = default)
    {
        if (!RoomController.FromMaster(info, nameof(KillPlayer))) return;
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

        if (Net.isMasterClient && Owner is { } victim) CountDeath(victim, killerID);

        if (killerID == Net.localActorNumber && GameSettings.rc)
        {
            bool fell = lastBodyPart == FPSController.FallBodyPart;
            int killedTeam = fell ? 0 : Owner?.Properties.GetInt(PlayerProps.Team) ?? playerTeam;
            // The feed line names the weapon and the victim; a fall has neither.
            string weapon = fell ? "" : GameSettings.rc!.ourPlayer?.playerWeapons?.currentSelectedWeapon?.weaponName ?? "";
            string victimName = fell ? "" : Owner?.NickName ?? "";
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
        if (GameSettings.currentGameMode != GameModes.TDM || Net.room is not { } room) return;
        string? score = killer.Properties.GetInt(PlayerProps.Team) switch
        {
            Teams.A => RoomProps.TeamAScore,
            Teams.B => RoomProps.TeamBScore,
            _ => null,
        };
        if (score != null)
            Net.SetRoomProperties(new Dictionary<string, RoomValue> { [score] = room.Properties.GetInt(score, 0) + 1 });
    }

    private static void Increment(RoomPlayer player, string key) => SetPlayerProperty(player, key, player.Properties.GetInt(key, 0) + 1);

    // The room client copies a change set before anything hears of it, so one serves every write.
    private static readonly Dictionary<string, RoomValue> oneChange = new(1);

    private static void SetPlayerProperty(RoomPlayer player, string key, RoomValue value)
    {
        oneChange.Clear();
        oneChange[key] = value;
        Net.SetPlayerProperties(player, oneChange);
    }
}
