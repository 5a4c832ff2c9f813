using System.Collections;
using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const float ScanSeconds = 5f;
    public const string WinText = "You Win,Congratulations";
    public const string LoseText = "You Lose,better luck next Time";

    /// <summary>Master: after 5 seconds, examines team 1 and ends the match when a side has won.</summary>
    private static readonly WaitForSeconds ScanWait = new(ScanSeconds);

    private IEnumerator StateScan()
    {
        yield return ScanWait;
        // A master whose connection dropped meanwhile has handed the decisions over.
        if (Net.isMasterClient) ScanTeam();
        croutineTime = true;
    }

    /// <summary>One examination of team 1 as the last list refresh left it.</summary>
    public void ScanTeam()
    {
        int dead = 0;
        bool killerPresent = false;
        int n = teamAPlayers.Count;
        foreach (var p in teamAPlayers)
        {
            var props = p.Properties;
            bool killer = p.UserId == you_are_monster;
            bool lostBody = props.GetInt(PlayerProps.PlayerHP, 0) <= 0 && props.GetInt(PlayerProps.AmAlive) == 1;
            if (lostBody)
            {
                if (!killer)
                {
                    bool lastSurvivor = n == dead + 2 && check_state;
                    dead++;
                    if (lastSurvivor) KillerWins();
                }
                else if (check_state)
                {
                    SurvivorsWin();
                }
            }
            if (killer) killerPresent = true;
        }

        if (n == 1) TheyLeaved?.SetActive(true);
        if (!killerPresent) view?.RPC(RemoteCalls.PickNewPlayerPun, RpcTarget.All);

        var room = Net.room?.Properties;
        if (room != null && room.TryGetValue(RoomProps.PlayersSurvivedCount, out var v) && v.TryGetInt(out var escaped)
            && n > 1 && n == escaped + dead + 1 && check_state)
            EndMatch(RemoteCalls.Startplayerswins, escapedReset: true);
    }

    private void KillerWins() => EndMatch(RemoteCalls.StartMonsterWin, escapedReset: false);
    private void SurvivorsWin() => EndMatch(RemoteCalls.Startplayerswins, escapedReset: false);

    /// <summary>Master: the winning call to all, the generators reset, and no second end until its next spawn.</summary>
    private void EndMatch(string call, bool escapedReset)
    {
        view?.RPC(call, RpcTarget.All);
        var changes = new Dictionary<string, RoomValue>();
        for (int g = 0; g < RoomProps.GeneratorCount; g++) changes[RoomProps.Generator(g)] = 0f;
        if (escapedReset) changes[RoomProps.PlayersSurvivedCount] = 0;
        Net.SetRoomProperties(changes);
        check_state = false;
    }

    [RemoteCall]
    public void StartMonsterWin(NetMessageInfo info = default)
    {
        if (FromMaster(info, nameof(StartMonsterWin))) StartCoroutine(WinningSequence(monster_win, 1));
    }

    [RemoteCall]
    public void Startplayerswins(NetMessageInfo info = default)
    {
        if (FromMaster(info, nameof(Startplayerswins))) StartCoroutine(WinningSequence(players_survived, 0));
    }

    private IEnumerator WinningSequence(Image? picture, int killer)
    {
        // Every client hears the end: one that becomes master later must not end this match again.
        check_state = false;
        Show(picture, true);
        MatchStartAgain = true;
        MatchStartAgainSpawn = true;
        yield return new WaitForSeconds(WinningPictureSeconds);
        Show(picture, false);
        MatchStartAgain = false;
        matchended(killer);
    }

    /// <summary>The result panel's text, its child 3.</summary>
    public Text? ResultText =>
        MatchEnd is { } panel && panel && panel.transform.childCount > 3 ? panel.transform.GetChild(3).GetComponent<Text>() : null;

    /// <summary>The result panel: 1 when the killer won, 0 when the survivors won or this player escaped.</summary>
    public void matchended(int killer)
    {
        MatchEnd?.SetActive(true);
        var me = Net.localPlayer;
        bool? won = MatchResult.Won(killer, me?.UserId, you_are_monster,
            me != null && me.Properties.TryGetValue(PlayerProps.Deaths, out var d) && d.TryGetInt(out var deaths) ? deaths : null);
        if (won is { } w && ResultText is { } text) text.text = Language.Pick(w ? MatchTexts.win_lang : MatchTexts.lose_lang);
        MatchResult.Record(won == true);
    }
}
