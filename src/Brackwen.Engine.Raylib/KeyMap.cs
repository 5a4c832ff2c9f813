/*
 * Translates engine key codes into raylib's, through two static tables built once when the class
 * is first used. Keyboard keys sit in an array indexed by the engine code, so a lookup is one
 * array read; mouse buttons are a short list of pairs to walk.
 */
using Raylib_cs;

namespace Brackwen.Engine.Raylib;

/// <summary>Raylib's keys and mouse buttons for each <see cref="KeyCode"/>.</summary>
internal static class KeyMap
{
    /// <summary>Keyboard key per engine key; Null where the key is a mouse button or has no counterpart.</summary>
    public static readonly KeyboardKey[] Keys = BuildKeys();

    /// <summary>
    /// The same seven codes get no entry in Keys, so a caller handling all engine keys has to
    /// consult both tables.
    /// </summary>
    public static readonly (KeyCode Key, MouseButton Button)[] MouseButtons =
    [
        (KeyCode.Mouse0, MouseButton.Left), (KeyCode.Mouse1, MouseButton.Right), (KeyCode.Mouse2, MouseButton.Middle),
        (KeyCode.Mouse3, MouseButton.Side), (KeyCode.Mouse4, MouseButton.Extra), (KeyCode.Mouse5, MouseButton.Forward),
        (KeyCode.Mouse6, MouseButton.Back),
    ];

    private static KeyboardKey[] BuildKeys()
    {
        // Entries that no Set call reaches keep the zero value, which is KeyboardKey.Null; that is
        // how mouse buttons and unmapped keys come out as Null.
        var k = new KeyboardKey[(int)KeyCode.Count];
        // The engine code is the array index, so each one must lie below KeyCode.Count; a larger
        // one would throw here and make the whole class fail to initialise.
        void Set(KeyCode code, KeyboardKey key) => k[(int)code] = key;
        Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Tab, KeyboardKey.Tab); Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Escape, KeyboardKey.Escape); Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home); Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp); Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left); Set(KeyCode.RightArrow, KeyboardKey.Right);
        // Adding i relies on both enums numbering their digits consecutively: i = 7 pairs Alpha7
        // with Seven and Keypad7 with Kp7. The letter and function key loops rest on the same
        // rule, so reordering KeyCode would silently shift them.
        for (int i = 0; i < 10; i++)
        {
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter); Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd); Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal); Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period); Set(KeyCode.Slash, KeyboardKey.Slash); Set(KeyCode.Semicolon, KeyboardKey.Semicolon);
        Set(KeyCode.Quote, KeyboardKey.Apostrophe); Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket);
        Set(KeyCode.RightBracket, KeyboardKey.RightBracket); Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return k;
    }
}
