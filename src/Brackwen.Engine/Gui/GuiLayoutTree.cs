namespace Brackwen.Engine;

/// <summary>A size rule for an automatic-layout control or group.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.Kind kind, float value)
{
    public enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
}

/// <summary>
/// One item of an automatic layout: its size limits during the layout pass, its rectangle after.
/// Entries are reused from frame to frame (<see cref="LayoutPool"/>): <see cref="Reset"/> returns one
/// to the state of a new entry and the Init methods set it up for the control that takes it.
/// </summary>
internal class LayoutEntry
{
    /// <summary>Stretch weight of flexible spaces: they take the room before any stretching control.</summary>
    public const float FlexibleWeight = 10000f;

    /// <summary>No margin or padding; shared, never changed.</summary>
    protected static readonly RectOffset NoOffset = new();

    public float minWidth, maxWidth, minHeight, maxHeight;
    public float stretchWidth, stretchHeight;
    public RectOffset margin = NoOffset;
    public Rect rect;
    public GUIStyle? style;

    // Word-wrapped text gets its height from its final width: what it needs to measure it then.
    private GuiSystem? wrapGui;
    private GUIStyle? wrapStyle;
    private string wrapText = "";
    private Texture2D? wrapImage;

    public virtual void Reset()
    {
        minWidth = maxWidth = minHeight = maxHeight = 0;
        stretchWidth = stretchHeight = 0;
        margin = NoOffset;
        rect = default;
        style = null;
        wrapGui = null;
        wrapStyle = null;
        wrapText = "";
        wrapImage = null;
    }

    /// <summary>A control of size w × h in a style (its margin, stretching and fixed size); options come after.</summary>
    public void Init(float w, float h, GUIStyle? style)
    {
        this.style = style;
        minWidth = maxWidth = w;
        minHeight = maxHeight = h;
        if (style != null)
        {
            margin = style.margin;
            stretchWidth = style.stretchWidth ? 1f : 0f;
            stretchHeight = style.stretchHeight ? 1f : 0f;
            if (style.fixedWidth > 0) { minWidth = maxWidth = style.fixedWidth; stretchWidth = 0; }
            if (style.fixedHeight > 0) { minHeight = maxHeight = style.fixedHeight; stretchHeight = 0; }
        }
    }

    /// <summary>Takes the height from the width once that is settled, as <paramref name="gui"/> measures the content wrapped.</summary>
    public void WrapHeight(GuiSystem gui, GUIStyle style, GUIContent content)
    {
        wrapGui = gui;
        wrapStyle = style;
        wrapText = content.text;
        wrapImage = content.image;
    }

    public void Apply(ReadOnlySpan<GUILayoutOption> options)
    {
        foreach (var o in options)
        {
            float v = Math.Max(0f, o.value);
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width: minWidth = maxWidth = v; stretchWidth = 0; break;
                case GUILayoutOption.Kind.Height: minHeight = maxHeight = v; stretchHeight = 0; wrapGui = null; break;
                case GUILayoutOption.Kind.MinWidth: minWidth = v; maxWidth = Math.Max(maxWidth, v); break;
                case GUILayoutOption.Kind.MaxWidth: maxWidth = v; minWidth = Math.Min(minWidth, v); stretchWidth = 0; break;
                case GUILayoutOption.Kind.MinHeight: minHeight = v; maxHeight = Math.Max(maxHeight, v); break;
                case GUILayoutOption.Kind.MaxHeight: maxHeight = v; minHeight = Math.Min(minHeight, v); stretchHeight = 0; break;
                case GUILayoutOption.Kind.ExpandWidth: stretchWidth = o.value != 0 ? 1 : 0; break;
                case GUILayoutOption.Kind.ExpandHeight: stretchHeight = o.value != 0 ? 1 : 0; break;
            }
        }
    }

    public virtual void CalcWidth() { }
    public virtual void CalcHeight()
    {
        if (wrapGui != null) minHeight = maxHeight = wrapGui.CalcHeight(wrapStyle!, wrapText, wrapImage, rect.width);
    }
    public virtual void SetHorizontal(float x, float width) => rect = rect with { x = x, width = width };
    public virtual void SetVertical(float y, float height) => rect = rect with { y = y, height = height };
}

/// <summary>
/// A horizontal or vertical group. Widths are settled first (the room of stretching children shared
/// by weight), then heights, which may depend on the widths (wrapped text). Children's margins
/// between neighbours collapse to the larger one.
/// </summary>
internal class LayoutGroup : LayoutEntry
{
    public readonly List<LayoutEntry> children = new();
    public bool vertical = true;
    public RectOffset padding = NoOffset;
    /// <summary>Read position during the passes after layout.</summary>
    public int cursor;
    /// <summary>The scroll view whose content this group is, if any.</summary>
    public LayoutEntry? owner;

