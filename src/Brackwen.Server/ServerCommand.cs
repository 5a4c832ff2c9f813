/*
 * Turns the command line into a running room server. Configure declares the options and sets an
 * action that builds the settings, checks them, and only then calls Run. Run creates the loggers,
 * transport, server and host in that order, then keeps its thread in a loop that logs statistics
 * and gives memory back after a load, until a signal sets the stop event. Bad options and a port
 * that cannot be bound both end in Fail, with exit code 2; a normal shutdown returns 0.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Brackwen.Rooms;
using Brackwen.Rooms.Cluster;
using Microsoft.Extensions.Logging;

namespace Brackwen.Server;

/// <summary>The root command: runs the server until Ctrl-C or SIGTERM.</summary>
internal static class ServerCommand
{
    public static void Configure(RootCommand root)
    {
        // Supplies the option defaults, so that an option left out gives the same value as
        // ServerSettings itself.
        var defaults = new ServerSettings();
        var port = new Option<int>("--port") { Description = "UDP port to listen on", DefaultValueFactory = _ => RegionTable.DefaultPort };
        var bind = new Option<string>("--bind") { Description = "address to listen on", DefaultValueFactory = _ => "0.0.0.0" };
        var region = new Option<string>("--region") { Description = "name of this server's region", DefaultValueFactory = _ => defaults.Region };
        var gameVersion = new Option<string?>("--game-version") { Description = "refuse clients of any other game version (default: accept any)" };
        var sendRate = new Option<int>("--send-rate") { Description = "stream sends per second clients start with", DefaultValueFactory = _ => defaults.SendRate };
        var statsInterval = new Option<double>("--stats-interval") { Description = "seconds between stats lines", DefaultValueFactory = _ => 5 };
        var json = new Option<bool>("--json-logs") { Description = "write logs as JSON lines" };
        var cluster = new Option<string?>("--cluster") { Description = "join the cluster of this region whose state is in Redis: redis://[user:password@]host:port[/db]" };
        var publicAddress = new Option<string?>("--public-address") { Description = "host:port where clients reach this server; other servers of the cluster send clients here" };
        var clusterTtl = new Option<double>("--cluster-ttl") { Description = "seconds a server that stops sending heartbeats stays in the cluster", DefaultValueFactory = _ => 5 };
        // Each row ties an option to a function that copies the settings with one value replaced.
        // A row is all a further integer limit needs: the loop below registers it and the action
        // applies it.
        var limits = new Limit[]
        {
            new("--max-clients", defaults.MaxClients, (s, v) => s with { MaxClients = v }),
            new("--max-rooms", defaults.MaxRooms, (s, v) => s with { MaxRooms = v }),
            new("--max-players", defaults.MaxPlayersPerRoom, (s, v) => s with { MaxPlayersPerRoom = v }),
            new("--max-nick-length", defaults.MaxNickNameLength, (s, v) => s with { MaxNickNameLength = v }),
            new("--max-room-name-length", defaults.MaxRoomNameLength, (s, v) => s with { MaxRoomNameLength = v }),
            new("--max-properties", defaults.MaxPropertiesPerMap, (s, v) => s with { MaxPropertiesPerMap = v }),
            new("--max-string-length", defaults.MaxStringLength, (s, v) => s with { MaxStringLength = v }),
            new("--max-call-args", defaults.MaxCallArguments, (s, v) => s with { MaxCallArguments = v }),
            new("--max-call-bytes", defaults.MaxCallBytes, (s, v) => s with { MaxCallBytes = v }),
            new("--max-stored-calls", defaults.MaxStoredCallsPerRoom, (s, v) => s with { MaxStoredCallsPerRoom = v }),
            new("--max-objects", defaults.MaxObjectsPerPlayer, (s, v) => s with { MaxObjectsPerPlayer = v }),
            new("--max-room-objects", defaults.MaxObjectsPerRoom, (s, v) => s with { MaxObjectsPerRoom = v }),
            new("--max-messages-per-second", defaults.MaxMessagesPerSecond, (s, v) => s with { MaxMessagesPerSecond = v }),
            new("--max-message-bytes", defaults.MaxMessageBytes, (s, v) => s with { MaxMessageBytes = v }),
            new("--max-per-address", defaults.MaxConnectionsPerAddress, (s, v) => s with { MaxConnectionsPerAddress = v }),
            new("--max-opening-per-address", defaults.MaxOpeningConnectionsPerAddress, (s, v) => s with { MaxOpeningConnectionsPerAddress = v }),
            new("--max-queued-reliable", defaults.MaxQueuedReliablePerClient, (s, v) => s with { MaxQueuedReliablePerClient = v }),
            new("--max-voice-frame-bytes", defaults.MaxVoiceFrameBytes, (s, v) => s with { MaxVoiceFrameBytes = v }),
            new("--voice-frames-per-second", defaults.VoiceFramesPerSecond, (s, v) => s with { VoiceFramesPerSecond = v }),
        };
        foreach (var o in new Option[] { port, bind, region, gameVersion, sendRate, statsInterval, json, cluster, publicAddress, clusterTtl }) root.Add(o);
        foreach (var limit in limits) root.Add(limit.Option);

        root.SetAction(parse =>
        {
            var settings = new ServerSettings
            {
                Region = parse.GetValue(region)!,
                GameVersion = parse.GetValue(gameVersion),
                SendRate = parse.GetValue(sendRate),
            };
            // Folds the limits over the settings, each step working on the copy the one before
            // returned. With --max-rooms 50, that row sets MaxRooms to 50 and the other rows write
            // back their defaults.
            settings = limits.Aggregate(settings, (s, limit) => limit.Apply(s, parse.GetValue(limit.Option)));
            // Runs after the fold so that it sees the final values, limits included.
            if (settings.Validate() is { } problem) return Fail(problem);
            if (!IPAddress.TryParse(parse.GetValue(bind), out var address)) return Fail($"\"{parse.GetValue(bind)}\" is not an IP address");
            var interval = parse.GetValue(statsInterval);
            // Negated rather than written as "interval <= 0" so that NaN is refused too: every
            // comparison with NaN is false.
            if (!(interval > 0)) return Fail("--stats-interval must be positive");
            ClusterOptions? clusterOptions = null;
            if (parse.GetValue(cluster) is { } store)
            {
                var listen = parse.GetValue(port);
                var advertised = parse.GetValue(publicAddress) ?? $"127.0.0.1:{listen}";
                if (parse.GetValue(publicAddress) is null)
                    Console.Error.WriteLine($"warning: no --public-address: the cluster sends clients to {advertised}, which only this machine reaches");
                if (!RegionTable.TryParseAddress(advertised, out var publicHost, out var publicPort))
                    return Fail($"--public-address \"{advertised}\" is not host:port");
                clusterOptions = new ClusterOptions
                {
                    Store = store, PublicHost = publicHost, PublicPort = publicPort, Region = settings.Region, Ttl = parse.GetValue(clusterTtl),
                };
                if (clusterOptions.Validate() is { } clusterProblem) return Fail(clusterProblem);
            }
            else if (parse.GetValue(publicAddress) is not null) return Fail("--public-address needs --cluster");
            return Run(settings, address, parse.GetValue(port), interval, parse.GetValue(json), clusterOptions);
        });
    }

    private sealed record Limit(string Name, int Default, Func<ServerSettings, int, ServerSettings> Apply)
    {
        /// <summary>
        /// Made once per limit by the initialiser. The same instance must be both added to the
        /// command and asked for in the parse result, so a getter creating a new option on each
        /// access would break the lookup.
        /// </summary>
        public Option<int> Option { get; } = new(Name) { DefaultValueFactory = _ => Default };
    }

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        return 2;
    }

    /// <summary>
    /// Blocks until Ctrl-C or SIGTERM. The loggers are disposed when the method returns, after the
    /// host has stopped.
    /// </summary>
    private static int Run(ServerSettings settings, IPAddress address, int port, double statsInterval, bool json, ClusterOptions? cluster)
    {
        using var loggers = LoggerFactory.Create(b =>
        {
            if (json) b.AddJsonConsole();
            else b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        });
        var logger = loggers.CreateLogger("Brackwen.Server");
        LiteNetLog.Route(loggers.CreateLogger("LiteNetLib"));
        var transport = new LiteNetServerTransport(address, settings.Connections);
        // Both branches yield a RoomServer, so the code below is the same with and without a
        // cluster.
        var server = cluster is null
            ? new RoomServer(settings, transport, SystemClock.Instance, logger)
            : ClusterRoomServer.Create(settings, transport, SystemClock.Instance, cluster, logger);
        var host = RoomServerHost.Start(server, port, logger);
        if (host is null) return Fail($"cannot listen on {address}:{port}");

        // Set by both signal handlers and awaited by the loop below, which leaves the shutdown
        // itself to this thread.
        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the runtime from ending the process before host.Stop
        // has run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        // The registration is held until the method returns, because disposing it ends the
        // handling of the signal.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });

        // Takes its first reading here, so the first stats line covers the time from this point
        // on.
        var meter = new StatsMeter(() => server.Stats);
        var trim = new MemoryTrim();
        // Wait returns false when the interval passes, which gives one stats line, and true as
        // soon as a signal comes, so shutdown does not wait out the interval.
        while (!stop.Wait(TimeSpan.FromSeconds(statsInterval)))
        {
            var line = meter.Next();
            // The arguments fill the template's placeholders by position, so the two must keep the
            // same order.
            logger.LogInformation(StatsLine.Template, line.Arguments);
            // Asked only once per stats line, so the interval sets how finely quiet time is
            // measured. At 5 seconds, a server that peaked at 400 players and stays at 100 or
            // fewer is trimmed about 15 seconds after the first low line; at 60 seconds, on the
            // line after it.
            if (!trim.Due(line.Players, SystemClock.Instance.Now)) continue;
            // A blocking collection, done before the log line so that the resident size printed is
            // the one after it.
            MemoryTrim.GiveBack();
            logger.LogInformation("Players fell to {Players}: memory given back, {Rss:F0} MB resident", line.Players, Environment.WorkingSet / 1e6);
        }
        logger.LogInformation("Shutting down");
        host.Stop();
        return 0;
    }
}
