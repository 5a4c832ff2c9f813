using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.Harness;

/// <summary>What room the harness opens and how the map is laid out.</summary>
public sealed record MatchOptions
{
    public string Room { get; init; } = "room";
    public byte MaxPlayers { get; init; } = 5;
    public string GameMode { get; init; } = GameModes.FFA;
    public int? KillLimit { get; init; }
    public int MonsterSpawns { get; init; } = 2;
    public int TeamASpawns { get; init; } = 2;
    public int TeamBSpawns { get; init; } = 2;
    public int SurviveSpots { get; init; } = 1;
    /// <summary>Seconds per simulated frame: a 60-second countdown is 1200 frames at 0.05.</summary>
    public double FrameSeconds { get; init; } = 0.05;
    /// <summary>Peers that are in the room before the client under test joins (the first is the master).</summary>
    public string[] PeersBefore { get; init; } = [];
    /// <summary>The controller carries the weapon shop and the HUD, as the game's own does.</summary>
    public bool Hud { get; init; }
    /// <summary>The client under test's network can be cut off (<see cref="MatchHarness.Network"/>).</summary>
    public bool Interruptible { get; init; }
    /// <summary>As the menu does, the client under test holds what arrives after its join until the match set-up resumes it.</summary>
    public bool HoldArrivalsOnJoin { get; init; }
    /// <summary>What the peers before do in the room before the client under test joins it.</summary>
    public Action<MatchHarness>? BeforeJoin { get; init; }
    /// <summary>The controller carries the overlay, the chat and the mute buttons, as the game's does (its tutorial opens with the match).</summary>
    public bool Overlay { get; init; }
}

/// <summary>
/// The client under test (this process's game code in a host on simulated time) in a room of the
/// in-process room service, with the other players played by scripted peers. Builds a minimal map
/// scene and minimal controller and character templates, then runs the match-scene set-up.
/// </summary>
public sealed class MatchHarness : IDisposable
{
    public const string ControllerTemplate = "TestRoomController";
    public const string SurviveSpotTemplate = "TestSurviveSpot";
    public const int CharacterCount = 13;
    public static readonly int[] SurvivorIndices = [0, 3, 4, 5];

    private readonly Dictionary<string, ScriptedPeer> peers = new();

    public MatchHarness(MatchOptions? options = null)
    {
        Options = options ?? new MatchOptions();
        Log.Factory = Logs;
        var session = SimulatedSession.Start(Options.FrameSeconds);
        Clock = session.Clock;
        Host = session.Host;
        Input = session.Input;
        Host.World.Display.Width = 1280;
        Host.World.Display.Height = 720;
        ResetGameStatics();
        RegisterTemplates(Options.Hud, Options.Overlay);
        Service = new InProcessRoomService(Host, GameVersion.Value);

        foreach (var nick in Options.PeersBefore) AddPeer(nick, publish: false);
        Options.BeforeJoin?.Invoke(this);
        if (Options.Interruptible)
        {
            Network = new InterruptibleClientTransport(Service.Network.CreateClientTransport, Service.Clock);
            Me = new RoomClient(Network, Service.Clock) { NickName = "me", UserId = "u-me" };
        }
        else Me = Service.NewClient("me", "u-me");
        Host.World.Module<NetworkSession>().Use(Me);
        if (Options.HoldArrivalsOnJoin) Me.JoinedRoom += () => Me.IsMessageQueueRunning = false;
        Me.Connect(GameVersion.Value);
        RunUntil(() => Me.IsConnected);
        Me.JoinOrCreateRoom(Options.Room, RoomOptionsFor(Options));
        RunUntil(() => Me.InRoom);
        foreach (var p in peers.Values) p.PublishAsJoined();
    }

    public MatchOptions Options { get; }
    public LogCapture Logs { get; } = new();
    public SimulatedClock Clock { get; }
    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public InProcessRoomService Service { get; }
    public RoomClient Me { get; }
    /// <summary>The client under test's network, with <see cref="MatchOptions.Interruptible"/>.</summary>
    public InterruptibleClientTransport? Network { get; }
    public RoomController Rc { get; private set; } = null!;
    public Transform Map { get; private set; } = null!;

    public IReadOnlyDictionary<string, ScriptedPeer> Peers => peers;

    /// <summary>The client of the room's master: the one under test or a peer.</summary>
    public RoomClient MasterClient => Me.IsMasterClient ? Me : peers.Values.First(p => p.Client.IsMasterClient).Client;
    public ScriptedPeer this[string nick] => peers[nick];

    /// <summary>A call on the controller sent by this client, as the master sends its decisions.</summary>
    public void CallAsMaster<T>(CallDescriptor<T> call, T args) where T : ICallArgs<T> => call.Send(Rc.GetComponent<NetworkView>()!, args);

    /// <summary>The name of character template <paramref name="index"/>.</summary>
    public static string Character(int index) => "character" + index;

