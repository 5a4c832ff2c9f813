using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// Process-wide state shared between the scripts: touch requests, objective flags, camera values,
/// colours and team names, key bindings, HUD sizes and redraw flags, GUI skins and styles, and the
/// current match controller. Initialised once, on first use; survives scene changes.
/// </summary>
public static partial class GameSettings
{
    // Touch-control requests.
    public static Vector2 moveDirection = Vector2.Zero;
    public static Vector2 lookDirection = Vector2.Zero;
    public static bool mobileFiring;
    public static bool mobileReloading;
    public static bool mobileAiming;
    public static bool mobileJumping;
    public static bool mobileCrouching;
    public static int switchWeaponIndex = 1;
    public static bool refillingAmmo;

    // Requests of the objective buttons, for the zone the local player stands in (the Use key, a
    // touch of the zone's button, a bot): its main button (pick up, repair, drive, call), the
    // generator's fixing button, a keypad digit (-1: none). The zone takes them in its frame.
    public static bool mobileUse;
    public static bool mobileFixing;
    public static int mobileKeypadDigit = -1;

    // Objective flags of the local survivor.
    public static bool mobileRepairing;
    public static bool mobilePicked;
    public static bool mobilePickedFuel;
    public static bool mobileCarRepaired;
    public static bool mobileCarDrive;
    public static bool PoliceArrived;

    // Match and camera values.
    /// <summary>The match controller of the current match scene; replaced by the next set-up, never cleared.</summary>
    public static RoomController? rc;
    /// <summary>The per-process masking value of cash, prices and ammunition counts.</summary>
    public static readonly int cnst = DrawMask();
    public static float defaultFOV = 60f;
    public static float currentFOV = 60f;
    public static Sprite? currentScopeTexture;
    public static float currentFPS = 100f;
    public static int ourTeam;
    public static string? currentGameMode;
    public static bool menuOpened;
    public static float mouseSensitivity = 3.5f;
    public static string errorText = "";

    // Presentation values.
    public static string teamAName = "Game";
    public static Color teamAColor = new(1f, 0f, 0f, 1f);
    public static string teamBName = "Jason";
    public static Color teamBColor = new(1f, 1f, 1f, 1f);
    public static Color drawColor = Color.red;
    public static Color HUDColor = Color.red;
    public static Color textShadowColor = new(0f, 0f, 0f, 0.85f);
    public static Color customRedColor = new(0.858f, 0.352f, 0.388f, 1f);
    public static Color otherPlayerGUIBoxColor = Color.red;

    // GUI skins (filled by the style set-up) and styles (created empty here, configured there).
    public static GUISkin? guiSkin;
    public static GUISkin? MenuSkin;
    public static GUIStyle headerStyle = new();
    public static GUIStyle closeButtonStyle = new();
    public static GUIStyle roomBrowserHeadersStyle = new();
    public static GUIStyle createRoomOptionsStyle = new();
    public static GUIStyle timeStyle = new();
    public static GUIStyle finalScreenStyle = new();
    public static GUIStyle hudInfoStyle = new();
    public static GUIStyle weaponInfoStyle = new();
    public static GUIStyle keyPressStyle = new();
    public static GUIStyle buyMenuButtonStyle = new();
    public static GUIStyle actionReportStyle = new();

    // Limits and redraw flags.
    public static int actionReportsLimit = 5;
    public static int chatMessagesLimit = 100;
    public static bool updateActionReports;
    public static bool updateChatMessages;

    // Key bindings: not persisted, not edited by any window.
    public static KeyCode[] playerKeys =
    [
        KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Alpha3, KeyCode.Alpha2, KeyCode.Alpha1, KeyCode.R,
        KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.C, KeyCode.LeftShift, KeyCode.Space,
        KeyCode.B, KeyCode.F, KeyCode.T, KeyCode.Y,
    ];

    public static string[] playerKeysNames =
    [
        "Fire", "Aim", "Primary Weapon", "Secondary Weapon", "Special Weapon", "Reload",
        "Move Front", "Move Backward", "Move Left", "Move Right", "Crouch", "Sprint/Slow Walk", "Jump",
        "Buy Menu", "Use", "Chat", "Team Chat",
    ];

    /// <summary>Six upper-case hex digits, red, green, blue; alpha is dropped and no "#" is added.</summary>
    public static string ColorToHex(Color color)
    {
        var c = color.ToColor32();
        return c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture) + c.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Parses characters 0-1, 2-3 and 4-5 as red, green and blue bytes; full alpha. Bad digits read as 0.</summary>
    public static Color HexToColor(string hex)
    {
        byte r = Byte(hex, 0), g = Byte(hex, 2), b = Byte(hex, 4);
        return new Color32(r, g, b, 255).ToColor();
    }

    private static byte Byte(string hex, int start) =>
        hex != null && hex.Length >= start + 2 &&
        byte.TryParse(hex.AsSpan(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;

    private static int DrawMask()
    {
        int m;
        do m = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0x10000, int.MaxValue);
        while (m == 0);
        return m;
    }
}
