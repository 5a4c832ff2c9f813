using System.Collections;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>Matchmaking: the connection, the room list, quick game, room creation and joining.</summary>
public sealed partial class ConnectMenu : IRoomCallbacks
{
    public const string networkVersion = GameVersion.Value;
    public const string CreateJoinFailedText = "Unable to create / join new room, please try again";
    public const string ConnectionProblemText = "Connection problem, pelase try again";
    public const string NotConnectedText = "Unable to connect to Servers, please try again";
    public const string NoMapText = "This build has no map to play";
    public const float RefreshDelay = 0.75f;

    public readonly int[] playerLimits = [3, 5, 7];
    public readonly string[] gameModes = [GameModes.FFA];
    public readonly int[] roundDurations = [600, 900];
    public readonly int[] killLimits = [25, 50, 75, 100];
    public readonly int selectedKillLimit = 1;
    public readonly Vector2 browseWindowSize = new(750, 400);

    public int selectedPlayerLimit;
    public int selectedGameMode;
    public int selectedMap;

    /// <summary>The maps offered; each name is a match scene of the build table (scene content).</summary>
    public AvailableMaps[] availableMaps = [];
    public Texture2D? defaultMapPreview;

    public IReadOnlyList<RoomListing> availableRooms = [];
    public int totalPlayers;
    public int totalRooms;
    public int currentPing = -1;
    public int selectedRoom = -1;
    public int roomFieldCurrentlyHovering = -1;
    public Vector2 roomBrowserScroll;
    public bool createRoom;
    public string roomName = "";
    /// <summary>The join overlay is up: only it is drawn.</summary>
    public bool loadingMap;

    // A join asked for and not yet answered; pressed out of meanwhile, its room is left when it arrives.
    private bool joinPending;
    private bool leaveOnJoin;

    public int indexNumber;
    public bool show;
    public Vector2 scrollViewVector;

    private static RoomClient? Client => Net.client;

    /// <summary>The wait between connection attempts after failures; it starts over once connected.</summary>
    internal static readonly ReconnectBackoff Reconnect = new();

    /// <summary>Why the last connection attempt failed, in the player's language; empty once connected.</summary>
    public static string ConnectFailure { get; private set; } = "";

    /// <summary>
    /// Connects when the client is neither connected nor on its way there or back; after a failed
    /// attempt, only once the back-off's wait is over.
    /// </summary>
    public static void RetryConnection()
    {
        if (Client is not { } c) return;
        if (c.IsConnected)
        {
            Reconnect.Reset();
            ConnectFailure = "";
            return;
        }
        if (c.State is ClientState.Initializing or ClientState.Connecting or ClientState.Disconnecting or ClientState.Connected) return;
        if (c.State == ClientState.Failed && !Reconnect.Due(Time.realtimeSinceStartup)) return;
        c.Connect(networkVersion);
    }

    /// <summary>Forgets the back-off and the last failure (a new start of the front end).</summary>
    internal static void ResetReconnect()
    {
        Reconnect.Reset();
        ConnectFailure = "";
    }

    /// <summary>After a short wait, copies the service's ping, room list and counts for the browser.</summary>
    public IEnumerator RefreshRooms()
    {
        yield return new WaitForSeconds(RefreshDelay);
        if (Client is not { } c) yield break;
        currentPing = c.Ping;
        availableRooms = c.RoomList;
        totalPlayers = c.PlayersOnline;
        totalRooms = availableRooms.Count;
    }

    /// <summary>Opens the room browser with its list; starts one refresh when the list is still empty.</summary>
    public void OpenRoomBrowser()
    {
        currentWindow = CurrentWindow.PlayNow;
        createRoom = false;
        if (availableRooms.Count > 0) return;
        StopAllCoroutines();
        StartCoroutine(RefreshRooms());
    }

