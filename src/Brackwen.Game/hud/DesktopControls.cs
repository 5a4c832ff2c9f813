namespace Brackwen.Game;

/// <summary>
/// Keyboard and mouse play: turns the bindings of <see cref="GameSettings.playerKeys"/> into the
/// same shared requests the touch controls raise, so movement, look and weapons need not know
/// where their input came from. The cursor is locked while playing; Escape frees it (in a match,
/// by opening the in-match menu) and a click locks it again (that click does not fire). A match panel
/// worked with the pointer (waiting lobby, result panel) keeps it free. At an objective whose buttons
/// show, the cursor is free to click them and the player still walks, while look and weapons rest: the
/// Use key presses the objective's main button, the Jump key pumps a generator's bar and the digit keys type on its keypad. In touch mode the
/// mouse is a finger of the touch controls, so the cursor stays free and this mapper leaves movement, look and firing to them.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    // Binding indices of GameSettings.playerKeys.
    public const int Fire = 0, Aim = 1, PrimaryWeapon = 2, SecondaryWeapon = 3, SpecialWeapon = 4, Reload = 5,
        MoveFront = 6, MoveBackward = 7, MoveLeft = 8, MoveRight = 9, Crouch = 10, Sprint = 11, Jump = 12, BuyMenu = 13, Use = 14, Chat = 15, TeamChat = 16;

    /// <summary>The player wants the cursor captured; Escape clears it, a click sets it again.</summary>
    public bool wantsCursorLock = true;

    private bool drivingMove;
    private bool drivingLook;
    private bool drivingFire;
    private bool drivingRefill;

    /// <summary>Whether the binding at <paramref name="index"/> is held; unbound or invalid bindings are never held.</summary>
    public static bool Held(int index) => Binding(index) is { } k && Input.GetKey(k);

    public static bool Pressed(int index) => Binding(index) is { } k && Input.GetKeyDown(k);

    public static bool Released(int index) => Binding(index) is { } k && Input.GetKeyUp(k);

    private static KeyCode? Binding(int index)
    {
        var keys = GameSettings.playerKeys;
        if (keys == null || (uint)index >= (uint)keys.Length) return null;
        var k = keys[index];
        return k > KeyCode.None && k < KeyCode.Count ? k : null;
    }

    protected override void OnDisable()
    {
        ReleaseRequests();
        FreeCursor();
    }

    protected override void Update()
    {
        bool playing = !GameSettings.menuOpened && !(GameSettings.rc is { } rc && rc && rc.PointerPanelUp);
        if (TouchMode.Active)
        {
            ReleaseRequests();
            FreeCursor();
            return;
        }
        // A match's overlay takes Escape for its menu, which frees the cursor while it is open.
        if (Input.GetKeyDown(KeyCode.Escape) && !(GameSettings.rc is { sp: not null } match && match)) wantsCursorLock = false;
        bool relockClick = playing && !wantsCursorLock && Input.GetMouseButtonDown(0);
        if (relockClick) wantsCursorLock = true;

        bool atObjective = ObjectiveZone.ButtonsShown;
        if (playing && wantsCursorLock && !atObjective) LockCursor();
        else FreeCursor();

        if (!playing || !wantsCursorLock)
        {
            ReleaseRequests();
            return;
        }

        Move();
        if (atObjective)
        {
            ReleaseLookAndFire();
            ObjectiveKeys();
            return;
        }
        Look();
        if (!relockClick) Actions();
    }

    private static void ObjectiveKeys()
    {
        if (Pressed(Use)) GameSettings.mobileUse = true;
        if (Pressed(Jump)) GameSettings.mobileFixing = true;
        for (int d = 0; d <= 9; d++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + d) || Input.GetKeyDown(KeyCode.Keypad0 + d)) GameSettings.mobileKeypadDigit = d;
    }

    private void Move()
    {
        var v = new Vector2(Axis(MoveRight, MoveLeft), Axis(MoveFront, MoveBackward));
        if (v != Vector2.Zero || drivingMove) GameSettings.moveDirection = v;
        drivingMove = v != Vector2.Zero;
    }

    private void Look()
    {
        // Written only while the mouse moves (and once at rest after), so a touch look pad can take over.
        var v = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"));
        if (v != Vector2.Zero || drivingLook) GameSettings.lookDirection = v;
        drivingLook = v != Vector2.Zero;
    }

    private void Actions()
    {
        if (Pressed(Fire))
        {
            GameSettings.mobileFiring = true;
            drivingFire = true;
        }
        else if (drivingFire && !Held(Fire))
        {
            GameSettings.mobileFiring = false;
            drivingFire = false;
        }
        if (Pressed(Aim)) GameSettings.mobileAiming = true;
        if (Pressed(Reload)) GameSettings.mobileReloading = true;
        if (Pressed(PrimaryWeapon)) GameSettings.switchWeaponIndex = 1;
        if (Pressed(SecondaryWeapon)) GameSettings.switchWeaponIndex = 2;
        if (Pressed(SpecialWeapon)) GameSettings.switchWeaponIndex = 3;
        if (Pressed(Jump)) GameSettings.mobileJumping = true;
        if (Pressed(Crouch)) GameSettings.mobileCrouching = true;
        // The ammo button of the touch controls: held at an ammunition box, it refills.
        bool refill = Held(Use);
        if (refill || drivingRefill) GameSettings.refillingAmmo = refill;
        drivingRefill = refill;
    }

    private static float Axis(int positive, int negative) => (Held(positive) ? 1f : 0f) - (Held(negative) ? 1f : 0f);

    /// <summary>Hands the requests this mapper is holding back at rest, once, so touch input can take over.</summary>
    private void ReleaseRequests()
    {
        if (drivingMove) GameSettings.moveDirection = Vector2.Zero;
        drivingMove = false;
        ReleaseLookAndFire();
    }

    private void ReleaseLookAndFire()
    {
        if (drivingLook) GameSettings.lookDirection = Vector2.Zero;
        if (drivingFire) GameSettings.mobileFiring = false;
        if (drivingRefill) GameSettings.refillingAmmo = false;
        drivingLook = drivingFire = drivingRefill = false;
    }

    private static void LockCursor()
    {
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
    }

    private static void FreeCursor()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }
}
