/*
 * Replaces the server's room directory with ScriptedDirectory, whose answers the tests set, and
 * checks how joins are then routed. Rooms of the server itself still go through a real
 * LocalRoomDirectory, while remote rooms, placement, name claims and tickets come from the script.
 * Most tests change the script, send one request from a raw peer and read the routing reply with
 * Answer. The last two run several servers in one World with a shared ticket dictionary, so that
 * real clients can follow redirects between them.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;

namespace Brackwen.Rooms.Tests;

/// <summary>
/// How the server routes joins when its directory is shared with other servers: what it redirects,
/// what it refuses, and what a ticket lets in. The directory here answers as the test says.
/// </summary>
public class RoutingTests
{
    private static readonly ServerAddress Other = new("other", "10.0.0.2", 5056);

    private sealed class ScriptedDirectory(ServerSettings settings, Dictionary<string, TicketGrant>? tickets = null) : IRoomDirectory
    {
        private readonly LocalRoomDirectory _local = new(settings.MaxLobbyListingBytes);
        public Dictionary<string, ServerAddress> Remote { get; } = [];
        public ServerAddress? Place { get; set; }
        public ClaimOutcome ClaimAnswer { get; set; } = ClaimOutcome.Taken;
        /// <summary>
        /// A dictionary passed in is used as it is, not copied. Directories given the same one can
        /// therefore redeem each other's tickets.
        /// </summary>
        public Dictionary<string, TicketGrant> Tickets { get; } = tickets ?? [];
        public bool Covers { get; set; } = true;

        public int Count => _local.Count;
        public int Version => _local.Version;
        public ServerRoom? Find(string name) => _local.Find(name);
        public void Add(ServerRoom room) => _local.Add(room);
        public void Remove(ServerRoom room) => _local.Remove(room);
        public void ListingChanged(ServerRoom room) => _local.ListingChanged(room);
        public IReadOnlyList<ListedRoom> Listings() => _local.Listings();
        public void Clear() => _local.Clear();
        public string GeneratedNamePrefix => "Room-";
        /// <summary>
        /// Says whether the directory can speak for the whole service. When it is false, a room
        /// that is not found is not proof that the room is gone.
        /// </summary>
        public bool CoversService => Covers;
        public int ServiceRoomCount => Count + Remote.Count;
        public int ServicePlayers(int local) => local;
        /// <summary>
        /// A name that is not in Remote gives null, meaning that no other server is known to have
        /// the room.
        /// </summary>
        public ServerAddress? Elsewhere(string name) => Remote.GetValueOrDefault(name);
        public ServerAddress? Placement(int localPlayers, int seats) => Place;
        /// <summary>
        /// The callback runs before Claim returns, so no pumping is needed. An address goes along
        /// only when the name is held elsewhere.
        /// </summary>
        public void Claim(string name, Action<NameClaim> done) =>
            done(new NameClaim(ClaimAnswer, ClaimAnswer == ClaimOutcome.HeldElsewhere ? Other : null));
        public void Release(string name) { }

        public void Ticket(TicketGrant grant, Action<string?> done)
        {
            var token = $"t{Tickets.Count + 1}";
            Tickets[token] = grant;
            done(token);
        }

        /// <summary>
        /// Remove looks the ticket up and deletes it in one step, so a ticket works once; an
        /// unknown or used one gives null.
        /// </summary>
        public void Redeem(string ticket, Action<TicketGrant?> done) => done(Tickets.Remove(ticket, out var grant) ? grant : null);
        /// <summary>
        /// Nothing is left to pump, since the callbacks above are completed within their own calls.
        /// </summary>
        public void Pump(double now, int localPlayers) { }
    }

    private static (World World, ScriptedDirectory Directory) Make()
    {
        // The variable is filled by the factory lambda, so this relies on World calling the
        // factory while it is being constructed.
        ScriptedDirectory? directory = null;
        var world = new World(directory: (s, _) => directory = new ScriptedDirectory(s));
        return (world, directory!);
    }

    private static T Answer<T>(RawPeer peer, Message request) where T : Message
    {
        // Replies received before the request are skipped, so a peer can ask several times in one
        // test. The wait ends at the first routing reply of any of the four kinds, and a reply of
        // the wrong kind then fails the type check instead of timing out.
        var before = peer.Received.Count;
        peer.Send(request);
        Assert.True(peer.WaitFor(() => peer.Received.Skip(before).Any(m => m is Joined or JoinFailed or Redirect or Refused)));
        return Assert.IsType<T>(peer.Received.Skip(before).First(m => m is Joined or JoinFailed or Redirect or Refused));
    }

    private static JoinRoom Request(JoinMode mode, string room) => new(mode, room, new RoomOptions());

    [Theory]
    [InlineData(JoinMode.JoinOnly)]
    [InlineData(JoinMode.JoinOrCreate)]
    public void A_room_on_another_server_answers_with_a_redirect_and_a_ticket_for_this_user(JoinMode mode)
    {
        var (world, directory) = Make();
        directory.Remote["far"] = Other;
        var peer = world.Raw();
        peer.Introduce("Ann");
        var redirect = Answer<Redirect>(peer, Request(mode, "far"));
        Assert.Equal(("10.0.0.2", 5056, mode, "far"), (redirect.Host, redirect.Port, redirect.Mode, redirect.RoomName));
        // The grant ties the ticket to the user, target server, mode and room name. The final 1 is
        // the hop count of a first redirect.
        Assert.Equal(new TicketGrant("Ann", "other", mode, "far", 1), directory.Tickets[redirect.Ticket]);
    }

    [Fact]
    public void Refusals_of_routing_each_say_why()
    {
        var (world, directory) = Make();
        directory.Remote["far"] = Other;
        var peer = world.Raw();
        peer.Introduce("Ann");

        // Creating cannot be satisfied by a room elsewhere, so the answer is a failure and not a
        // redirect.
        Assert.Equal(JoinFailure.AlreadyExists, Answer<JoinFailed>(peer, Request(JoinMode.CreateOnly, "far")).Failure);
        // The name "new" is unknown both here and in Remote, so the outcome depends on the claim;
        // a claim that fails must not lead to a room being made.
        directory.ClaimAnswer = ClaimOutcome.Failed;
        Assert.Contains("could not check", Answer<JoinFailed>(peer, Request(JoinMode.JoinOrCreate, "new")).Reason);
        directory.ClaimAnswer = ClaimOutcome.HeldElsewhere;
        Assert.Equal(JoinFailure.AlreadyExists, Answer<JoinFailed>(peer, Request(JoinMode.CreateOnly, "taken")).Failure);
        // With the same answer from the directory, the mode decides: CreateOnly fails because the
        // name is taken, whereas JoinOrCreate can still be met by the holder and is sent there.
        Assert.Equal("taken", Answer<Redirect>(peer, Request(JoinMode.JoinOrCreate, "taken")).RoomName);

        // A ticket at its last hop finds the room moved again: the join ends rather than going round.
        directory.Tickets["worn"] = new TicketGrant("Ann", "this", JoinMode.JoinOnly, "far", 3);
        // User, mode and room all match the grant, so the ticket itself is accepted. The room is
        // still in Remote, and the hop count of 3 is what turns another redirect into a failure.
        Assert.Contains("could not settle", Answer<JoinFailed>(peer, new TicketedJoin("worn", Request(JoinMode.JoinOnly, "far"))).Reason);
    }

    /// <summary>
    /// Each case departs from the grant in exactly one part: the user, the mode or the room name.
    /// </summary>
    [Theory]
    [InlineData("Bob", JoinMode.JoinOrCreate, "hall")]
    [InlineData("Ann", JoinMode.JoinOnly, "hall")]
    [InlineData("Ann", JoinMode.JoinOrCreate, "other room")]
    public void A_ticket_lets_in_only_its_own_user_and_request(string user, JoinMode mode, string room)
    {
        var (world, directory) = Make();
        directory.Tickets["t"] = new TicketGrant("Ann", "this", JoinMode.JoinOrCreate, "hall", 1);
        var peer = world.Raw();
        peer.Introduce(user);
        var failed = Answer<JoinFailed>(peer, new TicketedJoin("t", Request(mode, room)));
        Assert.Equal(JoinFailure.InvalidRequest, failed.Failure);
        Assert.Contains("not valid", failed.Reason);
        // A bad ticket costs the peer this join, not its connection.
        Assert.True(peer.IsOpen);
    }

    [Fact]
    public void A_placed_create_is_made_here_and_not_placed_again()
    {
        var (world, directory) = Make();
        directory.Place = Other;
        var peer = world.Raw();
        peer.Introduce("Ann");
        var redirect = Answer<Redirect>(peer, Request(JoinMode.CreateOnly, "new"));
        Assert.Equal(JoinMode.CreateOnly, directory.Tickets[redirect.Ticket].Mode);

        // The grant is copied under a new token with its server changed, and the same peer
        // presents it here. Place still points to the other server, so being Joined shows that a
        // ticketed create skips placement; otherwise the peer would be redirected again.
        directory.Tickets["here"] = directory.Tickets[redirect.Ticket] with { ServerId = "this" };
        var joined = Answer<Joined>(peer, new TicketedJoin("here", Request(JoinMode.CreateOnly, "new")));
        Assert.True(joined.Created);
    }

    [Fact]
    public void A_rejoin_for_a_room_elsewhere_is_turned_back_but_one_for_a_room_gone_everywhere_loses_the_seat()
    {
        var (world, directory) = Make();
        directory.Remote["far"] = Other;
        var peer = world.Raw();
        peer.Introduce("Ann");
        // Refused leaves the question of the seat open, while JoinFailed with SeatLost settles it.
        // The seat is given up only in the last step, where the room is not in Remote and the
        // directory covers the whole service.
        Assert.Equal(MessageType.RejoinRoom, Answer<Refused>(peer, new RejoinRoom("far", 2, "secret", 0)).Request);
        directory.Covers = false;
        Assert.Equal(MessageType.RejoinRoom, Answer<Refused>(peer, new RejoinRoom("gone", 2, "secret", 0)).Request);
        directory.Covers = true;
        Assert.Equal(JoinFailure.SeatLost, Answer<JoinFailed>(peer, new RejoinRoom("gone", 2, "secret", 0)).Failure);
    }

    [Fact]
    public void The_client_follows_a_redirect_by_itself_and_comes_back_when_the_other_server_cannot_be_reached()
    {
        var (world, directory) = Make();
        var settings = new ServerSettings { GameVersion = World.Version };
        // Sharing the ticket dictionary lets this server redeem what the first one issues.
        var second = new RoomServer(settings, world.Network.CreateServerTransport(), world.Clock, null, (s, _) => new ScriptedDirectory(s, directory.Tickets));
        Assert.True(second.Start(6000));
        // The second server is not part of World, so it must be polled during each wait or it
        // would never answer.
        bool Run(Func<bool> done) => world.RunUntil(() => { second.Poll(); return done(); });

        // This client is made outside World's helpers, so the tests' waits call its Service
        // themselves.
        var host = new RoomClient(world.Network.CreateClientTransport(), world.Clock) { NickName = "Hal", UserId = "Hal" };
        Assert.True(host.Connect(World.Version, "mem", 6000));
        Assert.True(Run(() => { host.Service(); return host.IsConnected; }));
        Assert.True(host.JoinOrCreateRoom("far", new RoomOptions()));
        Assert.True(Run(() => { host.Service(); return host.InRoom; }));
        directory.Remote["far"] = new ServerAddress("second", "mem", 6000);
        // No server was started on port 6001, so following this redirect is bound to fail.
        directory.Remote["nowhere"] = new ServerAddress("third", "mem", 6001);

        var ann = world.Connected("Ann");
        var events = new List<string>();
        ann.Connected += () => events.Add("connected");
        ann.Disconnected += r => events.Add("disconnected: " + r);
        ann.ConnectFailed += r => events.Add("connect failed: " + r);
        JoinFailure? failure = null;
        ann.JoinRoomFailed += (f, _) => failure = f;

        Assert.True(ann.JoinRoom("nowhere"));
        // Waiting for the failure alone would be too early: Ann must also be connected again, as
        // she left her server to follow the redirect.
        Assert.True(Run(() => failure is not null && ann.IsConnected));
        Assert.Equal(JoinFailure.NotConnected, failure);
        Assert.True(ann.InLobby);

        Assert.True(ann.JoinRoom("far"));
        Assert.True(Run(() => { host.Service(); return ann.InRoom && host.Room!.PlayerCount == 2; }));
        // The whole detour, including the failed one, stays hidden from the connection events; the
        // application sees just the join's own result.
        Assert.Empty(events);
        Assert.Equal("Ann", ann.UserId);
        // The room counts show that Ann entered the existing room on the second server and that
        // none was made on the first.
        Assert.Equal(0, world.Server.Stats.Rooms);
        Assert.Equal(1, second.Stats.Rooms);
    }

    [Fact]
    public void A_second_redirect_right_behind_the_welcome_is_followed_too()
    {
        var (world, first) = Make();
        var settings = new ServerSettings { GameVersion = World.Version };
        ScriptedDirectory? middle = null;
        // The directory is captured because its Remote entry is set later, once the room exists on
        // the third server.
        var second = new RoomServer(settings, world.Network.CreateServerTransport(), world.Clock, null, (s, _) => middle = new ScriptedDirectory(s, first.Tickets));
        var third = new RoomServer(settings, world.Network.CreateServerTransport(), world.Clock, null, (s, _) => new ScriptedDirectory(s, first.Tickets));
        Assert.True(second.Start(6000) && third.Start(6001));
        bool Run(Func<bool> done) => world.RunUntil(() => { second.Poll(); third.Poll(); return done(); });

        var host = new RoomClient(world.Network.CreateClientTransport(), world.Clock) { NickName = "Hal", UserId = "Hal" };
        Assert.True(host.Connect(World.Version, "mem", 6001));
        Assert.True(Run(() => { host.Service(); return host.IsConnected; }));
        Assert.True(host.JoinOrCreateRoom("moved", new RoomOptions()));
        Assert.True(Run(() => { host.Service(); return host.InRoom; }));
        // The first server still thinks the room is on the second, which knows better.
        first.Remote["moved"] = new ServerAddress("second", "mem", 6000);
        // Ann's route is now first to second to third, with the second server redirecting her as
        // soon as she presents her ticket.
        middle!.Remote["moved"] = new ServerAddress("third", "mem", 6001);

        var ann = world.Connected("Ann");
        Assert.True(ann.JoinRoom("moved"));
        Assert.True(Run(() => { host.Service(); return ann.InRoom; }), "the second redirect was not followed");
        // The host sits on the third server, so a count of 2 there shows that Ann reached the same
        // room.
        Assert.Equal(2, host.Room!.PlayerCount);
    }
}
