using System.Runtime.CompilerServices;
using System.Text;

namespace Brackwen.Engine;

/// <summary>How a text is set: font, size (em pixels; 0 = the default), colour, alignment, wrapping, markup.</summary>
public readonly record struct TextFormat(
    Font? Font, int FontSize, Color Color, TextAnchor Alignment = TextAnchor.UpperLeft, bool WordWrap = false,
    bool RichText = false, bool Bold = false)
{
    public int Size => FontSize > 0 ? FontSize : FontLibrary.DefaultFontSize;
}

/// <summary>One line segment of one look, its top-left corner in the layout's coordinates.</summary>
public readonly record struct TextRun(Vector2 Position, string Text, Font Font, int FontSize, Color Color, float Width);

/// <summary>A laid-out text: its runs, line count and the size of its lines' box.</summary>
public sealed record TextBlock(IReadOnlyList<TextRun> Runs, int LineCount, Vector2 Size);

/// <summary>
/// Lays text out the way the renderer draws it: characters advance by the widths of the face that
/// has them (<see cref="FontFamily"/>), lines are the first face's line height apart. Word wrap breaks
/// at spaces and around CJK characters, and inside a word only when the word alone is too wide.
/// Rich text's colour tags replace the base colour (keeping its opacity) for their run. The GUI
/// and the canvas lay the same texts out every frame, so the layouts of recent texts are kept;
/// colours are applied when a layout is drawn, so a text whose colour changes (a fading counter)
/// is not laid out again.
/// </summary>
public static class TextLayout
{
    private const int CacheLimit = 1024;
    // Keyed without the rectangle's place, alignment, colour and (for wrapped text) width: a label that
    // follows a body reuses its layout while its lines break as before.
    private static readonly Dictionary<(string, TextFormat), Laid> unwrapped = new(KeyComparer.Instance);
    private static readonly Dictionary<(string, TextFormat), Laid> wrapped = new(KeyComparer.Instance);

    // Every drawn text is looked up each frame: its key is hashed field by field rather than through
    // the general comparers of the tuple and the record.
    private sealed class KeyComparer : IEqualityComparer<(string Text, TextFormat Format)>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals((string Text, TextFormat Format) x, (string Text, TextFormat Format) y) =>
            string.Equals(x.Text, y.Text) && x.Format.Equals(y.Format);

