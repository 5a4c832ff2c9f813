using System.Collections;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// Runs the match on every client: set-up after the map loads, the waiting phase and its countdown,
/// the killer pick, every spawn of the local player, the player lists, the reactions to room
/// changes, the round end, and the local cash, hit indicator and activity feed. The room's master
/// client owns the shared decisions; the others follow its property writes and remote calls.
/// </summary>
public partial class RoomController : Behaviour, IRoomCallbacks
{
    // Template content.
    /// <summary>The overview camera, shown whenever the local player has no body.</summary>
    public GameObject? welcomeCamera;
    /// <summary>Names of the character templates in the order of <see cref="Characters.All"/>: survivors at 0, 3, 4, 5, killers at the other indices.</summary>
    public string[] randomplayer = [];
    /// <summary>Template name of the local player's last spawn.</summary>
    public string? playerPrefab;

    // Filled by the match-scene set-up from the map's spawn points.
    public List<Transform> MonsterSpawnPoints = new();
    public List<Transform> teamASpawnPoints = new();
    public List<Transform> teamBSpawnPoints = new();

    /// <summary>The match scene's screens, as its builder made them; null in a scene without them.</summary>
    public MatchScreens? screens;
    // Taken from the screens at set-up: pictures show while their graphics are enabled, panels while active.
    public Image? monster_win;
    public Image? players_survived;
    public Image? Player_Die;
    public Image? JasonLeaved;
    public GameObject? SpectatorCamControl;
    public GameObject? MatchEnd;
    public GameObject? WaitUI;
    /// <summary>The countdown text, shown while enabled.</summary>
    public Text? TimeWaiting;
    public GameObject? PingisHigh;
    public GameObject? TheyLeaved;
    /// <summary>Waiting-list slots in list order; each has an image and a text.</summary>
    public GameObject[] playersconnected = [];
    /// <summary>The overview camera's look script, which lets it follow a target.</summary>
    public FPSMouseLook? cameraMouseLook;

    // Components of the controller's object.
    public Scoreboard? sb;
    public OptionsSettings? os;
    public BuyMenu? bm;
    /// <summary>The match chat and the overlay (camera stepping, in-match menu, tutorial, notices).</summary>
    public MultiplayerChat? mc;
    public Spectator? sp;
    public NetworkView? view;
    public AudioSource? audioSource;

    // Match state.
    public bool doneSetup;
    public int currentGameStatus;
    public int previousGameStatus;
    public float referenceTime;
    public string currentGameMode = "";
    public string roundTimeString = "00:00";
    public int currentKillLimit;
    public RoomPlayer? winningPlayer;
    public int teamAScore;
    public int teamBScore;
    public int ourTeam;
    public List<RoomPlayer> teamAPlayers = new();
    public List<RoomPlayer> teamBPlayers = new();
    public string spectatorNames = "";
    public int currentHP;
    public int currentRespawnTime = -1;
    public int waitBeforeRespawn = 5;
    public int Timeofwaiting = 60;
    public string? you_are_monster;
    public List<string> list_of_players = new();
    public bool check_state = true;
    public bool croutineTime = true;
    public bool FirstTimeJoin = true;
    public bool onetimeofspectact;
    public bool showScoreBoard;
    public bool showBuyMenu;
    public bool showOptions;
    public bool eneteredBuySpot;
    public bool leavingRoom;
    public Transform? welcomeCameraTransform;
    public Vector3 defaultCamPos;
    public Quaternion defaultCamRot = Quaternion.Identity;
    public float updateInterval = 1f;
    public float accum;
    public int frames;
    public float timeleft;
    public float distance;

    /// <summary>True during the 8 seconds of a winning picture; the objectives reset meanwhile.</summary>
    public static bool MatchStartAgain;
    /// <summary>Set when a winning picture begins; the master's objective placement places anew and clears it.</summary>
    public static bool MatchStartAgainSpawn;

    public static readonly string[] left_lang = [" 出口房间", " left room", " sala de saída", " sortie salle", " sala de salida", " выходная комната"];
    public static readonly string[] joined_lang = [" 加入了房间", " joined room", " sala de juntas", " salle jointe", " sala unida", " ванная комната"];
    public static readonly string[] Game_lang = [" 游戏", " Game", " jogos", " Jeu", " Juego", " Игра"];
    public static readonly string[] joinedd_lang = [" 加盟", " joined", " ingressou", " rejoint", " unido", " присоединился"];

    private const float PingLimitMs = 500f;
    private const float RefreshPingSeconds = 3.5f;
    private const float WinningPictureSeconds = 8f;
    private bool resetKillsPending;
    private bool pingWasHigh;

    protected override void Start() => StartCoroutine(SetupRoutine());

