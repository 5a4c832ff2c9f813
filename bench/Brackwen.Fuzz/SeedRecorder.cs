/*
 * Scripts a session of three clients against a real RoomServer in one process and turns its
 * traffic into seed files. The session moves on only while the nested Run advances the shared
 * manual clock, polls the server and services the clients, so the order of calls and runs in Write
 * is the script. RecordingTransport sits between the server and the in-memory transport and copies
 * the data passing in both directions. After the session, Write saves one framed stream per
 * connection and direction, then bare datagrams grouped by what Codec.Peek returns.
 */
using Brackwen.Rooms;
using Brackwen.Rooms.Protocol;

namespace Brackwen.Fuzz;

/// <summary>
/// Makes the seed corpus from a real session on the in-memory network: two players meet in a room,
/// write properties (checked and refused ones too), call, store calls, create and stream an object,
/// speak, chat past the room's call limit, close and reopen the room and leave, while a third watches the lobby and then takes the room over. Every datagram is recorded as it passes the
/// server: each connection's inbound frames seed the server target, its outbound ones the client
/// target, and the first datagrams of each message type the codec target.
/// </summary>
internal static class SeedRecorder
{
    /// <summary>
    /// Returns the number of files written. A file of the same name is overwritten and others stay,
    /// so seeds of an earlier run can remain in the folder.
    /// </summary>
    public static int Write(string folder)
    {
        var clock = new ManualClock();
        var network = new InMemoryNetwork(clock);
        var recorder = new RecordingTransport(network.CreateServerTransport());
        // Version and room options come from ServerTarget, so the recorded messages fit the server
        // that target builds for its own runs.
        var server = new RoomServer(new ServerSettings { GameVersion = ServerTarget.Version }, recorder, clock);
        server.Start(RegionTable.DefaultPort);
        var clients = new List<RoomClient>();
        RoomClient Client(string nick)
        {
            var c = new RoomClient(network.CreateClientTransport(), clock) { NickName = nick, UserId = nick.ToLowerInvariant() };
            c.Connect(ServerTarget.Version, "mem", RegionTable.DefaultPort);
            clients.Add(c);
            return c;
        }
        // Steps of 20 ms, so Run(0.5) makes about 25. Client must not be called from a callback in
        // here: adding to the list during the foreach would throw.
        void Run(double seconds)
        {
            for (var t = 0.0; t < seconds; t += 0.02)
            {
                clock.Advance(0.02);
                server.Poll();
                foreach (var c in clients) c.Service();
            }
        }

        var watcher = Client("Cid");
        var ann = Client("Ann");
        var bob = Client("Bob");
        Run(0.5);
        // Matches the GameMode that ServerTarget.Options gives the room, and is set before Ann
        // creates it, so the lobby traffic to Cid can include the room's appearance.
        watcher.LobbyFilter = new LobbyFilter { Properties = new Dictionary<string, RoomValue> { ["GameMode"] = "FFA" }, OpenOnly = true };
        ann.JoinOrCreateRoom("room", ServerTarget.Options);
        Run(0.5);
        bob.JoinOrCreateRoom("room", ServerTarget.Options);
        Run(0.5);
        // Read only after Bob's join has had its half second; the later calls need his actor
        // number.
        var bobActor = bob.LocalPlayer!.ActorNumber;
        ann.SetRoomProperties(new Dictionary<string, RoomValue> { ["GameStatus"] = 4, ["ReferenceTime"] = 12.5f });
        ann.SetPlayerProperties(bobActor, new Dictionary<string, RoomValue> { ["PlayerHP"] = 100 });
        bob.SetPlayerProperties(bobActor, new Dictionary<string, RoomValue> { ["Team"] = 1, ["AmAlive"] = 0, ["LVL"] = 3 });
        bob.AddToRoomProperty("PlayersSurvivedCount", 1);
        // GameStatus is listed under MasterRoomKeys and Bob came second into Ann's room, so this
        // write exercises the refusal.
        bob.SetRoomProperties(new Dictionary<string, RoomValue> { ["GameStatus"] = 0 });
        ann.Call(100, "make_monster", CallTarget.All, 1);
        ann.Call(100, "SpawnRendomly", CallTarget.AllBuffered, 1, 2, 3, 4, 5, 6);
        bob.Call(100, "PostActivityRemote", CallTarget.All, "", "Bob joined", "Game", 0, 1);
        var body = bob.Instantiate("survivor-1", new NetVector3(1, 0, 2), NetQuaternion.Identity, 7);
        bob.SerializeStream += batch => batch.Add(body!.ViewId, new NetVector3(1, 0, 2), NetQuaternion.Identity, 0, 1.5f, true, new[] { -1, 2 });
        ann.VoiceListen = 0b110;
        bob.SendVoice(0, 1, [0x78, 0x01, 0x02, 0x03]);
        bob.SendVoice(2, 2, [0x78, 0x04]);
        // Six calls with no Run between them, against the limit of 4 in ServerTarget.Options, so
        // the clock cannot spread them out.
        for (var i = 0; i < 6; i++) ann.Call(100, "SendChatRemote", CallTarget.All, "hello", 0);
        Run(0.5);
        bob.Call(body!.ViewId, "DamageRemote", CallTarget.All, "rifle", 1, 2, 0, bobActor);
        ann.RemoveBufferedCalls(100, "SpawnRendomly");
        ann.SetRoomOpen(false);
        bob.NickName = new string('b', 80);
        bob.NickName = "Bob(JS)";
        Run(0.5);
        bob.Destroy(body.ViewId);
        bob.LeaveRoom();
        Run(0.5);
        bob.JoinRandomRoom(new LobbyFilter { NotFull = true });
        ann.SetRoomOpen(true);
        Run(0.5);
        watcher.JoinRoom("room");
        Run(0.5);
        // Cid's join has had its half second by now, so a member is left to take the room over.
        ann.Disconnect();
        Run(1.5);

        var written = 0;
        foreach (var (kind, streams) in new[] { ("server", recorder.Inbound), ("client", recorder.Outbound) })
        {
            Directory.CreateDirectory(Path.Combine(folder, kind));
            foreach (var (connection, frames) in streams)
            {
                File.WriteAllBytes(Path.Combine(folder, kind, $"session-{connection}.bin"), frames.ToArray());
                written++;
            }
        }
        Directory.CreateDirectory(Path.Combine(folder, "codec"));
        // GroupBy keeps the recorded order, so Take(2) picks the earliest two of a kind, whichever
        // direction they went: five of one kind give files ending in -0 and -1. These are written
        // without the framing used in the session files.
        foreach (var group in recorder.Datagrams.GroupBy(d => Codec.Peek(d)))
            foreach (var (datagram, i) in group.Take(2).Select((d, i) => (d, i)))
            {
                File.WriteAllBytes(Path.Combine(folder, "codec", $"{group.Key}-{i}.bin"), datagram);
                written++;
            }
        return written;
    }

