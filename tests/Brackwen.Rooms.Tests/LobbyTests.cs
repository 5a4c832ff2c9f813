/*
 * Checks what the server tells a client waiting in the lobby about the open rooms. Each test
 * builds its own simulated World, fills it with rooms made by connected clients, and watches
 * through either a raw connection, which shows the single Lobby messages and leaves acknowledging
 * to the test, or a real client, which folds those messages into RoomList. Time passes only while
 * the world is run, so a check on the list waits with WaitFor or RunUntil. The later tests cover
 * the limits: how much one room may list, and how many updates may be under way to a client that
 * does not acknowledge.
 */
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Tests;

/// <summary>The lobby sends changes, filtered and capped, and never piles updates up for a client that does not keep up.</summary>
public class LobbyTests
{
    /// <summary>
    /// Both initial properties are also named in LobbyKeys, so the map and the mode show in the
    /// room's listing, where the tests read them.
    /// </summary>
    private static RoomOptions Listed(string map, byte max = 4, bool open = true) => new()
    {
        MaxPlayers = max,
        IsOpen = open,
        InitialProperties = new Dictionary<string, RoomValue> { ["MapName"] = map, ["GameMode"] = "FFA" },
        LobbyKeys = ["MapName", "GameMode"],
    };

    [Fact]
    public void After_the_first_list_only_what_changed_is_sent()
    {
        var world = new World();
        var a = world.InRoom("A", "Forest1", Listed("Forest"));
        world.InRoom("B", "Harbour1", Listed("Harbour"));
        var raw = world.Raw();
        raw.Introduce("watcher");
        var first = (Lobby)raw.Received.Last(m => m is Lobby);
        Assert.True(first.Reset);
        Assert.Equal(["Forest1", "Harbour1"], first.Upserts.Select(r => r.Name));
        raw.Send(new LobbyAck(first.Seq));

        a.SetRoomProperties(new Dictionary<string, RoomValue> { ["MapName"] = "Forest2" });
        // The count includes the first full list, so 2 means that one change message has followed
        // it.
        Assert.True(raw.WaitFor(() => raw.Received.OfType<Lobby>().Count() == 2));
        var change = raw.Received.OfType<Lobby>().Last();
        Assert.False(change.Reset);
        Assert.Equal("Forest2", Assert.Single(change.Upserts).Properties["MapName"].AsString);
        raw.Send(new LobbyAck(change.Seq));

        // A was alone in Forest1, so its leaving ends the room, and the next message names it
        // under Removed.
        a.LeaveRoom();
        Assert.True(raw.WaitFor(() => raw.Received.OfType<Lobby>().Count() == 3));
        Assert.Equal(["Forest1"], raw.Received.OfType<Lobby>().Last().Removed);
        // A client keeps the whole list from the changes.
        var client = world.Connected("C");
        Assert.True(world.RunUntil(() => client.RoomList.Count == 1));
        world.InRoom("D", "Forest3", Listed("Forest"));
        Assert.True(world.RunUntil(() => client.RoomList.Count == 2));
        // Creation order is expected here, not order by name: Harbour1 was made before Forest3.
        Assert.Equal(["Harbour1", "Forest3"], client.RoomList.Select(r => r.Name));
    }

    [Fact]
    public void The_list_can_be_filtered_and_a_random_open_room_matching_a_filter_joined()
    {
        var world = new World();
        world.InRoom("A", "Forest-full", Listed("Forest", max: 1));
        world.InRoom("B", "Forest-closed", Listed("Forest", open: false));
        world.InRoom("C", "Forest-open", Listed("Forest"));
        world.InRoom("D", "Harbour-open", Listed("Harbour"));
        var watcher = world.Connected("W");
        // Each of the other three rooms fails one condition: Forest-full holds its creator and has
        // room for 1, Forest-closed is not open, and Harbour-open has another map.
        watcher.LobbyFilter = new LobbyFilter
        {
            Properties = new Dictionary<string, RoomValue> { ["MapName"] = "Forest" }, OpenOnly = true, NotFull = true,
        };
        Assert.True(world.RunUntil(() => watcher.RoomList.Count == 1));
        // The count may be 1 only in passing, so another second runs to let a wrongly listed room
        // turn up.
        world.Run(1);
        Assert.Equal("Forest-open", Assert.Single(watcher.RoomList).Name);
        // The filter holds across a visit to a room, also when it was set from inside one.
        Assert.True(watcher.JoinOrCreateRoom("visit", new RoomOptions()));
        Assert.True(world.RunUntil(() => watcher.InRoom));
        // Only NotFull is dropped; the map and OpenOnly stay. Forest-full therefore joins the list
        // and Forest-closed still does not, which makes 2.
        watcher.LobbyFilter = watcher.LobbyFilter with { NotFull = false };
        watcher.LeaveRoom();
        Assert.True(world.RunUntil(() => watcher.InLobby && watcher.RoomList.Count == 2));
        world.Run(1);
        Assert.Equal(["Forest-full", "Forest-open"], watcher.RoomList.Select(r => r.Name).Order());

        // This filter asks only for the map, yet the full and the closed room must not be picked.
        // Forest-open holds its creator and has 4 places, so the three joiners fill it exactly: 1
        // + 3 = 4.
        var forest = new LobbyFilter { Properties = new Dictionary<string, RoomValue> { ["MapName"] = "Forest" } };
        for (var i = 0; i < 3; i++)
        {
            var joiner = world.Connected("J" + i);
            Assert.True(joiner.JoinRandomRoom(forest));
            Assert.True(world.RunUntil(() => joiner.InRoom));
            Assert.Equal("Forest-open", joiner.Room!.Name);
        }
        var unlucky = world.Connected("U");
        JoinFailure? failure = null;
        unlucky.JoinRoomFailed += (f, _) => failure = f;
        unlucky.JoinRandomRoom(new LobbyFilter { Properties = new Dictionary<string, RoomValue> { ["MapName"] = "Moon" } });
        Assert.True(world.RunUntil(() => failure is not null));
        Assert.Equal(JoinFailure.NotFound, failure);
    }