    private IEnumerator SetupRoutine()
    {
        Net.isMessageQueueRunning = true;
        view = GetComponent<NetworkView>();
        // The scene's controller is the one with the fixed identity, and there is one: any other made
        // later (over the network or twice by mistake) takes nothing over and goes.
        if (view == null || view.viewID != RemoteCalls.ControllerViewId || (GameSettings.rc is { } scenes && scenes && scenes != this && scenes.doneSetup))
        {
            Log.Error($"a match controller beside the scene's own (identity {RemoteCalls.ControllerViewId}) is removed");
            Destroy(gameObject);
            yield break;
        }
        ForgetLastMatch();
        GameSettings.rc = this;
        GameSettings.menuOpened = true;
        leavingRoom = false;
        showScoreBoard = true;
        showBuyMenu = false;
        showOptions = false;
        eneteredBuySpot = false;
        ResetCash();
        ResetHitDetector();
        FindSceneReferences();
        cameraMouseLook?.AssignTarget(null);
        yield return WaitForEndOfFrame.Instance;

        PublishInitialProperties();
        RefreshPlayerList();
        if (welcomeCamera != null)
        {
            welcomeCameraTransform = welcomeCamera.transform;
            defaultCamPos = welcomeCameraTransform.position;
            defaultCamRot = welcomeCameraTransform.rotation;
        }
        timeleft = updateInterval;
        yield return WaitForEndOfFrame.Instance;

        if (Net.isMasterClient)
        {
            float now = (float)Net.time;
            referenceTime = now;
            currentGameStatus = 0;
            new PropertyChanges()
                .With(RoomProps.ReferenceTime, now)
                .With(RoomProps.GameStatus, GameStatuses.Waiting)
                .With(RoomProps.TeamAScore, 0)
                .With(RoomProps.TeamBScore, 0)
                .SetRoom();
        }
        else if (Net.inRoom)
        {
            if (RoomProps.ReferenceTime.TryGet(out var rt)) referenceTime = rt;
            // Before the master has written a status, the room is still waiting: nobody spawns yet.
            currentGameStatus = RoomProps.GameStatus.Get();
        }
        yield return WaitForEndOfFrame.Instance;

        if (Net.inRoom)
        {
            currentGameMode = RoomProps.GameMode.TryGet(out var mode) ? mode : currentGameMode;
            GetTeamScores();
            currentKillLimit = RoomProps.KillLimit.Get();
            winningPlayer = RoomProps.WinningPlayer.TryGet(out var winner) ? winner.Player : null;
        }
        previousGameStatus = currentGameStatus;
        PostActivityRemote(new ActivityLine("", (Net.localPlayer?.NickName ?? "") + Language.Pick(joined_lang), "", 0, 0));
        InvokeRepeating(nameof(RefreshPing), RefreshPingSeconds, RefreshPingSeconds);
        GameSettings.currentGameMode = currentGameMode;
        GameSettings.mobilePicked = false;
        GameSettings.mobilePickedFuel = false;
        GameSettings.mobileCarDrive = false;
        GameSettings.mobileCarRepaired = false;
        if (!SettingsStore.HasKey(SettingsKeys.Level)) SettingsStore.SetInt(SettingsKeys.Level, 1);
        yield return WaitForEndOfFrame.Instance;

        // The room's flags are its master's to set (the service refuses anyone else).
        if (Net.isMasterClient) Net.client?.SetRoomVisible(true);
        doneSetup = true;
    }

    private static void PublishInitialProperties()
    {
        if (Net.localPlayer is not { } me) return;
        new PropertyChanges()
            .With(PlayerProps.Survived, 0)
            .With(PlayerProps.Kills, 0)
            .With(PlayerProps.Deaths, 0)
            .With(PlayerProps.Ping, Net.GetPing())
            .With(PlayerProps.Team, Teams.None)
            .With(PlayerProps.PlayerHP, -1)
            .With(PlayerProps.AmAlive, 0)
            .With(PlayerProps.LVL, SettingsStore.GetInt(SettingsKeys.LevelComputed, 0))
            .SetPlayer(me);
    }