    /// <summary>Passes everything through and keeps a copy of each datagram, by connection and direction.</summary>
    private sealed class RecordingTransport(IServerTransport inner) : IServerTransport, IServerTransportHandler
    {
        /// <summary>
        /// Set by Poll before the inner transport can call back; a callback ahead of the first Poll
        /// would fail on null.
        /// </summary>
        private IServerTransportHandler? _handler;

        public Dictionary<int, MemoryStream> Inbound { get; } = [];
        public Dictionary<int, MemoryStream> Outbound { get; } = [];
        public List<byte[]> Datagrams { get; } = [];

        public int Port => inner.Port;
        public bool Start(int port) => inner.Start(port);
        public void Wait(TimeSpan timeout) => inner.Wait(timeout);
        public void Wake() => inner.Wake();
        public void Disconnect(int connection, string reason) => inner.Disconnect(connection, reason);
        public void Stop() => inner.Stop();
        public void Dispose() => inner.Dispose();

        /// <summary>
        /// Passes itself as the handler, so inbound events reach the recorder first and are then
        /// forwarded to the real one.
        /// </summary>
        public void Poll(IServerTransportHandler handler)
        {
            _handler = handler;
            inner.Poll(this);
        }

        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
        {
            Keep(Outbound, connection, data, delivery);
            inner.Send(connection, data, delivery);
        }

        void IServerTransportHandler.OnConnected(int connection) => _handler!.OnConnected(connection);
        void IServerTransportHandler.OnDisconnected(int connection, string reason) => _handler!.OnDisconnected(connection, reason);

        /// <summary>
        /// Kept before it is forwarded, so a reply sent while the server handles this data comes
        /// after it in Datagrams.
        /// </summary>
        void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
        {
            Keep(Inbound, connection, data, delivery);
            _handler!.OnData(connection, data, delivery);
        }

        /// <summary>
        /// The span is valid only during the call, so the bytes are copied: framed with their
        /// delivery into the connection's stream, which is made on first use, and bare into
        /// Datagrams.
        /// </summary>
        private void Keep(Dictionary<int, MemoryStream> streams, int connection, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (!streams.TryGetValue(connection, out var stream)) streams[connection] = stream = new MemoryStream();
            Frames.Write(stream, data, delivery);
            Datagrams.Add(data.ToArray());
        }
    }
}
