using System.Runtime.CompilerServices;

namespace Brackwen.Game;

/// <summary>
/// Smaller copies of GUI styles for labels whose text is longer in some languages than the box laid
/// out for it: the style as it is where the text fits, else the largest smaller size (down to
/// <see cref="MinFontSize"/>) at which it does. One copy per source style and size.
/// </summary>
public static class FittedStyle
{
    public const int MinFontSize = 9;
    private static readonly ConditionalWeakTable<GUIStyle, Dictionary<int, GUIStyle>> sizes = new();
    private static readonly GUIContent probe = new();

    public static GUIStyle Within(GUIStyle style, string text, float width)
    {
        probe.text = text;
        if (style.CalcSize(probe).X <= width) return style;
        var copies = sizes.GetValue(style, static _ => []);
        int size = style.fontSize > 0 ? style.fontSize : FontLibrary.DefaultFontSize;
        GUIStyle smaller = style;
        while (size > MinFontSize)
        {
            size--;
            if (!copies.TryGetValue(size, out smaller!)) copies[size] = smaller = new GUIStyle(style) { fontSize = size };
            if (smaller.CalcSize(probe).X <= width) break;
        }
        return smaller;
    }

    /// <summary>A label drawn in the style, made smaller where its text would not fit the rectangle.</summary>
    public static void Label(Rect r, string text, GUIStyle style) => GUI.Label(r, text, Within(style, text, r.width));

    /// <summary>A button whose caption is made smaller where it would not fit the rectangle.</summary>
    public static bool Button(Rect r, string text, GUIStyle style) => GUI.Button(r, text, Within(style, text, r.width));
}
