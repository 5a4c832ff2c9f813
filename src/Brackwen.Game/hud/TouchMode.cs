namespace Brackwen.Game;

/// <summary>
/// Whether the touch controls are in use: on a device that reports touches as soon as one is seen,
/// and on desktop in touch mode, where the mouse is one finger for trying the phone controls.
/// Touch mode is the player's stored choice (the options toggle) or this run's <c>--touch</c>.
/// </summary>
public static class TouchMode
{
    /// <summary>Touch mode for this run only, whatever is stored (the command line's <c>--touch</c>).</summary>
    public static bool forced;

    /// <summary>A touch came from the device in this process: the touch controls stay in use from then on.</summary>
    public static bool touchSeen;

    /// <summary>The player asked for touch mode (stored, or for this run).</summary>
    public static bool enabled => forced || SettingsStore.GetInt(SettingsKeys.TouchControls, 0) == 1;

    /// <summary>The touch controls are shown and act.</summary>
    public static bool Active => touchSeen || enabled;

    /// <summary>Shows the label <paramref name="name"/> under <paramref name="root"/>, which names a key, only off touch mode: a finger has no key to press.</summary>
    public static void KeyHint(Transform? root, string name)
    {
        if (root?.FindDeep(name)?.GetComponent<Text>() is { } hint) hint.enabled = !Active;
    }

    /// <summary>Stores the player's choice; switching it off also ends this run's <c>--touch</c>.</summary>
    public static void Store(bool on)
    {
        if (!on) forced = false;
        SettingsStore.SetInt(SettingsKeys.TouchControls, on ? 1 : 0);
        SettingsStore.Save();
    }
}

/// <summary>
/// The fingers of one frame for the touch controls: the device's touches when it reports any,
/// else, in touch mode, the primary mouse button as the finger <see cref="MouseFinger"/>, which
/// begins when the button goes down, moves with the pointer and ends when the button goes up.
/// </summary>
public sealed class TouchReader
{
    public const int MouseFinger = 100;

    private bool mouseDown;
    private Vector2 mouseAt;

    public void Read(List<Touch> into)
    {
        into.Clear();
        var device = Input.touches;
        if (device.Count > 0)
        {
            TouchMode.touchSeen = true;
            EndMouseFinger(into);
            for (int i = 0; i < device.Count; i++) into.Add(device[i]);
            return;
        }
        if (!TouchMode.enabled)
        {
            EndMouseFinger(into);
            return;
        }
        bool held = Input.GetMouseButton(0);
        var at = Input.mousePosition;
        if (held)
        {
            var phase = !mouseDown ? TouchPhase.Began : at != mouseAt ? TouchPhase.Moved : TouchPhase.Stationary;
            into.Add(new Touch(MouseFinger, phase, at, mouseDown ? at - mouseAt : Vector2.Zero));
            mouseDown = true;
            mouseAt = at;
        }
        else EndMouseFinger(into, at);
    }

    private void EndMouseFinger(List<Touch> into) => EndMouseFinger(into, mouseAt);

    private void EndMouseFinger(List<Touch> into, Vector2 at)
    {
        if (!mouseDown) return;
        mouseDown = false;
        into.Add(new Touch(MouseFinger, TouchPhase.Ended, at));
    }
}
