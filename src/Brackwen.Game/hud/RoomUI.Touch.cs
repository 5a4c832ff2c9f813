namespace Brackwen.Game;

/// <summary>
/// The touch controls: each finger is tracked by its id from the frame it begins on a control to
/// the frame it ends, wherever it has moved meanwhile. The stick and the look area write the
/// movement and look values every frame; the buttons raise the requests that movement, look,
/// weapons and the shop read. They act only while the touch controls are in use (a real touch has
/// been seen, or touch mode is on), so on desktop the keyboard and mouse own the same values.
/// </summary>
public sealed partial class RoomUI
{
    public const float StickDeadZone = 19f;
    public const float StickRange = 75f;
    public const float LookDivisor = 5.5f;
    public const float FlickSeconds = 0.195f;
    public const float FlickMinPixels = 4f;
    public const float FlickStart = 1.05f;
    /// <summary>Buttons take touches on all but the right and the lower strip of this width.</summary>
    public const float ButtonInset = 30f;
    public const float RefillZoneHalfWidth = 100f;
    public const float RefillZoneBottom = 140f;

    /// <summary>Where the current look touch began; (0, 0) when none.</summary>
    public Vector2 initialTouchPos;
    public float swipeTime;
    public float keepRotatingTime;
    public float previousTouchDirX;
    public int refillAmmoTapID = -1;

    private readonly TouchReader touchReader = new();
    private readonly List<Touch> touches = new();
    private bool touchControlsShown = true;

