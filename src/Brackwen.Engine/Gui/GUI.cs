using System.Globalization;
using System.Text;

namespace Brackwen.Engine;

public enum ScaleMode
{
    StretchToFill,
    ScaleAndCrop,
    ScaleToFit,
}

/// <summary>
/// Immediate-mode controls at given rectangles, origin at the top left of the current group, window
/// or scroll view. Call from OnGUI. The colour, enabled flag and skin return to their defaults at the
/// start of every pass. <see cref="depth"/> is kept but does not reorder scripts: callbacks run in the
/// order their behaviours were enabled, and windows are drawn where they are called.
/// </summary>
public static class GUI
{
    public delegate void WindowFunction(int id);

    internal static GuiSystem Sys => World.Current.Module<GuiSystem>();

    public static GUISkin skin
    {
        get => Sys.Skin;
        set => Sys.Skin = value ?? Sys.DefaultSkin;
    }

    public static Color color { get => Sys.Tint; set => Sys.Tint = value; }
    public static Color backgroundColor { get => Sys.BackgroundTint; set => Sys.BackgroundTint = value; }
    public static Color contentColor { get => Sys.ContentTint; set => Sys.ContentTint = value; }
    public static bool enabled { get => Sys.Enabled; set => Sys.Enabled = value; }
    public static int depth { get => Sys.Depth; set => Sys.Depth = value; }

    public static void Label(Rect position, string text) => Label(position, Sys.Temp(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, Sys.Temp(text), style);
    public static void Label(Rect position, Texture2D image) => Label(position, Sys.Temp(null, image), skin.label);
    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);

    public static void Label(Rect position, GUIContent content, GUIStyle style) => Passive("Label", position, content, style);

    public static void Box(Rect position, string text) => Box(position, Sys.Temp(text), skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, Sys.Temp(text), style);
    public static void Box(Rect position, GUIContent content) => Box(position, content, skin.box);
    public static void Box(Rect position, GUIContent content, GUIStyle style) => Passive("Box", position, content, style);

    private static void Passive(string kind, Rect position, GUIContent content, GUIStyle style)
    {
        var sys = Sys;
        if (!sys.IsRepaint) return;
        var r = sys.ToScreen(position);
        sys.DrawStyle(r, content, style ?? GUIStyle.Unstyled, false, false, false, false);
        sys.Record(kind, content.text, r);
    }

