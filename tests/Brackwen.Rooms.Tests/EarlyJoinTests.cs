/*
 * Checks what becomes of a room request made before the client is connected. While a connection is
 * under way the request is accepted and held, then sent once the client is welcomed or failed if
 * the connection fails; with no connection under way it fails at once. Request issues the call for
 * a JoinMode, and Failures records which of the two failure events answers it. Failures must be
 * attached before the request, because a failure can be raised during the call.
 */
namespace Brackwen.Rooms.Tests;

/// <summary>Join and create requests made while the client is not (yet) connected.</summary>
public class EarlyJoinTests
{
    public static TheoryData<JoinMode> Modes => [JoinMode.JoinOrCreate, JoinMode.JoinOnly, JoinMode.CreateOnly];

    /// <summary>
    /// Returns what the client's method returns: true if the request was taken on, false if it was
    /// turned down on the spot.
    /// </summary>
    private static bool Request(RoomClient c, JoinMode mode, string room) => mode switch
    {
        JoinMode.JoinOnly => c.JoinRoom(room),
        JoinMode.CreateOnly => c.CreateRoom(room, new RoomOptions()),
        _ => c.JoinOrCreateRoom(room, new RoomOptions()),
    };

    /// <summary>Records the failures in the order raised, each tagged with the handler that got it.</summary>
    private static List<(string Handler, JoinFailure Failure, string Reason)> Failures(RoomClient c)
    {
        var failures = new List<(string, JoinFailure, string)>();
        c.JoinRoomFailed += (f, r) => failures.Add(("join", f, r));
        c.CreateRoomFailed += (f, r) => failures.Add(("create", f, r));
        return failures;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_request_made_while_connecting_is_sent_once_welcomed(JoinMode mode)
    {
        // The delay keeps the client connecting long enough for requests to be made in that state.
        var world = new World(new NetworkConditions { Delay = 0.05 });
        // JoinOnly cannot create the room, so a host has to open R first. The other modes start
        // without it, as CreateOnly needs the name to be free.
        if (mode == JoinMode.JoinOnly) world.InRoom("Host", "R");
        var client = world.NewClient("Early");
        var failures = Failures(client);
        var joined = 0;
        client.JoinedRoom += () => joined++;
        client.Connect(World.Version);

        Assert.True(Request(client, mode, "R"));
        Assert.False(Request(client, mode, "R"), "one request at a time, as when connected");
        world.RunUntil(() => client.State == ClientState.Initializing);
        // Stops between connecting and joining to show that the held request has not yet put the
        // client in a room.
        Assert.True(client.State == ClientState.Initializing && !client.InRoom);

        Assert.True(world.RunUntil(() => client.InRoom));
        Assert.Equal("R", client.Room!.Name);
        // Runs on so that a request sent twice would show as a second join or a failure.
        world.Run(0.5);
        Assert.Equal(1, joined);
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(JoinMode.JoinOrCreate, "join")]
    [InlineData(JoinMode.JoinOnly, "join")]
    [InlineData(JoinMode.CreateOnly, "create")]
    public void Without_a_connection_a_request_fails_at_once_with_a_reason(JoinMode mode, string handler)
    {
        var world = new World();
        var never = world.NewClient("Never");
        var failures = Failures(never);
        Assert.False(Request(never, mode, "R"));
        Assert.Equal([(handler, JoinFailure.NotConnected)], failures.Select(f => (f.Handler, f.Failure)));
        Assert.Contains("not connected", failures[0].Reason);

        // The same must hold for a client that was connected once and has left.
        var gone = world.Connected("Gone");
        gone.Disconnect();
        world.RunUntil(() => gone.State == ClientState.Disconnected);
        var goneFailures = Failures(gone);
        Assert.False(Request(gone, mode, "R"));
        Assert.Single(goneFailures);
        Assert.False(gone.InRoom);
    }

    [Theory]
    [InlineData(JoinMode.JoinOrCreate, "join")]
    [InlineData(JoinMode.CreateOnly, "create")]
    public void A_request_waiting_for_a_connection_that_fails_is_answered_by_a_failure(JoinMode mode, string handler)
    {
        var world = new World();
        var client = world.NewClient("Lost");
        var failures = Failures(client);
        var order = new List<string>();
        client.ConnectFailed += _ => order.Add("connect failed");
        client.JoinRoomFailed += (_, _) => order.Add("request failed");
        client.CreateRoomFailed += (_, _) => order.Add("request failed");
        // Nothing listens on port 1, so the attempt fails, but only later: the request below is
        // still accepted.
        client.Connect(World.Version, "127.0.0.1", 1);
        Assert.True(Request(client, mode, "R"));

        Assert.True(world.RunUntil(() => failures.Count > 0));
        // Time for a second failure to appear, as exactly one is allowed.
        world.Run(0.2);
        Assert.Equal([(handler, JoinFailure.NotConnected)], failures.Select(f => (f.Handler, f.Failure)));
        Assert.Contains("no server", failures[0].Reason);
        Assert.Equal(["connect failed", "request failed"], order);

        Assert.True(client.Connect(World.Version), "the failed request leaves nothing behind");
        Assert.True(world.RunUntil(() => client.IsConnected));
        // A request left over from the failed attempt would be sent by now and put the client in
        // R; it must still be in the lobby.
        world.Run(0.5);
        Assert.False(client.InRoom);
        Assert.True(client.InLobby);
    }
}
