namespace Brackwen.Engine;

/// <summary>A size rule for an automatic-layout control or group.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.Kind kind, float value)
{
    public enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
}

/// <summary>One item of an automatic layout: its size limits during the layout pass, its rectangle after.</summary>
internal class LayoutEntry
{
    /// <summary>Stretch weight of flexible spaces: they take the room before any stretching control.</summary>
    public const float FlexibleWeight = 10000f;

    public float minWidth, maxWidth, minHeight, maxHeight;
    public float stretchWidth, stretchHeight;
    public RectOffset margin = new();
    public Rect rect;
    public GUIStyle? style;
    /// <summary>Word-wrapped text gets its height from its final width.</summary>
    public Func<float, float>? heightForWidth;

    public LayoutEntry() { }

    public LayoutEntry(float w, float h, GUIStyle? style, GUILayoutOption[]? options)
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
        Apply(options);
    }

    public void Apply(GUILayoutOption[]? options)
    {
        if (options == null) return;
        foreach (var o in options)
        {
            float v = Math.Max(0f, o.value);
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width: minWidth = maxWidth = v; stretchWidth = 0; break;
                case GUILayoutOption.Kind.Height: minHeight = maxHeight = v; stretchHeight = 0; heightForWidth = null; break;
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
        if (heightForWidth != null) minHeight = maxHeight = heightForWidth(rect.width);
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
    public RectOffset padding = new();
    /// <summary>Read position during the passes after layout.</summary>
    public int cursor;
    /// <summary>The scroll view whose content this group is, if any.</summary>
    public LayoutEntry? owner;

    public LayoutGroup(bool vertical, GUIStyle? style, GUILayoutOption[]? options)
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
        userOptions = options;
    }

    private readonly GUILayoutOption[]? userOptions;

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
        Apply(userOptions);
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
        var sizes = new float[n];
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
        bool flexible = children.Any(c => Stretch(c, h) >= FlexibleWeight);
        float Weight(LayoutEntry c) => !flexible || Stretch(c, h) >= FlexibleWeight ? Stretch(c, h) : 0f;
        float total = children.Sum(Weight);
        if (total > 0)
        {
            for (int i = 0; i < n; i++) sizes[i] += spare * Weight(children[i]) / total;
            return sizes;
        }
        float t = maxSum > minSum ? Math.Clamp(spare / (maxSum - minSum), 0f, 1f) : 0f;
        for (int i = 0; i < n; i++) sizes[i] += (Math.Max(sizes[i], Max(children[i], h)) - sizes[i]) * t;
        return sizes;
    }
}

/// <summary>
/// The entry of a scroll view in its parent, holding its content group: the content is as large as it
/// needs and at least as wide as the view, and does not make the view grow.
/// </summary>
internal sealed class LayoutScrollView : LayoutEntry
{
    public readonly LayoutGroup content;
    public bool alwaysHorizontal, alwaysVertical;
    public float barWidth, barHeight;

    public LayoutScrollView(GUIStyle? style, GUILayoutOption[]? options, float barWidth, float barHeight)
    {
        content = new LayoutGroup(true, null, null) { owner = this };
        this.style = style;
        this.barWidth = barWidth;
        this.barHeight = barHeight;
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
