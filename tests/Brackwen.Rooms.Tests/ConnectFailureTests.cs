/*
 * Checks that the text a client receives when it cannot connect is sorted by
 * ConnectFailures.Classify into the right kind. One test makes real attempts fail in a simulated
 * World; the other feeds LiteNetLib's own reasons through LiteNetShared.Reason. Since Classify
 * works from the text, a change of wording on either path can break it.
 */
using LiteNetLib;

namespace Brackwen.Rooms.Tests;

public class ConnectFailureTests
{
    /// <summary>
    /// Each text must match a case label in the test below; one that did not would start no
    /// attempt, and the wait would run out.
    /// </summary>
    public static TheoryData<string, ConnectFailureKind> Situations() => new()
    {
        { "server full", ConnectFailureKind.ServerFull },
        { "other game version", ConnectFailureKind.VersionMismatch },
        { "no server", ConnectFailureKind.Unreachable },
        { "server never answers", ConnectFailureKind.TimedOut },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void A_failed_connection_gives_a_reason_of_its_kind(string situation, ConnectFailureKind kind)
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, MaxClients = 1 });
        // Takes the only place. The client with another version therefore meets a full server too,
        // and must still be told about the version.
        world.Connected("first");
        var client = world.NewClient("second");
        string? reason = null;
        client.ConnectFailed += r => reason = r;
        switch (situation)
        {
            case "server full": client.Connect(World.Version); break;
            case "other game version": client.Connect("v-other"); break;
            case "no server": client.Connect(World.Version, "mem", 1); break;
            case "server never answers":
                // This server is started but never polled here, so the attempt finds a listener
                // and no answer, unlike port 1, where nothing was started.
                var silent = new RoomServer(new ServerSettings(), world.Network.CreateServerTransport(), world.Clock);
                Assert.True(silent.Start(2));
                client.Connect(World.Version, "mem", 2);
                break;
        }
        Assert.True(world.RunUntil(() => reason != null, 30), "the attempt did not fail");
        Assert.Equal(kind, ConnectFailures.Classify(reason));
    }

    /// <summary>
    /// These reasons are hard to bring about on demand, so they are built by hand.
    /// RemoteConnectionClose fits none of the specific kinds and falls to Other.
    /// </summary>
    [Theory]
    [InlineData(DisconnectReason.Timeout, ConnectFailureKind.TimedOut)]
    [InlineData(DisconnectReason.ConnectionFailed, ConnectFailureKind.Unreachable)]
    [InlineData(DisconnectReason.HostUnreachable, ConnectFailureKind.Unreachable)]
    [InlineData(DisconnectReason.UnknownHost, ConnectFailureKind.Unreachable)]
    [InlineData(DisconnectReason.ConnectionRejected, ConnectFailureKind.Refused)]
    [InlineData(DisconnectReason.RemoteConnectionClose, ConnectFailureKind.Other)]
    public void The_udp_transports_reasons_have_their_kinds(DisconnectReason why, ConnectFailureKind kind) =>
        Assert.Equal(kind, ConnectFailures.Classify(LiteNetShared.Reason(new DisconnectInfo { Reason = why })));
}
