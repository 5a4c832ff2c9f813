namespace Brackwen.Engine;

/// <summary>
/// Controls placed by automatic layout: vertical by default, in horizontal or vertical groups, inside
/// the screen, an area or a window. Sizes come from the content and the style, changed by options
/// (Width, Height, Min/Max, Expand); stretching controls share the spare room of their group, and
/// flexible spaces take it before them.
/// </summary>
public static class GUILayout
{
    private static GuiSystem Sys => GUI.Sys;

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    public static void Label(string text, params GUILayoutOption[] options) => Label(new GUIContent(text), GUI.skin.label, options);
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);
    public static void Label(Texture2D image, params GUILayoutOption[] options) => Label(new GUIContent(image), GUI.skin.label, options);
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Label(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static void Box(string text, params GUILayoutOption[] options) => Box(new GUIContent(text), GUI.skin.box, options);
    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => Box(new GUIContent(text), style, options);
    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Box(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Button(string text, params GUILayoutOption[] options) => Button(new GUIContent(text), GUI.skin.button, options);
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => Button(new GUIContent(text), style, options);
    public static bool Button(Texture2D image, params GUILayoutOption[] options) => Button(new GUIContent(image), GUI.skin.button, options);
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Button(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, new GUIContent(text), GUI.skin.toggle, options);
    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.Toggle(GUILayoutUtility.GetRect(content, style, options), value, content, style);

    public static string TextField(string text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);

    public static string TextField(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options)
    {
        // A field is as tall as one line of its style and does not grow with its text.
        var r = GUILayoutUtility.GetRect(new GUIContent("M"), style, [ExpandWidth(true), .. options]);
        return GUI.TextField(r, text, maxLength, style);
    }

    /// <summary>A gap of fixed size along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        var sys = Sys;
        bool vertical = sys.CurrentGroup.vertical;
        sys.Next(() => vertical
            ? new LayoutEntry(0, pixels, null, null) { stretchWidth = 0 }
            : new LayoutEntry(pixels, 0, null, null) { stretchHeight = 0 });
    }

    /// <summary>A gap that takes all spare room of its group (shared equally with other flexible spaces).</summary>
    public static void FlexibleSpace()
    {
        var sys = Sys;
        bool vertical = sys.CurrentGroup.vertical;
        var e = sys.Next(() => new LayoutEntry(0, 0, null, null));
        if (vertical) { e.stretchHeight = LayoutEntry.FlexibleWeight; e.maxHeight = float.MaxValue / 4; }
        else { e.stretchWidth = LayoutEntry.FlexibleWeight; e.maxWidth = float.MaxValue / 4; }
    }

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, GUIStyle.none, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => Sys.PopGroup();
    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, GUIStyle.none, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => Sys.PopGroup();

    private static void BeginGroup(bool vertical, GUIStyle style, GUILayoutOption[] options)
    {
        var sys = Sys;
        var g = sys.Next(() => new LayoutGroup(vertical, style, options));
        // A styled group draws its style's box behind its contents.
        if (sys.IsRepaint && style.normal.background != null)
            sys.DrawStyle(sys.ToScreen(g.rect), GUIContent.none, style, false, false, false, false);
        sys.PushGroup(g);
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) =>
        BeginScrollView(scrollPosition, false, false, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GUILayoutOption[] options)
    {
        var sys = Sys;
        var skin = GUI.skin;
        var hs = skin.horizontalScrollbar;
        var vs = skin.verticalScrollbar;
        var e = sys.Next(() => new LayoutScrollView(skin.scrollView, options, ScrollBars.Thickness(vs, false), ScrollBars.Thickness(hs, true))
        {
            alwaysHorizontal = alwaysShowHorizontal,
            alwaysVertical = alwaysShowVertical,
        });
        var pos = sys.IsLayout
            ? scrollPosition
            : GUI.BeginScrollView(e.rect, scrollPosition, new Rect(0, 0, e.content.rect.width, e.content.rect.height),
                alwaysShowHorizontal, alwaysShowVertical, hs, vs);
        if (sys.IsLayout) GUI.BeginGroup(new Rect(0, 0, 0, 0));
        sys.PushGroup(e.content);
        return pos;
    }

    public static void EndScrollView()
    {
        Sys.PopGroup();
        GUI.EndScrollView();
    }

    /// <summary>A fixed area with its own layout, origin at its top left.</summary>
    public static void BeginArea(Rect screenRect)
    {
        var sys = Sys;
        GUI.BeginGroup(screenRect);
        sys.BeginRoot(new Rect(0, 0, screenRect.width, screenRect.height), null);
    }

    public static void EndArea()
    {
        var sys = Sys;
        sys.EndRoot();
        GUI.EndGroup();
    }

    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text) => GUI.Window(id, screenRect, func, text);
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text, GUIStyle style) => GUI.Window(id, screenRect, func, text, style);
}

public static class GUILayoutUtility
{
    /// <summary>The rectangle of the last automatic-layout control or group; (0, 0, 1, 1) during the layout pass.</summary>
    public static Rect GetLastRect() => GUI.Sys.IsLayout ? new Rect(0, 0, 1, 1) : GUI.Sys.LastRect;

    public static Rect GetRect(float width, float height, params GUILayoutOption[] options) =>
        GUI.Sys.Next(() => new LayoutEntry(width, height, null, options) { stretchWidth = 0 }).rect;

    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var sys = GUI.Sys;
        style ??= GUIStyle.none;
        return sys.Next(() =>
        {
            var size = sys.CalcSize(style, content);
            var e = new LayoutEntry(size.X, size.Y, style, options);
            if (options != null && options.Any(o => o.kind == GUILayoutOption.Kind.Height)) return e;
            if (style.wordWrap && e.stretchWidth > 0)
            {
                // Wrapped text may be as narrow as its longest word; its height follows from its width.
                e.minWidth = Math.Min(e.minWidth, style.padding.horizontal + 32);
                e.heightForWidth = w => sys.CalcHeight(style, content, w);
            }
            else if (style.wordWrap) e.heightForWidth = w => sys.CalcHeight(style, content, w);
            return e;
        }).rect;
    }
}
