/*
 * Runs two room servers against one Redis and checks that players see a single service: shared
 * lobbies, unique room names, joins sent on to the right server, and recovery from dead servers,
 * frozen servers and a lost store. Each test makes its own ClusterRig, so no state passes between
 * tests. The steps follow one pattern: bring the cluster to a known state, wait until the lobbies
 * show it, act, then wait for the outcome. The waits matter, because one server learns of
 * another's rooms only after a delay. Where a real client would hide the protocol, RawClient sends
 * messages by hand.
 */
using System.Diagnostics;
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Cluster.Tests;

/// <summary>Several room servers as one service, on a real redis-server.</summary>
public sealed class ClusterTests
{
    [Fact]
    public void A_room_made_on_one_server_is_joined_through_the_other()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        var ann = rig.InRoom("Ann", a.Port, "hall");
        var bob = rig.Client("Bob", b.Port);
        var events = new List<string>();
        // Bob is already connected here, so anything in this list would come from being moved from
        // B to A.
        bob.Connected += () => events.Add("connected");
        bob.Disconnected += r => events.Add("disconnected " + r);
        bob.ConnectFailed += r => events.Add("connect failed " + r);
        bob.JoinRoomFailed += (_, r) => events.Add("join failed " + r);

        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(bob, "hall")), "B's lobby does not list the room on A");
        Assert.True(bob.JoinRoom("hall"));
        Assert.True(rig.WaitUntil(() => bob.InRoom && ann.Room!.PlayerCount == 2), "Bob did not reach the room through B");

        // The game code saw one service: no connection came or went, and the room is the one on A.
        Assert.Empty(events);
        Assert.True(bob.IsConnected);
        Assert.Equal(["Ann", "Bob"], bob.Room!.Players.Select(p => p.NickName).Order());
        // One room on A and none on B: the join did not make a second "hall" on the server Bob
        // came in by.
        Assert.Equal((1, 0), (a.Rooms, b.Rooms));
        Assert.True(ann.Call(5, "Greet", CallTarget.Others, "hi"));
        string? greeting = null;
        bob.CallReceived += c => greeting = c.Args[0].AsString;
        Assert.True(rig.WaitUntil(() => greeting == "hi"));
        // The log shows that B itself sent Bob on to A.
        Assert.True(rig.LogHas("B: Client 1 (Bob) sent to 127.0.0.1:" + a.Port));
    }

    [Fact]
    public void Each_lobby_lists_the_rooms_and_counts_of_every_server_and_loses_a_room_that_closes()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        var ann = rig.InRoom("Ann", a.Port, "north");
        rig.InRoom("Bob", b.Port, "south");
        var hidden = rig.InRoom("Cat", b.Port, "hidden", new RoomOptions { IsVisible = false });
        var watcherA = rig.Client("Wes", a.Port);
        var watcherB = rig.Client("Vic", b.Port);

        // Five online are Ann, Bob, Cat, Wes and Vic; three rooms are north, south and hidden. The
        // hidden room is in the count although it is not in the list.
        bool Merged(RoomClient c) => ClusterRig.Lists(c, "north") && ClusterRig.Lists(c, "south") && c.PlayersOnline == 5 && c.RoomCount == 3;
        Assert.True(rig.WaitUntil(() => Merged(watcherA) && Merged(watcherB)),
            $"lists: A [{string.Join(", ", watcherA.RoomList.Select(r => r.Name))}] {watcherA.PlayersOnline} online, B [{string.Join(", ", watcherB.RoomList.Select(r => r.Name))}] {watcherB.PlayersOnline} online");
        // A room made invisible is counted but not listed, on either server.
        Assert.False(ClusterRig.Lists(watcherA, "hidden"));
        Assert.Equal(watcherA.RoomList.Select(r => r.Name).Order(), watcherB.RoomList.Select(r => r.Name).Order());
        Assert.Equal("Ravenmoor", watcherB.RoomList.Single(r => r.Name == "north").Properties["MapName"].AsString);

        // Ann is alone in the room, so it closes when she leaves, and the count goes from 3 to 2.
        ann.LeaveRoom();
        Assert.True(rig.WaitUntil(() => !ClusterRig.Lists(watcherB, "north") && watcherB.RoomCount == 2), "the closed room stayed in B's lobby");
        // Making the room visible later must bring it into the other server's lobby as well.
        hidden.SetRoomVisible(true);
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(watcherA, "hidden")));
    }

    [Fact]
    public void Names_are_unique_across_the_cluster_and_new_rooms_go_to_the_least_loaded_server()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        var onA = rig.Client("Ann", a.Port);
        var onB = rig.Client("Bob", b.Port);
        var failures = new List<JoinFailure>();
        onA.CreateRoomFailed += (f, _) => failures.Add(f);
        onB.CreateRoomFailed += (f, _) => failures.Add(f);
        // Asked for at once through both servers: one of them makes it.
        Assert.True(onA.CreateRoom("only", ClusterRig.Visible));
        Assert.True(onB.CreateRoom("only", ClusterRig.Visible));
        // Every request ends in a failure or in a room, so a sum of 2 means that both have been
        // answered. Checking earlier could miss a second failure.
        Assert.True(rig.WaitUntil(() => failures.Count + (onA.InRoom ? 1 : 0) + (onB.InRoom ? 1 : 0) == 2));
        Assert.Equal([JoinFailure.AlreadyExists], failures);
        Assert.Equal(1, a.Rooms + b.Rooms);

        // Nine players wait on A; B has none (or one): a new room of seven goes there.
        var crowd = Enumerable.Range(0, 9).Select(i => rig.Client($"p{i}", a.Port)).ToList();
        // This is 0 or 1, depending on which server won the race for "only", so the test compares
        // with it and not with a fixed number.
        var before = b.Rooms;
        // Eleven are Ann, Bob and the nine of the crowd. Seeing 11 on A means that its lobby has
        // both servers' players.
        Assert.True(rig.WaitUntil(() => rig.LogHas("Joined the cluster") && crowd[0].PlayersOnline == 11));
        var carl = rig.Client("Carl", a.Port);
        // The condition is never true, so this is a pause of 1.5 seconds in which the clients are
        // still serviced. Its result is false by design and is ignored.
        rig.WaitUntil(() => false, 1.5);
        // Carl gives no room name and comes in by A. One more room on B shows that the place was
        // chosen by load and not by the server he asked.
        Assert.True(carl.JoinOrCreateRoom("", ClusterRig.Visible));
        Assert.True(rig.WaitUntil(() => carl.InRoom));
        Assert.Equal(before + 1, b.Rooms);
    }

    [Fact]
    public void A_server_killed_with_SIGKILL_leaves_the_lobby_within_its_time_to_live_and_its_players_lose_their_seats()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        // The doomed server needs a process of its own, since a server inside the test process
        // cannot be killed separately.
        var (process, port) = rig.ServerProcess();
        // Seats are held for 60 seconds, so a refusal within 30 cannot simply be a seat that ran
        // out.
        var options = ClusterRig.Visible with { PlayerTtl = 60 };
        rig.InRoom("Pat", port, "doomed", options);
        // Quinn came in by A and was sent on to the room's server.
        var quinn = rig.InRoom("Quinn", a.Port, "doomed", options);
        var watcher = rig.Client("Wes", a.Port);
        // Three online are Pat and Quinn on the doomed server and Wes on A.
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(watcher, "doomed") && watcher.PlayersOnline == 3));
        string? lost = null, rejoinFailed = null;
        quinn.ConnectionLost += r => lost = r;
        quinn.RejoinFailed += r => rejoinFailed = r;

        process.Kill();
        var since = Stopwatch.StartNew();
        // The wait allows 3 x 2 = 6 seconds, while the check below demands less than 2 + 1 = 3. A
        // room that leaves late is therefore reported with its time, apart from one that never
        // leaves.
        Assert.True(rig.WaitUntil(() => !ClusterRig.Lists(watcher, "doomed"), 3 * ClusterRig.Ttl), "the dead server's room stayed in the lobby");
        var gone = since.Elapsed.TotalSeconds;
        // Within its time-to-live and one poll of the directory.
        Assert.True(gone < ClusterRig.Ttl + 1, $"the room left the lobby {gone:F1} s after the kill");
        // Only Wes is left, as Pat and Quinn were counted by the dead server.
        Assert.True(rig.WaitUntil(() => watcher.PlayersOnline == 1 && watcher.RoomCount == 0));
        Assert.True(rig.LogHas("A: Server") && rig.LogHas("left the directory"));

        // Its player took the room client's way for a lost connection and learnt from A, long before
        // the seat's 60 s were over, that the room is gone.
        Assert.True(rig.WaitUntil(() => rejoinFailed is not null, 30), "the player was not told that its seat is lost");
        Assert.True(since.Elapsed.TotalSeconds < 30, $"the seat was given up {since.Elapsed.TotalSeconds:F0} s after the kill");
        Assert.NotNull(lost);
        Assert.Contains("is gone", rejoinFailed);
        Assert.False(quinn.InRoom);
    }

    [Fact]
    public void A_player_sent_on_to_another_server_takes_its_seat_back_there_after_a_drop()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        var options = ClusterRig.Visible with { PlayerTtl = 30 };
        var pat = rig.InRoom("Pat", a.Port, "keep", options);
        // Only Quinn's connection can be cut. Pat keeps an ordinary one and serves as the witness
        // on A.
        var network = new InterruptibleClientTransport(() => new LiteNetClientTransport(), SystemClock.Instance);
        var quinn = rig.Client("Quinn", b.Port, transport: network);
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(quinn, "keep")));
        Assert.True(quinn.JoinRoom("keep"));
        Assert.True(rig.WaitUntil(() => quinn.InRoom && pat.Room!.PlayerCount == 2));
        // Kept for comparison: the same actor number afterwards shows that the old seat was taken
        // back.
        var actor = quinn.LocalPlayer!.ActorNumber;
        var rejoined = false;
        quinn.Rejoined += () => rejoined = true;

        // Back before the second attempt, which asks B (where Quinn came in), which knows the room lives on A.
        network.Cut(1.2);
        // A must first mark the seat as inactive; without this step a cut that nobody noticed
        // would pass as a successful return. The seat lasts 30 seconds, longer than the 20 allowed
        // below for coming back.
        Assert.True(rig.WaitUntil(() => pat.Room!.GetPlayer(actor)?.IsInactive == true), "A did not see Quinn drop");
        Assert.True(rig.WaitUntil(() => rejoined, 20), "Quinn did not come back");
        Assert.Equal(actor, quinn.LocalPlayer!.ActorNumber);
        // Pat hears of the return by a message of its own, which may arrive after Quinn's event,
        // so this is waited for too.
        Assert.True(rig.WaitUntil(() => pat.Room!.GetPlayer(actor)?.IsInactive == false));
        Assert.True(rig.LogHas("(Quinn) asked to rejoin room keep, which is not on this server"), "B was not asked on the way back");
        Assert.Equal((1, 0), (a.Rooms, b.Rooms));
    }

    [Fact]
    public void A_join_sent_to_a_server_that_stopped_answering_fails_and_the_client_is_back_on_its_own_server()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var (process, port) = rig.ServerProcess();
        rig.InRoom("Pat", port, "frozen");
        var bob = rig.Client("Bob", a.Port);
        // A has to know the room before the freeze, or it would have nowhere to send Bob.
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(bob, "frozen")));
        var events = new List<string>();
        bob.Disconnected += r => events.Add("disconnected " + r);
        bob.ConnectFailed += r => events.Add("connect failed " + r);
        string? failure = null;
        bob.JoinRoomFailed += (_, r) => failure = r;

        // SIGSTOP freezes the process without ending it: its port stays open, but nothing answers
        // and no goodbye is sent. That is a different case from a kill. It relies on the Unix kill
        // command.
        using (Process.Start("kill", ["-STOP", process.Id.ToString()])) { }
        try
        {
            Assert.True(bob.JoinRoom("frozen"));
            Assert.True(rig.WaitUntil(() => failure is not null, 15), "the join did not fail");
            Assert.Contains("could not be reached", failure);
            Assert.True(rig.WaitUntil(() => bob.IsConnected && bob.InLobby), "the client did not come back to A");
            // Bob left for the frozen server and came back to A, yet no disconnect or failed
            // connection was reported to the game code.
            Assert.Empty(events);
            // The stopped server leaves the directory, and a new try makes the room on A.
            Assert.True(rig.WaitUntil(() => !ClusterRig.Lists(bob, "frozen")));
            // This works only after the wait above. While the directory still listed the room, A
            // would send Bob to the frozen server again.
            Assert.True(bob.JoinOrCreateRoom("frozen", ClusterRig.Visible));
            Assert.True(rig.WaitUntil(() => bob.InRoom));
            Assert.Equal(1, a.Rooms);
        }
        finally
        {
            // Resumes the process even when an assertion failed, so that it is not left frozen
            // when the rig cleans up.
            using (Process.Start("kill", ["-CONT", process.Id.ToString()])) { }
        }
    }

    [Fact]
    public void Servers_serve_their_own_rooms_while_Redis_is_away_and_merge_back_when_it_returns()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        rig.InRoom("Ann", a.Port, "west");
        var bob = rig.InRoom("Bob", b.Port, "east");
        var watcher = rig.Client("Wes", a.Port);
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(watcher, "west") && ClusterRig.Lists(watcher, "east")));

        rig.Redis.Kill();
        // A's lobby is its own again; its rooms go on, and it still makes new ones.
        Assert.True(rig.WaitUntil(() => !ClusterRig.Lists(watcher, "east") && ClusterRig.Lists(watcher, "west")), "A's lobby kept B's room");
        // A's log must name the outage, so that an operator can tell a lost store from a server
        // that is simply alone.
        Assert.True(rig.WaitUntil(() => rig.LogHas("A: The cluster's store at") && rig.LogHas("cannot be reached")));
        var late = rig.InRoom("Lea", a.Port, "made-while-away");
        // Bob's room on B still takes calls without the store.
        Assert.True(bob.Call(7, "Ping", CallTarget.All, 1));
        // The rig sets the outage log interval to 1, so the repeated line is due well within these
        // 5 seconds.
        Assert.True(rig.WaitUntil(() => rig.LogHas("still cannot be reached after"), 5), "the outage was not reported again");

        rig.Redis.Restart();
        // Four online are Ann, Bob, Wes and Lea, who came during the outage. A must show B's room
        // again and also keep the one it made alone.
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(watcher, "east") && ClusterRig.Lists(watcher, "made-while-away") && watcher.PlayersOnline == 4, 15),
            "the servers did not merge back");
        Assert.True(rig.LogHas("is back after"));
        // The names are the cluster's again: the room made during the outage is joined through B.
        var zed = rig.Client("Zed", b.Port);
        Assert.True(zed.JoinRoom("made-while-away"));
        Assert.True(rig.WaitUntil(() => zed.InRoom && late.Room!.PlayerCount == 2));
    }

    [Fact]
    public void A_forged_reused_or_borrowed_ticket_is_refused()
    {
        using var rig = new ClusterRig();
        var a = rig.Server("A");
        var b = rig.Server("B");
        rig.InRoom("Ann", a.Port, "vault");
        var watcher = rig.Client("Wes", b.Port);
        Assert.True(rig.WaitUntil(() => ClusterRig.Lists(watcher, "vault")));
        // The rig does not service raw clients, so each wait on one calls Poll inside its
        // condition.
        var scout = new RawClient(b.Port, "Sam");
        Assert.True(rig.WaitUntil(() => scout.Poll() && scout.Welcomed));
        // The same request is sent plainly to B, which answers with a redirect, and later to A
        // together with a ticket.
        var join = new JoinRoom(JoinMode.JoinOnly, "vault", new RoomOptions());
        scout.Send(join);
        Assert.True(rig.WaitUntil(() => scout.Poll() && scout.Received.OfType<Redirect>().Any()), "B did not redirect the join");
        var redirect = scout.Received.OfType<Redirect>().Single();
        Assert.Equal((a.Port, "vault", JoinMode.JoinOnly), (redirect.Port, redirect.RoomName, redirect.Mode));

        // Opens a new connection to A for each try, so that no earlier try affects it, and returns
        // the reason for the refusal or "joined".
        string Outcome(string user, string ticket)
        {
            var raw = new RawClient(a.Port, user);
            Assert.True(rig.WaitUntil(() => raw.Poll() && raw.Welcomed));
            raw.Send(new TicketedJoin(ticket, join));
            Assert.True(rig.WaitUntil(() => raw.Poll() && raw.Received.Any(m => m is Joined or JoinFailed)));
            return raw.Received.OfType<JoinFailed>().FirstOrDefault()?.Reason ?? "joined";
        }

        Assert.Contains("not valid", Outcome("Sam", "0123456789abcdef0123456789abcdef"));
        // The order counts: Mallory's try with Sam's ticket must come before Sam's own, because
        // the next line checks that it used the ticket up.
        Assert.Contains("not valid", Outcome("Mallory", redirect.Ticket));
        // Shown by another player the ticket is used up: its owner cannot use it after that.
        Assert.Contains("not valid", Outcome("Sam", redirect.Ticket));

        scout.Send(join);
        // Received is never emptied, so the second redirect is recognised by the count reaching 2,
        // and Last picks the new ticket.
        Assert.True(rig.WaitUntil(() => scout.Poll() && scout.Received.OfType<Redirect>().Count() == 2));
        var fresh = scout.Received.OfType<Redirect>().Last().Ticket;
        // The fresh ticket works for its owner once; the same call right after it must be refused.
        // This also shows that the refusals above were not due to Sam or the room.
        Assert.Equal("joined", Outcome("Sam", fresh));
        Assert.Contains("not valid", Outcome("Sam", fresh));
        Assert.True(rig.LogHas("A: Client") && rig.LogHas("redirect ticket that is forged"));
    }
}

