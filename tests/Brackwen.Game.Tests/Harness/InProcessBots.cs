using Brackwen.Rooms;

namespace Brackwen.Game.Tests.Harness;

/// <summary>
/// Bots of <see cref="RoomBots"/> played by peers of the in-process room service: each joins only
/// its room, by name, and publishes what a real client's set-up and first join publish. A bot that
/// is told to end disconnects.
/// </summary>
public sealed class InProcessBots(InProcessRoomService service) : IBotLauncher
{
    private readonly List<Bot> bots = new();

    public sealed class Bot(RoomClient client, string room)
    {
        public RoomClient Client { get; } = client;
        public string Room { get; } = room;
        public bool Joined;
        public bool Ended;
        public string? Refusal;
        public bool Running => !Ended && Refusal == null;
    }

    public IReadOnlyList<Bot> All => bots;

    public bool Start(string room)
    {
        int n = bots.Count;
        var client = service.NewPeer(BotNames.For(n), "u-bot" + n);
        var bot = new Bot(client, room);
        client.Connected += () => client.JoinRoom(room);
        client.JoinedRoom += () =>
        {
            bot.Joined = true;
            client.SetPlayerProperties(client.LocalPlayer!.ActorNumber, new PropertyChanges()
                .With(PlayerProps.Survived, 0).With(PlayerProps.Kills, 0).With(PlayerProps.Deaths, 0).With(PlayerProps.Ping, 20)
                .With(PlayerProps.Team, Teams.A).With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0).With(PlayerProps.LVL, 0).Values);
        };
        client.JoinRoomFailed += (_, reason) => bot.Refusal = reason;
        client.Connect(GameVersion.Value);
        bots.Add(bot);
        return true;
    }

    public bool EndOne(string room)
    {
        var bot = bots.LastOrDefault(b => b.Room == room && b.Running);
        if (bot == null) return false;
        End(bot);
        return true;
    }

    public void EndAllBut(string? room)
    {
        foreach (var b in bots)
            if (b.Room != room && b.Running) End(b);
    }

    public int Running(string room) => bots.Count(b => b.Room == room && b.Running);

    public int OnTheirWay(string room) => bots.Count(b => b.Room == room && b.Running && !b.Joined);

    // The service goes on pumping the client, which leaves its room before it closes, as a bot process does.
    private static void End(Bot bot)
    {
        bot.Ended = true;
        bot.Client.Disconnect();
    }
}
