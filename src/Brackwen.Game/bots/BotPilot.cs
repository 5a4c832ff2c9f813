using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// Plays this process's player as a bot: in the menu, once the lobby is in view, it joins its room
/// (or presses Quick Game when it was given none), in the match it hands the brain what the body
/// perceives and raises the brain's requests as the controls would, and it reports the match's
/// milestones to whoever started the process. A room that will not take it ends the bot.
/// Lives across scene loads.
/// </summary>
public sealed class BotPilot : Behaviour, IRoomCallbacks
{
    /// <summary>Seconds in the lobby before pressing Quick Game, so the room list has arrived.</summary>
    public const float LobbySettle = 1f;

    /// <summary>The room this bot plays in; it joins only this one. Null: Quick Game.</summary>
    public string? room;
    /// <summary>This bot makes <see cref="room"/> (the first bot of a match of bots alone).</summary>
    public bool createRoom;

    /// <summary>Where reports go; the process's standard output unless replaced.</summary>
    public Action<string> report = line =>
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    };

    /// <summary>Seeds the brain, which is made on first use: set it before the bot starts thinking.</summary>
    public int seed = Environment.ProcessId;

    private readonly BotView view = new();
    private readonly BotObjectiveSenses objectives = new();
    private BotBrain? brain;
    private float lobbySince = -1f;
    private bool askedForRoom, reportedReady, reportedEnd, releasedRequests;
    private string? reportedKiller;
    private double matchStart = double.NaN;
    private RoomController? mapOf;
    private PlayerNetwork? bodyOf;

    public BotView View => view;
    public BotBrain Brain => brain ??= new BotBrain(seed);

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnDestroy() => Watch(null);

    protected override void Update()
    {
        AskForRoom();
        var rc = GameSettings.rc;
        if (rc == null || !rc || !rc.doneSetup) return;
        Watch(rc);
        if (rc.currentGameStatus == GameStatuses.Running && double.IsNaN(matchStart)) matchStart = Net.time;
        if (rc.you_are_monster is { } killer && killer != reportedKiller && rc.currentGameStatus == GameStatuses.Running)
        {
            reportedKiller = killer;
            Report(new BotReport(BotReportKind.Killer, killer));
        }
        Drive(rc);
    }

    private void AskForRoom()
    {
        if (askedForRoom) return;
        if (!Net.insideLobby || GameObject.FindWithTag(ConnectMenu.MenuTag)?.GetComponent<ConnectMenu>() is not { } menu)
        {
            lobbySince = -1f;
            return;
        }
        if (lobbySince < 0f) lobbySince = Time.time;
        // Quick Game needs the room list, which arrives a moment after the lobby; a named room does not.
        if (room == null && Time.time - lobbySince < LobbySettle) return;
        askedForRoom = true;
        if (room == null)
        {
            Log.Info($"{name}: Quick Game");
            menu.JoinServer();
        }
        else if (createRoom)
        {
            Log.Info($"{name}: creating room \"{room}\"");
            menu.CreateNamedRoom(room, menu.playerLimits[^1]);
        }
        else
        {
            Log.Info($"{name}: joining room \"{room}\"");
            menu.StartCoroutine(menu.JoinNamedRoom(room));
        }
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        if (reportedReady) return;
        reportedReady = true;
        Report(new BotReport(BotReportKind.Ready));
    }

    void IRoomCallbacks.OnJoinRoomFailed(JoinFailure failure, string message) => Refused(message);

    void IRoomCallbacks.OnCreateRoomFailed(JoinFailure failure, string message) => Refused(message);

    /// <summary>A bot never looks for another room: it says why it stays out and ends.</summary>
    private void Refused(string message)
    {
        Log.Info($"{name}: room \"{room}\" does not take this bot ({message}); the bot ends");
        Report(BotReport.RefusedFor(message));
        Application.Quit();
    }

    /// <summary>One frame of play: refresh what the bot perceives, think, and raise the requests.</summary>
    public void Drive(RoomController rc)
    {
        if (rc != mapOf)
        {
            mapOf = rc;
            CollectMapPoints();
            objectives.Collect();
            view.killerStarts.Clear();
            foreach (var p in rc.MonsterSpawnPoints)
                if (p) view.killerStarts.Add(p.position);
        }
        var body = rc.ourPlayer;
        if (body == null || !body || body.playerKilled)
        {
            if (!releasedRequests) BotRequests.Release();
            releasedRequests = true;
            view.body = null;
            return;
        }
        if (body != bodyOf)
        {
            bodyOf = body;
            TakeOverControls(body);
        }
        // A player closes the tutorial and the scoreboard that are open on arrival; a bot does the same.
        if (rc.sp is { TutorialOpen: true } overlay) overlay.CloseTutorial();
        if (rc.showScoreBoard && !rc.showBuyMenu && !rc.showOptions) rc.ShowScoreboard();

        view.body = body.transform;
        view.movement = body.fpsController;
        view.weapons = body.playerWeapons;
        view.eye = body.playerWeapons?.playerCamera;
        view.yawLook = body.localMouseLook;
        view.pitchLook = body.cameraMouseLook;
        view.isKiller = rc.IsLocalKiller || body.CompareTag(PlayerNetwork.KillerTag);
        var powers = body.GetComponent<KillerPower>();
        view.canHide = powers != null && powers.Hide.Ready;
        view.canSeeThroughWalls = powers != null && powers.SeeBehindWalls.Ready;
        view.seesThroughWalls = powers != null && powers.SeeBehindWalls.Active;
        view.others.Clear();
        foreach (var other in rc.otherPlayers)
        {
            // A killer hidden from view is not there to a bot's eyes either.
            if (other == null || !other || other.Hidden) continue;
            view.others.Add(new BotTarget
            {
                root = other.transform,
                aimPoint = AimPoint(other),
                isKiller = other.CompareTag(PlayerNetwork.KillerTag),
                alive = !other.playerKilled,
            });
        }
        objectives.Read(view.objectives);
        var wishes = Brain.Think(view, Time.deltaTime);
        wishes.Apply();
        if (wishes.hide) powers?.Hide.Activate();
        if (wishes.seeThroughWalls) powers?.SeeBehindWalls.Activate();
        releasedRequests = false;
    }

    /// <summary>The torso's hit zone when the body has one, else a point at chest height.</summary>
    public static Vector3 AimPoint(PlayerNetwork body)
    {
        foreach (var c in body.torsoHitBoxes)
            if (c != null && c) return c.bounds.center;
        float height = body.GetComponent<CharacterController>() is { } cc ? cc.height : 2f;
        return body.transform.position + Vector3.UnitY * (height * 0.6f);
    }

    // The bot is this player's only input: a desktop mapper on the body would overwrite its look.
    private static void TakeOverControls(PlayerNetwork body)
    {
        foreach (var controls in FindObjectsOfType<DesktopControls>()) controls.enabled = false;
        if (body.GetComponentInChildren<DesktopControls>() is { } own) own.enabled = false;
    }

    /// <summary>Every reference point of the map but the escape spots is a place to go; the ladders are also ways up.</summary>
    private void CollectMapPoints()
    {
        view.roamPoints.Clear();
        view.ladders.Clear();
        var refs = GameObject.Find(MatchSceneSetup.ReferencePoints)?.transform;
        if (refs == null) return;
        foreach (var group in refs.Children)
        {
            // The escape spots lie behind gates that stay locked until the objectives are done.
            if (group.gameObject.name is MatchSceneSetup.WelcomeCamera or MatchSceneSetup.SurviveSpots) continue;
            bool ladders = group.gameObject.name == MatchSceneSetup.Ladders;
            foreach (var point in group.GetComponentsInChildren<Transform>())
            {
                if (point == group) continue;
                if (ladders) view.ladders.Add(point);
                else view.roamPoints.Add(point.position);
            }
        }
    }

    /// <summary>Follows the match controller's ends: those the master sent, which its calls' declarations let through.</summary>
    private void Watch(RoomController? rc)
    {
        if (rc == watched) return;
        if (watched != null) watched.MatchEnded -= OnMatchEnded;
        watched = rc;
        if (rc != null) rc.MatchEnded += OnMatchEnded;
    }

    private RoomController? watched;

    /// <summary>Ends of a match that reached this client; a match ends once, so more than one is a fault.</summary>
    public int EndsSeen { get; private set; }

    private void OnMatchEnded(bool killerWon)
    {
        EndsSeen++;
        if (reportedEnd) return;
        reportedEnd = true;
        int deaths = 0;
        foreach (var p in Net.playerList) deaths += Math.Max(0, PlayerProps.Deaths.Get(p));
        double seconds = double.IsNaN(matchStart) ? 0 : Math.Max(0, Net.time - matchStart);
        Report(new BotReport(BotReportKind.End, GameSettings.rc?.you_are_monster ?? "", killerWon, seconds, deaths));
    }

    private void Report(BotReport r)
    {
        try { report(r.Format()); }
        catch (Exception e) { Log.Warning($"{name}: report not delivered: {e.Message}"); }
    }
}
