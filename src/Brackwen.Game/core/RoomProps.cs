using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// Keys of the room's shared property map, each with its type and the value it reads as when absent.
/// Which client writes which key is a game rule, which <see cref="MatchRoom.Policy"/> hands the service.
/// To add a key, declare it here (or beside the feature that owns it), read and write it only through
/// the key, and name it in the policy when only the master writes it.
/// </summary>
public static class RoomProps
{
    public static readonly RoomProp<string> MapName = new("MapName", "");
    public static readonly RoomProp<string> GameMode = new("GameMode", "");
    public static readonly RoomProp<float> RoundDuration = new("RoundDuration");
    /// <summary>Absent in a room without a kill limit, which reads as -1.</summary>
    public static readonly RoomProp<int> KillLimit = new("KillLimit", -1);
    public static readonly RoomProp<int> GameStatus = new("GameStatus", GameStatuses.Waiting);
    public static readonly RoomProp<float> ReferenceTime = new("ReferenceTime");
    public static readonly RoomProp<int> TeamAScore = new("TeamAScore");
    public static readonly RoomProp<int> TeamBScore = new("TeamBScore");
    public static readonly RoomProp<PlayerRef> WinningPlayer = new("WinningPlayer");
    public static readonly RoomProp<bool> make_jason = new("make_jason");
    public static readonly RoomProp<int> PlayersSurvivedCount = new("PlayersSurvivedCount");

    /// <summary>Generators 0..3 and the car (4): repair progress 0..1, "Generator0" .. "Generator4".</summary>
    public static readonly IReadOnlyList<RoomProp<float>> Generator =
        Enumerable.Range(0, 5).Select(n => new RoomProp<float>("Generator" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
}

/// <summary>What the room service enforces in a match room: the keys whose writer the game names.</summary>
public static class MatchRoom
{
    /// <summary>Seconds a player whose connection dropped (a phone in the background, a tunnel) keeps its seat.</summary>
    public const double BackgroundTimeout = 60;

    /// <summary>
    /// The master alone decides the match's state; every player key is its own player's, or the
    /// master's. The master keeps health, life, kills and deaths: a player itself only starts a life
    /// over ("PlayerHP" -1 with "AmAlive" 0) and its counts ("Kills" and "Deaths" 0), so that no
    /// client can die, or reach the kill limit, without the master's say.
    /// </summary>
    public static readonly PropertyPolicy Policy = new()
    {
        MasterRoomKeys = Names(
            RoomProps.MapName, RoomProps.GameMode, RoomProps.RoundDuration, RoomProps.KillLimit, RoomProps.GameStatus,
            RoomProps.ReferenceTime, RoomProps.TeamAScore, RoomProps.TeamBScore, RoomProps.WinningPlayer, RoomProps.make_jason),
        OwnPlayerKeys = Names(
            PlayerProps.Team, PlayerProps.Survived, PlayerProps.Ping, PlayerProps.LVL, PlayerProps.IsHaveHat, PlayerProps.IsHaveMask,
            PlayerProps.IsHide),
        OwnPlayerResets =
        [
            new PropertyChanges().With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0).Values,
            new PropertyChanges().With(PlayerProps.Kills, 0).With(PlayerProps.Deaths, 0).Values,
        ],
    };

    /// <summary>How often one player may speak: four chat lines in a row, then one every two seconds.</summary>
    public static readonly CallRateLimit ChatLimit = new(RemoteCalls.SendChatRemote.Name, Burst: 4, PerSecond: 0.5);

    /// <summary>The calls each player may send only so often, which the room service enforces.</summary>
    public static readonly IReadOnlyList<CallRateLimit> CallLimits = [ChatLimit];

    private static string[] Names(params PropertyKey[] keys) => Array.ConvertAll(keys, k => k.Name);
}

/// <summary>Keys of each player's own property map.</summary>
public static class PlayerProps
{
    public static readonly PlayerProp<int> Team = new("Team", Teams.None);
    /// <summary>-1 means not spawned.</summary>
    public static readonly PlayerProp<int> PlayerHP = new("PlayerHP");
    public static readonly PlayerProp<int> AmAlive = new("AmAlive");
    public static readonly PlayerProp<int> Kills = new("Kills");
    public static readonly PlayerProp<int> Deaths = new("Deaths");
    public static readonly PlayerProp<int> Survived = new("Survived");
    public static readonly PlayerProp<int> Ping = new("Ping");
    public static readonly PlayerProp<int> LVL = new("LVL");
    public static readonly PlayerProp<bool> IsHaveHat = new("IsHaveHat");
    public static readonly PlayerProp<bool> IsHaveMask = new("IsHaveMask");
    /// <summary>
    /// The killer is hidden from view. The killer's own player holds it, so only its own client (or
    /// the master) may write it, and it goes with the player when the player leaves.
    /// </summary>
    public static readonly PlayerProp<bool> IsHide = new("IsHide");
}

/// <summary>Values of the room property "GameMode".</summary>
public static class GameModes
{
    /// <summary>Free for all: every player in team 1; the kill limit applies.</summary>
    public const string FFA = "FFA";
    /// <summary>Two teams chosen on the scoreboard; kills add to team scores.</summary>
    public const string TDM = "TDM";
}

/// <summary>Codes of the room property "GameStatus".</summary>
public static class GameStatuses
{
    public const int Running = 0;
    public const int TeamAWon = 1;
    public const int TeamBWon = 2;
    public const int KillLimitReached = 3;
    public const int Waiting = 4;

    /// <summary>The statuses that end a match on every client.</summary>
    public static bool IsEnd(int status) => status is TeamAWon or TeamBWon or KillLimitReached;
}

/// <summary>Player teams as the "Team" property holds them.</summary>
public static class Teams
{
    public const int None = 0;
    public const int A = 1;
    public const int B = 2;
}