    public static RoomOptions RoomOptionsFor(MatchOptions o)
    {
        var props = new PropertyChanges().With(RoomProps.MapName, "TestMap").With(RoomProps.GameMode, o.GameMode).With(RoomProps.RoundDuration, 600f);
        if (o.KillLimit is { } k) props.With(RoomProps.KillLimit, k);
        return new RoomOptions
        {
            MaxPlayers = o.MaxPlayers, InitialProperties = props.Values, LobbyKeys = props.Values.Keys.ToList(),
            PlayerTtl = MatchRoom.BackgroundTimeout, Policy = MatchRoom.Policy, CallLimits = MatchRoom.CallLimits,
        };
    }

    /// <summary>Builds the map scene and runs the match-scene set-up until the controller is set up.</summary>
    public MatchHarness SetUpMatch()
    {
        Map = BuildMap(Options).transform;
        Rc = MatchSceneSetup.Run(ControllerTemplate, null, SurviveSpotTemplate) ?? throw new InvalidOperationException("set-up failed");
        RunUntil(() => Rc.doneSetup);
        Frames(2); // the first join into team 1 follows in the next frame
        return this;
    }

    /// <summary>A scripted player that joins the room; unless told otherwise it publishes like a real client.</summary>
    public ScriptedPeer AddPeer(string nick, string? userId = null, bool publish = true)
    {
        var client = Service.NewPeer(nick, userId ?? "u-" + nick);
        var peer = new ScriptedPeer(this, client);
        peers[nick] = peer;
        client.Connect(GameVersion.Value);
        RunUntil(() => client.IsConnected);
        client.JoinOrCreateRoom(Options.Room, RoomOptionsFor(Options));
        RunUntil(() => client.InRoom || client.State != ClientState.Connected);
        Assert.True(client.InRoom, $"{nick} could not join");
        if (publish && Me is { InRoom: true }) peer.PublishAsJoined();
        return peer;
    }