        public int GetHashCode((string Text, TextFormat Format) key)
        {
            var f = key.Format;
            var c = f.Color;
            int look = f.FontSize | (f.RichText ? 1 << 30 : 0) | (f.Bold ? 1 << 29 : 0);
            return HashCode.Combine(key.Text.GetHashCode(), f.Font is { } font ? RuntimeHelpers.GetHashCode(font) : 0, look,
                (int)f.Alignment, f.WordWrap, HashCode.Combine(c.r, c.g, c.b, c.a));
        }
    }

    /// <summary>
    /// A text set into lines at the origin: run positions are from the start of their line (x) and
    /// the top of the block (y); each line is aligned when it is placed in a rectangle, and each run
    /// takes its tag's colour (<paramref name="RunColors"/>, null for the base colour) when it is drawn. The
    /// lines break the same for every wrap width from <paramref name="MinWidth"/> up to, not including, <paramref name="MaxWidth"/>.
    /// </summary>
    private sealed record Laid(TextRun[] Runs, Color?[] RunColors, int[] RunLines, float[] LineWidths, Vector2 Size, float MinWidth, float MaxWidth)
    {
        public Color ColorOf(int run, Color baseColor) => RunColors[run] is { } c ? c with { a = c.a * baseColor.a } : baseColor;
    }

    /// <summary>Size without wrapping: the widest line and the height of all lines.</summary>
    public static Vector2 Measure(string text, in TextFormat format) => Set(text, format with { WordWrap = false }, float.PositiveInfinity).Size;

    /// <summary>Height the text takes when wrapped to <paramref name="width"/>.</summary>
    public static float Height(string text, float width, in TextFormat format) =>
        Set(text, format, format.WordWrap ? width : float.PositiveInfinity).Size.Y;

    /// <summary>
    /// The largest font size, from the format's down to <paramref name="minSize"/>, at which the text
    /// fits <paramref name="width"/> by <paramref name="height"/>; the smallest when none does.
    /// </summary>
    public static int LargestFittingSize(string text, float width, float height, in TextFormat format, int minSize)
    {
        int size = format.Size;
        minSize = Math.Clamp(minSize, 1, size);
        for (; size > minSize; size--)
        {
            var needed = Set(text, format with { FontSize = size }, format.WordWrap ? width : float.PositiveInfinity).Size;
            if (needed.X <= width + 0.5f && needed.Y <= height + 0.5f) break;
        }
        return size;
    }

    public static void Draw(DrawList2D list, string text, Rect rect, in TextFormat format)
    {
        var laid = Set(text, format, format.WordWrap ? rect.width : float.PositiveInfinity);
        for (int i = 0; i < laid.Runs.Length; i++)
        {
            var run = laid.Runs[i];
            list.AddText(Place(laid, i, rect, format.Alignment), run.Text, run.Font, run.FontSize, laid.ColorOf(i, format.Color));
        }
    }

    public static TextBlock Layout(string text, Rect rect, in TextFormat format)
    {
        var laid = Set(text, format, format.WordWrap ? rect.width : float.PositiveInfinity);
        var runs = new TextRun[laid.Runs.Length];
        for (int i = 0; i < runs.Length; i++) runs[i] = laid.Runs[i] with { Position = Place(laid, i, rect, format.Alignment), Color = laid.ColorOf(i, format.Color) };
        return new TextBlock(runs, laid.LineWidths.Length, laid.Size);
    }

    private static Vector2 Place(Laid laid, int run, Rect rect, TextAnchor alignment)
    {
        float width = laid.LineWidths[laid.RunLines[run]];
        float x = Horizontal(alignment) switch
        {
            0 => rect.x,
            1 => rect.x + (rect.width - width) / 2f,
            _ => rect.x + rect.width - width,
        };
        float y = Vertical(alignment) switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - laid.Size.Y) / 2f,
            _ => rect.y + rect.height - laid.Size.Y,
        };
        return new Vector2(x, y) + laid.Runs[run].Position;
    }

    private static Laid Set(string? text, in TextFormat format, float wrapWidth)
    {
        var key = (text ?? "", format with { Alignment = TextAnchor.UpperLeft, WordWrap = false, Color = Color.white });
        var cache = float.IsPositiveInfinity(wrapWidth) ? unwrapped : wrapped;
        if (cache.TryGetValue(key, out var known) && (cache == unwrapped || wrapWidth >= known.MinWidth && wrapWidth < known.MaxWidth)) return known;
        var laid = Compute(key.Item1, format, wrapWidth);
        if (cache.Count >= CacheLimit) cache.Clear();
        cache[key] = laid;
        return laid;
    }

    private static Laid Compute(string text, in TextFormat format, float wrapWidth)
    {
        var glyphs = Flatten(text, format);
        var (lines, minWidth, maxWidth) = BreakLines(glyphs, wrapWidth);
        var family = FontLibrary.Resolve(format.Font);
        float lineHeight = family.LineHeight(format.Size);

        var runs = new List<TextRun>();
        var runColors = new List<Color?>();
        var runLines = new List<int>();
        var widths = new float[lines.Count];
        float widest = 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            widths[l] = LineWidth(glyphs, start, end);
            widest = Math.Max(widest, widths[l]);
            float x = 0f, y = l * lineHeight;
            int i = start;
            while (i < end)
            {
                int j = i;
                var sb = new StringBuilder();
                float runWidth = 0f;
                while (j < end && glyphs[j].Look == glyphs[i].Look)
                {
                    sb.Append(glyphs[j].Rune.ToString());
                    runWidth += glyphs[j].Advance;
                    j++;
                }
                var look = glyphs[i].Look;
                var font = look.Bold ? FontLibrary.Bold(format.Font) : format.Font ?? FontLibrary.DefaultFont;
                runs.Add(new TextRun(new Vector2(x, y), sb.ToString(), font, format.Size, default, runWidth));
                runColors.Add(look.Color);
                runLines.Add(l);
                x += runWidth;
                i = j;
            }
        }
        return new Laid(runs.ToArray(), runColors.ToArray(), runLines.ToArray(), widths, new Vector2(widest, lines.Count * lineHeight), minWidth, maxWidth);
    }

    private readonly record struct Look(Color? Color, bool Bold);

    private readonly record struct Glyph(Rune Rune, float Advance, Look Look)
    {
        public bool IsSpace => Rune.Value is ' ' or '\t';
        public bool IsNewLine => Rune.Value == '\n';
    }

    private static List<Glyph> Flatten(string text, in TextFormat format)
    {
        var spans = format.RichText ? RichText.Parse(text) : [new TextSpan(text, null, false)];
        var glyphs = new List<Glyph>(text.Length);
        foreach (var span in spans)
        {
            bool bold = span.Bold || format.Bold;
            var family = bold ? FontLibrary.BoldFamily : FontLibrary.Resolve(format.Font);
            var look = new Look(span.Color, bold);
            foreach (var r in span.Text.EnumerateRunes())
                if (r.Value != '\r') glyphs.Add(new Glyph(r, family.Advance(r, format.Size), look));
        }
        return glyphs;
    }

    /// <summary>
    /// The lines, and the range of wrap widths that would break them the same: every test of a
    /// width against the limit comes out alike from the widest one that fitted up to the narrowest that did not.
    /// </summary>
    private static (List<(int Start, int End)>, float MinWidth, float MaxWidth) BreakLines(List<Glyph> g, float maxWidth)
    {
        var lines = new List<(int, int)>();
        int start = 0, lastBreak = -1;
        float width = 0f, fitted = float.NegativeInfinity, overflowed = float.PositiveInfinity;
        for (int i = 0; i < g.Count; i++)
        {
            if (g[i].IsNewLine)
            {
                lines.Add((start, i));
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            if (i > start && !g[i].IsSpace && (IsCjk(g[i].Rune) || IsCjk(g[i - 1].Rune))) lastBreak = i;
            bool tested = !g[i].IsSpace && i > start;
            if (tested && width + g[i].Advance <= maxWidth) fitted = MathF.Max(fitted, width + g[i].Advance);
            if (tested && width + g[i].Advance > maxWidth)
            {
                overflowed = MathF.Min(overflowed, width + g[i].Advance);
                // Break at the last opportunity on this line, or before this character when there is none.
                int cut = lastBreak > start ? lastBreak : i, lineEnd = cut;
                while (lineEnd > start && g[lineEnd - 1].IsSpace) lineEnd--;
                lines.Add((start, lineEnd));
                start = cut;
                while (start < g.Count && g[start].IsSpace) start++;
                width = 0f;
                for (int k = start; k < i; k++) width += g[k].Advance;
                lastBreak = -1;
            }
            width += g[i].Advance;
            if (g[i].IsSpace) lastBreak = i + 1;
        }
        lines.Add((start, g.Count));
        return (lines, fitted, overflowed);
    }

    private static float LineWidth(List<Glyph> g, int start, int end)
    {
        while (end > start && g[end - 1].IsSpace) end--;
        float w = 0f;
        for (int i = start; i < end; i++) w += g[i].Advance;
        return w;
    }

    private static bool IsCjk(Rune r) => r.Value is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static int Horizontal(TextAnchor a) => (int)a % 3;
    private static int Vertical(TextAnchor a) => (int)a / 3;
}
