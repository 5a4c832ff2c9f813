/*
 * Turns calls to GUI controls into positioned rectangles, in two steps driven by the shared
 * GuiSystem. In the layout pass each call takes an entry from the current group with Next and
 * records its size limits in it; in the passes that follow, the same call gets that entry back and
 * reads its settled rectangle. The caller must therefore make the same layout calls in the same
 * order in each pass. GUILayoutUtility does this exchange for single controls, and GUILayout hands
 * the resulting rectangle to the matching GUI control. Begin and End calls push and pop the group
 * that Next draws from, so they must be paired.
 */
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

    /// <summary>
    /// Measured in place of a text field's real text, to get the height of one line. Shared between
    /// calls, so it must only be read.
    /// </summary>
    private static readonly GUIContent OneLine = new("M");

    /// <summary>
    /// These only build values; LayoutEntry.Apply gives them meaning, in the order passed, so later
    /// options win. Width sets minimum and maximum alike and ends stretching, yet Width(100)
    /// followed by ExpandWidth(true) stretches again, with 100 as the minimum. Negative sizes count
    /// as 0.
    /// </summary>
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    /// <summary>
    /// Also turns stretching off, and pulls the minimum down when that is larger.
    /// </summary>
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    /// <summary>
    /// The flag travels as a number because an option carries a single float; Apply reads any
    /// nonzero value as true.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    public static void Label(string text, params ReadOnlySpan<GUILayoutOption> options) => Label(Sys.Temp(text), GUI.skin.label, options);
    public static void Label(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Label(Sys.Temp(text), style, options);
    public static void Label(Texture2D image, params ReadOnlySpan<GUILayoutOption> options) => Label(Sys.Temp(null, image), GUI.skin.label, options);
    /// <summary>
    /// GetRect is an argument, so the entry is taken before the control runs. The control also runs
    /// in the layout pass, when the rectangle is not settled yet.
    /// </summary>
    public static void Label(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        GUI.Label(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static void Box(string text, params ReadOnlySpan<GUILayoutOption> options) => Box(Sys.Temp(text), GUI.skin.box, options);
    public static void Box(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Box(Sys.Temp(text), style, options);
    public static void Box(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        GUI.Box(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Button(string text, params ReadOnlySpan<GUILayoutOption> options) => Button(Sys.Temp(text), GUI.skin.button, options);
    public static bool Button(string text, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => Button(Sys.Temp(text), style, options);
    public static bool Button(Texture2D image, params ReadOnlySpan<GUILayoutOption> options) => Button(Sys.Temp(null, image), GUI.skin.button, options);
    public static bool Button(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        GUI.Button(GUILayoutUtility.GetRect(content, style, options), content, style);

    public static bool Toggle(bool value, string text, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, Sys.Temp(text), GUI.skin.toggle, options);
    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        GUI.Toggle(GUILayoutUtility.GetRect(content, style, options), value, content, style);

    public static string TextField(string text, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string text, int maxLength, params ReadOnlySpan<GUILayoutOption> options) => TextField(text, maxLength, GUI.skin.textField, options);

    /// <summary>
    /// ExpandWidth(true) is passed as a leading option, so the field stretches unless the caller's
    /// own options say otherwise: Width(120) is applied later and sets the stretch weight back to
    /// 0.
    /// </summary>
    public static string TextField(string text, int maxLength, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options)
    {
        // A field is as tall as one line of its style and does not grow with its text.
        var r = GUILayoutUtility.ContentRect(OneLine, style, [ExpandWidth(true)], options);
        return GUI.TextField(r, text, maxLength, style);
    }

    /// <summary>A gap of fixed size along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        // The gap adds to the margins around it instead of replacing them. Between two buttons
        // with margins of 4, Space(10) has no margin itself, so the distance is 4 + 10 + 4 = 18
        // pixels, where the buttons alone would be 4 apart.
        var sys = Sys;
        bool vertical = sys.CurrentGroup.vertical;
        var e = sys.Next<LayoutEntry>();
        // The entry is taken in the later passes too, though its rectangle is not needed, because
        // skipping it would give the next control this gap's entry.
        if (!sys.IsLayout) return;
        if (vertical)
        {
            // Minimum and maximum are equal and the stretch weight is 0, so the gap neither
            // shrinks nor takes spare room. Across the group it asks for nothing.
            e.Init(0, pixels, null);
            e.stretchWidth = 0;
        }
        else
        {
            e.Init(pixels, 0, null);
            e.stretchHeight = 0;
        }
    }

    /// <summary>A gap that takes all spare room of its group (shared equally with other flexible spaces).</summary>
    public static void FlexibleSpace()
    {
        var sys = Sys;
        bool vertical = sys.CurrentGroup.vertical;
        var e = sys.Next<LayoutEntry>();
        if (!sys.IsLayout) return;
        // The minimum is 0, so the space vanishes when the group has no room to spare. With 100
        // pixels spare, two such spaces get 100 * 10000 / 20000 = 50 each.
        e.Init(0, 0, null);
        // The huge maximum carries up into the group's own maximum, which lets a group that does
        // not stretch still fill the height or width its parent offers. A quarter of MaxValue
        // leaves room to add a few of these up without reaching infinity.
        if (vertical) { e.stretchHeight = LayoutEntry.FlexibleWeight; e.maxHeight = float.MaxValue / 4; }
        else { e.stretchWidth = LayoutEntry.FlexibleWeight; e.maxWidth = float.MaxValue / 4; }
    }

    /// <summary>
    /// Uses the shared Unstyled style, which stretches in width but not in height, so a plain group
    /// takes a share of spare width and keeps its height to its contents.
    /// </summary>
    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(false, GUIStyle.Unstyled, options);
    public static void BeginHorizontal(GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(false, style, options);
    /// <summary>
    /// Makes the same call as EndVertical: it closes the innermost open group, whichever direction
    /// that has.
    /// </summary>
    public static void EndHorizontal() => Sys.PopGroup();
    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(true, GUIStyle.Unstyled, options);
    public static void BeginVertical(GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(true, style, options);
    public static void EndVertical() => Sys.PopGroup();

    private static void BeginGroup(bool vertical, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        var sys = Sys;
        // Taken before PushGroup, so that the group becomes a child of the surrounding group and
        // not of itself.
        var g = sys.Next<LayoutGroup>();
        if (sys.IsLayout) g.Init(vertical, style, options);
        // A styled group draws its style's box behind its contents.
        if (sys.IsRepaint && style.normal.background != null)
            sys.DrawStyle(sys.ToScreen(g.rect), GUIContent.Empty, style, false, false, false, false);
        // Pushed in each pass, because the controls up to the matching End take their entries from
        // this group.
        sys.PushGroup(g);
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, options);

    /// <summary>
    /// Returns the scroll position to use from now on; the caller must keep it and pass it back
    /// next time. The layout pass returns the given position unchanged.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params ReadOnlySpan<GUILayoutOption> options)
    {
        var sys = Sys;
        var skin = GUI.skin;
        var hs = skin.horizontalScrollbar;
        var vs = skin.verticalScrollbar;
        // The view is one entry in the current group, while its content is a separate group with
        // its own origin. Large content therefore scrolls instead of enlarging the parent.
        var e = sys.Next<LayoutScrollView>();
        if (sys.IsLayout)
            e.Init(skin.scrollView, options, ScrollBars.Thickness(vs, false), ScrollBars.Thickness(hs, true), alwaysShowHorizontal, alwaysShowVertical);
        // The content rectangle was settled by the preceding layout pass, so it can serve as the
        // scrollable size only in the later passes.
        var pos = sys.IsLayout
            ? scrollPosition
            : GUI.BeginScrollView(e.rect, scrollPosition, new Rect(0, 0, e.content.rect.width, e.content.rect.height),
                alwaysShowHorizontal, alwaysShowVertical, hs, vs);
        // The layout pass does not call GUI.BeginScrollView, but EndScrollView calls its GUI
        // counterpart in each pass. This empty group keeps the begin and end calls paired.
        if (sys.IsLayout) GUI.BeginGroup(new Rect(0, 0, 0, 0));
        sys.PushGroup(e.content);
        return pos;
    }

    public static void EndScrollView()
    {
        // Closes in the reverse order of BeginScrollView: first the content's layout group, then
        // the GUI view around it.
        Sys.PopGroup();
        GUI.EndScrollView();
    }

    /// <summary>A fixed area with its own layout, origin at its top left.</summary>
    public static void BeginArea(Rect screenRect)
    {
        var sys = Sys;
        // Opened first, so that the layout root can start at (0, 0) and use only the size of
        // screenRect. No entry is requested from the surrounding group, so the area reserves no
        // room there.
        GUI.BeginGroup(screenRect);
        sys.BeginRoot(new Rect(0, 0, screenRect.width, screenRect.height), null);
    }

    public static void EndArea()
    {
        var sys = Sys;
        // The layout root goes before the GUI group that holds it, mirroring BeginArea.
        sys.EndRoot();
        GUI.EndGroup();
    }

    /// <summary>
    /// The window's rectangle comes from the caller and takes no layout entry here.
    /// </summary>
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text) => GUI.Window(id, screenRect, func, text);
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text, GUIStyle style) => GUI.Window(id, screenRect, func, text, style);
}

/// <summary>
/// Reserves layout room for one control and returns its rectangle. Each call uses up one entry, so
/// calling GetRect twice for one control reserves two places.
/// </summary>
public static class GUILayoutUtility
{
    /// <summary>The rectangle of the last automatic-layout control or group; (0, 0, 1, 1) during the layout pass.</summary>
    public static Rect GetLastRect() => GUI.Sys.IsLayout ? new Rect(0, 0, 1, 1) : GUI.Sys.LastRect;

    public static Rect GetRect(float width, float height, params ReadOnlySpan<GUILayoutOption> options)
    {
        var sys = GUI.Sys;
        var e = sys.Next<LayoutEntry>();
        if (sys.IsLayout)
        {
            // Without a style the entry has no margin, so only the neighbours' margins keep them
            // apart.
            e.Init(width, height, null);
            e.Apply(options);
            e.stretchWidth = 0;
        }
        return e.rect;
    }

    public static Rect GetRect(GUIContent content, GUIStyle style, params ReadOnlySpan<GUILayoutOption> options) =>
        ContentRect(content, style, default, options);

    /// <summary>The rectangle of a control showing <paramref name="content"/>; the options in <paramref name="lead"/> apply before the caller's.</summary>
    internal static Rect ContentRect(GUIContent content, GUIStyle? style, ReadOnlySpan<GUILayoutOption> lead, ReadOnlySpan<GUILayoutOption> options)
    {
        var sys = GUI.Sys;
        style ??= GUIStyle.Unstyled;
        var e = sys.Next<LayoutEntry>();
        // After the layout pass the size is already settled, so the content is not measured again.
        if (!sys.IsLayout) return e.rect;
        var size = sys.CalcSize(style, content);
        e.Init(size.X, size.Y, style);
        // Applied after Init, so options override the style's size and stretching, and the
        // caller's options override the leading ones.
        e.Apply(lead);
        e.Apply(options);
        // Must return before WrapHeight: that would turn on measuring by width again, and
        // CalcHeight would then overwrite the height asked for.
        if (HasHeight(lead) || HasHeight(options)) return e.rect;
        // The minimum drops to at most the horizontal padding plus 32 pixels. With padding 2 + 2,
        // text 300 wide gets a minimum of 36 and a maximum of 300, while text only 24 wide keeps
        // 24.
        if (style.wordWrap && e.stretchWidth > 0)
        {
            // Wrapped text may be as narrow as its longest word; its height follows from its width.
            e.minWidth = Math.Min(e.minWidth, style.padding.horizontal + 32);
            // Only stores the style, text and picture; the measuring happens in CalcHeight, once
            // SetHorizontal has given the entry its width.
            e.WrapHeight(sys, style, content);
        }
        else if (style.wordWrap) e.WrapHeight(sys, style, content);
        return e.rect;
    }

    /// <summary>
    /// Looks for an exact Height only. With MinHeight or MaxHeight alone, wrapped content still
    /// takes its height from its width.
    /// </summary>
    private static bool HasHeight(ReadOnlySpan<GUILayoutOption> options)
    {
        foreach (var o in options)
            if (o.kind == GUILayoutOption.Kind.Height) return true;
        return false;
    }
}
