using System.Collections;
using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// The match overlay on every client, drawn over the HUD: while the local player is dead it steps
/// the camera through the other players' bodies (buttons and the arrow keys); at any time a small
/// settings button (and Escape) opens the in-match menu; it shows the tutorial when the match scene
/// opens, and announces repaired generators, enough generators for the police call and the open
/// gate. It owns <see cref="DrawMode"/>, one of the three overlay flags it switches together.
/// </summary>
public sealed class Spectator : Behaviour
{
    public const float NoticeSeconds = 3f;
    public const float StepButtonSize = 100f;
    public const float SettingsButtonSize = 40f;
    public const KeyCode PreviousKey = KeyCode.LeftArrow;
    public const KeyCode NextKey = KeyCode.RightArrow;

    /// <summary>The overlay, the chat and the HUD's shop button are drawn only while this holds.</summary>
    public static bool DrawMode = true;

    /// <summary>The overlay of the loaded match scene, which the panels' buttons reach.</summary>
    public static Spectator? Current { get; private set; }

    public RoomController? rc;
    /// <summary>The HUD's canvas, hidden while the menu or the tutorial is open.</summary>
    public Canvas? hudCanvas;
    /// <summary>Index in the controller's <c>otherPlayers</c> of the body being watched.</summary>
    public int next;
    /// <summary>Generators announced as repaired.</summary>
    public int FixedGen;
    /// <summary>Repaired generators after which the police notice shows.</summary>
    public int countgenerators = 3;
    /// <summary>The repairs of "Generator1", "Generator2", "Generator3" and "Generator0" still to be announced.</summary>
    public bool gen1 = true, gen2 = true, gen3 = true, gen4 = true;
    public bool police = true, gate = true;
    public Texture2D? RightButton, LefttButton, Settings;
    public GameObject? menu, tutorial, GENFIXEDUI, PoliceUI, GateUI;
    public Text? HowMuchFixed;
    public Image? MIC;
    public Sprite? micon, micoFF;
    public Text? MICSTAUTs;
    public Text[] RewardCoins = [];
    /// <summary>The options window the menu's "settings" opens.</summary>
    public OptionsWindow? optionsWindow;

    private OverlayScreens? screens;
    private AudioSource? music;
    private Routine? closing;
    private static readonly WaitForSeconds NoticeWait = new(NoticeSeconds);
    private static readonly KeyedCache<(int Fixed, int Of, int Language), string> fixedTexts =
        new(static k => k.Fixed.ToString(CultureInfo.InvariantCulture) + "/" + k.Of.ToString(CultureInfo.InvariantCulture) + OverlayTexts.fixed_lang[k.Language]);
    private static readonly KeyedCache<(int Language, string Name), string> watchingTexts = new(static k => OverlayTexts.watching_lang[k.Language] + RichText.RemoveTags(k.Name));
    private static readonly KeyedCache<(string Label, KeyCode Key, int Language), string> stepTexts = new(static k => k.Label + "  [" + KeyBindings.KeyName(k.Key) + "]");

    /// <summary>Switches the three overlay flags together: this overlay, the mute buttons and the killer's power buttons.</summary>
    public static void Overlay(bool on)
    {
        DrawMode = on;
        MuteButtons.draw = on;
        KillerPower.keepdrawingPowerButtons = on;
    }

    /// <summary>
    /// The controller's call once the waiting panel has gone: the overlay comes on, unless the
    /// tutorial is still open, whose closing then brings it.
    /// </summary>
    public static void TutorialExit()
    {
        if (Current is { TutorialOpen: true }) return;
        Overlay(true);
    }

    /// <summary>
    /// The overlay comes back, but not over the waiting panel, whose heading and countdown the mute
    /// buttons would cover: the controller's <see cref="TutorialExit"/> brings it once the panel goes.
    /// </summary>
    private void OverlayUnlessWaiting() => Overlay(!(rc is { WaitingPanelShown: true }));

