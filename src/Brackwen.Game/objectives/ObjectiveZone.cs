namespace Brackwen.Game;

/// <summary>
/// What the objective zones share: which colliders are the local player's, and whether the local
/// player stands at an objective that shows its buttons now. While one does, desktop play frees the
/// cursor for them, the Use key presses the zone's main button, the Jump key pumps a generator's bar
/// and the digit keys type on a keypad.
/// </summary>
public static class ObjectiveZone
{
    private static int heldFrame = int.MinValue;

    /// <summary>The local survivor's capsule: tagged "Player" and owned by this client.</summary>
    public static bool IsLocalSurvivor(Collider? other) =>
        other != null && other.CompareTag(PlayerNetwork.SurvivorTag) && IsLocal(other);

    /// <summary>Any collider of an object this client created (its player, either team, with its parts).</summary>
    public static bool IsLocal(Collider? other) =>
        other != null && other.GetComponentInParent<NetworkView>() is { isSceneObject: false, isMine: true };

    /// <summary>
    /// The local player who stood in a zone is there no more: the body is gone or dead, or the match is
    /// over, so its buttons do not stay over the spectator view, the end pictures or the result panel.
    /// </summary>
    public static bool Gone(Collider? other) =>
        !other || other!.GetComponentInParent<PlayerNetwork>() is { playerKilled: true } || RoomController.MatchStartAgain
        || GameSettings.rc is { MatchEnd: { activeSelf: true } };

    /// <summary>A zone whose buttons show this frame says so from its per-frame step.</summary>
    public static void Hold() => heldFrame = Time.frameCount;

    /// <summary>The local player stands at an objective whose buttons showed in this or the last frame.</summary>
    public static bool ButtonsShown => (long)Time.frameCount - heldFrame is >= 0 and <= 1;

    /// <summary>Takes a one-frame request of the objective buttons (raised by a key, a touch or a bot).</summary>
    public static bool Take(ref bool request)
    {
        bool was = request;
        request = false;
        return was;
    }

    /// <summary>Drops the requests nobody is there to take: the player left the zone they were meant for.</summary>
    public static void DropRequests()
    {
        GameSettings.mobileUse = false;
        GameSettings.mobileFixing = false;
        GameSettings.mobileKeypadDigit = -1;
    }

    /// <summary>
    /// An objective's on-screen button, pressed by a click (or, in touch mode, by the finger the mouse
    /// stands for). On desktop the key that presses it too, the <paramref name="binding"/>'s, is written
    /// in its upper corner, clear of the prompt under the button.
    /// </summary>
    public static bool Button(Rect r, Texture2D? picture, int binding)
    {
        bool pressed = picture != null ? GUI.Button(r, picture) : GUI.Button(r, "");
        if (!TouchMode.Active) GUI.Label(new Rect(r.x + 5, r.y + 2, r.width - 5, 26), keyCaps[(KeyOf(binding), Language.Index)]);
        return pressed;
    }

    private static KeyCode KeyOf(int binding) =>
        (uint)binding < (uint)GameSettings.playerKeys.Length ? GameSettings.playerKeys[binding] : KeyCode.None;

    // Key names such as "Space" are in the player's language.
    private static readonly KeyedCache<(KeyCode Key, int Language), string> keyCaps = new(static k => "[" + KeyBindings.KeyName(k.Key) + "]");

    /// <summary>Half the screen's width and height in pixels, as integers, where the objective buttons are laid out.</summary>
    public static (int W, int H) HalfScreen => (Screen.width / 2, Screen.height / 2);

    /// <summary>
    /// Where the objectives' prompts are written: x = W/2 − 60, 1000 wide and 100 high, just under the
    /// main button (at H/2 + 80 its lower edge would cover the prompt's first line).
    /// </summary>
    public static Rect PromptRect()
    {
        var (w, h) = HalfScreen;
        return new Rect(w - 60, h + 106, 1000, 100);
    }

    /// <summary>The objectives' main button: x = W/2, y = H/2, 100 by 100.</summary>
    public static Rect MainButtonRect()
    {
        var (w, h) = HalfScreen;
        return new Rect(w, h, 100, 100);
    }
}