/// <summary>A connection that speaks the protocol's messages directly, for what no real client sends.</summary>
internal sealed class RawClient : IClientTransportHandler
{
    private readonly LiteNetClientTransport _transport = new();
    private readonly string _user;

    /// <summary>
    /// Only starts the connection. The greeting and the answer to it need calls of Poll, so wait
    /// for Welcomed before sending anything else.
    /// </summary>
    public RawClient(int port, string user)
    {
        _user = user;
        _transport.Connect("127.0.0.1", port);
    }

    public List<Message> Received { get; } = [];
    public bool Welcomed => Received.OfType<Welcome>().Any();

    public void Send(Message message) => _transport.Send(Codec.Encode(message), Delivery.ReliableOrdered);

    /// <summary>Takes in what arrived; always true, to sit inside a wait's condition.</summary>
    public bool Poll()
    {
        // The handlers below are called from here, on the test's thread, so Received can be a
        // plain list.
        _transport.Poll(this);
        return true;
    }

    /// <summary>
    /// The user name is sent in both places, as the rig's clients do with nickname and user id. The
    /// game version must be the rig's own.
    /// </summary>
    void IClientTransportHandler.OnConnected() => Send(new Hello(Codec.ProtocolVersion, ClusterRig.Version, _user, _user));

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Data that does not decode is dropped, so a test notices it only as a wait that runs out.
        if (Codec.TryDecode(data, DecodeLimits.Default, out _) is { } m) Received.Add(m);
    }

    void IClientTransportHandler.OnDisconnected(string reason) { }
}
