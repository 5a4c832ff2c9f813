using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const double KillLimitGraceSeconds = 15.0;
    private const int MainMenuBuildIndex = 1;

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed)
    {
        var props = Net.room?.Properties;
        if (props == null) return;
        GetTeamScores();
        if (props.TryGetValue(RoomProps.ReferenceTime, out var t) && t.TryGetFloat(out var rt)) referenceTime = rt;
        if (props.TryGetValue(RoomProps.GameStatus, out var s) && s.TryGetInt(out var status)) currentGameStatus = status;
        if (props.TryGetValue(RoomProps.GameMode, out var m) && m.TryGetString(out var mode)) currentGameMode = mode;
        if (props.TryGetValue(RoomProps.KillLimit, out var k) && k.TryGetInt(out var limit)) currentKillLimit = limit;
        winningPlayer = ReadWinningPlayer(props);

        if (GameStatuses.IsEnd(currentGameStatus))
        {
            CancelRespawn();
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
            if (Net.localPlayer?.Properties is { } mine) ourTeam = mine.GetInt(PlayerProps.Team, ourTeam);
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
            Net.SetPlayerProperties(p, new Dictionary<string, RoomValue> { [PlayerProps.Kills] = 0, [PlayerProps.Deaths] = 0 });
        resetKillsPending = false;
    }

    public void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changed)
    {
        RefreshPlayerList();
        if (Net.localPlayer?.Properties is { } mine) currentHP = mine.GetInt(PlayerProps.PlayerHP, currentHP);
        CheckKillLimit();
    }

    private void CheckKillLimit()
    {
        if (!Net.isMasterClient || currentGameMode != GameModes.FFA || currentGameStatus != GameStatuses.Running || teamAPlayers.Count == 0) return;
        if (currentKillLimit <= 0) return; // 0 or less: no limit
        var leader = teamAPlayers[0];
        if (Net.time - referenceTime > KillLimitGraceSeconds && leader.Properties.GetInt(PlayerProps.Kills) >= currentKillLimit)
            ResetGameStatus(GameStatuses.KillLimitReached, leader);
    }

    public void OnPlayerJoined(RoomPlayer player) =>
        PostActivityRemote("", player.NickName + Language.Pick(joined_lang), "", 0, 0);

    public void OnPlayerLeft(RoomPlayer player)
    {
        RefreshPlayerList();
        PostActivityRemote("", player.NickName + Language.Pick(left_lang), "", 0, 0);
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster) => Timeofwaiting = FullCountdown;

    public void OnLeftRoom()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Destroy(root);
        SceneManager.LoadScene(MainMenuBuildIndex);
    }
}