    /// <summary>
    /// Quick game: the first listed room with space that this build can play, one whose master has
    /// set its match up first (<see cref="QuickGame.Choose"/>), else a new room. The room it joins may
    /// be left again if its master never starts the match.
    /// </summary>
    public void JoinServer()
    {
        var room = QuickGame.Choose(Client?.RoomList ?? [], MapNames, Time.realtimeSinceStartup);
        if (room == null) TryCreateRoom();
        else JoinListedRoom(room);
        QuickGame.InQuickRoom = true;
    }

    private IEnumerable<string> MapNames => availableMaps.Select(m => m.mapName);

    /// <summary>
    /// Creates "Room N" (N one more than the service's room count), or joins it when it is listed
    /// already and Quick Game would join it; a listed one it would not join moves N on.
    /// </summary>
    public void TryCreateRoom()
    {
        var now = Time.realtimeSinceStartup;
        var maps = MapNames.ToHashSet(StringComparer.Ordinal);
        var rooms = Client?.RoomList ?? [];
        for (var n = (Client?.RoomCount ?? 0) + 1; ; n++)
        {
            var name = "Room" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var listed = rooms.FirstOrDefault(r => r.Name == name);
            if (listed == null)
            {
                CreateNamedRoom(name, playerLimits[2]);
                return;
            }
            if (QuickGame.Joinable(listed, maps, now))
            {
                JoinListedRoom(listed);
                return;
            }
        }
    }

    /// <summary>After a room was left as stuck, Quick Game again once the lobby's list has come in.</summary>
    private void RetryQuickGame()
    {
        if (!QuickGame.RetryPending || !Net.insideLobby)
        {
            lobbySince = -1f;
            return;
        }
        if (lobbySince < 0f) lobbySince = Time.realtimeSinceStartup;
        if (Time.realtimeSinceStartup - lobbySince < BotPilot.LobbySettle) return;
        QuickGame.RetryPending = false;
        JoinServer();
    }

    private float lobbySince = -1f;

    /// <summary>Joins or creates a room of this name on a map drawn as a quick game draws it, with the selected game mode.</summary>
    public void CreateNamedRoom(string name, int maxPlayers)
    {
        QuickGame.InQuickRoom = false;
        if (availableMaps.Length == 0)
        {
            ShowJoinError(NoMapText);
            return;
        }
        // The last map of the list is never drawn for a quick game.
        var map = availableMaps[Rng.Range(0, Math.Max(1, availableMaps.Length - 1))];
        StartCoroutine(JoinCreateRoom(name, map.mapName, maxPlayers, gameModes[selectedGameMode],
            roundDurations[selectedGameMode], KillLimitFor(gameModes[selectedGameMode])));
    }

    /// <summary>The create form's "create": a room with the form's selections, which are then stored.</summary>
    public void CreateFromForm()
    {
        PlayClick();
        QuickGame.InQuickRoom = false;
        if (availableMaps.Length == 0)
        {
            ShowJoinError(NoMapText);
            return;
        }
        var mode = gameModes[selectedGameMode];
        StartCoroutine(JoinCreateRoom(roomName, availableMaps[selectedMap].mapName, playerLimits[selectedPlayerLimit], mode,
            roundDurations[selectedGameMode], KillLimitFor(mode)));
        SettingsStore.SetInt(SettingsKeys.SelectedPlayerLimit, selectedPlayerLimit);
        SettingsStore.SetInt(SettingsKeys.SelectedGameMode, selectedGameMode);
        SettingsStore.SetInt(SettingsKeys.SelectedMap, selectedMap);
    }

    private int KillLimitFor(string mode) => mode == GameModes.FFA ? killLimits[selectedKillLimit] : -1;

    /// <summary>The list view's "connect": joins the selected room when open, else shows the locked-room notice.</summary>
    public void ConnectSelected()
    {
        PlayClick();
        if (selectedRoom < 0 || selectedRoom >= availableRooms.Count) return;
        var room = availableRooms[selectedRoom];
        if (room.IsOpen)
        {
            JoinListedRoom(room);
            return;
        }
        RoomisLocked?.SetActive(true);
        menucharacter?.SetActive(false);
        ShowMainPanels(false);
        SelectMode = true;
    }

