using System.CommandLine;
using Brackwen.Server;
using Microsoft.Extensions.Logging;

namespace Brackwen.Bench.Relay;

/// <summary>
/// The bare forwarder's process of the relay benchmark, started with the shipped server's runtime
/// settings. Prints "ready PORT", then the server's stats line every second, and runs until its
/// standard input closes.
/// </summary>
internal static class RelayServerProcess
{
    public const string Name = "relay-server";

    public static Command Command()
    {
        var command = new Command(Name, "internal: the bare forwarder's process of the relay benchmark") { Hidden = true };
        command.SetAction(_ => Run());
        return command;
    }

    private static int Run()
    {
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        var logger = loggers.CreateLogger("bare");
        var forwarder = new BareForwarder();
        var port = forwarder.Start();
        var running = true;
        var thread = new Thread(() => { while (Volatile.Read(ref running)) forwarder.Poll(); }) { IsBackground = true, Name = "bare forwarder" };
        thread.Start();
        Console.WriteLine($"ready {port}");
        var stats = new Thread(() =>
        {
            var meter = new StatsMeter(() => forwarder.Stats);
            while (Volatile.Read(ref running))
            {
                Thread.Sleep(1000);
                logger.LogInformation(StatsLine.Template, meter.Next().Arguments);
            }
        }) { IsBackground = true };
        stats.Start();
        while (Console.In.ReadLine() is not null) { }
        Volatile.Write(ref running, false);
        thread.Join();
        forwarder.Stop();
        return 0;
    }
}
