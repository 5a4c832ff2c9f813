using System.Collections;
using System.Globalization;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// The match chat on the controller's object: the players' short lines to each other and the list
/// of received ones (newest first), which the HUD draws as lines that fade 25 seconds after they
/// arrive. It draws its own buttons: the chat button (and the Chat and Team Chat keys) opening the
/// input line with its send button (and Enter), the scoreboard button and, in "TDM" rooms, the
/// banner of an ended match. A line from another player is outside input: its sender is the one the
/// room knows, and its text is cleaned (<see cref="ChatText"/>).
/// </summary>
public sealed class MultiplayerChat : Behaviour, IChatFeed
{
    public enum ChatState { None = 0, Public = 1, Team = 2 }

    public const float MessageSeconds = 25f;
    public const string InputName = "ChatInput";
    public const float ButtonSize = 40f;
    public const float TooFastSeconds = 2.5f;

    public static readonly string[] say_lang = ["说：", "Say:", "Dizer:", "Dire:", "Decir:", "Сказать:"];
    public static readonly string[] send_lang = ["发送", "Send", "Enviar", "Envoyer", "Enviar", "послать"];
    public static readonly string[] teamSay_lang = ["队伍：", "Team:", "Equipe:", "Équipe :", "Equipo:", "Команде:"];
    public static readonly string[] tooFast_lang =
        ["发送太快了，请稍等", "Too fast: wait a moment", "Rápido demais: espere um pouco", "Trop vite : attendez un instant", "Demasiado rápido: espera un momento", "Слишком быстро: подождите"];
    /// <summary>After a team's name in the banner of an ended "TDM" match.</summary>
    public static readonly string[] won_lang = [" 获胜\n\n", " Won\n\n", " venceu\n\n", " a gagné\n\n", " ganó\n\n", " победила\n\n"];
    public static readonly string[] draw_lang = ["平局\n\n", "Draw\n\n", "Empate\n\n", "Égalité\n\n", "Empate\n\n", "Ничья\n\n"];
    public const string TeamMarker = "[T]";

    public ChatState chatState = ChatState.None;
    /// <summary>Received messages, newest first; kept to as many as the HUD has lines.</summary>
    public List<ChatMessage> messages = new();
    public string chatInput = "";
    public string chatLabel = "Say:";
    public float chatLabelWidth;
    public RoomController? rc;
    public Texture2D? chattex, scorboardtex;

    private NetworkView? view;
    private CallAllowance allowance;
    private float tooFastUntil = -1f;
    private GUIContent? labelContent;
    private static readonly KeyedCache<(string Team, int Seconds, string Won), string> banners =
        new(static k => k.Team + k.Won + k.Seconds.ToString(CultureInfo.InvariantCulture));
    private static readonly KeyedCache<(KeyCode Key, int Language), string> keyHints = new(static k => "[" + KeyBindings.KeyName(k.Key) + "]");

    IReadOnlyList<ChatMessage> IChatFeed.messages => messages;
    public bool isTyping => chatState != ChatState.None;
    public bool IsChatMuted => MuteButtons.IsChatMuted;

    protected override void Awake()
    {
        rc ??= GetComponent<RoomController>();
        view = GetComponent<NetworkView>();
        chattex ??= OverlayPictures.Chat;
        scorboardtex ??= OverlayPictures.Scoreboard;
    }

    protected override void Start()
    {
        chatState = ChatState.None;
        GameSettings.updateChatMessages = true;
    }

    /// <summary>
    /// Sends a line to every player, this one included; a line of blanks is not sent. A line sent
    /// faster than the room lets one player speak is kept back here, and the input line says so.
    /// </summary>
    public bool SendChat(string ourName, string text, int team, bool isTeamChat)
    {
        text = ChatText.Clean(text);
        if (ChatText.IsBlank(text) || view == null) return false;
        if (Net.inRoom && !allowance.TryTake(MatchRoom.ChatLimit, Net.time))
        {
            tooFastUntil = Time.time + TooFastSeconds;
            return false;
        }
        return RemoteCalls.SendChatRemote.Send(view, new ChatLine(ourName, text, team, isTeamChat));
    }

    /// <summary>
    /// A line on every client. Its sender's name and team are the room's record of the sender, not
    /// what the line says; a team line of another team is dropped; the text is cleaned of tags and
    /// of what could hide or reverse it.
    /// </summary>
    [RemoteCall]
    public void SendChatRemote(ChatLine line, NetMessageInfo info)
    {
        var sender = info.sender;
        string name = RichText.RemoveTags(sender?.NickName ?? line.SenderName);
        int team = sender != null ? PlayerProps.Team.Get(sender) : line.SenderTeam;
        int ourTeam = rc ? rc!.ourTeam : GameSettings.ourTeam;
        if (line.IsTeamChat && team != ourTeam) return;
        string text = ChatText.Clean(line.Text);
        if (ChatText.IsBlank(text)) return;
        var colour = team == Teams.B ? Color.white : team == Teams.A ? Color.red : GameSettings.HUDColor;
        messages.Insert(0, new ChatMessage
        {
            senderName = ChatText.Clean(name),
            senderTeamColor = colour,
            text = text,
            isTeamChat = line.IsTeamChat ? TeamMarker : "",
            timer = MessageSeconds,
        });
        // Lines past the HUD's last one are never shown: they are not kept either.
        int keep = Math.Max(1, GameSettings.chatMessagesLimit);
        if (messages.Count > keep) messages.RemoveRange(keep, messages.Count - keep);
        GameSettings.updateChatMessages = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var m in messages)
        {
            if (m.timer > 0f) m.timer -= dt;
            else if (m.timer != -1f)
            {
                m.timer = -1f;
                GameSettings.updateChatMessages = true;
            }
        }