    /// <summary>Joins a listed room with the settings it lists; no "KillLimit" listed means -1.</summary>
    public void JoinListedRoom(RoomListing room)
    {
        QuickGame.InQuickRoom = false;
        var p = room.Properties;
        StartCoroutine(JoinCreateRoom(room.Name, RoomProps.MapName.Get(p), room.MaxPlayers, RoomProps.GameMode.Get(p),
            RoomProps.RoundDuration.Get(p), RoomProps.KillLimit.Get(p)));
    }

    /// <summary>The one way into a room: waits for the connection, then joins or creates the room by name.</summary>
    public IEnumerator JoinCreateRoom(string newRoomName, string newMapName, int newMaxPlayers, string newGameMode, float roundDuration, int newKillLimit)
    {
        yield return BeforeJoin();
        if (Client is not { IsConnected: true } c) yield break;
        var props = new PropertyChanges()
            .With(RoomProps.MapName, newMapName ?? "")
            .With(RoomProps.GameMode, newGameMode ?? "")
            .With(RoomProps.RoundDuration, roundDuration);
        if (newKillLimit > 0) props.With(RoomProps.KillLimit, newKillLimit);
        var options = new RoomOptions
        {
            MaxPlayers = (byte)Math.Clamp(newMaxPlayers, 0, byte.MaxValue),
            IsOpen = true,
            IsVisible = false,
            CleanupOnLeave = true,
            PublishUserId = true,
            InitialProperties = props.Values,
            // The lobby also shows the status the master's set-up writes, which tells Quick Game whose match is under way.
            LobbyKeys = [.. props.Values.Keys, RoomProps.GameStatus.Name],
            PlayerTtl = MatchRoom.BackgroundTimeout,
            Policy = MatchRoom.Policy,
            CallLimits = MatchRoom.CallLimits,
        };
        if (c.JoinOrCreateRoom(newRoomName ?? "", options)) joinPending = true;
        else GameSettings.errorText = CreateJoinFailedText;
    }

    /// <summary>
    /// Raises the join overlay, waits for the connection and sends the player's name; without a
    /// connection after the wait the overlay says so. The map look flags start cleared in every room.
    /// </summary>
    private IEnumerator BeforeJoin()
    {
        loadingMap = true;
        while (!Net.connected)
        {
            RetryConnection();
            yield return null;
        }
        yield return new WaitForSeconds(0.5f);
        if (Client is not { IsConnected: true } c)
        {
            GameSettings.errorText = NotConnectedText;
            yield return null;
            yield break;
        }
        c.NickName = NickNameFor(playerName);
        MapSettings.IsMapRain = false;
        MapSettings.IsHaveArrow = false;
        MapSettings.IsHaveHelmet = false;
    }

    /// <summary>Joins the room of this name and no other: a room that is gone, full or closed is an error, never a new room.</summary>
    public IEnumerator JoinNamedRoom(string name)
    {
        QuickGame.InQuickRoom = false;
        yield return BeforeJoin();
        if (Client is not { IsConnected: true } c) yield break;
        if (c.JoinRoom(name ?? "")) joinPending = true;
        else GameSettings.errorText = CreateJoinFailedText;
    }

    /// <summary>Puts an error in the join overlay and raises it.</summary>
    private void ShowJoinError(string text)
    {
        GameSettings.errorText = text;
        loadingMap = true;
    }

    /// <summary>
    /// The join overlay's "Main Menu": back to the menu, out of any room. A map load under way is
    /// called off and delivery goes on; a join still on its way is left as soon as it arrives.
    /// </summary>
    public void LeaveJoinOverlay()
    {
        StopAllCoroutines();
        QuickGame.RetryPending = false;
        asyncLoadLevel?.Cancel();
        asyncLoadLevel = null;
        if (Net.inRoom) Net.LeaveRoom();
        else if (joinPending) leaveOnJoin = true;
        Net.isMessageQueueRunning = true;
        GameSettings.errorText = "";
        loadingMap = false;
        ShowMainPanels(true);
    }

