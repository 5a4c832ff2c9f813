using System.CommandLine;
using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>The command line of bots: one bot in this process, or a crew of bot processes.</summary>
internal sealed class BotOptions
{
    public const int DefaultMatchTimeout = 1500;

    private readonly Option<bool> bot = new("--bot") { Description = "Play this process's player as a bot (headless, real time, its own settings)." };
    private readonly Option<int> bots = new("--bots") { Description = "Start this many bot processes that join each room you enter; with --headless and no player they play a match alone.", DefaultValueFactory = _ => 0 };
    private readonly Option<int> matches = new("--matches") { Description = "With --headless --bots: matches to play one after another, each in a room made anew; one result line each.", DefaultValueFactory = _ => 1 };
    private readonly Option<int> matchTimeout = new("--match-timeout") { Description = "With --headless --bots: give up when no match has ended after this many seconds.", DefaultValueFactory = _ => DefaultMatchTimeout };
    private readonly Option<string?> botName = new("--bot-name") { Description = "With --bot: the nick name stored in the bot's settings." };
    private readonly Option<int?> parentPid = new("--parent-pid") { Description = "With --bot: end when this process ends." };
    private readonly Option<string?> botRoom = new(BotClient.RoomArgument) { Description = "With --bot: join only the room of this name (no Quick Game); a room that refuses the bot ends it." };
    private readonly Option<bool> botCreateRoom = new(BotClient.CreateRoomArgument) { Description = "With --bot-room: make that room rather than join it." };
    private readonly Option<double?> dropAfter = new("--drop-after") { Description = "Developer option: cut this process's connection this many seconds into its match (with --headless --bots: the first bot's)." };
    private readonly Option<double?> dropFor = new("--drop-for") { Description = "With --drop-after: seconds the network stays down before the player comes back to its seat." };

    public void AddTo(RootCommand root)
    {
        root.Add(bot);
        root.Add(bots);
        root.Add(matches);
        root.Add(matchTimeout);
        root.Add(botName);
        root.Add(parentPid);
        root.Add(botRoom);
        root.Add(botCreateRoom);
        root.Add(dropAfter);
        root.Add(dropFor);
    }

    public BotLaunch Read(ParseResult parse) =>
        new(parse.GetValue(bot), parse.GetValue(bots), parse.GetValue(matchTimeout), parse.GetValue(botName), parse.GetValue(parentPid),
            parse.GetValue(dropAfter) is { } after && parse.GetValue(dropFor) is { } down ? new ConnectionDrop(after, down) : null,
            parse.GetValue(dropAfter) is null != parse.GetValue(dropFor) is null,
            parse.GetValue(botRoom), parse.GetValue(botCreateRoom), parse.GetValue(matches));
}

/// <summary>A bot's connection cut <paramref name="AfterSeconds"/> into its match, down for <paramref name="ForSeconds"/>.</summary>
internal sealed record ConnectionDrop(double AfterSeconds, double ForSeconds)
{
    public IEnumerable<string> Arguments() =>
    [
        "--drop-after", AfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--drop-for", ForSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
    ];
}

/// <summary>What the bot options ask of this run.</summary>
internal sealed record BotLaunch(bool IsBot, int Count, int MatchTimeoutSeconds, string? Name, int? ParentPid, ConnectionDrop? Drop = null, bool HalfADrop = false,
    string? Room = null, bool CreateRoom = false, int Matches = 1)
{
    public const int MaxBots = 15;
    public const int MaxMatches = 1000;
    public const int MaxRoomNameLength = 64;

    /// <summary>Null when the options fit together, else why not.</summary>
    public string? Problem() =>
        Count is < 0 or > MaxBots ? $"--bots must be 0 to {MaxBots}"
        : IsBot && Count > 0 ? "--bot and --bots exclude each other"
        : MatchTimeoutSeconds <= 0 ? "--match-timeout must be above 0"
        : Name is { Length: 0 or > ConnectMenu.NameMaxLength } ? $"--bot-name must be 1 to {ConnectMenu.NameMaxLength} characters"
        : HalfADrop ? "--drop-after and --drop-for go together"
        : Drop is { } d && !(d.AfterSeconds >= 0 && d.ForSeconds > 0 && double.IsFinite(d.AfterSeconds + d.ForSeconds)) ? "--drop-after must be 0 or more and --drop-for above 0"
        : Room != null && !IsBot ? "--bot-room needs --bot"
        : Room is { Length: 0 or > MaxRoomNameLength } ? $"--bot-room must be 1 to {MaxRoomNameLength} characters"
        : CreateRoom && Room == null ? "--bot-create-room needs --bot-room"
        : Matches is < 1 or > MaxMatches ? $"--matches must be 1 to {MaxMatches}"
        : Matches > 1 && Count == 0 ? "--matches needs --headless --bots"
        : null;

    /// <summary>This process's connection is to be cut (unless it only supervises bots), so its network must be one that can be.</summary>
    public bool CutsItsConnection(bool headless) => Drop is not null && !Unattended(headless);

    /// <summary>Bots and no player: the process only supervises the bots' match.</summary>
    public bool Unattended(bool headless) => headless && Count > 0;

    /// <summary>
    /// The bot's own settings, as a returning player has them (language and name chosen, consent
    /// answered), in a temporary file that disposing removes: dispose it after the host's last save.
    /// </summary>
    public BotSettingsFile CreateSettings()
    {
        var own = BotSettingsFile.Create(Path.GetTempPath());
        SettingsStore.Use(SettingsFile.Open(own.Path));
        BotClient.SeedSettings(Name ?? BotNames.For(Random.Shared.Next(100)));
        SettingsStore.Save();
        return own;
    }

    /// <summary>
    /// Sets this run's bot part up beside the host: the pilot of a bot process, or for a player the
    /// crew of bot processes that the menu and the waiting lobby call on ("Play with bots",
    /// "Add bot"), with <see cref="Count"/> bots for every room the player enters.
    /// </summary>
    public IDisposable? Attach(GameHost host, string server, Rooms.InterruptibleClientTransport? network)
    {
        if (Drop is { } drop && network != null) ConnectionDropTest.Install(drop, network);
        if (IsBot)
        {
            var pilot = new GameObject("BotPilot").AddComponent<BotPilot>();
            pilot.name = SettingsStore.GetString(SettingsKeys.PlayerName, "bot");
            pilot.room = Room;
            pilot.createRoom = CreateRoom;
            return ParentWatch.Start(ParentPid, host.Stop);
        }
        var crew = new BotCrew(server);
        host.World.Hooks.FrameEnd += crew.Poll;
        RoomBots.Use(crew, host.World, Count);
        return crew;
    }

    /// <summary>
    /// Bots alone on the server: <see cref="Matches"/> matches one after another, each played by a
    /// crew of its own in a room made for it (the players of a match leave its room from the result
    /// panel, so the next match starts in a new one); a result line for each, or a clear failure,
    /// which ends the run.
    /// </summary>
    public int RunUnattended(string server)
    {
        for (int match = 1; match <= Matches; match++)
        {
            using var crew = new BotCrew(server, match == 1 ? Drop : null);
            string? room = Matches == 1 ? null : "match " + match.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int code = crew.RunUntilMatchEnds(Count, TimeSpan.FromSeconds(MatchTimeoutSeconds), room);
            if (code != 0) return code;
        }
        return 0;
    }
}
