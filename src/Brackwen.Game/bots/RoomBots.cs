namespace Brackwen.Game;

/// <summary>
/// Runs bot players for this game: each one a process of its own that joins one named room and
/// never creates one. The executable provides it; a game without one offers no bots.
/// </summary>
public interface IBotLauncher
{
    /// <summary>Starts a bot for the room of this name; false when no bot could be started.</summary>
    bool Start(string room);

    /// <summary>Ends the bot started last for this room that still runs; false when there is none.</summary>
    bool EndOne(string room);

    /// <summary>Ends every bot whose room is not <paramref name="room"/> (null: every bot).</summary>
    void EndAllBut(string? room);

    /// <summary>Bots of this room that still run, in the room or on their way.</summary>
    int Running(string room);

    /// <summary>Bots of this room that run and have not come into it yet.</summary>
    int OnTheirWay(string room);
}

/// <summary>
/// Which bots play beside this player: the bots the menu asked for a room it creates, those the
/// command line asks for every room, and the master's additions and removals in the waiting
/// lobby. Bots belong to the room this client is in; once it is in another or none, they end.
/// </summary>
public static class RoomBots
{
    /// <summary>Players of a room made for playing with bots, and the bots it starts with: a seat stays free, so the countdown runs.</summary>
    public const int SoloRoomSize = 5;
    public const int SoloBots = 3;

    private static string? askedRoom;
    private static int askedCount;
    private static int forEveryRoom;
    private static string? filledRoom;

    public static IBotLauncher? Launcher { get; private set; }

    public static bool Available => Launcher != null;

    /// <summary>
    /// Puts <paramref name="launcher"/> in charge of this world's bots; <paramref name="everyRoom"/>
    /// bots join each room this client enters. Null takes the bots away again.
    /// </summary>
    public static void Use(IBotLauncher? launcher, World world, int everyRoom = 0)
    {
        world.Hooks.FrameEnd -= Tick;
        Launcher = launcher;
        forEveryRoom = Math.Max(0, everyRoom);
        askedRoom = filledRoom = null;
        askedCount = 0;
        if (launcher != null) world.Hooks.FrameEnd += Tick;
    }

    /// <summary>Bots to start as soon as this client is in the room of that name (the menu's own new room).</summary>
    public static void AskFor(string room, int count)
    {
        askedRoom = room;
        askedCount = Math.Max(0, count);
    }

    private static string? CurrentRoom => Net.inRoom ? Net.room?.Name : null;

    /// <summary>Once a frame: bots of a room left behind end; the bots asked for the room entered start.</summary>
    public static void Tick()
    {
        if (Launcher is not { } launcher) return;
        var room = CurrentRoom;
        launcher.EndAllBut(room);
        if (room == null) return;
        if (room == askedRoom)
        {
            for (int i = 0; i < askedCount && launcher.Start(room); i++) { }
            askedRoom = null;
            filledRoom = room;
        }
        else if (forEveryRoom > 0 && room != filledRoom)
        {
            filledRoom = room;
            for (int i = 0; i < forEveryRoom && launcher.Start(room); i++) { }
        }
    }

    /// <summary>Bots of this client's room that have not come into it yet.</summary>
    public static int OnTheirWay => Launcher is { } l && CurrentRoom is { } room ? l.OnTheirWay(room) : 0;

    /// <summary>The master, while the room waits, may add a bot as long as a seat is free for it.</summary>
    public static bool CanAdd(RoomController rc) =>
        Launcher != null && InWaitingRoomAsMaster(rc) && Net.room is { } room && room.PlayerCount + OnTheirWay < room.MaxPlayers;

    /// <summary>The master, while the room waits, may take out a bot it started.</summary>
    public static bool CanRemove(RoomController rc) =>
        Launcher is { } l && InWaitingRoomAsMaster(rc) && CurrentRoom is { } room && l.Running(room) > 0;

    private static bool InWaitingRoomAsMaster(RoomController rc) =>
        rc && rc.doneSetup && rc.currentGameStatus == GameStatuses.Waiting && Net.isMasterClient;

    public static void Add(RoomController rc)
    {
        if (CanAdd(rc)) Launcher!.Start(CurrentRoom!);
    }

    public static void Remove(RoomController rc)
    {
        if (CanRemove(rc)) Launcher!.EndOne(CurrentRoom!);
    }
}
