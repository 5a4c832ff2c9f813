using System.CommandLine;
using Brackwen.Engine;
using Brackwen.Game;
using Microsoft.Extensions.Logging;

namespace Brackwen;

/// <summary>Parses the command line and starts the game in the window or headless.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or sound device." };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
        var settings = new Option<string?>("--settings") { Description = $"Settings file (default: ${SettingsStore.PathVariable}, else the user's config folder)." };
        var simulated = new Option<bool>("--simulated-time") { Description = "Advance a fixed 1/60 s per frame and run as fast as possible." };
        var verbose = new Option<bool>("--verbose") { Description = "Log debug messages." };
        var server = new Option<string?>("--server") { Description = "Use the room server at host:port instead of starting the embedded one." };
        var port = new Option<int>("--port") { Description = "Port of the embedded room server.", DefaultValueFactory = _ => Rooms.RegionTable.DefaultPort };
        var regions = new Option<string?>("--regions") { Description = "File of region=host:port lines that move service regions to other servers." };

        var root = new RootCommand("Brackwen: an online survival-horror shooter.") { headless, frames, settings, simulated, verbose, server, port, regions };
        var botOptions = new BotOptions();
        botOptions.AddTo(root);
        root.SetAction(parse =>
        {
            var bots = botOptions.Read(parse);
            var options = new LaunchOptions(
                parse.GetValue(headless) || bots.IsBot,
                parse.GetValue(frames),
                parse.GetValue(settings),
                parse.GetValue(simulated),
                parse.GetValue(verbose),
                parse.GetValue(server),
                parse.GetValue(port),
                parse.GetValue(regions));
            return Start(options, bots);
        });
        return root.Parse(args).Invoke();
    }

    private static int Start(LaunchOptions o, BotLaunch bots)
    {
        if (o.Frames is < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more");
            return 2;
        }
        if (bots.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(o.Verbose ? LogLevel.Debug : LogLevel.Information));
        Log.Factory = loggers;

        if (bots.IsBot) bots.CreateSettings();
        else SettingsStore.Use(SettingsFile.Open(SettingsStore.ResolvePath(o.SettingsPath)));

        GameContent.Register();
        IHostClock clock = o.SimulatedTime ? new SimulatedClock() : new RealClock();
        var host = new GameHost(clock);
        using var rooms = RoomServiceSetup.Start(o.Server, o.Port, o.RegionsFile, loggers);
        if (rooms == null) return 2;
        var serverAddress = o.Server ?? $"{Rooms.RegionTable.DefaultHost}:{rooms.Embedded?.Port ?? o.Port}";
        if (bots.Unattended(o.Headless)) return bots.RunUnattended(serverAddress);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Stop();
        };
        host.LoadStartScene();
        using var botPart = bots.Attach(host, serverAddress);
        host.Run(o.Frames);
        return Application.ExitCode;
    }
}

internal sealed record LaunchOptions(bool Headless, int? Frames, string? SettingsPath, bool SimulatedTime, bool Verbose, string? Server, int Port, string? RegionsFile);
