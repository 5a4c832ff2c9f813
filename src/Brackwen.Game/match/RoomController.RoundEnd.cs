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
            bool killer = p.UserId == you_are_monster;
            bool lostBody = PlayerProps.PlayerHP.Get(p) <= 0 && PlayerProps.AmAlive.Get(p) == 1;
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

        if (n == 1)
        {
            Spectator.Overlay(false);
            TheyLeaved?.SetActive(true);
        }
        if (!killerPresent && view != null) RemoteCalls.PickNewPlayerPun.Send(view);

        if (RoomProps.PlayersSurvivedCount.TryGet(out var escaped) && n > 1 && n == escaped + dead + 1 && check_state)
            EndMatch(RemoteCalls.Startplayerswins, escapedReset: true);
    }

    private void KillerWins() => EndMatch(RemoteCalls.StartMonsterWin, escapedReset: false);
    private void SurvivorsWin() => EndMatch(RemoteCalls.Startplayerswins, escapedReset: false);

    /// <summary>Master: the winning call to all, the generators reset, and no second end until its next spawn.</summary>
    private void EndMatch(CallDescriptor<NoArgs> call, bool escapedReset)
    {
        if (view != null) call.Send(view);
        var changes = new PropertyChanges();
        foreach (var generator in RoomProps.Generator) changes.With(generator, 0f);
        if (escapedReset) changes.With(RoomProps.PlayersSurvivedCount, 0);
        changes.SetRoom();
        check_state = false;
    }

    /// <summary>Raised as the end of a match reaches this client, which only the master sends: true when the killer won.</summary>
    public event Action<bool>? MatchEnded;

    [RemoteCall]
    public void StartMonsterWin() => Ended(monster_win, 1);

    [RemoteCall]
    public void Startplayerswins() => Ended(players_survived, 0);

    private void Ended(Image? picture, int killer)
    {
        StartCoroutine(WinningSequence(picture, killer));
        try { MatchEnded?.Invoke(killer == 1); }
        catch (Exception e) { Log.Exception(e, "a handler of the match's end failed"); }
    }

    private IEnumerator WinningSequence(Image? picture, int killer)
    {
        // Every client hears the end: one that becomes master later must not end this match again.
        check_state = false;
        // The picture of the match's end stands alone: this player's own (escaped, died) would print over it.
        Show(screens?.Survived, false);
        Show(Player_Die, false);
        Show(picture, true);
        MatchStartAgain = true;
        MatchStartAgainSpawn = true;
        yield return new WaitForSeconds(WinningPictureSeconds);
        Show(picture, false);
        MatchStartAgain = false;
        matchended(killer);
    }

    /// <summary>The result panel's text.</summary>
    public Text? ResultText => screens?.ResultText;

    /// <summary>The result panel: 1 when the killer won, 0 when the survivors won or this player escaped.</summary>
    public void matchended(int killer)
    {
        // An escaper's picture and the match's end both bring the panel: the match counts once.
        if (MatchEnd && MatchEnd!.activeSelf) return;
        Spectator.Overlay(false);
        // The result is final: the spectator bar of a dead player would only show through the panel.
        SpectatorCamControl?.SetActive(false);
        TouchMode.KeyHint(MatchEnd?.transform, "LeaveHint");
        MatchEnd?.SetActive(true);
        var me = Net.localPlayer;
        bool? won = MatchResult.Won(killer, me?.UserId, you_are_monster, PlayerProps.Deaths.TryGet(me, out var deaths) ? deaths : null);
        if (won is { } w && ResultText is { } text) text.text = Language.Pick(w ? MatchTexts.win_lang : MatchTexts.lose_lang);
        MatchResult.Record(won == true);
    }
}
