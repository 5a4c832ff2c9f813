/*
 * Declares the command-line options, turns the parsed values into a LaunchOptions and a BotLaunch,
 * and carries one run from start to exit code. Run builds the command whose action either lets the
 * render benchmark take over or calls Start. Start refuses bad options first, then sets up
 * logging, settings, content and the room service, and only then the window, the start scene and
 * the frame loop. Much of that setup goes into static state such as SettingsStore,
 * BuildSettings.Current and Log.Factory, so its order matters. What Start opens with using is
 * closed in reverse order when it returns.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Brackwen.Engine;
using Brackwen.Engine.Raylib;
using Brackwen.Showcase;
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
        var showcase = new Option<bool>("--showcase") { Description = "Show the engine showcase scene instead of the game (no room service)." };
        var buildSettings = new Option<string?>("--build-settings") { Description = "Settings of the build (outside addresses, inbox key) to use instead of the shipped file." };
        var join = new Option<string?>("--join") { Description = "Developer option: join or create this room as soon as the menu is connected." };
        var map = new Option<string?>("--map") { Description = "Map of the room created by --join, or the map of --render-bench (default: every map)." };
        var tour = new Option<bool>("--dev-tour") { Description = "Developer option: F6 carries the player to the next objective, F7 finishes the repair at hand, the log names the codes." };
        var cash = new Option<int?>("--cash") { Description = "Developer option: every match starts with this much cash, for trying the weapon shop." };
        var touch = new Option<bool>("--touch") { Description = "Touch mode for this run: the on-screen touch controls, with the mouse as one finger." };
        var renderScale = new Option<float?>("--render-scale") { Description = $"Draw the 3D view at this share of the window ({QualitySettings.MinRenderScale} to 1) and scale it up, for slow machines; kept as a setting (1 draws every pixel)." };
        var screenshot = new Option<string?>("--screenshot") { Description = $"Write a frame to this PNG file: the last one with --frames, else frame {DefaultScreenshotFrame}." };

        var root = new RootCommand("Brackwen: an online survival-horror shooter.") { headless, frames, settings, simulated, verbose, server, port, regions, showcase, screenshot, buildSettings, join, map, touch, cash, renderScale, tour };
        var botOptions = new BotOptions();
        botOptions.AddTo(root);
        var renderBench = new RenderBench();
        renderBench.AddTo(root);
        // The action's return value becomes the result of Invoke, and so of Run. Refused options
        // give 2.
        root.SetAction(parse =>
        {
            // Checked ahead of the benchmark because both the benchmark and the game use the
            // scale, and RenderBench does not check it itself.
            if (parse.GetValue(renderScale) is { } scale && RenderScaleProblem(scale) is { } scaleProblem)
            {
                Console.Error.WriteLine(scaleProblem);
                return 2;
            }
            // Null means no benchmark was asked for and the start goes on. It runs before Problem,
            // so --map can stand here without --join, which a normal start refuses.
            if (renderBench.RunIfAsked(parse, parse.GetValue(map), parse.GetValue(renderScale)) is { } benchExit) return benchExit;
            var bots = botOptions.Read(parse);
            // A bot process is headless even without --headless, so everything below that tests
            // Headless covers bots too.
            var options = new LaunchOptions(
                parse.GetValue(headless) || bots.IsBot,
                parse.GetValue(frames),
                parse.GetValue(settings),
                parse.GetValue(simulated),
                parse.GetValue(verbose),
                parse.GetValue(server),
                parse.GetValue(port),
                parse.GetValue(regions),
                parse.GetValue(showcase),
                parse.GetValue(screenshot),
                parse.GetValue(buildSettings),
                parse.GetValue(join),
                parse.GetValue(map),
                parse.GetValue(touch),
                parse.GetValue(cash),
                parse.GetValue(renderScale),
                parse.GetValue(tour));
            return Start(options, bots);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>The frame a screenshot is taken at when no frame count is given.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>
    /// Returns 2 when options are refused or the room service does not start, 1 when content cannot
    /// be registered or a screenshot was never written, and otherwise the code of the bots' run or
    /// of the application.
    /// </summary>
    private static int Start(LaunchOptions o, BotLaunch bots)
    {
        var problem = Problem(o);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (bots.Problem() is { } botProblem)
        {
            Console.Error.WriteLine(botProblem);
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(o.Verbose ? LogLevel.Debug : LogLevel.Information));
        // Set before settings and content are loaded, so that what they log goes to this run's
        // console at the chosen level.
        Log.Factory = loggers;
        Rooms.LiteNetLog.Route(loggers.CreateLogger("LiteNetLib"));

        // Declared before the host so that it is disposed after the host's last save.
        using var botSettings = bots.IsBot ? bots.CreateSettings() : null;
        // A bot has already switched the store to its own temporary file in CreateSettings;
        // opening the player's file here would replace it.
        if (!bots.IsBot) SettingsStore.Use(SettingsFile.Open(SettingsStore.ResolvePath(o.SettingsPath)));
        // Must follow the choice of the settings store, since the value is written into whichever
        // store is current.
        if (o.RenderScale is { } scale) SettingsStore.SetFloat(SettingsKeys.RenderScale, scale);

        if (o.BuildSettingsPath != null)
        {
            var build = BuildSettings.Load(o.BuildSettingsPath, out var buildError);
            if (build == null)
            {
                Console.Error.WriteLine($"--build-settings {o.BuildSettingsPath}: {buildError}");
                return 2;
            }
            BuildSettings.Current = build;
        }
        Application.UrlOpener = SystemUrlOpener.Open;
        TouchMode.forced = o.Touch;
        try { GameContent.Register(); }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        IHostClock clock = o.SimulatedTime ? new SimulatedClock() : new RealClock();
        var host = new GameHost(clock);
        // The showcase runs without rooms, so null is expected there; in the game null means the
        // service did not start, and the next line ends the run. The last argument asks for a
        // network that can be cut, as --drop-after needs.
        using var rooms = o.Showcase ? null : RoomServiceSetup.Start(o.Server, o.Port, o.RegionsFile, loggers, bots.CutsItsConnection(o.Headless));
        if (!o.Showcase && rooms == null) return 2;
        // An explicit --server wins. Otherwise the port is read back from the embedded server,
        // with the requested port used only when there is no embedded one.
        var serverAddress = o.Server ?? $"{Rooms.RegionTable.DefaultHost}:{rooms?.Embedded?.Port ?? o.Port}";
        // Only supervises bot processes, so it leaves before any window or scene is made; the room
        // service stays up until the bots' matches are over.
        if (bots.Unattended(o.Headless)) return bots.RunUnattended(serverAddress);
        // Audio and microphone are declared after the window and so are closed before it.
        // Headless, all three are null.
        using var window = o.Headless ? null : OpenWindow(host, o);
        using var audio = window == null ? null : RaylibAudio.TryStart(host.World);
        using var microphone = window == null ? null : OpenAlMicrophone.TryStart(host.World);
        // The map cannot be null here: Problem refuses --join without --map.
        if (o.JoinRoom != null) DevJoin.Install(o.JoinRoom, o.JoinMap!);
        if (o.DevTour) DevTour.Install();
        if (o.Cash is { } startingCash) DevCash.Install(startingCash);
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default keeps the process alive, so that host.Run can return and the
            // using declarations above are disposed.
            e.Cancel = true;
            host.Stop();
        };
        // A terminated game ends like a closed one: its last frame runs out, settings are saved, the window logs its summary.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            host.Stop();
        });
        if (o.Showcase) ShowcaseScene.Build();
        else host.LoadStartScene();
        if (window != null) FrameReadout.Install();
        // Declared last, so it is disposed first: the parent watch or the bot crew ends before the
        // window and the room service close.
        using var botPart = o.Showcase ? null : bots.Attach(host, serverAddress, rooms?.Network);
        // Headless, no close test is passed, as there is no window whose closing could end the
        // run.
        host.Run(o.Frames, window == null ? null : () => !window.CloseRequested);
        // Closing the window at frame 30 without --frames leaves the picture due at frame 60
        // unwritten, which counts as failure. A non-zero exit code is kept instead of being
        // replaced by 1.
        if (window is { ScreenshotPending: true } && Application.ExitCode == 0)
        {
            Log.Error($"the run ended before frame {o.Frames ?? DefaultScreenshotFrame}: no screenshot written to {o.Screenshot}");
            return 1;
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// Null when the scale is usable. Both bounds are allowed, and NaN fails the pattern, so it is
    /// refused too.
    /// </summary>
    internal static string? RenderScaleProblem(float scale) =>
        scale is >= QualitySettings.MinRenderScale and <= 1f ? null : $"--render-scale must be from {QualitySettings.MinRenderScale} to 1";

    /// <summary>Why the options cannot run, or null.</summary>
    private static string? Problem(LaunchOptions o)
    {
        if (o.Frames is < 0) return "--frames must be 0 or more";
        // True when just one of the two is given: a room without a map compares false with true
        // and is refused.
        if ((o.JoinRoom == null) != (o.JoinMap == null)) return "--join and --map go together";
        if (o.Cash is < 0 or > 1_000_000) return "--cash must be 0 to 1000000";
        if (o.Screenshot != null)
        {
            if (o.Headless) return "--screenshot needs the window; leave out --headless";
            if (o.Frames == 0) return "--screenshot needs at least one frame";
            var bad = Engine.Raylib.Screenshot.Problem(o.Screenshot);
            if (bad != null) return bad;
        }
        // The display is checked last and only when a window will open, so headless runs work on
        // machines without one.
        return o.Headless ? null : DesktopWindow.DisplayProblem();
    }

    /// <summary>
    /// Without --frames the picture is taken at frame 60; with --frames 200 it is frame 200, the
    /// last one.
    /// </summary>
    private static DesktopWindow OpenWindow(GameHost host, LaunchOptions o) =>
        new(host.World, new WindowOptions("Brackwen", Screen.width, Screen.height)
        {
            ScreenshotPath = o.Screenshot == null ? null : Path.GetFullPath(o.Screenshot),
            ScreenshotFrame = o.Frames ?? DefaultScreenshotFrame,
        });
}

/// <summary>
/// The parsed options as Start takes them. Null means the option was not given, which differs from
/// a given 0: --cash 0 still installs DevCash.
/// </summary>
internal sealed record LaunchOptions(
    bool Headless, int? Frames, string? SettingsPath, bool SimulatedTime, bool Verbose, string? Server, int Port, string? RegionsFile,
    bool Showcase, string? Screenshot, string? BuildSettingsPath, string? JoinRoom, string? JoinMap, bool Touch, int? Cash, float? RenderScale, bool DevTour);
