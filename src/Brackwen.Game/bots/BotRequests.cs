namespace Brackwen.Game;

/// <summary>
/// One frame of a bot's wishes, in the vocabulary of the touch and desktop controls, written to the
/// shared requests by <see cref="Apply"/> so that movement, look and weapons treat it like a player.
/// </summary>
public struct BotRequests
{
    /// <summary>Strafe (x) and forward (y), each -1..1.</summary>
    public Vector2 move;
    /// <summary>Look input for this frame, in the units the look scripts multiply by their sensitivity.</summary>
    public Vector2 look;
    public bool fire, aim, reload, jump, crouch;
    /// <summary>The killer's powers: hide from view, see through walls.</summary>
    public bool hide, seeThroughWalls;
    /// <summary>Weapon slot 1..3; 0 keeps the present one.</summary>
    public int slot;
    /// <summary>The objective buttons of the zone the bot stands in: the main one (pick up, repair, lock, call, drive) and the fixing one.</summary>
    public bool use, fix;
    /// <summary>A keypad digit pressed this frame.</summary>
    public int? digit;

    public readonly void Apply()
    {
        GameSettings.moveDirection = move;
        GameSettings.lookDirection = look;
        GameSettings.mobileFiring = fire;
        if (aim) GameSettings.mobileAiming = true;
        if (reload) GameSettings.mobileReloading = true;
        if (jump) GameSettings.mobileJumping = true;
        if (crouch) GameSettings.mobileCrouching = true;
        if (slot is >= 1 and <= 3) GameSettings.switchWeaponIndex = slot;
        if (use) GameSettings.mobileUse = true;
        if (fix) GameSettings.mobileFixing = true;
        if (digit is >= 0 and <= 9) GameSettings.mobileKeypadDigit = digit.Value;
    }

    /// <summary>Lets go of everything held (the one-shot requests are consumed by their readers).</summary>
    public static void Release()
    {
        GameSettings.moveDirection = Vector2.Zero;
        GameSettings.lookDirection = Vector2.Zero;
        GameSettings.mobileFiring = false;
    }
}
