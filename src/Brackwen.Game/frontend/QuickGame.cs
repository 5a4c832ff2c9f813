using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// What Quick Game chooses and what it remembers. It picks, in list order, an open room with a seat
/// free whose map this build has, those whose master has set its match up (the lobby lists their
/// "GameStatus") before any other; a room it had to leave because its master never picked a killer
/// is passed over for a while. The watch that leaves such a room is <see cref="StuckRoomWatch"/>.
/// </summary>
public static class QuickGame
{
    /// <summary>Seconds a room that was left as stuck is passed over.</summary>
    public const double AvoidSeconds = 600;

    private static readonly Dictionary<string, double> avoided = new(StringComparer.Ordinal);

    /// <summary>The room this client is in was chosen by Quick Game, which may leave it for another.</summary>
    public static bool InQuickRoom { get; set; }

    /// <summary>A room was left as stuck: the menu presses Quick Game again once it is back in the lobby.</summary>
    public static bool RetryPending { get; set; }

    public static readonly string[] StuckRoom_lang =
    [
        "那个房间的比赛一直没有开始，正在寻找另一个房间",
        "The match in that room never started; looking for another room",
        "A partida naquela sala nunca começou; procurando outra sala",
        "La partie de ce salon n'a jamais commencé ; recherche d'un autre salon",
        "La partida de esa sala nunca empezó; buscando otra sala",
        "Матч в этой комнате так и не начался; ищем другую комнату",
    ];

    /// <summary>The room Quick Game joins, or null when it should make one.</summary>
    public static RoomListing? Choose(IReadOnlyList<RoomListing> rooms, IEnumerable<string> maps, double now)
    {
        var playable = new HashSet<string>(maps, StringComparer.Ordinal);
        RoomListing? waiting = null, other = null;
        foreach (var room in rooms)
        {
            if (!Joinable(room, playable, now)) continue;
            if (MasterSetUp(room)) waiting ??= room;
            else other ??= room;
        }
        return waiting ?? other;
    }

    /// <summary>Open, with a seat free, on a map of this build, and not a room left as stuck.</summary>
    public static bool Joinable(RoomListing room, IReadOnlySet<string> maps, double now) =>
        room.IsOpen && room.PlayerCount < room.MaxPlayers && maps.Contains(RoomProps.MapName.Get(room.Properties)) && !IsAvoided(room.Name, now);

    /// <summary>The room's master has run its match set-up: the status it wrote is listed, and the match waits for players.</summary>
    public static bool MasterSetUp(RoomListing room) =>
        RoomProps.GameStatus.TryGet(room.Properties, out var status) && status == GameStatuses.Waiting;

    public static void Avoid(string room, double now) => avoided[room] = now + AvoidSeconds;

    public static bool IsAvoided(string room, double now)
    {
        if (!avoided.TryGetValue(room, out var until)) return false;
        if (now < until) return true;
        avoided.Remove(room);
        return false;
    }

    /// <summary>Forgets every room left and any retry (a new start of the front end, tests).</summary>
    public static void Reset()
    {
        avoided.Clear();
        InQuickRoom = false;
        RetryPending = false;
    }
}

/// <summary>
/// Watches a room Quick Game joined for a master that never starts the match: once another player is
/// there with this one and this client is not the master, the master has the countdown plus
/// <see cref="Margin"/> to pick a killer. A new master starts a fresh countdown, and the watch with it.
/// </summary>
public sealed class StuckRoomWatch
{
    /// <summary>Seconds past the countdown a master may take to pick the killer: a slow frame, a short drop.</summary>
    public const double Margin = 30;

    private double since = double.NaN;
    private int master;

    /// <summary>Whether the room counts as stuck at <paramref name="now"/>.</summary>
    public bool Stuck(double now, bool killerPicked, bool isMaster, int masterActor, int players)
    {
        if (killerPicked || isMaster || players < 2 || masterActor != master)
        {
            master = masterActor;
            since = double.NaN;
            return false;
        }
        if (double.IsNaN(since)) since = now;
        return now - since >= RoomController.CountdownSeconds + Margin;
    }
}