    /// <summary>The region chooser's choice: reconnects in that region and reopens the room browser.</summary>
    public void ChooseRegion(int index)
    {
        if ((uint)index >= (uint)RegionChoice.Codes.Length) return;
        indexNumber = index;
        show = false;
        Client?.Disconnect();
        ConnectToNewRegion(RegionChoice.Codes[index]);
        MapSettings.regionchanged = true;
    }

    public void ConnectToNewRegion(int code)
    {
        if (Client is { } c) c.PreferredRegion = code;
        Destroy(gameObject);
        SceneLoading.LoadMainMenu();
    }

    private void LoadCreateFormSelections()
    {
        selectedPlayerLimit = SettingsStore.GetInt(SettingsKeys.SelectedPlayerLimit, playerLimits.Length / 2);
        if (selectedPlayerLimit < 0 || selectedPlayerLimit >= playerLimits.Length) selectedPlayerLimit = playerLimits.Length / 2;
        selectedGameMode = SettingsStore.GetInt(SettingsKeys.SelectedGameMode, 0);
        if (selectedGameMode < 0 || selectedGameMode >= gameModes.Length) selectedGameMode = 0;
        selectedMap = SettingsStore.GetInt(SettingsKeys.SelectedMap, 0);
        if (selectedMap < 0 || selectedMap >= availableMaps.Length) selectedMap = 0;
    }

    /// <summary>The create form's player-limit arrows, bounded at both ends.</summary>
    public void StepPlayerLimit(int step) => selectedPlayerLimit = Math.Clamp(selectedPlayerLimit + Math.Sign(step), 0, playerLimits.Length - 1);

    /// <summary>The create form's map arrows, bounded at both ends.</summary>
    public void StepMap(int step) => selectedMap = Math.Clamp(selectedMap + Math.Sign(step), 0, Math.Max(0, availableMaps.Length - 1));

    void IRoomCallbacks.OnJoinedRoom()
    {
        joinPending = false;
        if (leaveOnJoin)
        {
            leaveOnJoin = false;
            Net.LeaveRoom();
            return;
        }
        Net.isMessageQueueRunning = false;
        StartCoroutine(AddLevel());
    }

    void IRoomCallbacks.OnCreateRoomFailed(JoinFailure failure, string message) => JoinFailed(message);
    void IRoomCallbacks.OnJoinRoomFailed(JoinFailure failure, string message) => JoinFailed(message);

    private void JoinFailed(string message)
    {
        joinPending = false;
        bool abandoned = leaveOnJoin;
        leaveOnJoin = false;
        // A room refused with a reason (full, closed, gone) is the player's news, not a fault of the
        // game; a join the player has already gone back to the menu from shows nothing at all.
        Log.Info($"room service: {message}");
        if (abandoned) return;
        GameSettings.errorText = CreateJoinFailedText;
        StopAllCoroutines();
    }
    void IRoomCallbacks.OnConnectFailed(string reason)
    {
        Reconnect.Failed(Time.realtimeSinceStartup);
        ConnectFailure = ConnectFailureText(reason);
        Fail(ConnectionProblemText + "\n" + ConnectFailure, reason);
    }

    private void Fail(string text, string reason)
    {
        Log.Warning($"room service: {reason}");
        GameSettings.errorText = AfterLostMatch(text);
        StopAllCoroutines();
    }

    /// <summary>A match lost to a dropped connection stays named first, so the player still learns why the menu is back.</summary>
    private static string AfterLostMatch(string text)
    {
        var first = GameSettings.errorText.Split('\n')[0];
        return Array.IndexOf(RoomController.RejoinFailed_lang, first) >= 0 ? first + "\n" + text : text;
    }
}