    private readonly List<GUILayoutOption> userOptions = new();
    private float[] sizes = [];

    public override void Reset()
    {
        base.Reset();
        children.Clear();
        vertical = true;
        padding = NoOffset;
        cursor = 0;
        owner = null;
        userOptions.Clear();
    }

    public void Init(bool vertical, GUIStyle? style, ReadOnlySpan<GUILayoutOption> options)
    {
        this.vertical = vertical;
        this.style = style;
        if (style != null)
        {
            padding = style.padding;
            margin = style.margin;
        }
        stretchWidth = style == null || style.stretchWidth ? 1f : 0f;
        stretchHeight = style != null && style.stretchHeight ? 1f : 0f;
        userOptions.AddRange(options);
    }

    /// <summary>Lays out a root group inside the rectangle it was given.</summary>
    public void Layout()
    {
        var r = rect;
        CalcWidth();
        SetHorizontal(r.x, r.width);
        CalcHeight();
        SetVertical(r.y, r.height);
    }

    public override void CalcWidth() => CalcAxis(horizontal: true);
    public override void CalcHeight() => CalcAxis(horizontal: false);

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        SetAxis(horizontal: true, x, width);
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        SetAxis(horizontal: false, y, height);
    }

    private static float Min(LayoutEntry e, bool h) => h ? e.minWidth : e.minHeight;
    private static float Max(LayoutEntry e, bool h) => h ? e.maxWidth : e.maxHeight;
    private static float Stretch(LayoutEntry e, bool h) => h ? e.stretchWidth : e.stretchHeight;
    private static float Margins(RectOffset m, bool h) => h ? m.horizontal : m.vertical;
    private static float Lead(RectOffset m, bool h) => h ? m.left : m.top;
    private static float Trail(RectOffset m, bool h) => h ? m.right : m.bottom;

    /// <summary>Whether children follow each other along this axis (rather than lying side by side across it).</summary>
    private bool Stacks(bool h) => vertical != h;

    private void CalcAxis(bool horizontal)
    {
        foreach (var c in children)
        {
            if (horizontal) c.CalcWidth();
            else c.CalcHeight();
        }
        float min = 0, max = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (Stacks(horizontal))
            {
                float gap = Gap(i, horizontal);
                min += Min(c, horizontal) + gap;
                max += Max(c, horizontal) + gap;
            }
            else
            {
                min = Math.Max(min, Min(c, horizontal) + Margins(c.margin, horizontal));
                max = Math.Max(max, Max(c, horizontal) + Margins(c.margin, horizontal));
            }
        }
        if (Stacks(horizontal) && children.Count > 0)
        {
            min += Trail(children[^1].margin, horizontal);
            max += Trail(children[^1].margin, horizontal);
        }
        float pad = Margins(padding, horizontal);
        if (horizontal) (minWidth, maxWidth) = (min + pad, max + pad);
        else (minHeight, maxHeight) = (min + pad, max + pad);
        Apply(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(userOptions));
    }

    private void SetAxis(bool horizontal, float start, float size)
    {
        float inner = size - Margins(padding, horizontal), origin = start + Lead(padding, horizontal);
        if (!Stacks(horizontal))
        {
            foreach (var c in children)
            {
                float avail = inner - Margins(c.margin, horizontal), cmin = Min(c, horizontal);
                float s = Stretch(c, horizontal) > 0 ? Math.Max(avail, cmin) : Math.Clamp(avail, cmin, Math.Max(cmin, Max(c, horizontal)));
                Place(c, horizontal, origin + Lead(c.margin, horizontal), s);
            }
            return;
        }
        var sizes = Distribute(inner, horizontal);
        float pos = origin;
        for (int i = 0; i < children.Count; i++)
        {
            pos += Gap(i, horizontal);
            Place(children[i], horizontal, pos, sizes[i]);
            pos += sizes[i];
        }
    }

    private static void Place(LayoutEntry e, bool horizontal, float pos, float size)
    {
        if (horizontal) e.SetHorizontal(pos, size);
        else e.SetVertical(pos, size);
    }

    /// <summary>Space before child i along an axis: its leading margin, collapsed with the previous one's trailing margin.</summary>
    private float Gap(int i, bool horizontal)
    {
        float lead = Lead(children[i].margin, horizontal);
        return i == 0 ? lead : Math.Max(lead, Trail(children[i - 1].margin, horizontal));
    }

    /// <summary>Sizes along the group's axis: minimums, then spare room to stretchers by weight, else towards maximums.</summary>
    private float[] Distribute(float inner, bool h)
    {
        int n = children.Count;
        // Kept for the next layout; read by the caller before any other call on this group.
        if (sizes.Length < n) sizes = new float[Math.Max(n, 2 * sizes.Length)];
        float minSum = 0, maxSum = 0, margins = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = Min(children[i], h);
            minSum += sizes[i];
            maxSum += Math.Max(sizes[i], Max(children[i], h));
            margins += Gap(i, h);
        }
        if (n > 0) margins += Trail(children[^1].margin, h);
        float spare = inner - margins - minSum;
        if (spare <= 0) return sizes;
        // Flexible spaces outweigh everything: when present, ordinary stretchers keep their minimum.
        bool flexible = false;
        for (int i = 0; i < n; i++) flexible |= Stretch(children[i], h) >= FlexibleWeight;
        float total = 0f;
        for (int i = 0; i < n; i++) total += Weight(children[i], h, flexible);
        if (total > 0)
        {
            for (int i = 0; i < n; i++) sizes[i] += spare * Weight(children[i], h, flexible) / total;
            return sizes;
        }
        float t = maxSum > minSum ? Math.Clamp(spare / (maxSum - minSum), 0f, 1f) : 0f;
        for (int i = 0; i < n; i++) sizes[i] += (Math.Max(sizes[i], Max(children[i], h)) - sizes[i]) * t;
        return sizes;
    }

    private static float Weight(LayoutEntry c, bool h, bool flexible) =>
        !flexible || Stretch(c, h) >= FlexibleWeight ? Stretch(c, h) : 0f;
}