    private void FindSceneReferences()
    {
        screens ??= MatchScreens.InScene();
        if (screens == null) Log.Error("the match scene has no match screens; the match runs without its pictures and panels");
        monster_win = screens?.monster_win;
        players_survived = screens?.players_survived;
        Player_Die = screens?.Player_Die;
        JasonLeaved = screens?.JasonLeaved;
        SpectatorCamControl = screens?.SpectatorCamera;
        MatchEnd = screens?.MatchEnd;
        WaitUI = screens?.WaitUI;
        TimeWaiting = screens?.TimeWaiting;
        PingisHigh = screens?.PingisHigh;
        TheyLeaved = screens?.TheyLeaved;
        // Found while shown, then hidden until their moment comes.
        foreach (var picture in new[] { monster_win, players_survived, Player_Die, JasonLeaved })
            Show(picture, false);
        foreach (var panel in new[] { SpectatorCamControl, MatchEnd, PingisHigh, TheyLeaved })
            panel?.SetActive(false);
        playersconnected = screens?.Slots.Select(s => s.Backing.gameObject).ToArray() ?? [];
        cameraMouseLook = welcomeCamera?.GetComponent<FPSMouseLook>();
        audioSource = GetComponent<AudioSource>();
        buySound ??= GameSounds.Get(GameSounds.Buy);
        cashRegisterSound ??= GameSounds.Get(GameSounds.CashRegister);
        sb ??= GetComponent<Scoreboard>();
        if (sb != null) sb.rc = this;
        os ??= GetComponent<OptionsSettings>();
        mc ??= GetComponent<MultiplayerChat>();
        sp ??= GetComponent<Spectator>();
        if (os != null) os.rc = this;
        bm ??= GetComponent<BuyMenu>();
    }

    /// <summary>
    /// Shows or hides a picture or text together with what is drawn on it (its children's graphics);
    /// its object stays active so that it can still be found. A missing one is scene content not provided.
    /// </summary>
    internal static void Show(Graphic? element, bool on)
    {
        if (!element) return;
        // One list serves every call (the player list shows and hides its slots on each property change);
        // a call made while it is in use gets its own.
        var graphics = showScratch ?? new List<Graphic>();
        showScratch = null;
        element!.GetComponentsInChildren(true, graphics);
        foreach (var g in graphics) g.enabled = on;
        graphics.Clear();
        showScratch = graphics;
    }

    private static List<Graphic>? showScratch;

    protected override void Update()
    {
        if (!doneSetup) return;
        // Keys typed into the chat's input line are the chat's.
        bool typing = mc is { isTyping: true };
        if (!typing && Input.GetKeyDown(KeyCode.Tab)) ShowScoreboard();
        // A panel of the overlay (the tutorial, the menu) stands over the scoreboard until it closes.
        bool panel = sp is { PanelOpen: true };
        if (sb != null) sb.enabled = showScoreBoard && !panel;
        if (os != null) os.enabled = showOptions;
        if (bm != null) bm.enabled = showBuyMenu;

        if (Net.isMasterClient && currentGameStatus == GameStatuses.Running && croutineTime)
        {
            croutineTime = false;
            StartCoroutine(StateScan());
        }
        WaitingPhase(Net.isMasterClient);
        CheckPing();
        if (!typing && DesktopControls.Pressed(DesktopControls.BuyMenu))
        {
            bm?.refreshweapons();
            OpenBuyMenu();
        }
        GameSettings.menuOpened = showScoreBoard || showBuyMenu || showOptions || reconnecting || panel || typing;
        if (reconnecting) GameSettings.moveDirection = Vector2.Zero;
        if (!HasBody) eneteredBuySpot = false;
        // A shop left open when its buyer dies or is removed is closed: nobody is there to buy.
        if (showBuyMenu && !CanBuy) showBuyMenu = false;
        distance = Mathf.Lerp(distance, 5f, Time.deltaTime * 10.5f);
        MeasureFrameRate();
        if (resetKillsPending) ResetKillsAndDeaths();

        if (Net.playerList.Count > 0 && FirstTimeJoin)
        {
            FirstTimeJoin = false;
            PrepareRespawn(Teams.A, true, false);
        }
        CheckLocalDeathPicture();
        LeaveIfStuck();
    }

    private void CheckPing()
    {
        bool high = Net.GetPing() > PingLimitMs;
        PingisHigh?.SetActive(high);
        // Only when the ping crosses the limit: the in-match menu hides the HUD too, and a low ping must not show it again.
        if (high != pingWasHigh) RoomUI.Show(!high);
        pingWasHigh = high;
        if (high) GameSettings.moveDirection = Vector2.Zero;
    }

    private void MeasureFrameRate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += Time.timeScale / dt;
        frames++;
        if (timeleft > 0f) return;
        GameSettings.currentFPS = accum / frames;
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>Toggles the scoreboard, closing the shop and options; opening it refreshes the lists.</summary>
    public void ShowScoreboard()
    {
        showScoreBoard = !showScoreBoard;
        showBuyMenu = false;
        showOptions = false;
        if (showScoreBoard) RefreshPlayerList();
    }

    /// <summary>With a body that may buy: toggles the weapon shop on its primary tab, closing the scoreboard and options.</summary>
    public void OpenBuyMenu()
    {
        if (!HasBody || !CanBuy) return;
        showBuyMenu = !showBuyMenu;
        showScoreBoard = false;
        showOptions = false;
        if (bm != null) bm.buySection = BuySection.Primary;
    }

    private static IEnumerator ShowFor(Image? picture, float seconds)
    {
        Show(picture, true);
        yield return new WaitForSeconds(seconds);
        Show(picture, false);
    }
}
