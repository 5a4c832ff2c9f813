namespace Brackwen.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Space around or inside a rectangle, in pixels.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public RectOffset Copy() => new(left, right, top, bottom);

    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);
    public Rect Add(Rect r) => new(r.x - left, r.y - top, r.width + horizontal, r.height + vertical);
}

/// <summary>A font by name; the renderer finds the font file. Null size means the style's size.</summary>
public sealed class Font(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}

/// <summary>The look of one state of a control (normal, hover, active, focused).</summary>
public sealed class GUIStyleState
{
    public Texture2D? background;
    public Color textColor = Color.white;

    public GUIStyleState Copy() => new() { background = background, textColor = textColor };
}

/// <summary>How a GUI control looks and lays out its content. A copy is a new, independent style.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        focused = other.focused.Copy();
        onNormal = other.onNormal.Copy();
        alignment = other.alignment;
        padding = other.padding.Copy();
        margin = other.margin.Copy();
        border = other.border.Copy();
        wordWrap = other.wordWrap;
        richText = other.richText;
        clipping = other.clipping;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
        contentOffset = other.contentOffset;
    }

    public string name = "";
    public Font? font;
    /// <summary>0 means the skin's default size.</summary>
    public int fontSize;
    public FontStyle fontStyle;
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public GUIStyleState focused = new();
    public GUIStyleState onNormal = new();
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public RectOffset padding = new();
    public RectOffset margin = new();
    public RectOffset border = new();
    public bool wordWrap;
    public bool richText = true;
    public bool clipping = true;
    public float fixedWidth;
    public float fixedHeight;
    public bool stretchWidth = true;
    public bool stretchHeight;
    public Vector2 contentOffset;

    public static GUIStyle none => new();

    /// <summary>The size a control of this style needs for <paramref name="content"/>, padding included.</summary>
    public Vector2 CalcSize(GUIContent content) => GUI.Sys.CalcSize(this, content);

    /// <summary>The look of <see cref="none"/> for the engine's own calls, which only read it (none gives callers a style of their own).</summary>
    internal static readonly GUIStyle Unstyled = new();
}

/// <summary>A set of named control styles with a default font.</summary>
public sealed class GUISkin
{
    public string name = "";
    public Font? font;
    public GUIStyle box = new() { name = "box" };
    public GUIStyle button = new() { name = "button" };
    public GUIStyle label = new() { name = "label" };
    public GUIStyle textField = new() { name = "textfield" };
    public GUIStyle textArea = new() { name = "textarea" };
    public GUIStyle toggle = new() { name = "toggle" };
    public GUIStyle window = new() { name = "window" };
    public GUIStyle scrollView = new() { name = "scrollview" };
    public GUIStyle horizontalScrollbar = new() { name = "horizontalscrollbar" };
    public GUIStyle verticalScrollbar = new() { name = "verticalscrollbar" };
    public GUIStyle horizontalScrollbarThumb = new() { name = "horizontalscrollbarthumb" };
    public GUIStyle verticalScrollbarThumb = new() { name = "verticalscrollbarthumb" };
    public GUIStyle horizontalSlider = new() { name = "horizontalslider" };
    public GUIStyle horizontalSliderThumb = new() { name = "horizontalsliderthumb" };
    public List<GUIStyle> customStyles = new();

    public GUIStyle? FindStyle(string styleName)
    {
        foreach (var s in All())
            if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    private IEnumerable<GUIStyle> All()
    {
        yield return box; yield return button; yield return label; yield return textField; yield return textArea;
        yield return toggle; yield return window; yield return scrollView; yield return horizontalScrollbar;
        yield return verticalScrollbar; yield return horizontalScrollbarThumb; yield return verticalScrollbarThumb;
        yield return horizontalSlider; yield return horizontalSliderThumb;
        foreach (var s in customStyles) yield return s;
    }
}
