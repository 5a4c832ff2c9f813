using System.Collections;
using System.Globalization;
using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const int FullCountdown = 60;
    /// <summary>Seconds the master counts down before it starts a match that is not full.</summary>
    public const int CountdownSeconds = FullCountdown;
    private const float NewKillerSeconds = 8f;
    private Routine? countdown;

    /// <summary>The waiting panel, the countdown and the start of the match, once per frame after set-up.</summary>
    private void WaitingPhase(bool isMaster)
    {
        if (WaitUI != null && !WaitUI.activeSelf && !onetimeofspectact)
        {
            onetimeofspectact = true;
            Spectator.TutorialExit();
        }
        if (currentGameStatus == GameStatuses.Running) WaitUI?.SetActive(false);
        if (currentGameStatus != GameStatuses.Waiting) return;

        int n = teamAPlayers.Count;
        int max = Net.room?.MaxPlayers ?? 0;
        if (isMaster)
        {
            if (n > 1 && n < max)
            {
                WaitUI?.SetActive(true);
                // Any client may send a count: one that puts it back up must not start a second countdown.
                if (Timeofwaiting >= FullCountdown && countdown is not { IsFinished: false }) countdown = StartCoroutine(Countdown());
                if (Timeofwaiting <= 0) StartMatch();
                Show(TimeWaiting, true);
            }
            else if (n == max && n > 0)
            {
                StopCoroutine(countdown);
                countdown = null;
                StartMatch();
            }
        }
        else if (n > 1 && n < max)
        {
            WaitUI?.SetActive(Timeofwaiting > 0);
            Show(TimeWaiting, true);
            SetCountdownText();
        }
        else if (n == max && n > 0)
        {
            WaitUI?.SetActive(false);
        }
        if (n <= 1) Show(TimeWaiting, false);
    }

    private void SetCountdownText()
    {
        if (TimeWaiting) TimeWaiting!.text = Language.Pick(MatchTexts.matchStart_lang) + Timeofwaiting.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            Timeofwaiting -= 1;
            SetCountdownText();
            if (view != null) RemoteCalls.SetAll.Send(view, new Countdown(Timeofwaiting));
            if (Timeofwaiting <= 0) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The master's start: pick the killer, run the match, close the room.</summary>
    public void StartMatch()
    {
        PickKiller();
        RoomProps.GameStatus.Set(GameStatuses.Running);
        WaitUI?.SetActive(false);
        Net.client?.SetRoomOpen(false);
    }

    /// <summary>Master: draws an index into the sorted user ids when a pick is pending.</summary>
    private void PickKiller()
    {
        if (!Net.inRoom) return;
        if (!RoomProps.make_jason.TryGet(out _)) RoomProps.make_jason.Set(true);
        if (!RoomProps.make_jason.Get()) return;
        var ids = SortedUserIds(Net.playerList);
        if (ids.Count == 0) return;
        int index = Rng.Range(0, ids.Count);
        if (view != null) RemoteCalls.make_monster.Send(view, new KillerPick(index, ids[index]));
        RoomProps.make_jason.Set(false);
    }

    /// <summary>All clients sort the same user ids the same way, so they agree on the killer.</summary>
    public static List<string> SortedUserIds(IEnumerable<RoomPlayer> players)
    {
        var ids = players.Select(p => p.UserId).ToList();
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>
    /// Names the killer: by the user id the master chose, which every client resolves alike; while
    /// a departure is still on its way the player lists differ and the index would name different
    /// players on different clients. Only a call without an id falls back to the index.
    /// </summary>
    [RemoteCall]
    public void make_monster(KillerPick pick)
    {
        var (player_number, userId) = pick;
        list_of_players = SortedUserIds(Net.playerList);
        if (userId.Length > 0)
        {
            you_are_monster = userId;
            return;
        }
        if (player_number < 0 || player_number >= list_of_players.Count)
        {
            // A player left between the draw and the arrival: this client names nobody. The master's
            // scan then finds no killer in team 1 and picks again.
            Log.Warning($"killer index {player_number} outside the {list_of_players.Count} players; no killer until the next pick");
            you_are_monster = null;
            return;
        }
        you_are_monster = list_of_players[player_number];
    }

    [RemoteCall]
    public void SetAll(Countdown left) => Timeofwaiting = left.Seconds;

    [RemoteCall]
    public void PickNewPlayerPun()
    {
        if (Net.isMasterClient)
        {
            RoomProps.make_jason.Set(true);
            PickKiller();
        }
        StartCoroutine(NewKiller());
    }

    private IEnumerator NewKiller()
    {
        yield return ShowFor(JasonLeaved, NewKillerSeconds);
        if (teamAPlayers.Exists(p => p.UserId == you_are_monster)) PrepareRespawn(Teams.A, true, false);
    }

    /// <summary>Whether the local player is the killer of this match.</summary>
    public bool IsLocalKiller => you_are_monster != null && Net.localPlayer?.UserId == you_are_monster;
}