    public void RemovePeer(string nick)
    {
        var p = peers[nick];
        p.Leave();
        Service.RemovePeer(p.Client);
        peers.Remove(nick);
        Frames(3);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void RunSeconds(double seconds) => Frames((int)Math.Ceiling(seconds / Clock.FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds; fails after the given simulated seconds.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        int max = (int)Math.Ceiling(maxSeconds / Clock.FrameSeconds);
        for (int i = 0; i < max && !condition(); i++) Host.RunFrame();
        Assert.True(condition(), (what ?? "condition not reached in time") + "; log:\n" + string.Join("\n", Logs.Lines.TakeLast(20)));
    }

    public double Now => Clock.Now;

    public RoomPlayer PlayerOf(ScriptedPeer p) => Me.Room!.GetPlayer(p.Actor)!;

    public IReadOnlyDictionary<string, RoomValue> RoomProperties => Me.Room!.Properties;
    public IReadOnlyDictionary<string, RoomValue> MyProperties => Me.LocalPlayer!.Properties;

    private static void ResetGameStatics()
    {
        GameSettings.rc = null;
        QuickGame.Reset();
        RoomController.MatchStartAgain = false;
        RoomController.MatchStartAgainSpawn = false;
        EscapeWaysUI.KillerKills = 0;
        EscapeWaysUI.ResetWays();
        GameSettings.mobilePicked = false;
        GameSettings.mobilePickedFuel = false;
        GameSettings.mobileCarRepaired = false;
        GameSettings.mobileRepairing = false;
        GameSettings.mobileCarDrive = false;
        GameSettings.PoliceArrived = false;
        ObjectiveZone.DropRequests();
        Safe.KeyChiffre = Safe.KeyChiffreCar = null;
        Safe.keyBankOpened = false;
        generator.GuInput = generator.IsCarCase = generator.repairPressed = false;
        generator.amount = 0f;
        generator.GeneratorNumber = 0;
        GameSettings.actionReportsLimit = 5;
        GameSettings.guiSkin = null;
        Spectator.Overlay(true);
        MuteButtons.IsChatMuted = false;
        SeeThroughTint.Material.SetColor(SeeThroughTint.ColourProperty, SeeThroughTint.Off);
        Language.Index = 1;
        selector.SelectedPlayer = 0;
        selector.SelectedMonster = 0;
        TouchMode.forced = TouchMode.touchSeen = false;
    }

    private static void RegisterTemplates(bool hud, bool overlay)
    {
        Templates.Set(ControllerTemplate, () =>
        {
            var go = new GameObject("RoomController") { tag = "Respawn" };
            go.AddComponent<NetworkView>().viewID = RemoteCalls.ControllerViewId;
            var rc = go.AddComponent<RoomController>();
            go.AddComponent<Scoreboard>();
            go.AddComponent<OptionsSettings>();
            if (hud)
            {
                go.AddComponent<BuyMenu>();
                go.AddComponent<RoomUI>();
            }
            go.AddComponent<AudioSource>().playOnAwake = false;
            if (overlay)
            {
                go.AddComponent<OptionsWindow>();
                go.AddComponent<MultiplayerChat>();
                go.AddComponent<MuteButtons>();
                go.AddComponent<Spectator>();
            }
            var camera = new GameObject("OverviewCamera");
            camera.transform.SetParent(go.transform, false);
            camera.transform.localPosition = new Vector3(0, 0, -6); // the orbit radius
            camera.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseOrbit;
            rc.welcomeCamera = camera;
            rc.randomplayer = Enumerable.Range(0, CharacterCount).Select(Character).ToArray();
            return go;
        });
        for (int i = 0; i < CharacterCount; i++)
        {
            string tag = SurvivorIndices.Contains(i) ? "Player" : "monster";
            string name = Character(i);
            Templates.SetNetworked(name, () =>
            {
                var go = new GameObject(name) { tag = tag };
                go.AddComponent<NetworkView>().synchronization = StreamDelivery.Unreliable;
                go.AddComponent<PlayerNetwork>();
                if (tag == "monster")
                {
                    // One piece of body, so the dissolve has a material to fade.
                    Primitive.Create(PrimitiveType.Cube, "Body").transform.SetParent(go.transform, false);
                    foreach (var power in KillerPowers.Standard) power.Attach(go);
                }
                return go;
            });
        }
        Templates.Set(SurviveSpotTemplate, () =>
        {
            var go = new GameObject("SurviveSpot");
            var zone = go.AddComponent<BoxCollider>();
            zone.size = new Vector3(4, 4, 4);
            zone.isTrigger = true;
            go.AddComponent<Survived>();
            return go;
        });
    }

    /// <summary>The reference points with spawn points at distinct places, and the match screens as a map scene builds them.</summary>
    public static GameObject BuildMap(MatchOptions o)
    {
        var refs = new GameObject(MatchSceneSetup.ReferencePoints);
        Child(refs, MatchSceneSetup.WelcomeCamera, new Vector3(0, 20, -20));
        Child(refs, MatchSceneSetup.BuySpots, Vector3.Zero);
        var survive = Child(refs, MatchSceneSetup.SurviveSpots, Vector3.Zero);
        for (int i = 0; i < o.SurviveSpots; i++) Child(survive, "SurviveSpot" + i, new Vector3(100 + i, 0, 0));
        Child(refs, MatchSceneSetup.Ladders, Vector3.Zero);
        var spawns = Child(refs, MatchSceneSetup.SpawnPoints, Vector3.Zero);
        for (int i = 0; i < o.MonsterSpawns; i++) Child(spawns, MatchSceneSetup.MonsterSpawn + i, MonsterPoint(i));
        for (int i = 0; i < o.TeamASpawns; i++) Child(spawns, MatchSceneSetup.TeamASpawn + i, TeamAPoint(i));
        for (int i = 0; i < o.TeamBSpawns; i++) Child(spawns, MatchSceneSetup.TeamBSpawn + i, TeamBPoint(i));
        MatchUi.Build();
        return refs;
    }

    /// <summary>The title drawn on a match picture.</summary>
    public static string PictureTitle(Image picture) => picture.GetComponentsInChildren<Text>(true)[0].text;

    public static Vector3 MonsterPoint(int i) => new(-50 - i, 0, 0);
    public static Vector3 TeamAPoint(int i) => new(10 + i, 0, 0);
    public static Vector3 TeamBPoint(int i) => new(20 + i, 0, 0);

    public GuiSystem Gui => Host.World.Module<GuiSystem>();

    /// <summary>The runs of this text the last frame drew (lines of text elements and of GUI controls), in drawing order.</summary>
    public List<Draw2D> TextRuns(string text) =>
        Gui.DrawList.Commands.Where(c => c.Kind == Draw2DKind.Text && c.Text == text).ToList();

    public bool Draws(string text) => TextRuns(text).Count > 0;

    /// <summary>Presses and releases the primary button at a screen point (top-left origin), one frame each.</summary>
    public void ClickAt(Vector2 topLeft)
    {
        Input.MousePosition = new Vector2(topLeft.X, Host.World.Display.Height - topLeft.Y);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    /// <summary>Clicks the shown canvas button whose object has this name.</summary>
    public void ClickCanvasButton(string name)
    {
        var button = EngineObject.FindObjectsOfType<Button>().SingleOrDefault(b => b.gameObject.name == name)
            ?? throw new Xunit.Sdk.XunitException($"no canvas button \"{name}\" is shown");
        var centre = button.GetComponent<RectTransform>()!.screenRect.center;
        ClickAt(new Vector2(centre.X, Host.World.Display.Height - centre.Y));
    }

    /// <summary>Holds a key for one frame, then lets it go.</summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Frames(1);
        Input.Release(key);
        Frames(1);
    }

    /// <summary>What each waiting-list slot shows; null where its text is hidden.</summary>
    public string?[] SlotTexts() =>
        Enumerable.Range(0, Rc.playersconnected.Length).Select(i => Rc.SlotText(i) is { enabled: true } t ? t.text : null).ToArray();

    private static GameObject Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.position = position;
        return go;
    }

    public void Dispose()
    {
        Log.Factory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        ResetGameStatics();
        SceneBuildTable.Clear();
        Templates.Clear();
    }
}