    public static bool Button(Rect position, string text) => Button(position, Sys.Temp(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, Sys.Temp(text), style);
    public static bool Button(Rect position, Texture2D image) => Button(position, Sys.Temp(null, image), skin.button);
    public static bool Button(Rect position, Texture2D image, GUIStyle style) => Button(position, Sys.Temp(null, image), style);
    public static bool Button(Rect position, GUIContent content) => Button(position, content, skin.button);

    public static bool Button(Rect position, GUIContent content, GUIStyle style) =>
        Pressable("Button", position, content, style ?? GUIStyle.Unstyled, false);

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, Sys.Temp(text), skin.toggle);
    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, Sys.Temp(text), style);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style) =>
        Pressable("Toggle", position, content, style ?? GUIStyle.Unstyled, value) ? !value : value;

    /// <summary>True in the pass where the primary button is released over the control it was pressed on.</summary>
    private static bool Pressable(string kind, Rect position, GUIContent content, GUIStyle style, bool on)
    {
        var sys = Sys;
        int id = sys.NextControlId();
        var r = sys.ToScreen(position);
        bool over = sys.MouseOver(r);
        var e = sys.CurrentEvent;
        switch (e.type)
        {
            case EventType.MouseDown when over && sys.Enabled && e.button == 0:
                sys.HotControl = id;
                e.Use();
                break;
            case EventType.MouseUp when sys.HotControl == id:
                sys.HotControl = 0;
                e.Use();
                return over && sys.Enabled;
            case EventType.Repaint:
                bool hot = sys.HotControl == id;
                sys.DrawStyle(r, content, style, on, over && sys.Enabled && (sys.HotControl == 0 || hot), hot && over, false);
                sys.Record(kind, content.text, r);
                break;
        }
        return false;
    }

    /// <summary>Names the next control, so that <see cref="FocusControl"/> can give it the keyboard focus.</summary>
    public static void SetNextControlName(string name) => Sys.NextControlName = name;

    /// <summary>
    /// Gives the keyboard focus to the control of this name when it is next drawn (this pass or the
    /// next); null or empty takes the focus away from every control.
    /// </summary>
    public static void FocusControl(string? name)
    {
        var sys = Sys;
        if (string.IsNullOrEmpty(name))
        {
            sys.KeyboardControl = 0;
            sys.FocusRequest = null;
        }
        else sys.FocusRequest = name;
    }

    /// <summary>The name of the control that holds the keyboard focus; empty when none or an unnamed one does.</summary>
    public static string GetNameOfFocusedControl() => Sys.KeyboardControl != 0 && Sys.KeyboardControl == Sys.FocusedNameId ? Sys.FocusedName : "";

    public static string TextField(Rect position, string text) => TextField(position, text, -1, skin.textField);
    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string text, GUIStyle style) => TextField(position, text, -1, style);

    /// <summary>
    /// A one-line text editor. A press inside takes the keyboard focus, a press elsewhere gives it up.
    /// While focused, typed text is appended and backspace removes the last character; line breaks and
    /// other control characters are ignored; the text never exceeds <paramref name="maxLength"/> UTF-16
    /// units (negative: no limit), cutting neither a surrogate pair nor a typed character in half.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GUIStyle style)
    {
        var sys = Sys;
        style ??= GUIStyle.Unstyled;
        int id = sys.NextControlId();
        text = Truncate(text ?? "", maxLength);
        var r = sys.ToScreen(position);
        bool over = sys.MouseOver(r);
        var e = sys.CurrentEvent;
        bool focused = sys.KeyboardControl == id;
        switch (e.type)
        {
            case EventType.MouseDown:
                if (over && sys.Enabled)
                {
                    sys.KeyboardControl = id;
                    e.Use();
                }
                else if (focused) sys.KeyboardControl = 0;
                break;
            case EventType.KeyDown when focused && sys.Enabled:
                text = Edit(text, e.characters, e.keyCode == KeyCode.Backspace, maxLength);
                e.Use();
                break;
            case EventType.Repaint:
                sys.DrawStyle(r, sys.Temp(text), style, false, over && sys.Enabled, false, focused);
                if (focused)
                {
                    var fmt = sys.FormatOf(style, Color.white);
                    var inner = style.padding.Remove(r);
                    float caret = TextLayout.Measure(text, fmt with { RichText = false }).X;
                    float lineHeight = FontLibrary.Resolve(fmt.Font).LineHeight(fmt.Size);
                    var caretColor = style.focused.textColor * sys.ContentTint * sys.Tint;
                    sys.DrawList.AddRect(new Rect(Math.Min(inner.x + caret, inner.xMax - 1), inner.y + (inner.height - lineHeight) / 2f, 1, lineHeight), caretColor);
                }
                sys.Record("TextField", text, r);
                break;
        }
        return text;
    }

    internal static string Edit(string text, string typed, bool backspace, int maxLength)
    {
        var sb = new StringBuilder(text);
        if (backspace) RemoveLast(sb);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b') { RemoveLast(sb); continue; }
            if (Rune.IsControl(rune)) continue;
            if (maxLength >= 0 && sb.Length + rune.Utf16SequenceLength > maxLength) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        int last = StringInfo.ParseCombiningCharacters(s)[^1];
        sb.Length = last;
    }

    private static string Truncate(string text, int maxLength)
    {
        if (maxLength < 0 || text.Length <= maxLength) return text;
        int cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    public static void DrawTexture(Rect position, Texture2D image) => DrawTexture(position, image, ScaleMode.StretchToFill);

    public static void DrawTexture(Rect position, Texture2D image, ScaleMode scaleMode, bool alphaBlend = true)
    {
        var sys = Sys;
        if (!sys.IsRepaint || image == null) return;
        var r = sys.ToScreen(position);
        Rect? uv = null;
        float aspect = (float)image.width / image.height, boxAspect = r.height > 0 ? r.width / r.height : aspect;
        if (scaleMode == ScaleMode.ScaleToFit)
        {
            if (boxAspect > aspect) { float w = r.height * aspect; r = r with { x = r.x + (r.width - w) / 2f, width = w }; }
            else { float h = r.width / aspect; r = r with { y = r.y + (r.height - h) / 2f, height = h }; }
        }
        else if (scaleMode == ScaleMode.ScaleAndCrop)
        {
            if (boxAspect > aspect) { float v = aspect / boxAspect; uv = new Rect(0, (1 - v) / 2f, 1, v); }
            else { float u = boxAspect / aspect; uv = new Rect((1 - u) / 2f, 0, u, 1); }
        }
        sys.DrawList.AddRect(r, sys.Tint, image, uv);
    }

    /// <summary>A window: its background and title, then <paramref name="func"/> drawing inside it (origin at the window's top left).</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) => Window(id, clientRect, func, Sys.Temp(text), skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style) => Window(id, clientRect, func, Sys.Temp(text), style);

    public static Rect Window(int id, Rect clientRect, WindowFunction func, GUIContent title, GUIStyle style)
    {
        var sys = Sys;
        style ??= GUIStyle.Unstyled;
        var r = sys.ToScreen(clientRect);
        if (sys.IsRepaint)
        {
            sys.DrawStyle(r, title, style, false, false, false, false);
            sys.Record("Window", title.text, r);
        }
        sys.PushClip(r, r.position);
        sys.BeginRoot(new Rect(0, 0, clientRect.width, clientRect.height), style);
        var saved = (sys.Tint, sys.BackgroundTint, sys.ContentTint, sys.Enabled);
        try
        {
            func?.Invoke(id);
        }
        finally
        {
            sys.EndRoot();
            sys.PopClip();
            (sys.Tint, sys.BackgroundTint, sys.ContentTint, sys.Enabled) = saved;
        }
        return clientRect;
    }

    public static void BeginGroup(Rect position)
    {
        var sys = Sys;
        var r = sys.ToScreen(position);
        sys.PushClip(r, r.position);
    }

    public static void EndGroup() => Sys.PopClip();

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, skin.horizontalScrollbar, skin.verticalScrollbar);

    /// <summary>
    /// A clipped view onto <paramref name="viewRect"/>. A bar shows when asked or when the content is
    /// larger than the view; its thickness is the bar style's fixed size, else 15. The wheel and the
    /// bars scroll; the position is kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle horizontalScrollbar, GUIStyle verticalScrollbar)
    {
        var sys = Sys;
        var r = sys.ToScreen(position);
        var bars = ScrollBars.Compute(r, viewRect.size, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar);
        var pos = bars.Handle(sys, scrollPosition, viewRect.size);
        if (sys.IsRepaint)
        {
            bars.Draw(sys, pos, viewRect.size, horizontalScrollbar, verticalScrollbar);
            sys.Record("ScrollView", "", r);
        }
        sys.PushClip(bars.View, bars.View.position - pos - viewRect.position);
        return pos;
    }

    public static void EndScrollView() => Sys.PopClip();
}
