using System.CommandLine;
using System.Net;
using Brackwen.Rooms;

namespace Brackwen.Bench.Relay;

/// <summary>
/// The server side of the relay benchmark, in a process of its own so that its CPU time is measured
/// apart from the clients'. Prints "ready PORT" and runs until its standard input closes.
/// </summary>
internal static class RelayServerProcess
{
    public const string Name = "relay-server";

    public static Command Command()
    {
        var kind = new Option<string>("--kind") { Required = true };
        var command = new Command(Name, "internal: the server process of the relay benchmark") { Hidden = true };
        command.Add(kind);
        command.SetAction(parse => Run(parse.GetValue(kind)!));
        return command;
    }

    private static int Run(string kind)
    {
        Action poll;
        Action stop;
        int port;
        if (kind == "ours")
        {
            var settings = new ServerSettings { MaxClients = 10_000, MaxRooms = 10_000, MaxMessagesPerSecond = 10_000 };
            var host = RoomServerHost.Start(new RoomServer(settings, new LiteNetServerTransport(IPAddress.Loopback, 10_000)), 0)
                ?? throw new InvalidOperationException("cannot listen");
            port = host.Port;
            poll = () => { };
            stop = host.Stop;
        }
        else
        {
            var forwarder = new BareForwarder();
            port = forwarder.Start();
            poll = forwarder.Poll;
            stop = forwarder.Stop;
        }
        var running = true;
        // The bare forwarder is polled the way the room server's host polls: a loop with a 1 ms sleep.
        var thread = new Thread(() => { while (Volatile.Read(ref running)) { poll(); Thread.Sleep(1); } }) { IsBackground = true };
        thread.Start();
        Console.WriteLine($"ready {port}");
        while (Console.In.ReadLine() is not null) { }
        Volatile.Write(ref running, false);
        thread.Join();
        stop();
        return 0;
    }
}