    /// <summary>Reads this frame's fingers into the controls and writes the stick's and the look area's values.</summary>
    private void ReadTouches()
    {
        touchReader.Read(touches);
        bool inUse = TouchMode.Active;
        // Before the match there is no body to move, and the stick would sit on the waiting panel's buttons.
        ShowTouchControls(inUse && !(GameSettings.rc is { WaitingPanelShown: true }));
        if (!inUse) return;
        int H = Screen.height;
        foreach (var t in touches)
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    MobileButtonsCheck(t.position.X, H - t.position.Y, t.fingerId);
                    break;
                case TouchPhase.Moved:
                    if (moveTouch.isActive && moveTouch.touchID == t.fingerId) moveTouch.currentTouchPos = t.position;
                    if (fpsLookTouch.isActive && fpsLookTouch.touchID == t.fingerId) fpsLookTouch.currentTouchPos = t.position;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    MobileButtonStop(t.fingerId);
                    break;
            }
        }
        Stick();
        Look();
    }

    private void Stick()
    {
        var knob = moveTouch.mainButton;
        var rest = new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y);
        if (!moveTouch.isActive)
        {
            if (knob) MoveTo(knob!.transform, rest);
            GameSettings.moveDirection = Vector2.Zero;
            return;
        }
        var at = moveTouch.currentTouchPos - moveTouch.touchOffset;
        if (knob) MoveTo(knob!.transform, at);
        var d = at - rest;
        GameSettings.moveDirection = new Vector2(StickAxis(d.X), StickAxis(d.Y));
    }

    /// <summary>The stick's value on one axis for a knob <paramref name="d"/> pixels from rest: 0 in the dead zone, else d / 75 within −1..1.</summary>
    public static float StickAxis(float d) => MathF.Abs(d) < StickDeadZone ? 0f : Math.Clamp(d / StickRange, -1f, 1f);

    private void Look()
    {
        var look = fpsLookTouch;
        if (look.isActive)
        {
            if (look.currentTouchPos != look.touchOffset)
            {
                var d = (look.currentTouchPos - look.touchOffset) / LookDivisor;
                GameSettings.lookDirection = new Vector2(Math.Clamp(d.X, -LookDivisor, LookDivisor), Math.Clamp(d.Y, -LookDivisor, LookDivisor));
                look.touchOffset = look.currentTouchPos;
            }
            else GameSettings.lookDirection = Vector2.Zero;
            swipeTime += Time.deltaTime;
            return;
        }

        if (initialTouchPos != Vector2.Zero)
        {
            float dx = MathF.Abs(look.currentTouchPos.X - initialTouchPos.X), dy = MathF.Abs(look.currentTouchPos.Y - initialTouchPos.Y);
            if (dx > dy && dx > FlickMinPixels && swipeTime < FlickSeconds)
            {
                var l = GameSettings.lookDirection;
                l = new Vector2(Math.Clamp(l.X, -1f, 1f), Math.Clamp(l.Y, -1f, 1f));
                keepRotatingTime = FlickStart;
                previousTouchDirX = Math.Clamp(2f * l.X, -10f, 10f);
                GameSettings.lookDirection = l with { Y = 0f };
            }
            else keepRotatingTime = 0f;
            initialTouchPos = Vector2.Zero;
        }

        if (keepRotatingTime > 0f)
        {
            float fps = GameSettings.currentFPS / 100f;
            float t = fps > 0f ? Math.Clamp(Time.deltaTime / fps, 0f, 1f) : 1f;
            keepRotatingTime += (-0.1f - keepRotatingTime) * t;
            float x = fps > 0f ? keepRotatingTime * previousTouchDirX / fps : 0f;
            GameSettings.lookDirection = GameSettings.lookDirection with { X = x };
        }
        else GameSettings.lookDirection = Vector2.Zero;
    }

    /// <summary>A touch has begun at (x, y) in GUI coordinates (origin top left).</summary>
    public void MobileButtonsCheck(float touchPos_x, float touchPos_y, int touchID)
    {
        if (!Shown)
        {
            ResetTouches();
            return;
        }
        int W = Screen.width, H = Screen.height;
        var p = new Vector2(touchPos_x, H - touchPos_y);

        if (!moveTouch.isActive && moveTouch.defaultArea.Contains(p))
        {
            moveTouch.isActive = true;
            moveTouch.touchOffset = p - new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y);
            moveTouch.currentTouchPos = p;
            moveTouch.touchID = touchID;
        }
        if (touchPos_x > W / 2 && !fpsLookTouch.isActive)
        {
            initialTouchPos = p;
            swipeTime = 0f;
            fpsLookTouch.isActive = true;
            fpsLookTouch.touchID = touchID;
            fpsLookTouch.touchOffset = fpsLookTouch.currentTouchPos = p;
        }

        // At a generator its own buttons (repair, pump, drive), which lie over the refill zone, take the touch.
        if (generator.GuInput) return;
        // One finger presses one button: where two touch areas meet, the first in this order takes it.
        if (Hits(fireButton, touchPos_x, touchPos_y, W, H))
        {
            fireButton.isActive = true;
            fireButton.touchID = touchID;
            GameSettings.mobileFiring = true;
        }
        else if (Hits(jumpButton, touchPos_x, touchPos_y, W, H)) GameSettings.mobileJumping = true;
        else if (Hits(switchWeaponButton, touchPos_x, touchPos_y, W, H)) GameSettings.switchWeaponIndex++;
        else if (Hits(CrouchButton, touchPos_x, touchPos_y, W, H)) GameSettings.mobileCrouching = true;
        else if (Hits(aimButton, touchPos_x, touchPos_y, W, H)) GameSettings.mobileAiming = true;
        else if (Hits(reloadButton, touchPos_x, touchPos_y, W, H)) GameSettings.mobileReloading = true;

        if (touchPos_x > W / 2f - RefillZoneHalfWidth && touchPos_x < W / 2f + RefillZoneHalfWidth && H - touchPos_y > RefillZoneBottom && !GameSettings.menuOpened)
        {
            refillAmmoTapID = touchID;
            GameSettings.refillingAmmo = true;
        }
    }

    /// <summary>The button's touch rectangle in GUI coordinates: its background less the right and lower 30 pixels.</summary>
    public static Rect TouchArea(ActionButton b, int W, int H) =>
        new(W - b.mainArea.x - b.mainArea.width, H - b.mainArea.y - b.mainArea.height, b.mainArea.width - ButtonInset, b.mainArea.height - ButtonInset);

    private static bool Hits(ActionButton b, float x, float y, int W, int H) => TouchArea(b, W, H).Contains(new Vector2(x, y));

    /// <summary>A touch has ended: whatever it held lets go.</summary>
    public void MobileButtonStop(int touchID)
    {
        if (moveTouch.isActive && moveTouch.touchID == touchID) Release(moveTouch);
        if (fpsLookTouch.isActive && fpsLookTouch.touchID == touchID) Release(fpsLookTouch);
        if (fireButton.isActive && fireButton.touchID == touchID)
        {
            fireButton.isActive = false;
            fireButton.touchID = -1;
            GameSettings.mobileFiring = false;
        }
        if (refillAmmoTapID >= 0 && refillAmmoTapID == touchID)
        {
            refillAmmoTapID = -1;
            GameSettings.refillingAmmo = false;
        }
    }

    private static void Release(TouchMovements m)
    {
        m.isActive = false;
        m.touchOffset = Vector2.Zero;
        m.touchID = -1;
    }

    /// <summary>While the HUD is hidden nothing is held: stick and look let go, firing and refilling stop.</summary>
    private void ResetTouches()
    {
        Release(moveTouch);
        Release(fpsLookTouch);
        if (fireButton.isActive) GameSettings.mobileFiring = false;
        fireButton.isActive = false;
        fireButton.touchID = -1;
        if (refillAmmoTapID >= 0) GameSettings.refillingAmmo = false;
        refillAmmoTapID = -1;
    }

    private void ShowTouchControls(bool on)
    {
        if (touchControlsShown == on) return;
        touchControlsShown = on;
        foreach (var image in new[] { moveTouch.backgroundCircle, moveTouch.mainButton })
            if (image) SetActive(image!.gameObject, on);
        foreach (var b in new[] { fireButton, CrouchButton, jumpButton, switchWeaponButton, aimButton, reloadButton })
        {
            if (b.background) SetActive(b.background!.gameObject, on);
            if (b.icon) SetActive(b.icon!.gameObject, on);
        }
    }

    private static void MoveTo(Transform t, Vector2 at)
    {
        var p = new Vector3(at.X, at.Y, 0f);
        if (t.position != p) t.position = p;
    }

    /// <summary>The shop button of the touch controls, in the middle of the screen while the local player stands in a buy spot and the match overlay is on.</summary>
    protected override void OnGUI()
    {
        if (rc == null || !Shown || !TouchMode.Active || !Spectator.DrawMode || rc.ourPlayer is not { canbuy: true } || buymenuTexture == null) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        if (GUI.Button(ShopButtonRect(Screen.width, Screen.height), buymenuTexture) && !GameSettings.menuOpened)
        {
            bm?.refreshweapons();
            rc.OpenBuyMenu();
        }
    }

    /// <summary>The shop button's place in GUI coordinates.</summary>
    public static Rect ShopButtonRect(int W, int H) => new(W / 2 - 50, H / 2, 100, 100);
}
