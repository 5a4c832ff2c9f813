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

    public override void CalcWidth()
    {
        foreach (var c in children) c.CalcWidth();
        float min = 0, max = 0;
        if (vertical)
        {
            foreach (var c in children)
            {
                min = Math.Max(min, c.minWidth + c.margin.horizontal);
                max = Math.Max(max, c.maxWidth + c.margin.horizontal);
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                float gap = Gap(i, horizontalAxis: true);
                min += children[i].minWidth + gap;
                max += children[i].maxWidth + gap;
            }
            if (children.Count > 0) { min += children[^1].margin.right; max += children[^1].margin.right; }
        }
        minWidth = min + padding.horizontal;
        maxWidth = max + padding.horizontal;
        Apply(userOptions);
    }

    public override void CalcHeight()
    {
        foreach (var c in children) c.CalcHeight();
        float min = 0, max = 0;
        if (!vertical)
        {
            foreach (var c in children)
            {
                min = Math.Max(min, c.minHeight + c.margin.vertical);
                max = Math.Max(max, c.maxHeight + c.margin.vertical);
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                float gap = Gap(i, horizontalAxis: false);
                min += children[i].minHeight + gap;
                max += children[i].maxHeight + gap;
            }
            if (children.Count > 0) { min += children[^1].margin.bottom; max += children[^1].margin.bottom; }
        }
        minHeight = min + padding.vertical;
        maxHeight = max + padding.vertical;
        Apply(userOptions);
    }

    /// <summary>Space before child i along the group's axis: its leading margin, collapsed with the previous one's trailing margin.</summary>
    private float Gap(int i, bool horizontalAxis)
    {
        var m = children[i].margin;
        float lead = horizontalAxis ? m.left : m.top;
        if (i == 0) return lead;
        var p = children[i - 1].margin;
        return Math.Max(lead, horizontalAxis ? p.right : p.bottom);
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        float inner = width - padding.horizontal, left = x + padding.left;
        if (vertical)
        {
            foreach (var c in children)
            {
                float avail = inner - c.margin.horizontal;
                float w = c.stretchWidth > 0 ? Math.Max(avail, c.minWidth) : Math.Clamp(avail, c.minWidth, Math.Max(c.minWidth, c.maxWidth));
                c.SetHorizontal(left + c.margin.left, w);
            }
            return;
        }
        var sizes = Distribute(inner, horizontalAxis: true);
        float pos = left;
        for (int i = 0; i < children.Count; i++)
        {
            pos += Gap(i, horizontalAxis: true);
            children[i].SetHorizontal(pos, sizes[i]);
            pos += sizes[i];
        }
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        float inner = height - padding.vertical, top = y + padding.top;
        if (!vertical)
        {
            foreach (var c in children)
            {
                float avail = inner - c.margin.vertical;
                float h = c.stretchHeight > 0 ? Math.Max(avail, c.minHeight) : Math.Clamp(avail, c.minHeight, Math.Max(c.minHeight, c.maxHeight));
                c.SetVertical(top + c.margin.top, h);
            }
            return;
        }
        var sizes = Distribute(inner, horizontalAxis: false);
        float pos = top;
        for (int i = 0; i < children.Count; i++)
        {
            pos += Gap(i, horizontalAxis: false);
            children[i].SetVertical(pos, sizes[i]);
            pos += sizes[i];
        }
    }

    /// <summary>Sizes along the group's axis: minimums, then spare room to stretchers by weight, else towards maximums.</summary>
    private float[] Distribute(float inner, bool horizontalAxis)
    {
        int n = children.Count;
        var sizes = new float[n];
        float minSum = 0, maxSum = 0, weights = 0, margins = 0;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            sizes[i] = horizontalAxis ? c.minWidth : c.minHeight;
            minSum += sizes[i];
            maxSum += Math.Max(sizes[i], horizontalAxis ? c.maxWidth : c.maxHeight);
            weights += horizontalAxis ? c.stretchWidth : c.stretchHeight;
            margins += Gap(i, horizontalAxis);
        }
        if (n > 0) margins += horizontalAxis ? children[^1].margin.right : children[^1].margin.bottom;
        float spare = inner - margins - minSum;
        if (spare <= 0) return sizes;
        if (weights > 0)
        {
            // Flexible spaces outweigh everything: when present, ordinary stretchers keep their minimum.
            bool flexible = children.Any(c => (horizontalAxis ? c.stretchWidth : c.stretchHeight) >= FlexibleWeight);
            float total = 0;
            foreach (var c in children)
            {
                float w = horizontalAxis ? c.stretchWidth : c.stretchHeight;
                if (!flexible || w >= FlexibleWeight) total += w;
            }
            for (int i = 0; i < n; i++)
            {
                float w = horizontalAxis ? children[i].stretchWidth : children[i].stretchHeight;
                if (flexible && w < FlexibleWeight) continue;
                sizes[i] += spare * w / total;
            }
            return sizes;
        }
        float t = maxSum > minSum ? Math.Clamp(spare / (maxSum - minSum), 0f, 1f) : 0f;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float max = Math.Max(sizes[i], horizontalAxis ? c.maxWidth : c.maxHeight);
            sizes[i] += (max - sizes[i]) * t;
        }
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
