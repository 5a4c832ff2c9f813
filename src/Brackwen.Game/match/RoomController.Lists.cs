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
            int team = p.Properties.GetInt(PlayerProps.Team, Teams.None);
            if (team == Teams.A) teamAPlayers.Add(p);
            else if (team == Teams.B) teamBPlayers.Add(p);
            else spectators.Add(nick);
            if (i < playersconnected.Length) SetSlot(i, SlotEntry(i, nick, p.Properties.GetInt(PlayerProps.LVL, 0)));
        }
        if (!CollectionsMarshal.AsSpan(spectators).SequenceEqual(CollectionsMarshal.AsSpan(spectatorsJoined)))
        {
            spectatorNames = string.Join(", ", spectators);
            spectatorsJoined.Clear();
            spectatorsJoined.AddRange(spectators);
        }
        SortByKills(teamAPlayers);
        SortByKills(teamBPlayers);

        if (Net.localPlayer?.Properties is { } mine && mine.TryGetValue(PlayerProps.Team, out var t) && t.TryGetInt(out var ours))
        {
            ourTeam = ours;
            GameSettings.ourTeam = ours;
        }
    }

    private static void SortByKills(List<RoomPlayer> list) =>
        list.Sort((a, b) => b.Properties.GetInt(PlayerProps.Kills).CompareTo(a.Properties.GetInt(PlayerProps.Kills)));

    /// <summary>Slot i's text (child 0), shown while enabled.</summary>
    public Text? SlotText(int index) =>
        playersconnected[index] is { } slot && slot && slot.transform.childCount > 0 ? slot.transform.GetChild(0).GetComponent<Text>() : null;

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
        var props = Net.room?.Properties;
        if (props == null || !props.Has(RoomProps.TeamAScore)) return;
        teamAScore = props.GetInt(RoomProps.TeamAScore);
        teamBScore = props.GetInt(RoomProps.TeamBScore);
    }

    // The room client copies what it is given, so one change set serves every refresh.
    private readonly Dictionary<string, RoomValue> pingChange = new(1);

    public void RefreshPing()
    {
        pingChange[PlayerProps.Ping] = Net.GetPing();
        Net.SetLocalPlayerProperties(pingChange);
    }

    /// <summary>
    /// Master: a new status with a fresh reference time; status 0 also clears the team scores. The
    /// winner, when given, is published with it so that its client pays the winner cash.
    /// </summary>
    public void ResetGameStatus(int statusIndex, RoomPlayer? wp)
    {
        float now = (float)Net.time;
        referenceTime = now;
        var changes = new Dictionary<string, RoomValue>
        {
            [RoomProps.ReferenceTime] = now,
            [RoomProps.GameStatus] = statusIndex,
        };
        if (statusIndex == GameStatuses.Running)
        {
            changes[RoomProps.TeamAScore] = 0;
            changes[RoomProps.TeamBScore] = 0;
        }
        if (wp != null) changes[RoomProps.WinningPlayer] = RoomValue.Player(wp.ActorNumber);
        Net.SetRoomProperties(changes);
    }

    private static RoomPlayer? ReadWinningPlayer(IReadOnlyDictionary<string, RoomValue> props) =>
        props.TryGetValue(RoomProps.WinningPlayer, out var v) && v.Kind == ValueKind.Player ? Net.room?.GetPlayer(v.AsPlayer) : null;
}
