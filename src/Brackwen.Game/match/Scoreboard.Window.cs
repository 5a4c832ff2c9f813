/*
 * Draws the match table from the controller's live player lists with immediate-mode GUI calls.
 * OnGUI places the window and hands over DrawWindow, which draws fixed-position heads first and
 * then a scrolled layout of TeamList columns, each built from Row calls. The game mode picks one
 * wide list or two team lists with join buttons. GUI.color is shared state that carries from one
 * call to the next, so the order of colour changes and draws decides how everything looks. Clicks
 * act at once, through the controller or ChooseTeam.
 */
using System.Globalization;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>The scoreboard window: room line, close button, column heads, the team lists and the spectators.</summary>
public partial class Scoreboard
{
    public const int WindowId = 0;
    public const float WindowWidth = 750f;
    public const float WindowHeight = 400f;
    private const float HeadY = 80f, HeadWidth = 300f, HeadHeight = 35f, HeadGap = 6f;
    private const float FfaListWidth = 660f, TdmListWidth = 400f;

    // Places inside the window.
    public static readonly Rect TitleRect = new(15, 0, 750, 35);
    public static readonly Rect CloseRect = new(720, 25, 25, 25);
    public static readonly Rect WaitingRect = new(300, 50, 150, 30);
    public static readonly Rect TeamARect = new(15, 50, 150, 30);
    public static readonly Rect TeamBRect = new(175, 50, 150, 30);

