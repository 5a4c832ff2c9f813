using Brackwen.Rooms;
using System.Globalization;

namespace Brackwen.Game;

/// <summary>Keys of the room's shared property map. Which client writes which key is a game rule, not the service's.</summary>
public static class RoomProps
{
    public const string MapName = "MapName";
    public const string GameMode = "GameMode";
    public const string RoundDuration = "RoundDuration";
    public const string KillLimit = "KillLimit";
    public const string GameStatus = "GameStatus";
    public const string ReferenceTime = "ReferenceTime";
    public const string TeamAScore = "TeamAScore";
    public const string TeamBScore = "TeamBScore";
    public const string WinningPlayer = "WinningPlayer";
    public const string make_jason = "make_jason";
    public const string PlayersSurvivedCount = "PlayersSurvivedCount";
    public const string IsHide = "IsHide";

    /// <summary>Generators 0..3 and the car (4) share one key pattern.</summary>
    public const int GeneratorCount = 5;

    /// <summary>"Generator0" .. "Generator4": repair progress 0..1.</summary>
    public static string Generator(int n) => "Generator" + n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the room service enforces in a match room: the keys whose writer the game names.</summary>
public static class MatchRoom
{
    /// <summary>Seconds a player whose connection dropped (a phone in the background, a tunnel) keeps its seat.</summary>
    public const double BackgroundTimeout = 60;

    /// <summary>
    /// The master alone decides the match's state; every player key is its own player's, or the
    /// master's, which keeps health, kills and deaths.
    /// </summary>
    public static readonly PropertyPolicy Policy = new()
    {
        MasterRoomKeys =
        [
            RoomProps.MapName, RoomProps.GameMode, RoomProps.RoundDuration, RoomProps.KillLimit, RoomProps.GameStatus,
            RoomProps.ReferenceTime, RoomProps.TeamAScore, RoomProps.TeamBScore, RoomProps.WinningPlayer, RoomProps.make_jason,
        ],
        OwnPlayerKeys =
        [
            PlayerProps.Team, PlayerProps.PlayerHP, PlayerProps.AmAlive, PlayerProps.Kills, PlayerProps.Deaths, PlayerProps.Survived,
            PlayerProps.Ping, PlayerProps.LVL, PlayerProps.IsHaveHat, PlayerProps.IsHaveMask,
        ],
    };
}

/// <summary>Keys of each player's own property map.</summary>
public static class PlayerProps
{
    public const string Team = "Team";
    public const string PlayerHP = "PlayerHP";
    public const string AmAlive = "AmAlive";
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string Survived = "Survived";
    public const string Ping = "Ping";
    public const string LVL = "LVL";
    public const string IsHaveHat = "IsHaveHat";
    public const string IsHaveMask = "IsHaveMask";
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