        if (!Spectator.DrawMode) return;
        if (isTyping)
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Send();
        }
        else if (!GameSettings.menuOpened && !MuteButtons.IsChatMuted)
        {
            if (DesktopControls.Pressed(DesktopControls.Chat)) OpenInput(ChatState.Public);
            else if (DesktopControls.Pressed(DesktopControls.TeamChat)) OpenInput(ChatState.Team);
        }
    }

    /// <summary>Opens the input line; the text typed so far is cleared at the end of the frame, so the key that opened it is not typed.</summary>
    public void OpenInput(ChatState state)
    {
        chatState = state;
        chatLabel = Language.Pick(state == ChatState.Team ? teamSay_lang : say_lang);
        chatLabelWidth = 0f;
        tooFastUntil = -1f;
        ClearInput();
    }

    /// <summary>Closes the input line without sending (Escape).</summary>
    public void CloseInput()
    {
        chatState = ChatState.None;
        ClearInput();
    }

    private void Send()
    {
        var me = Net.localPlayer;
        bool sent = SendChat(me?.NickName ?? "", chatInput, rc ? rc!.ourTeam : GameSettings.ourTeam, chatState == ChatState.Team);
        // A line kept back for speaking too fast stays in the input, to be sent a moment later.
        if (!sent && tooFastUntil > Time.time) return;
        chatState = ChatState.None;
        ClearInput();
    }

    private void ClearInput()
    {
        GameSettings.updateChatMessages = true;
        StopCoroutine(nameof(ClearAtEndOfFrame));
        StartCoroutine(nameof(ClearAtEndOfFrame));
    }

    private IEnumerator ClearAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        chatInput = "";
    }

    public static Rect ChatButtonRect(int w, int h) => new(w - 100, h / 2 - 100, ButtonSize, ButtonSize);
    public static Rect ScoreboardButtonRect(int w, int h) => new(w - 100, h / 2 - 160, ButtonSize, ButtonSize);

    protected override void OnGUI()
    {
        if (!Spectator.DrawMode) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        int w = Screen.width, h = Screen.height;
        var before = GUI.color;
        if (isTyping) DrawInput(h);
        else if (!GameSettings.menuOpened)
        {
            GUI.color = new Color(1f, 1f, 1f, 0.91f);
            var hint = OneLineStyle.Of(GUI.skin.label);
            if (!MuteButtons.IsChatMuted && chattex != null)
            {
                var chat = ChatButtonRect(w, h);
                if (GUI.Button(chat, chattex)) OpenInput(ChatState.Public);
                if (!TouchMode.Active) GUI.Label(new Rect(chat.x - 70, chat.y + 8, 68, 25), keyHints[(GameSettings.playerKeys[DesktopControls.Chat], Language.Index)], hint);
            }
            if (scorboardtex != null)
            {
                var board = ScoreboardButtonRect(w, h);
                if (GUI.Button(board, scorboardtex)) rc?.ShowScoreboard();
                if (!TouchMode.Active) GUI.Label(new Rect(board.x - 70, board.y + 8, 68, 25), keyHints[(KeyCode.Tab, Language.Index)], hint);
            }
        }
        GUI.color = before;
        DrawBanner(w, h);
    }

    private void DrawInput(int h)
    {
        if (chatLabelWidth <= 0f)
        {
            labelContent ??= new GUIContent();
            labelContent.text = chatLabel;
            chatLabelWidth = GUI.skin.label.CalcSize(labelContent).X + 5f;
        }
        float y = h - 275;
        GUI.color = new Color(1f, 1f, 1f, 0.91f);
        if (GUI.Button(new Rect(chatLabelWidth + 415, y, 50, 25), Language.Pick(send_lang)))
        {
            GUI.FocusControl(null);
            Send();
        }
        GUI.color = GameSettings.HUDColor;
        GUI.Label(new Rect(10, y, 150, 25), chatLabel);
        GUI.SetNextControlName(InputName);
        chatInput = GUI.TextField(new Rect(chatLabelWidth + 10, y, 400, 25), chatInput, ChatText.MaxLength);
        if (chatState != ChatState.None) GUI.FocusControl(InputName);
        if (tooFastUntil > Time.time) GUI.Label(new Rect(chatLabelWidth + 10, y - 28, 400, 25), Language.Pick(tooFast_lang));
    }

    /// <summary>"TDM" rooms: which team won the ended match, or that it was a draw.</summary>
    private void DrawBanner(int w, int h)
    {
        if (rc == null || rc.currentGameMode != GameModes.TDM) return;
        var (text, colour) = rc.currentGameStatus switch
        {
            GameStatuses.TeamAWon => (banners[(GameSettings.teamAName, 0, Language.Pick(won_lang))], GameSettings.teamAColor),
            GameStatuses.TeamBWon => (banners[(GameSettings.teamBName, 0, Language.Pick(won_lang))], GameSettings.teamBColor),
            GameStatuses.KillLimitReached => (banners[("", 0, Language.Pick(draw_lang))], GameSettings.drawColor),
            _ => (null, default),
        };
        if (text == null) return;
        var before = GUI.color;
        GUI.color = colour;
        GUI.Label(new Rect(w / 2 - 175, h / 2 - 35, 350, 70), text, GameSettings.finalScreenStyle);
        GUI.color = before;
    }
}