    // The window is drawn twice a frame with mostly the same texts: they are built when their values change.
    private readonly KeyedCache<(string Room, int Players, int Max), string> titles = new(static k => $"{k.Room} - {k.Players}/{k.Max}");
    private readonly KeyedCache<(string Team, int Score), string> teamScores =
        new(static k => k.Team + Language.Pick(MatchTexts.score_lang) + k.Score.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Keyed by the text already picked for the language, so a language change leads to another
    /// entry.
    /// </summary>
    private readonly KeyedCache<string, string> noPlayers = new(static text => text + "...");
    private readonly KeyedCache<int, string> pings = new(static ping => "Ping: " + ping.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// The colours are in the key although the builder ignores them: NameParts reads the team
    /// colours from GameSettings, and without them here a colour change would leave old parts in
    /// use.
    /// </summary>
    private readonly KeyedCache<(string Nick, int Team, Color A, Color B), List<NamePart>> names = new(static k => NameParts(k.Nick, k.Team));
    private GUI.WindowFunction? drawWindow;

    /// <summary>The window's place on a screen of this size.</summary>
    public static Rect WindowRect(int screenWidth, int screenHeight) =>
        new(screenWidth / 2 - 380, screenHeight / 2 - 200, WindowWidth, WindowHeight);

    protected override void OnGUI()
    {
        if (rc == null || !Net.inRoom) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        // The delegate is kept in a field so that repeated GUI events don't allocate a new one. On
        // a 1920 by 1080 screen the window starts at 580, 340.
        GUI.Window(WindowId, WindowRect(Screen.width, Screen.height), drawWindow ??= DrawWindow, "");
    }

    private void DrawWindow(int id)
    {
        // OnGUI hands the window over only after its null check on rc.
        var rc = this.rc!;
        var room = Net.room;
        bool tdm = rc.currentGameMode == GameModes.TDM;

        GUI.color = Color.red;
        GUI.Label(TitleRect, room == null ? "" : titles[(room.Name, room.PlayerCount, room.MaxPlayers)]);
        GUI.color = Color.white;
        if (GUI.Button(CloseRect, "", GameSettings.closeButtonStyle)) rc.showScoreBoard = false;
        // The click result is dropped: the button serves only as a framed notice while the first
        // list holds at most one player.
        if (rc.teamAPlayers.Count <= 1) GUI.Button(WaitingRect, Language.Pick(Waiting_lang));

        if (tdm) DrawTeamHeads(rc);
        else
        {
            GUI.color = Color.red;
            // The third argument is the distance to the next head: 500 - 400 = 100, then 570 - 500
            // = 70. The last head has no neighbour and takes the default.
            Head(400, Language.Pick(survive_lang), 100);
            Head(500, Language.Pick(kills_lang), 70);
            Head(570, Language.Pick(Deaths_lang));
        }

        // The heads sit at fixed places the layout knows nothing of, so this space keeps the lists
        // from being drawn over them.
        GUILayout.Space(100);
        // The returned position must be stored, or the list would not stay scrolled.
        scoreBoardScroll = GUILayout.BeginScrollView(scoreBoardScroll, GUILayout.Height(225));
        GUILayout.BeginHorizontal();
        if (tdm)
        {
            // Two lists of 400 need 800, more than the window's 750, so the view can scroll
            // sideways too.
            TeamList(rc.teamAPlayers, TdmListWidth);
            TeamList(rc.teamBPlayers, TdmListWidth);
        }
        else TeamList(rc.teamAPlayers, FfaListWidth);
        GUILayout.EndHorizontal();
        GUILayout.EndScrollView();
        GUILayout.Space(15);
        GUI.color = Color.red;
        GUILayout.Label(rc.spectatorNames);
    }

    /// <summary>A column head, made smaller where its text would reach the next head <paramref name="room"/> pixels on.</summary>
    private static void Head(float x, string text, float room = HeadWidth) =>
        GUI.Label(new Rect(x, HeadY, HeadWidth, HeadHeight), text, FittedStyle.Within(GUI.skin.label, text, room - HeadGap));

    /// <summary>"TDM": the two team buttons, and per team its score (over a shadow) with the kill and death heads.</summary>
    private void DrawTeamHeads(RoomController rc)
    {
        int a = rc.teamAPlayers.Count, b = rc.teamBPlayers.Count;
        GUI.color = Color.white;
        // Each call passes its own team's count first. With 2 against 3 players, no countdown (-1)
        // and the local player in B, A's button is enabled and B's is not.
        GUI.enabled = TeamButtonEnabled(Teams.A, rc.ourTeam, a, b, rc.currentRespawnTime);
        if (GUI.Button(TeamARect, GameSettings.teamAName)) ChooseTeam(Teams.A);
        GUI.enabled = TeamButtonEnabled(Teams.B, rc.ourTeam, b, a, rc.currentRespawnTime);
        if (GUI.Button(TeamBRect, GameSettings.teamBName)) ChooseTeam(Teams.B);
        // Restored here because the flag would otherwise disable the controls drawn afterwards.
        GUI.enabled = true;

        TeamHead(15, GameSettings.teamAName, rc.teamAScore, GameSettings.teamAColor);
        // TeamHead leaves the team's colour set, so red is chosen again.
        GUI.color = Color.red;
        Head(260, Language.Pick(kills_lang), 75);
        Head(335, Language.Pick(Deaths_lang));
        TeamHead(420, GameSettings.teamBName, rc.teamBScore, GameSettings.teamBColor);
        GUI.color = Color.red;
        Head(665, Language.Pick(kills_lang), 75);
        Head(740, Language.Pick(Deaths_lang));
    }

    private void TeamHead(float x, string name, int score, Color color)
    {
        string text = teamScores[(name, score)];
        GUI.color = GameSettings.textShadowColor;
        // Drawn first and one pixel down and right, so the coloured text lands on top.
        GUI.Label(new Rect(x + 1, HeadY + 1, HeadWidth, HeadHeight), text);
        GUI.color = color;
        Head(x, text);
    }

    private void TeamList(List<RoomPlayer> players, float width)
    {
        GUILayout.BeginVertical(GUILayout.Width(width));
        if (players.Count == 0)
        {
            GUI.color = new Color(1f, 1f, 1f, 0.5f);
            GUILayout.Box(noPlayers[Language.Pick(noplayer_lang)], GUILayout.Width(width));
        }
        foreach (var p in players) Row(p, width);
        GUILayout.EndVertical();
    }

    private void Row(RoomPlayer p, float width)
    {
        // Set before the group begins, so that it tints the row's box; the labels then set their
        // own colours.
        GUI.color = p.IsLocal ? Color.white : GameSettings.otherPlayerGUIBoxColor;
        GUILayout.BeginVertical(GUI.skin.box, GUILayout.Width(width));

        GUILayout.BeginHorizontal();
        if (IsDead(p))
        {
            GUI.color = GameSettings.customRedColor;
            GUILayout.Label(Language.Pick(Dead_lang), GUILayout.ExpandWidth(false));
        }
        foreach (var part in names[(p.NickName, PlayerProps.Team.Get(p), GameSettings.teamAColor, GameSettings.teamBColor)])
        {
            GUI.color = part.color;
            GUILayout.Label(part.text, GUILayout.ExpandWidth(false));
        }
        GUILayout.EndHorizontal();

        GUI.color = Color.red;
        GUILayout.BeginHorizontal();
        GUILayout.Label(pings[PlayerProps.Ping.Get(p)], GUILayout.Width(125));
        // Takes up the spare width, which keeps the three 75-wide counts at the right edge
        // whatever the list's width.
        GUILayout.FlexibleSpace();
        GUILayout.Label(Count(p, PlayerProps.Survived), GUILayout.Width(75));
        GUILayout.Label(Count(p, PlayerProps.Kills), GUILayout.Width(75));
        GUILayout.Label(Count(p, PlayerProps.Deaths), GUILayout.Width(75));
        GUILayout.EndHorizontal();

        GUILayout.EndVertical();
    }

    private static string Count(RoomPlayer p, PlayerProp<int> key) => key.Get(p).ToString(CultureInfo.InvariantCulture);
}
