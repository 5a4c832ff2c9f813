namespace Brackwen.Game;

/// <summary>
/// The match HUD, built in code when the match controller's object starts: one unscaled screen
/// canvas with the timers, health, cash, weapon and ammunition, the feeds of action reports and
/// chat lines, the crosshair, the hit display, the hints, the sniper scope and the touch controls.
/// Once a frame it copies the match state into them and reads the touches (the other parts of
/// this class).
/// </summary>
public sealed partial class RoomUI : Behaviour
{
    /// <summary>A feed or hint line: the rich main text drawn over its plain shadow.</summary>
    public sealed class ActionReports
    {
        public Text mainText = null!;
        public Text textShadow = null!;
    }

    /// <summary>The movement stick or the look area, and the finger that holds it.</summary>
    public sealed class TouchMovements
    {
        public Image? backgroundCircle;
        public Image? mainButton;
        /// <summary>Bottom-left screen pixels: the stick's rest area (the knob's place and size).</summary>
        public Rect defaultArea;
        public Vector2 touchOffset;
        public Vector2 currentTouchPos;
        public int touchID = -1;
        public bool isActive;
    }

    /// <summary>A round touch button: its pictures and, as the distance of its right edge from the screen's right edge, its area.</summary>
    public sealed class ActionButton
    {
        public Image? background;
        public Image? icon;
        /// <summary>(screen width − background x, background y, width, height).</summary>
        public Rect mainArea;
        public bool isActive;
        public int touchID = -1;
    }

    /// <summary>The layer every HUD object is on.</summary>
    public const int UiLayer = 5;

    /// <summary>The canvas object: others show or hide the whole HUD through it.</summary>
    public static GameObject? tmpObj;
    /// <summary>The source of the object tagged "Music", the background music.</summary>
    public static AudioSource? aSource;

    public Canvas? mainCanvas;
    public Text roundTimeText = null!, HPText = null!, cashText = null!, addMoreCashText = null!, weaponAndAmmoText = null!;
    public ActionReports[] actionReports = [];
    public ActionReports[] chatMessages = [];
    public ActionReports respawnTimeText = null!, buyMenuText = null!, refillAmmoText = null!;
    /// <summary>A desktop hint of our own under the refill hint: which key reloads, while the clip runs low.</summary>
    public ActionReports reloadHintText = null!;
    public GameObject crosshairRoot = null!;
    public Image[] crosshairSet = new Image[4];
    public Image[] hitDetectorSet = new Image[4];
    public Image redScreen = null!;
    public Image sniperScope = null!;
    public TouchMovements moveTouch = new();
    public TouchMovements fpsLookTouch = new();
    public ActionButton fireButton = new(), CrouchButton = new(), jumpButton = new(), switchWeaponButton = new();
    public ActionButton reloadButton = new(), aimButton = new();

    public RoomController? rc;
    public BuyMenu? bm;
    /// <summary>The chat whose lines the HUD shows; none until a chat is on the controller's object.</summary>
    public IChatFeed? chat;

    // Pictures (painted in code unless a template gives others).
    public Sprite? whiteTexture, hitDetectorTexture, navigationCircle, navigationButton, MovementButton;
    public Sprite? gunFireIcon, jumpIcon, CrouchIcon, switchWeaponIcon, reloadIcon, aimIcon;
    public Texture2D? buymenuTexture;

    protected override void Awake()
    {
        rc = GetComponent<RoomController>();
        bm = GetComponent<BuyMenu>();
        chat = GetComponent<IChatFeed>();
        whiteTexture ??= HudPictures.WhiteTexture;
        hitDetectorTexture ??= HudPictures.HitDetectorTexture;
        navigationCircle ??= HudPictures.NavigationCircle;
        navigationButton ??= HudPictures.NavigationButton;
        MovementButton ??= HudPictures.MovementButton;
        gunFireIcon ??= HudPictures.GunFireIcon;
        jumpIcon ??= HudPictures.JumpIcon;
        CrouchIcon ??= HudPictures.CrouchIcon;
        switchWeaponIcon ??= HudPictures.SwitchWeaponIcon;
        reloadIcon ??= HudPictures.ReloadIcon;
        aimIcon ??= HudPictures.AimIcon;
        buymenuTexture ??= HudPictures.BuyMenuTexture;

        actionReports = NewLines(GameSettings.actionReportsLimit);
        chatMessages = NewLines(GameSettings.chatMessagesLimit);
        BuildHud();
        aSource = GameObject.FindWithTag("Music")?.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (tmpObj == (mainCanvas ? mainCanvas!.gameObject : null)) tmpObj = null;
        if (mainCanvas) Destroy(mainCanvas!.gameObject);
    }

    private static ActionReports[] NewLines(int count)
    {
        var lines = new ActionReports[Math.Max(0, count)];
        for (int i = 0; i < lines.Length; i++) lines[i] = new ActionReports();
        return lines;
    }

    /// <summary>Whether the HUD is shown (the match controller hides it on high ping).</summary>
    public static bool Shown => tmpObj is { } canvas && canvas && canvas.activeSelf;

    /// <summary>Shows or hides the whole HUD.</summary>
    public static void Show(bool on)
    {
        if (tmpObj is { } canvas && canvas && canvas.activeSelf != on) canvas.SetActive(on);
    }
}