/// <summary>
/// The entry of a scroll view in its parent, holding its content group: the content is as large as it
/// needs and at least as wide as the view, and does not make the view grow.
/// </summary>
internal sealed class LayoutScrollView : LayoutEntry
{
    public readonly LayoutGroup content = new();
    public bool alwaysHorizontal, alwaysVertical;
    public float barWidth, barHeight;

    public LayoutScrollView() => content.owner = this;

    public override void Reset()
    {
        base.Reset();
        content.Reset();
        content.owner = this;
        alwaysHorizontal = alwaysVertical = false;
        barWidth = barHeight = 0;
    }

    public void Init(GUIStyle? style, ReadOnlySpan<GUILayoutOption> options, float barWidth, float barHeight, bool alwaysHorizontal, bool alwaysVertical)
    {
        content.Init(true, null, default);
        this.style = style;
        this.barWidth = barWidth;
        this.barHeight = barHeight;
        this.alwaysHorizontal = alwaysHorizontal;
        this.alwaysVertical = alwaysVertical;
        minWidth = minHeight = 0;
        maxWidth = maxHeight = float.MaxValue / 4;
        stretchWidth = 1;
        stretchHeight = 1;
        if (style != null) margin = style.margin;
        Apply(options);
    }

    public override void CalcWidth()
    {
        content.CalcWidth();
        if (stretchWidth == 0 && maxWidth >= float.MaxValue / 4) minWidth = maxWidth = content.minWidth + barWidth;
    }

    public override void CalcHeight() { }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        content.SetHorizontal(0, Math.Max(content.minWidth, width - (alwaysVertical ? barWidth : 0)));
        content.CalcHeight();
        if (stretchHeight == 0 && maxHeight >= float.MaxValue / 4) minHeight = maxHeight = content.minHeight + barHeight;
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        content.SetVertical(0, Math.Max(content.minHeight, height - (alwaysHorizontal ? barHeight : 0)));
    }
}

/// <summary>
/// The layout entries of a GUI, reused: the tree of one layout pass is read by the passes that
/// follow it and given back whole when the next layout pass begins.
/// </summary>
internal sealed class LayoutPool
{
    private readonly Pool<LayoutEntry> entries = new();
    private readonly Pool<LayoutGroup> groups = new();
    private readonly Pool<LayoutScrollView> scrollViews = new();

    public void ReleaseAll()
    {
        entries.ReleaseAll();
        groups.ReleaseAll();
        scrollViews.ReleaseAll();
    }

    public T Rent<T>() where T : LayoutEntry, new()
    {
        LayoutEntry e = typeof(T) == typeof(LayoutGroup) ? groups.Rent()
            : typeof(T) == typeof(LayoutScrollView) ? scrollViews.Rent()
            : entries.Rent();
        return (T)e;
    }

    private sealed class Pool<T> where T : LayoutEntry, new()
    {
        private readonly List<T> items = new();
        private int used;

        public void ReleaseAll() => used = 0;

        public T Rent()
        {
            if (used == items.Count) items.Add(new T());
            var e = items[used++];
            e.Reset();
            return e;
        }
    }
}
