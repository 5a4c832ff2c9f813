namespace Brackwen.Game;

/// <summary>
/// A player's "Talk" object, tagged "Talk". On the other players' copies its audio source plays that
/// player's voice where the player stands, fading with distance like footsteps; a dead player's
/// voice reaches only the dead (the room service sends it to them alone) and is heard flat, since
/// spectators watch from anywhere. On the local player's copy it holds the microphone's recorder,
/// when this machine has a microphone, and push-to-talk: V transmits while held (unless it is typed
/// into the chat), whatever the microphone toggle says, and the music pauses meanwhile.
/// </summary>
public sealed class PlayerVoice : Behaviour
{
    public const string TalkTag = "Talk";
    /// <summary>The voice group of the dead: only they hear it, and they hear the living too.</summary>
    public const byte DeadGroup = 1;
    public const KeyCode PushToTalkKey = KeyCode.V;

    private PlayerNetwork? player;
    private AudioSource? source;
    private TalkRecorder? recorder;
    private bool pausedMusic;

    /// <summary>The local player's recorder; null on the other players' copies and without a microphone.</summary>
    public TalkRecorder? Recorder => recorder;

    protected override void Start()
    {
        player = GetComponentInParent<PlayerNetwork>();
        source = GetComponent<AudioSource>();
        if (player == null || !player.IsMine) return;
        if (World.Current.Module<VoiceService>().Microphone != null) recorder = gameObject.AddComponent<TalkRecorder>();
    }

    protected override void Update()
    {
        if (player == null) return;
        bool dead = player.playerKilled;
        if (!player.IsMine)
        {
            if (source != null) source.spatialBlend = dead ? 0f : 1f;
            return;
        }
        World.Current.Module<VoiceService>().Listen = dead ? 1u | 1u << DeadGroup : 1u;
        if (recorder == null) return;
        recorder.Recorder.group = dead ? DeadGroup : VoiceFormat.RoomGroup;
        bool held = Input.GetKey(PushToTalkKey) && !Application.isMobilePlatform && !Typing;
        recorder.Recorder.pushToTalk = held;
        PauseMusicWhile(held && !recorder.TransmitEnabled);
    }

    /// <summary>A V typed into the chat's input line is a letter, not push-to-talk.</summary>
    private static bool Typing => GameSettings.rc is { } rc && rc && rc.GetComponent<IChatFeed>() is { isTyping: true };

    protected override void OnDisable()
    {
        if (player != null && player.IsMine) World.Current.Module<VoiceService>().Listen = 1u;
        PauseMusicWhile(false);
    }

    private void PauseMusicWhile(bool talking)
    {
        var music = RoomUI.aSource;
        if (talking && !pausedMusic && music != null && music.isPlaying)
        {
            music.Pause();
            pausedMusic = true;
        }
        else if (!talking && pausedMusic)
        {
            if (music != null) music.UnPause();
            pausedMusic = false;
        }
    }
}

/// <summary>The local player's microphone as the HUD and the microphone button see it.</summary>
public sealed class TalkRecorder : Behaviour, IVoiceRecorder
{
    private VoiceRecorder? recorder;

    public VoiceRecorder Recorder => recorder ??= GetComponent<VoiceRecorder>() ?? gameObject.AddComponent<VoiceRecorder>();

    public bool TransmitEnabled
    {
        get => Recorder.transmit;
        set => Recorder.transmit = value;
    }

    /// <summary>True while frames go out: the toggle is on or push-to-talk is held.</summary>
    public bool Transmitting => Recorder.isTransmitting;

    protected override void Awake() => _ = Recorder;
}