    [Fact]
    public void A_room_lists_a_bounded_number_of_keys_and_bytes()
    {
        var world = new World();
        var greedy = world.Connected("G");
        JoinFailure? refused = null;
        greedy.CreateRoomFailed += (f, _) => refused = f;
        var keys = Enumerable.Range(0, 64).Select(i => "K" + i).ToArray();
        // No properties are set, so the refusal comes from the 64 listed keys alone.
        greedy.CreateRoom("greedy", new RoomOptions { LobbyKeys = keys });
        Assert.True(world.RunUntil(() => refused is not null));
        Assert.Equal(JoinFailure.InvalidRequest, refused);

        // Eight values of 250 characters come to 2000, too much for one listing. The room is still
        // made, and its listing is cut down to K0, the first key, instead of being refused.
        var big = keys.Take(8).ToDictionary(k => k, _ => RoomValue.Of(new string('x', 250)));
        world.InRoom("H", "heavy", new RoomOptions { InitialProperties = big, LobbyKeys = [.. big.Keys] });
        var watcher = world.Connected("W");
        Assert.True(world.RunUntil(() => watcher.RoomList.Count == 1));
        Assert.InRange(Codec.ListingSize(watcher.RoomList[0]), 1, new ServerSettings().MaxLobbyListingBytes + 64);
        Assert.Equal(["K0"], watcher.RoomList[0].Properties.Keys);
    }

    [Fact]
    public void A_lobby_client_that_does_not_keep_up_gets_a_bounded_number_of_updates_and_catches_up_in_one()
    {
        var settings = new ServerSettings { GameVersion = World.Version };
        var world = new World(settings: settings);
        var rooms = Enumerable.Range(0, 100).Select(i =>
        {
            var props = Enumerable.Range(0, 8).ToDictionary(k => "K" + k, _ => RoomValue.Of(new string('v', 60)));
            return world.InRoom("P" + i, "R" + i, new RoomOptions { InitialProperties = props, LobbyKeys = [.. props.Keys] });
        }).ToArray();
        var slow = world.Raw();
        slow.Introduce("slow");
        // The fixed seed picks the same rooms on every run. The loop makes 300 writes, one each
        // 0.1 s, which is 30 s of simulated time.
        var random = new Random(4);
        for (var step = 0; step < 300; step++)
        {
            rooms[random.Next(rooms.Length)].SetRoomProperties(new Dictionary<string, RoomValue> { ["K0"] = "round " + step });
            world.Run(0.1);
            // Polling takes messages in but sends no LobbyAck, so the updates stay in flight and
            // the server has to stop at its limit.
            slow.Poll();
        }
        var updates = slow.Received.OfType<Lobby>().ToList();
        Assert.InRange(updates.Count, 1, settings.MaxLobbyUpdatesInFlight);
        // Each update is allowed to pass MaxLobbyUpdateBytes by one whole listing, and 1024 bytes
        // are left for the other traffic.
        Assert.InRange(slow.BytesReceived, 1, settings.MaxLobbyUpdatesInFlight * (settings.MaxLobbyUpdateBytes + settings.MaxLobbyListingBytes) + 1024);

        // Acknowledged at last, the client is brought up to date, each room as it is now.
        var listed = new Dictionary<string, RoomListing>();
        // Later listings replace earlier ones by room name. Removed is not looked at because no
        // room goes away in this test.
        void Take(Lobby l)
        {
            foreach (var r in l.Upserts) listed[r.Name] = r;
            slow.Send(new LobbyAck(l.Seq));
        }
        updates.ForEach(Take);
        var seen = updates.Count;
        // The condition does work too: it takes and acknowledges the messages beyond the first
        // "seen", each once, which lets the server send more. The count is compared before the
        // rooms, since looking up a room not yet listed would throw.
        slow.WaitFor(() =>
        {
            foreach (var l in slow.Received.OfType<Lobby>().Skip(seen).ToList()) { Take(l); seen++; }
            return listed.Count == 100 && rooms.All(r => listed[r.Room!.Name].Properties["K0"] == r.Room!.Properties["K0"]);
        }, 10);
        Assert.Equal(100, listed.Count);
        Assert.All(rooms, r => Assert.Equal(r.Room!.Properties["K0"], listed[r.Room!.Name].Properties["K0"]));
    }
}
