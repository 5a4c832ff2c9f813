using System.Buffers.Binary;

namespace Brackwen.Engine;

/// <summary>
/// The metrics of a TrueType/OpenType font file: character map (formats 4 and 12), advance widths and
/// vertical metrics. Enough to measure text exactly as a rasteriser that places glyphs by their
/// advances will draw it; outlines are left to the renderer.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly Dictionary<int, int> cmap;
    private readonly ushort[] advances;

    private TrueTypeFont(string name, int unitsPerEm, int ascender, int descender, int lineGap, int numGlyphs,
        ushort[] advances, Dictionary<int, int> cmap)
    {
        Name = name;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = numGlyphs;
        this.advances = advances;
        this.cmap = cmap;
    }

    public string Name { get; }
    /// <summary>The file the font was read from, when it came from one.</summary>
    public string? Path { get; private set; }
    public int UnitsPerEm { get; }
    /// <summary>Top of the line above the baseline, in font units (hhea, or OS/2 typo metrics when the font asks for them).</summary>
    public int Ascender { get; }
    /// <summary>Bottom of the line below the baseline, in font units; negative.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>hhea ascent minus descent: the height that "scale for pixel height" rasterisers (stb_truetype) map a size to.</summary>
    public int RasterHeightUnits { get; private set; }
    /// <summary>hhea ascent: where such rasterisers put the baseline below the top of the glyph box they are given.</summary>
    public int RasterAscenderUnits { get; private set; }
    public int GlyphCount { get; }
    public IReadOnlyCollection<int> Codepoints => cmap.Keys;

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>Glyph index of a character; 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance width of a glyph in font units (fonts repeat the last width for the tail of hmtx).</summary>
    public int AdvanceUnits(int glyph) =>
        advances.Length == 0 ? 0 : advances[Math.Clamp(glyph, 0, advances.Length - 1)];

    /// <summary>Pixels per font unit at a font size, the size being the em height in pixels.</summary>
    public float Scale(float fontSize) => fontSize / UnitsPerEm;

    /// <summary>
    /// The pixel height to ask a scale-for-pixel-height rasteriser for (raylib's LoadFontEx size) so that
    /// its glyphs come out at <paramref name="fontSize"/> em pixels, the size this engine measures with.
    /// </summary>
    public float RasterSize(float fontSize) => fontSize * RasterHeightUnits / UnitsPerEm;

    public float Advance(int codepoint, float fontSize) => AdvanceUnits(GlyphIndex(codepoint)) * Scale(fontSize);

    /// <summary>A glyphless face whose every character advances half an em (stand-in when no font file loads).</summary>
    internal static TrueTypeFont Monospace(string name) =>
        new(name, 1000, 800, -200, 0, 1, [500], new Dictionary<int, int>()) { RasterHeightUnits = 1000, RasterAscenderUnits = 800 };

    public static TrueTypeFont Load(string path)
    {
        var font = Parse(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path));
        font.Path = path;
        return font;
    }

    /// <summary>Reads a font from memory; malformed data raises <see cref="InvalidDataException"/> with the reason.</summary>
    public static TrueTypeFont Parse(ReadOnlySpan<byte> data, string name)
    {
        var r = new Reader(data);
        uint version = r.U32(0);
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException($"{name}: not a TrueType/OpenType font (tag 0x{version:X8})");
        int numTables = r.U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(r.Slice(rec, 4));
            int off = checked((int)r.U32(rec + 8)), len = checked((int)r.U32(rec + 12));
            r.Check(off, len);
            tables[tag] = (off, len);
        }
        (int Offset, int Length) Table(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"{name}: no '{tag}' table");

        var head = Table("head");
        int unitsPerEm = r.U16(head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException($"{name}: units per em {unitsPerEm} out of range");

        var hhea = Table("hhea");
        int ascender = r.I16(hhea.Offset + 4), descender = r.I16(hhea.Offset + 6), lineGap = r.I16(hhea.Offset + 8);
        int numHMetrics = r.U16(hhea.Offset + 34);

        // Fonts that set USE_TYPO_METRICS want their typographic line metrics used instead of hhea.
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 78)
        {
            int selection = r.U16(os2.Offset + 62);
            if ((selection & (1 << 7)) != 0)
            {
                ascender = r.I16(os2.Offset + 68);
                descender = r.I16(os2.Offset + 70);
                lineGap = r.I16(os2.Offset + 72);
            }
        }

        int numGlyphs = r.U16(Table("maxp").Offset + 4);
        if (numHMetrics == 0 || numHMetrics > numGlyphs) throw new InvalidDataException($"{name}: {numHMetrics} horizontal metrics for {numGlyphs} glyphs");
        var hmtx = Table("hmtx");
        if (hmtx.Length < numHMetrics * 4) throw new InvalidDataException($"{name}: hmtx table too short");
        var advances = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++) advances[i] = (ushort)r.U16(hmtx.Offset + i * 4);

        var map = ReadCmap(r, Table("cmap"), numGlyphs, name);
        return new TrueTypeFont(name, unitsPerEm, ascender, descender, lineGap, numGlyphs, advances, map)
        {
            RasterHeightUnits = Math.Max(1, r.I16(hhea.Offset + 4) - r.I16(hhea.Offset + 6)),
            RasterAscenderUnits = r.I16(hhea.Offset + 4),
        };
    }

    private static Dictionary<int, int> ReadCmap(Reader r, (int Offset, int Length) cmap, int numGlyphs, string name)
    {
        int count = r.U16(cmap.Offset + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.Offset + 4 + i * 8;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            int sub = cmap.Offset + checked((int)r.U32(rec + 4));
            int format = r.U16(sub);
            // Prefer the full-repertoire map (format 12) over the BMP one (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode character map of format 4 or 12");
        var map = new Dictionary<int, int>();
        if (r.U16(best) == 12) ReadFormat12(r, best, numGlyphs, map);
        else ReadFormat4(r, best, numGlyphs, map);
        return map;
    }

    private static void ReadFormat4(Reader r, int sub, int numGlyphs, Dictionary<int, int> map)
    {
        int segCount = r.U16(sub + 6) / 2;
        int ends = sub + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, rangeOffsets = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + s * 2), start = r.U16(starts + s * 2);
            int delta = r.I16(deltas + s * 2), rangeOffset = r.U16(rangeOffsets + s * 2);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = r.U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < numGlyphs) map[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(Reader r, int sub, int numGlyphs, Dictionary<int, int> map)
    {
        long groups = r.U32(sub + 12);
        r.Check(sub + 16, checked((int)(groups * 12)));
        for (int g = 0; g < groups; g++)
        {
            int rec = sub + 16 + g * 12;
            long start = r.U32(rec), end = r.U32(rec + 4), glyph = r.U32(rec + 8);
            if (end < start || end > 0x10FFFF || end - start > 0x10000) throw new InvalidDataException("cmap group out of range");
            for (long c = start; c <= end; c++, glyph++)
                if (glyph > 0 && glyph < numGlyphs) map[(int)c] = (int)glyph;
        }
    }

    /// <summary>Big-endian reads with bounds checks: a truncated file becomes a clear error, not a crash.</summary>
    private readonly ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public void Check(int offset, int length)
        {
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new InvalidDataException($"font data ends before offset {offset}+{length} (size {data.Length})");
        }

        public ReadOnlySpan<byte> Slice(int offset, int length)
        {
            Check(offset, length);
            return data.Slice(offset, length);
        }

        public int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));
        public int I16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Slice(offset, 2));
        public uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));
    }
}
