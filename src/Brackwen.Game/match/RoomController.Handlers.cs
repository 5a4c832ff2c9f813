/*
 * Turns room events into changes of the controller's own state. Room properties are copied into
 * fields first, and comparing currentGameStatus with previousGameStatus then runs the work of an
 * ending or a start once per change. Player changes rebuild the lists, from which the master
 * judges the kill limit and publishes an end status that the room handler acts on.
 */
using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const double KillLimitGraceSeconds = 15.0;
    private const int MainMenuBuildIndex = 1;

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed)
    {
        if (!Net.inRoom) return;
        GetTeamScores();
        if (RoomProps.ReferenceTime.TryGet(out var rt)) referenceTime = rt;
        if (RoomProps.GameStatus.TryGet(out var status)) currentGameStatus = status;
        if (RoomProps.GameMode.TryGet(out var mode)) currentGameMode = mode;
        if (RoomProps.KillLimit.TryGet(out var limit)) currentKillLimit = limit;
        // A missing winner clears the field, whereas the values above keep their last reading.
        winningPlayer = RoomProps.WinningPlayer.TryGet(out var winner) ? winner.Player : null;

        if (GameStatuses.IsEnd(currentGameStatus))
        {
            CancelRespawn();
            // Further property changes arrive during the same end status; without this test each
            // would pay the winner again.
            if (currentGameStatus != previousGameStatus)
            {
                RemoveLocalBody();
                ResetOverviewCamera();
                showScoreBoard = false;
                if (winningPlayer != null && winningPlayer.IsLocal) StartCoroutine(nameof(AddCashDelayed));
                previousGameStatus = currentGameStatus;
            }
        }
        else if (currentGameStatus == GameStatuses.Running && previousGameStatus != GameStatuses.Running)
        {
            if (Net.isMasterClient) resetKillsPending = true;
            ResetKillsAndDeaths();
            if (PlayerProps.Team.TryGet(Net.localPlayer, out var team)) ourTeam = team;
            // -1 takes PrepareRespawn's spectating branch, so the published team stays for
            // RespawnCountdown to read. currentGameStatus must already be Running, or no countdown
            // starts.
            if (ourTeam is Teams.A or Teams.B) PrepareRespawn(-1, true, false);
            previousGameStatus = GameStatuses.Running;
        }
    }

    /// <summary>Master: every player's kills and deaths back to 0; retried each frame while the list is empty.</summary>
    private void ResetKillsAndDeaths()
    {
        if (!resetKillsPending) return;
        var players = Net.playerList;
        if (players.Count == 0) return;
        foreach (var p in players)
            new PropertyChanges().With(PlayerProps.Kills, 0).With(PlayerProps.Deaths, 0).SetPlayer(p);
        resetKillsPending = false;
    }

    public void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changed)
    {
        // Must precede CheckKillLimit, which relies on the lists being sorted by kills, highest
        // first.
        RefreshPlayerList();
        if (PlayerProps.PlayerHP.TryGet(Net.localPlayer, out var hp)) currentHP = hp;
        CheckKillLimit();
    }

    private void CheckKillLimit()
    {
        if (!Net.isMasterClient || currentGameMode != GameModes.FFA || currentGameStatus != GameStatuses.Running || teamAPlayers.Count == 0) return;
        if (currentKillLimit <= 0) return; // 0 or less: no limit
        var leader = teamAPlayers[0];
        // With referenceTime 100, nobody wins until Net.time passes 115; a leader already at the
        // limit is caught by the next player property change after that.
        if (Net.time - referenceTime > KillLimitGraceSeconds && PlayerProps.Kills.Get(leader) >= currentKillLimit)
            ResetGameStatus(GameStatuses.KillLimitReached, leader);
    }

    public void OnPlayerJoined(RoomPlayer player) =>
        PostActivityRemote(new ActivityLine("", player.NickName + Language.Pick(joined_lang), "", 0, 0));

    public void OnPlayerLeft(RoomPlayer player)
    {
        RefreshPlayerList();
        PostActivityRemote(new ActivityLine("", player.NickName + Language.Pick(left_lang), "", 0, 0));
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        // WaitingPhase starts a countdown only at FullCountdown or above, so a new master taking
        // over at 30 would otherwise never count down.
        Timeofwaiting = FullCountdown;
        // A master that left before its set-up was done may have left the room unlisted.
        if (newMaster.IsLocal && doneSetup && currentGameStatus == GameStatuses.Waiting) Net.client?.SetRoomVisible(true);
    }

    /// <summary>
    /// LeaveRoom also calls this directly when there is no room to leave.
    /// </summary>
    public void OnLeftRoom()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Destroy(root);
        SceneManager.LoadScene(MainMenuBuildIndex);
    }
}
