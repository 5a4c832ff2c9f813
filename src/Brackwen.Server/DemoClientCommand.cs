/*
 * Checks a room server from the outside by playing one of several identical clients that must all
 * see each other. Create declares the options and passes their parsed values to Run. Run hooks up
 * the client's events, connects, then calls Service in a loop until success, failure or timeout.
 * The event handlers note in two sets which actors have greeted and streamed, and the loop reads
 * those sets together with the room's properties to decide when it is done.
 */
using System.CommandLine;
using System.Diagnostics;
using Brackwen.Rooms;

namespace Brackwen.Server;

/// <summary>
/// A scripted client for trying a server by hand: it meets the other demo clients in one room, sets
/// properties, sends a call and streams one object, and exits 0 once it has seen all of that from every other.
/// </summary>
internal static class DemoClientCommand
{
    public static Command Create()
    {
        var host = new Option<string>("--host") { DefaultValueFactory = _ => RegionTable.DefaultHost };
        var port = new Option<int>("--port") { DefaultValueFactory = _ => RegionTable.DefaultPort };
        // Required because the nick is also the user id and ends the name of the room property
        // this client sets, by which the others recognise it.
        var nick = new Option<string>("--nick") { Required = true };
        var room = new Option<string>("--room") { DefaultValueFactory = _ => "demo" };
        var players = new Option<int>("--players") { Description = "how many demo clients meet", DefaultValueFactory = _ => 2 };
        var version = new Option<string>("--game-version") { DefaultValueFactory = _ => "demo" };
        var timeout = new Option<double>("--timeout") { DefaultValueFactory = _ => 30 };
        var command = new Command("demo-client", "run a scripted client against a server");
        foreach (var o in new Option[] { host, port, nick, room, players, version, timeout }) command.Add(o);
        command.SetAction(parse => Run(parse.GetValue(host)!, parse.GetValue(port), parse.GetValue(nick)!, parse.GetValue(room)!,
            parse.GetValue(players), parse.GetValue(version)!, parse.GetValue(timeout)));
        return command;
    }

    /// <summary>
    /// Returns 0 on success and 1 on a failed connection or a timeout. Clients meeting in a room
    /// need the same player count, since each waits for exactly that many.
    /// </summary>
    private static int Run(string host, int port, string nick, string roomName, int players, string version, double timeout)
    {
        using var client = new RoomClient(new LiteNetClientTransport()) { NickName = nick, UserId = nick };
        var greeted = new HashSet<int>();
        var streamed = new HashSet<int>();
        var started = false;
        // Stays null until the object is instantiated; until then the stream handler adds nothing
        // to its batch.
        NetworkObjectInfo? body = null;
        // Joining or creating lets the clients start in any order: whichever comes first makes the
        // room.
        client.Connected += () => client.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = (byte)players });
        client.ConnectFailed += reason => Console.WriteLine($"{nick}: connect failed: {reason}");
        client.JoinedRoom += () => Console.WriteLine($"{nick}: joined {client.Room!.Name} as actor {client.LocalPlayer!.ActorNumber}");
        client.PlayerJoined += p => Console.WriteLine($"{nick}: {p.NickName} joined");
        client.CallReceived += call =>
        {
            if (call.Method != "Greet" || call.Sender is null) return;
            greeted.Add(call.SenderActor);
            Console.WriteLine($"{nick}: call Greet(\"{call.Args[0].AsString}\") from actor {call.SenderActor}");
        };
        client.StreamReceived += update =>
        {
            // Add is true only for an actor's first update, so a continuing stream prints one line
            // per sender.
            if (streamed.Add(update.SenderActor))
                Console.WriteLine($"{nick}: stream from actor {update.SenderActor}: {update.Values[0].AsVector3}, sent at {update.SendTime:F3}, now {client.NetworkTime:F3}");
        };
        client.SerializeStream += batch =>
        {
            if (body is not null) batch.Add(body.ViewId, new NetVector3((float)client.NetworkTime, 0, 0));
        };

        client.Connect(version, host, port);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeout)
        {
            client.Service();
            if (client.State == ClientState.Failed) return 1;
            if (client.Room is { } room)
            {
                // The flag makes the script run once, even if the count drops and reaches the
                // target again.
                if (!started && room.PlayerCount == players)
                {
                    started = true;
                    client.SetPlayerProperties(client.LocalPlayer!.ActorNumber, new Dictionary<string, RoomValue> { ["Ready"] = true });
                    // The key differs per nick, so clients do not overwrite each other's entry;
                    // the check below looks for "Hello" plus each other player's nick.
                    client.SetRoomProperties(new Dictionary<string, RoomValue> { ["Hello" + nick] = nick });
                    client.Call(100, "Greet", CallTarget.Others, nick);
                    body = client.Instantiate("Demo", default, NetQuaternion.Identity);
                }
                var others = room.Players.Where(p => !p.IsLocal).ToList();
                // The count is compared first because All is true for an empty list. With 3
                // players it takes 2 others, each with a greeting, a stream update and both
                // properties.
                if (started && others.Count == players - 1 && others.All(p =>
                        greeted.Contains(p.ActorNumber) && streamed.Contains(p.ActorNumber)
                        && p.Properties.ContainsKey("Ready") && room.Properties.ContainsKey("Hello" + p.NickName)))
                {
                    Console.WriteLine($"{nick}: saw properties, calls and stream of {string.Join(", ", others.Select(p => p.NickName))}; ping {client.Ping} ms");
                    // Leaving at once could keep slower clients from seeing everything they wait
                    // for.
                    Linger(client, seconds: 2);
                    return 0;
                }
            }
            Thread.Sleep(10);
        }
        Console.WriteLine($"{nick}: timed out in state {client.State}");
        return 1;
    }

    /// <summary>Keeps serving a little so the others see this client's last messages before it goes.</summary>
    private static void Linger(RoomClient client, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            client.Service();
            Thread.Sleep(10);
        }
        client.Disconnect();
        client.Service();
    }
}