    public bool MenuOpen => menu && menu!.activeSelf;
    public bool TutorialOpen => tutorial && tutorial!.activeSelf;
    /// <summary>The menu or the tutorial covers the view: the player's input goes to them.</summary>
    public bool PanelOpen => MenuOpen || TutorialOpen;

    protected override void Awake()
    {
        rc ??= GetComponent<RoomController>();
        optionsWindow ??= GetComponent<OptionsWindow>();
        RightButton ??= OverlayPictures.Next;
        LefttButton ??= OverlayPictures.Previous;
        Settings ??= OverlayPictures.Settings;
        micon ??= OverlayPictures.MicrophoneOn;
        micoFF ??= OverlayPictures.MicrophoneOff;
    }

    protected override void Start()
    {
        Current = this;
        screens = OverlayScreens.InScene();
        if (screens != null)
        {
            menu = screens.menu;
            tutorial = screens.tutorial;
            GENFIXEDUI = screens.GENFIXEDUI;
            HowMuchFixed = screens.HowMuchFixed;
            PoliceUI = screens.PoliceUI;
            GateUI = screens.GateUI;
            MIC = screens.MIC;
            MICSTAUTs = screens.MICSTAUTs;
            RewardCoins = [.. screens.RewardCoins];
        }
        else Log.Error("the match scene has no overlay panels; the match runs without its menu, tutorial and notices");
        if (optionsWindow) optionsWindow!.closed = () => { if (rc) rc!.showOptions = false; };
        music = RoomUI.aSource;
        if (GetComponent<RoomUI>() is { } hud) hudCanvas ??= hud.mainCanvas;
        ShowTutorial();
        foreach (var coins in RewardCoins)
            if (coins) coins.text = Language.Pick(OverlayTexts.coins_lang) + SettingsStore.GetInt(SettingsKeys.Coins, 0).ToString(CultureInfo.InvariantCulture) + "$";
        ShowMicrophone();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    // ---- the menu and the tutorial (bound to their panels' buttons) ----

    /// <summary>Back to the game: the menu closes and the overlay comes back.</summary>
    public void resume()
    {
        OverlayUnlessWaiting();
        menu?.SetActive(false);
        SetHud(true);
        if (GetComponent<DesktopControls>() is { } controls) controls.wantsCursorLock = true;
    }

    /// <summary>The settings: the menu closes and the options window opens over the game.</summary>
    public void Settingss()
    {
        menu?.SetActive(false);
        if (rc)
        {
            rc!.showOptions = true;
            rc.showScoreBoard = false;
            rc.showBuyMenu = false;
        }
        Overlay(true);
        SetHud(true);
    }

    /// <summary>Leaves the room for the main menu.</summary>
    public void leaveroom()
    {
        menu?.SetActive(false);
        Overlay(true);
        SetHud(true);
        rc?.LeaveRoom();
    }

    /// <summary>The tutorial again, from the menu.</summary>
    public void Tutorial()
    {
        Overlay(false);
        menu?.SetActive(false);
        ShowTutorial();
    }

    /// <summary>The tutorial's own button: it closes and the overlay comes on.</summary>
    public void CloseTutorial()
    {
        tutorial?.SetActive(false);
        OverlayUnlessWaiting();
        SetHud(true);
    }

    /// <summary>The settings button (or Escape): the overlay goes and the menu opens.</summary>
    public void OpenMenu()
    {
        Overlay(false);
        ShowMicrophone();
        TouchMode.KeyHint(menu?.transform, "Hint");
        menu?.SetActive(true);
        SetHud(false);
    }

    private void ShowTutorial()
    {
        if (screens != null) TutorialTexts.Fill(screens);
        Overlay(false);
        tutorial?.SetActive(true);
        SetHud(false);
    }

    private void SetHud(bool on)
    {
        if (hudCanvas) hudCanvas!.enabled = on;
    }

    /// <summary>
    /// The microphone: with a living body and a voice service, transmission turns over; while it
    /// transmits the music stops. Without a voice service the button says voice chat is not available.
    /// </summary>
    public void mic()
    {
        if (rc is not { HasBody: true } || rc.ourPlayer!.playerKilled || VoiceChat.Recorder is not { } recorder) return;
        recorder.TransmitEnabled = !recorder.TransmitEnabled;
        if (recorder.TransmitEnabled) music?.Stop();
        else music?.Play();
        ShowMicrophone();
    }

    private void ShowMicrophone()
    {
        bool on = VoiceChat.Recorder is { TransmitEnabled: true };
        if (MIC)
        {
            MIC!.sprite = on ? micon : micoFF;
            MIC.color = VoiceChat.Available ? Color.white : new Color(1f, 1f, 1f, 0.4f);
        }
        if (MICSTAUTs) MICSTAUTs!.text = Language.Pick(!VoiceChat.Available ? OverlayTexts.micUnavailable_lang : on ? OverlayTexts.micOn_lang : OverlayTexts.micOff_lang);
    }

    // ---- every frame ----

    protected override void Update()
    {
        Notices();
        if (Input.GetKeyDown(KeyCode.Escape)) Escape();
        if (DrawMode && SpectatorControlsShown)
        {
            if (Input.GetKeyDown(PreviousKey)) Step(-1);
            if (Input.GetKeyDown(NextKey)) Step(1);
        }
    }

    /// <summary>
    /// Escape closes what is open, innermost first (the chat's input line, the menu, the tutorial,
    /// an in-match window) and otherwise opens the menu; the result panel keeps Escape for itself.
    /// </summary>
    private void Escape()
    {
        if (rc?.mc is { isTyping: true } chat) chat.CloseInput();
        else if (MenuOpen) resume();
        else if (TutorialOpen) CloseTutorial();
        else if (rc is { showScoreBoard: true } or { showBuyMenu: true } or { showOptions: true })
        {
            rc.showScoreBoard = rc.showBuyMenu = rc.showOptions = false;
        }
        else if (!(rc is { MatchEnd: { activeInHierarchy: true } })) OpenMenu();
    }

    /// <summary>The generator, police and gate notices: one at a time, each for 3 seconds.</summary>
    private void Notices()
    {
        bool generatorShown = Shown(GENFIXEDUI), policeShown = Shown(PoliceUI), gateShown = Shown(GateUI);
        if (!generatorShown && !gateShown)
        {
            if (gen3 && Repaired(3)) { gen3 = false; AnnounceGenerator(); }
            else if (gen2 && Repaired(2)) { gen2 = false; AnnounceGenerator(); }
            else if (gen1 && Repaired(1)) { gen1 = false; AnnounceGenerator(); }
            else if (gen4 && Repaired(0)) { gen4 = false; AnnounceGenerator(); }
            generatorShown = Shown(GENFIXEDUI);
        }
        if (police && FixedGen >= countgenerators && !generatorShown && !gateShown)
        {
            police = false;
            ShowNotice(PoliceUI);
            policeShown = true;
        }
        if (gate && EscapeWaysUI.IsDoorOpened && !generatorShown && !policeShown)
        {
            gate = false;
            ShowNotice(GateUI);
        }
    }

    private static bool Repaired(int generator) => RoomProps.Generator[generator].TryGet(out var progress) && progress >= 1f;

    private static bool Shown(GameObject? notice) => notice && notice!.activeSelf;

    private void AnnounceGenerator()
    {
        FixedGen++;
        if (HowMuchFixed) HowMuchFixed!.text = fixedTexts[(FixedGen, countgenerators, Math.Clamp(Language.Index, 0, Language.Count - 1))];
        ShowNotice(GENFIXEDUI);
    }

    private void ShowNotice(GameObject? notice)
    {
        notice?.SetActive(true);
        StopCoroutine(closing);
        closing = StartCoroutine(CloseNotices());
    }

    private IEnumerator CloseNotices()
    {
        yield return NoticeWait;
        GENFIXEDUI?.SetActive(false);
        PoliceUI?.SetActive(false);
        GateUI?.SetActive(false);
    }

    // ---- watching the others ----

    /// <summary>The controller shows its spectator camera controls from the local player's death to the next spawn.</summary>
    public bool SpectatorControlsShown => rc && rc!.SpectatorCamControl is { activeInHierarchy: true };

    /// <summary>
    /// Steps the watched body: the bodies that are gone are dropped first; then +1 moves to the next
    /// (from the last to the first), -1 to the previous (from the first to the last). No body: nothing.
    /// </summary>
    public void Step(int direction)
    {
        if (!rc) return;
        var bodies = rc!.otherPlayers;
        bodies.RemoveAll(static b => !b);
        int n = bodies.Count;
        if (n == 0) return;
        next = direction > 0 ? (next >= n - 1 ? 0 : next + 1) : (next <= 0 || next > n ? n - 1 : next - 1);
        rc.cameraMouseLook?.AssignTarget(RoomController.SoundSource(bodies[next]));
    }

    /// <summary>The other player's body the camera follows (after a death, the killer's, before any step); null when none.</summary>
    public PlayerNetwork? Watched
    {
        get
        {
            if (!rc || rc!.cameraMouseLook?.target is not { } target || !target) return null;
            foreach (var body in rc.otherPlayers)
                if (body && RoomController.SoundSource(body) == target) return body;
            return null;
        }
    }

    public static Rect PreviousRect(int w, int h) => new(w / 2 - 400, StepRowY(w, h), StepButtonSize, StepButtonSize);
    public static Rect NextRect(int w, int h) => new(w / 2 + 300, StepRowY(w, h), StepButtonSize, StepButtonSize);

    /// <summary>
    /// The step buttons' row: on a screen narrow enough to bring the left one (with its caption, 50
    /// wider each side) under the mute buttons' column, it drops below their captions.
    /// </summary>
    private static float StepRowY(int w, int h)
    {
        var voices = MuteButtons.VoicesRect(h);
        bool underMuteButtons = w / 2 - 400 - 50 < voices.xMax + MuteButtons.CaptionSpill;
        return underMuteButtons ? voices.yMax + MuteButtons.CaptionHeight + 8 : h / 2 - 200;
    }
    public static Rect SettingsRect(int h) => new(10, h / 2 - 250, SettingsButtonSize, SettingsButtonSize);

    /// <summary>A step button's name and, on a desktop, its key.</summary>
    private static string StepLabel(string[] name_lang, KeyCode key) =>
        TouchMode.Active ? Language.Pick(name_lang) : stepTexts[(Language.Pick(name_lang), key, Language.Index)];

    protected override void OnGUI()
    {
        if (optionsWindow && rc is { showOptions: true }) optionsWindow!.Draw();
        if (!DrawMode) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        int w = Screen.width, h = Screen.height;
        if (SpectatorControlsShown)
        {
            var previous = PreviousRect(w, h);
            var nextRect = NextRect(w, h);
            if (LefttButton != null && GUI.Button(previous, LefttButton)) Step(-1);
            if (RightButton != null && GUI.Button(nextRect, RightButton)) Step(1);
            GUI.Label(new Rect(previous.x - 50, previous.yMax + 4, 200, 30), StepLabel(OverlayTexts.previous_lang, PreviousKey), OneLineStyle.Centred(GUI.skin.label));
            GUI.Label(new Rect(nextRect.x - 50, nextRect.yMax + 4, 200, 30), StepLabel(OverlayTexts.next_lang, NextKey), OneLineStyle.Centred(GUI.skin.label));
            if (Watched is { } body)
                GUI.Label(new Rect(w / 2 - 250, previous.y + 35, 500, 30),
                    watchingTexts[(Math.Clamp(Language.Index, 0, Language.Count - 1), body.name)], OneLineStyle.Centred(GUI.skin.label));
        }
        if (Settings != null && GUI.Button(SettingsRect(h), Settings)) OpenMenu();
    }
}
