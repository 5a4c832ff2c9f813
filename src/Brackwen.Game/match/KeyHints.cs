/*
 * Shows a list of bound keys at the right of the screen once the local player exists, and fades it
 * out. Update polls the RoomController on the same object until ourPlayer is set, then stamps
 * shownSince and builds the rows a single time. OnGUI draws those stored rows for as long as
 * Showing holds. Nothing in the class sets shownSince back, so a later respawn on the same object
 * does not bring the list up again.
 */
namespace Brackwen.Game;

/// <summary>
/// The match's first spawn of the local player shows the main keys for a few seconds, with the
/// keys the player has bound, beside the view. A player without the keyboard (a bot, a phone) is not shown them.
/// </summary>
public sealed class KeyHints : Behaviour
{
    /// <summary>
    /// Includes the fade: the panel is fully opaque for the first 10 seconds and fades over the
    /// last FadeSeconds.
    /// </summary>
    public const float ShowSeconds = 12f;
    public const float FadeSeconds = 2f;

    public static readonly string[] keys_lang = ["按键", "Keys", "Teclas", "Touches", "Teclas", "Клавиши"];
    public static readonly string[] move_lang = ["移动", "Move", "Mover", "Se déplacer", "Moverse", "Движение"];
    public static readonly string[] weapons_lang = ["武器", "Weapons", "Armas", "Armes", "Armas", "Оружие"];
    public static readonly string[] scoreboard_lang = ["记分板", "Scoreboard", "Placar", "Tableau des scores", "Marcador", "Таблица счёта"];
    public static readonly string[] freeCursor_lang = ["释放鼠标指针", "Free the cursor", "Liberar o cursor", "Libérer le curseur", "Liberar el cursor", "Освободить курсор"];
    public static readonly string[] allKeys_lang =
    [
        "全部按键：主菜单中的“操作”", "Every key: Controls in the main menu", "Todas as teclas: Controles no menu principal",
        "Toutes les touches : Commandes dans le menu principal", "Todas las teclas: Controles en el menú principal", "Все клавиши: «Управление» в главном меню",
    ];

    /// <summary>When the list came up (this object's first spawn), or -1 before it.</summary>
    public float shownSince = -1f;

    /// <summary>
    /// Null when the object carries no RoomController; Update then returns early and the list never
    /// comes up.
    /// </summary>
    private RoomController? rc;
    /// <summary>
    /// May be null: Showing hides the list for a disabled DesktopControls, but not for a missing
    /// one.
    /// </summary>
    private DesktopControls? controls;
    /// <summary>
    /// Filled once at the spawn, so a key rebound while the panel is up does not change the rows
    /// already built.
    /// </summary>
    private (string Action, string Keys)[] lines = [];

    protected override void Awake()
    {
        rc = GetComponent<RoomController>();
        controls = GetComponent<DesktopControls>();
    }

    /// <summary>Whether the list is up now.</summary>
    public bool Showing => shownSince >= 0f && Time.time - shownSince < ShowSeconds && (controls == null || controls.enabled) && !Application.isMobilePlatform && !TouchMode.Active;

    protected override void Update()
    {
        // The clock starts at the spawn even if Showing is false then, so time spent hidden, as in
        // touch mode, uses up the 12 seconds.
        if (shownSince >= 0f || rc == null || rc.ourPlayer == null) return;
        shownSince = Time.time;
        lines = Lines();
    }

    /// <summary>The list's lines with the keys bound now.</summary>
    public static (string Action, string Keys)[] Lines()
    {
        // Joins the key names with spaces in the order given, so the move row reads forward, left,
        // backward, right.
        static string Keys(params int[] bindings) => string.Join(" ", bindings.Select(KeyBindings.KeyOf));
        return
        [
            (Language.Pick(move_lang), Keys(DesktopControls.MoveFront, DesktopControls.MoveLeft, DesktopControls.MoveBackward, DesktopControls.MoveRight)),
            (KeyBindings.ActionName(DesktopControls.Sprint), Keys(DesktopControls.Sprint)),
            (KeyBindings.ActionName(DesktopControls.Crouch), Keys(DesktopControls.Crouch)),
            (KeyBindings.ActionName(DesktopControls.Jump), Keys(DesktopControls.Jump)),
            (KeyBindings.ActionName(DesktopControls.Fire), Keys(DesktopControls.Fire)),
            (KeyBindings.ActionName(DesktopControls.Aim), Keys(DesktopControls.Aim)),
            (KeyBindings.ActionName(DesktopControls.Reload), Keys(DesktopControls.Reload)),
            (Language.Pick(weapons_lang), Keys(DesktopControls.PrimaryWeapon, DesktopControls.SecondaryWeapon, DesktopControls.SpecialWeapon)),
            (Language.Pick(scoreboard_lang), "Tab"),
            (Language.Pick(freeCursor_lang), "Esc"),
        ];
    }

    protected override void OnGUI()
    {
        if (!Showing) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        float left = ShowSeconds - (Time.time - shownSince);
        // Five seconds after the spawn left is 7 and 7 / 2 is clamped to 1; at eleven seconds left
        // is 1 and alpha is 0.5.
        float alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        const float w = 400, rowH = 26;
        // Ten rows give 80 + 260 = 340: rows start 42 below the top and end at 302, leaving the
        // footer its place at 306.
        float h = 80 + rowH * lines.Length;
        float x = Screen.width - w - 20, y = Screen.height / 2f - h / 2f;
        GUI.color = new Color(1f, 1f, 1f, alpha);
        GUI.Box(new Rect(x, y, w, h), "");
        GUI.color = new Color(1f, 0.2f, 0.2f, alpha);
        GUI.Label(new Rect(x + 15, y + 8, w - 30, 30), Language.Pick(keys_lang));
        var line = OneLineStyle.Of(GUI.skin.label);
        for (int i = 0; i < lines.Length; i++)
        {
            float ly = y + 42 + rowH * i;
            GUI.color = new Color(0.85f, 0.8f, 0.75f, alpha);
            GUI.Label(new Rect(x + 15, ly, 200, rowH), lines[i].Action, line);
            GUI.color = new Color(1f, 1f, 1f, alpha);
            GUI.Label(new Rect(x + 220, ly, w - 235, rowH), lines[i].Keys, line);
        }
        GUI.color = new Color(0.6f, 0.58f, 0.55f, alpha);
        GUI.Label(new Rect(x + 15, y + h - 34, w - 30, rowH), Language.Pick(allKeys_lang), line);
        // GUI.color is shared by whatever draws next, so the faded tint must not be left in it.
        GUI.color = Color.white;
    }
}
