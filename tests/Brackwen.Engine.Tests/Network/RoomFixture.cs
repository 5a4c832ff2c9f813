using Brackwen.Engine.Tests.Core;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Brackwen.Engine.Tests.Network;

/// <summary>A world whose session is this process's client, in room "r" of the in-process room service, with its log kept.</summary>
public abstract class RoomFixture : EngineFixture
{
    protected const string Version = "v-test";
    protected readonly InProcessRoomService service;
    protected readonly RoomClient me;
    protected readonly ListLoggerProvider log = new();

    protected RoomFixture(NetworkConditions? conditions = null)
    {
        Log.Factory = LoggerFactory.Create(b => b.AddProvider(log));
        service = new InProcessRoomService(Host, Version, conditions);
        me = service.NewClient("me", "u-me");
        World.Module<NetworkSession>().Use(me);
    }

    /// <summary>Connects this client and opens the room (it is then its master).</summary>
    protected void JoinRoom()
    {
        me.Connect(Version);
        RunUntil(() => me.IsConnected);
        me.JoinOrCreateRoom("r", new RoomOptions { MaxPlayers = 7 });
        RunUntil(() => me.InRoom);
    }

    public override void Dispose()
    {
        Log.Factory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        base.Dispose();
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frames(1);
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>Another player in the room.</summary>
    protected RoomClient Peer(string nick)
    {
        var p = service.NewPeer(nick, "u-" + nick);
        p.Connect(Version);
        RunUntil(() => p.IsConnected);
        p.JoinOrCreateRoom("r", new RoomOptions());
        RunUntil(() => p.InRoom);
        return p;
    }
}
