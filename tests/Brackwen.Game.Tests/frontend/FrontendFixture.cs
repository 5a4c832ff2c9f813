using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>
/// A fresh world on simulated time with the in-process room service, this process's client in the
/// world's session, and the front end's statics at their program-start values.
/// </summary>
public abstract class FrontendFixture : IDisposable
{
    protected const string MapA = "TestMapA";
    protected const string MapB = "TestMapB";

    protected FrontendFixture()
    {
        var session = SimulatedSession.Start();
        Clock = session.Clock;
        Host = session.Host;
        Input = session.Input;
        ResetStatics();
        Service = new InProcessRoomService(Host, GameVersion.Value);
        Me = Service.NewClient("me", "u-me");
        World.Module<NetworkSession>().Use(Me);
        SceneBuildTable.Add(2, MapA, _ => new GameObject("map A"));
        SceneBuildTable.Add(4, MapB, _ => new GameObject("map B"));
    }

    protected SimulatedClock Clock { get; }
    protected GameHost Host { get; }
    protected World World => Host.World;
    protected ScriptedInput Input { get; }
    protected InProcessRoomService Service { get; }
    protected RoomClient Me { get; }

    public static void ResetStatics()
    {
        ConnectMenu.select_lang = 1;
        ConnectMenu.SelectMode = true;
        ConnectMenu.menuplayer = false;
        ConnectMenu.TruePlayMusic = false;
        selector.SelectedPlayer = 0;
        selector.SelectedMonster = 0;
        selector.IsHaveHat = false;
        selector.IsHaveMask = false;
        MapSettings.instance = null;
        MapSettings.regionchanged = false;
        MapSettings.IsMapRain = MapSettings.IsHaveArrow = MapSettings.IsHaveHelmet = false;
        GameSettings.errorText = "";
        ConnectMenu.ResetReconnect();
        QuickGame.Reset();
        RandomAudio.MusicMenu = null;
        Array.Copy(KeyBindings.Defaults, GameSettings.playerKeys, KeyBindings.Defaults.Length);
        GameSettings.mouseSensitivity = OptionsSettings.DefaultMouseSensitivity;
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    protected void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>Moves the pointer to a point of the screen (bottom-left origin, as input and canvas rectangles have it), then presses and releases the primary button, a frame each.</summary>
    protected void PressAt(Vector2 point)
    {
        Input.MousePosition = point;
        Frames(1);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    /// <summary>The same at a point of the immediate GUI, whose rectangles have their origin at the top left.</summary>
    protected void ClickAt(Vector2 topLeft) => PressAt(new Vector2(topLeft.X, World.Display.Height - topLeft.Y));

    /// <summary>Holds a key for one frame, then lets it go for one.</summary>
    protected void Tap(KeyCode key)
    {
        Input.Press(key);
        Frames(1);
        Input.Release(key);
        Frames(1);
    }

    protected void RunUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.RunFrame();
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>A menu on its own object with its canvas panels, as the menu scene lays it out.</summary>
    protected ConnectMenu NewMenu(params string[] maps)
    {
        using var _ = World.BeginConstruction();
        var go = new GameObject("Menu") { tag = ConnectMenu.MenuTag };
        var menu = go.AddComponent<ConnectMenu>();
        menu.mainmenu = new GameObject("mainmenu");
        menu.messagebox = new GameObject("messagebox");
        menu.menucharacter = Hidden("menucharacter");
        menu.LangueBlock = new GameObject("LangueBlock");
        menu.BrowsewinProtector = Hidden("BrowsewinProtector");
        menu.RoomisLocked = Hidden("RoomisLocked");
        menu.PlayerOnline = new GameObject("PlayerOnline").AddComponent<Text>();
        menu.text_lang = new GameObject("text_lang").AddComponent<Text>();
        menu.availableMaps = (maps.Length == 0 ? [MapA, MapB] : maps).Select(m => new AvailableMaps { mapName = m }).ToArray();
        return menu;
    }

    protected static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>Another player in a listed room of its own or someone else's.</summary>
    protected RoomClient PeerInRoom(string room, int maxPlayers, IReadOnlyDictionary<string, RoomValue>? props = null)
    {
        var peer = Service.NewPeer("peer" + Service.Peers.Count, "u-peer" + Service.Peers.Count);
        peer.Connect(GameVersion.Value);
        RunUntil(() => peer.IsConnected);
        props ??= ListedProps(MapA, 600f, 50);
        peer.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = (byte)maxPlayers, InitialProperties = props, LobbyKeys = props.Keys.ToArray() });
        RunUntil(() => peer.InRoom);
        return peer;
    }

    protected static IReadOnlyDictionary<string, RoomValue> ListedProps(string map, float roundDuration, int killLimit)
    {
        var p = new PropertyChanges().With(RoomProps.MapName, map).With(RoomProps.GameMode, GameModes.FFA).With(RoomProps.RoundDuration, roundDuration);
        if (killLimit > 0) p.With(RoomProps.KillLimit, killLimit);
        return p.Values;
    }

    public virtual void Dispose()
    {
        SceneBuildTable.Clear();
        Templates.Clear();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
