namespace Brackwen.Game;

/// <summary>
/// Two toggles at the top left of the match: one mutes the text chat on this client (the chat button
/// goes and the HUD shows no chat lines, while lines still arrive and expire), the other mutes the
/// voices of the players whose speakers are there when it is pressed (the objects tagged
/// <see cref="VoiceChat.SpeakerTag"/>); a player who comes later is heard.
/// </summary>
public sealed class MuteButtons : Behaviour
{
    public const float ButtonSize = 60f;
    /// <summary>How far below its button a caption reaches, and how far past the voices button the longest one may reach.</summary>
    public const float CaptionHeight = 26f, CaptionSpill = 50f;

    public static readonly string[] chatOn_lang = ["聊天 开", "Chat on", "Chat ligado", "Chat activé", "Chat activado", "Чат вкл."];
    public static readonly string[] chatMuted_lang = ["聊天已静音", "Chat muted", "Chat silenciado", "Chat coupé", "Chat silenciado", "Чат выкл."];
    public static readonly string[] voicesOn_lang = ["语音 开", "Voices on", "Vozes ligadas", "Voix activées", "Voces activadas", "Голоса вкл."];
    public static readonly string[] voicesMuted_lang = ["语音已静音", "Voices muted", "Vozes silenciadas", "Voix coupées", "Voces silenciadas", "Голоса выкл."];

    /// <summary>The buttons are drawn only while this holds: one of the three overlay flags.</summary>
    public static bool draw = true;
    /// <summary>The text chat is muted on this client.</summary>
    public static bool IsChatMuted;

    /// <summary>The voices are muted.</summary>
    public bool muteUnmute;
    /// <summary>The voice speakers found when the voice button was last pressed.</summary>
    public GameObject[] TalkPlayers = [];
    public Texture2D? mutechat, dismutechat, muteVoicechat, UnmuteVoicechat;

    protected override void Awake()
    {
        mutechat ??= OverlayPictures.ChatAudible;
        dismutechat ??= OverlayPictures.ChatMuted;
        muteVoicechat ??= OverlayPictures.VoicesAudible;
        UnmuteVoicechat ??= OverlayPictures.VoicesMuted;
    }

    public static Rect ChatRect(int screenHeight) => new(100, screenHeight / 2 - 250, ButtonSize, ButtonSize);
    public static Rect VoicesRect(int screenHeight) => new(200, screenHeight / 2 - 250, ButtonSize, ButtonSize);

    /// <summary>Mutes or unmutes the text chat here.</summary>
    public void ToggleChat()
    {
        IsChatMuted = !IsChatMuted;
        GameSettings.updateChatMessages = true;
    }

    /// <summary>Mutes or unmutes the voices of the speakers there are now.</summary>
    public void ToggleVoices()
    {
        TalkPlayers = GameObject.FindGameObjectsWithTag(VoiceChat.SpeakerTag);
        bool mute = !muteUnmute;
        foreach (var speaker in TalkPlayers)
            if (speaker && speaker.GetComponent<AudioSource>() is { } source) source.mute = mute;
        muteUnmute = mute;
    }

    protected override void OnGUI()
    {
        if (!draw) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        int h = Screen.height;
        var chat = ChatRect(h);
        var voices = VoicesRect(h);
        var chatPicture = IsChatMuted ? dismutechat : mutechat;
        var voicePicture = muteUnmute ? UnmuteVoicechat : muteVoicechat;
        if (chatPicture != null && GUI.Button(chat, chatPicture)) ToggleChat();
        if (voicePicture != null && GUI.Button(voices, voicePicture)) ToggleVoices();
        var label = OneLineStyle.Of(GUI.skin.label);
        // Each caption is centred under its button, but kept on its own side of the gap between the
        // buttons, so the longer languages' captions do not run into each other.
        float gap = (chat.xMax + voices.x) / 2f;
        string chatText = Language.Pick(IsChatMuted ? chatMuted_lang : chatOn_lang);
        float chatWidth = Width(label, chatText);
        GUI.Label(new Rect(Math.Min(chat.center.X - chatWidth / 2f, gap - CaptionGap - chatWidth), chat.yMax + 2, chatWidth, 24), chatText, label);
        string voicesText = Language.Pick(muteUnmute ? voicesMuted_lang : voicesOn_lang);
        float voicesWidth = Width(label, voicesText);
        GUI.Label(new Rect(Math.Max(voices.center.X - voicesWidth / 2f, gap + CaptionGap), voices.yMax + 2, voicesWidth, 24), voicesText, label);
    }

    private const float CaptionGap = 4f;
    private readonly GUIContent caption = new();

    private float Width(GUIStyle style, string text)
    {
        caption.text = text;
        return style.CalcSize(caption).X;
    }
}
