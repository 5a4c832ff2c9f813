using System.Globalization;
using System.Runtime.InteropServices;
using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const string LevelPrefix = " (LVL";

    /// <summary>Rebuilds the team lists, the spectator names and the waiting-list slots from the room.</summary>
    public void RefreshPlayerList()
    {
        teamAPlayers.Clear();
        teamBPlayers.Clear();
        spectators.Clear();
        for (int s = 0; s < playersconnected.Length; s++) ClearSlot(s);

        var players = Net.playerList;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            // Names are shown as typed: a tag in one must not restyle the list it stands in.
            string nick = RichText.RemoveTags(p.NickName);
            int team = PlayerProps.Team.Get(p);
            if (team == Teams.A) teamAPlayers.Add(p);
            else if (team == Teams.B) teamBPlayers.Add(p);
            else spectators.Add(nick);
            if (i < playersconnected.Length) SetSlot(i, SlotEntry(i, nick, PlayerProps.LVL.Get(p)));
        }
        if (!CollectionsMarshal.AsSpan(spectators).SequenceEqual(CollectionsMarshal.AsSpan(spectatorsJoined)))
        {
            spectatorNames = string.Join(", ", spectators);
            spectatorsJoined.Clear();
            spectatorsJoined.AddRange(spectators);
        }
        SortByKills(teamAPlayers);
        SortByKills(teamBPlayers);

        if (PlayerProps.Team.TryGet(Net.localPlayer, out var ours))
        {
            ourTeam = ours;
            GameSettings.ourTeam = ours;
        }
    }

    private static void SortByKills(List<RoomPlayer> list) =>
        list.Sort(static (a, b) => PlayerProps.Kills.Get(b).CompareTo(PlayerProps.Kills.Get(a)));

    /// <summary>Slot i's text, shown while enabled.</summary>
    public Text? SlotText(int index) => screens != null && (uint)index < (uint)screens.Slots.Count ? screens.Slots[index].Text : null;

    private void ClearSlot(int index)
    {
        if (playersconnected[index] is { } slot && slot) Show(slot.GetComponent<Image>(), false);
        Show(SlotText(index), false);
    }

    private void SetSlot(int index, string text)
    {
        if (SlotText(index) is not { } t) return;
        t.enabled = true;
        t.text = text;
    }

    /// <summary>"Ann (LVL3) Bronze": the nick name, the published level and its rank.</summary>
    // The list is rebuilt on every property change of anyone (pings included): its texts are made
    // again only when what they show has changed.
    private readonly List<string> spectators = new(), spectatorsJoined = new();
    private (string Nick, int Level, string Text)[] slotEntries = [];

    private string SlotEntry(int slot, string nick, int level)
    {
        if (slotEntries.Length <= slot) Array.Resize(ref slotEntries, playersconnected.Length);
        var cached = slotEntries[slot];
        if (cached.Text != null && cached.Level == level && cached.Nick == nick) return cached.Text;
        var text = WaitingListEntry(nick, level);
        slotEntries[slot] = (nick, level, text);
        return text;
    }

    public static string WaitingListEntry(string nick, int level) =>
        nick + LevelPrefix + level.ToString(CultureInfo.InvariantCulture) + RankText(level);

    /// <summary>The rank text for a published level, closing the level's bracket.</summary>
    public static string RankText(int level) => Language.Pick(MatchTexts.rank_lang[level switch
    {
        <= 5 => 0,
        <= 20 => 1,
        <= 30 => 2,
        <= 40 => 3,
        <= 50 => 4,
        <= 60 => 5,
        <= 70 => 6,
        _ => 7,
    }]);

    public void GetTeamScores()
    {
        if (!RoomProps.TeamAScore.TryGet(out var a)) return;
        teamAScore = a;
        teamBScore = RoomProps.TeamBScore.Get();
    }

    public void RefreshPing()
    {
        if (Net.localPlayer is { } me) PlayerProps.Ping.Set(me, Net.GetPing());
    }

    /// <summary>
    /// Master: a new status with a fresh reference time; status 0 also clears the team scores. The
    /// winner, when given, is published with it so that its client pays the winner cash.
    /// </summary>
    public void ResetGameStatus(int statusIndex, RoomPlayer? wp)
    {
        float now = (float)Net.time;
        referenceTime = now;
        var changes = new PropertyChanges().With(RoomProps.ReferenceTime, now).With(RoomProps.GameStatus, statusIndex);
        if (statusIndex == GameStatuses.Running) changes.With(RoomProps.TeamAScore, 0).With(RoomProps.TeamBScore, 0);
        if (wp != null) changes.With(RoomProps.WinningPlayer, new PlayerRef(wp.ActorNumber));
        changes.SetRoom();
    }
}
