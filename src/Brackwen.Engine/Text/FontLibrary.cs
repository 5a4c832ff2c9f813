using System.Text;

namespace Brackwen.Engine;

/// <summary>Where one character of a text run is drawn, relative to the run's top-left corner.</summary>
/// <param name="Y">Offset from the run's top to the top of the face's raster box (its hhea ascent above the
/// shared baseline), so that characters of different faces sit on one baseline.</param>
public readonly record struct GlyphPlacement(Rune Rune, TrueTypeFont Face, float X, float Y, float Advance);

/// <summary>
/// A chain of faces tried in order for each character: the first face that has the character draws it;
/// a character no face has is drawn as the first face's missing-glyph box. Line metrics come from the first face.
/// </summary>
public sealed class FontFamily
{
    public FontFamily(string name, IReadOnlyList<TrueTypeFont> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("a font family needs at least one face", nameof(faces));
        Name = name;
        Faces = faces;
    }

    public string Name { get; }
    public IReadOnlyList<TrueTypeFont> Faces { get; }
    public TrueTypeFont Primary => Faces[0];

    public TrueTypeFont FaceFor(int codepoint)
    {
        for (int i = 0; i < Faces.Count; i++)
            if (Faces[i].HasGlyph(codepoint)) return Faces[i];
        return Primary;
    }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent(float fontSize) => Primary.Ascender * Primary.Scale(fontSize);

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight(float fontSize) =>
        (Primary.Ascender - Primary.Descender + Primary.LineGap) * Primary.Scale(fontSize);

    /// <summary>Advance of one character; control characters take no room.</summary>
    public float Advance(Rune r, float fontSize)
    {
        if (r.Value < 0x20 && r.Value != '\t') return 0f;
        int cp = r.Value == '\t' ? ' ' : r.Value;
        return FaceFor(cp).Advance(cp, fontSize);
    }

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r, fontSize);
        return w;
    }

    /// <summary>Each drawable character of a single-line run with its face and position; enumerating it allocates nothing.</summary>
    public Placements Place(string text, float fontSize) => new(this, text, fontSize);

    /// <summary>The characters of a run as <see cref="Place"/> lays them out.</summary>
    public readonly struct Placements(FontFamily family, string text, float fontSize)
    {
        public Enumerator GetEnumerator() => new(family, text, fontSize);

        public List<GlyphPlacement> ToList()
        {
            var list = new List<GlyphPlacement>();
            foreach (var g in this) list.Add(g);
            return list;
        }
    }

    public struct Enumerator
    {
        private readonly FontFamily family;
        private readonly string text;
        private readonly float fontSize;
        private readonly float baseline;
        private int index;
        private float x;

        internal Enumerator(FontFamily family, string text, float fontSize)
        {
            this.family = family;
            this.text = text ?? "";
            this.fontSize = fontSize;
            baseline = family.Ascent(fontSize);
            index = 0;
            x = 0f;
            Current = default;
        }

        public GlyphPlacement Current { get; private set; }

        public bool MoveNext()
        {
            while (index < text.Length)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(index), out var r, out int used) != System.Buffers.OperationStatus.Done)
                    r = Rune.ReplacementChar;
                index += Math.Max(1, used);
                float adv = family.Advance(r, fontSize);
                float at = x;
                x += adv;
                if (adv > 0f || r.Value >= 0x20)
                {
                    var face = family.FaceFor(r.Value);
                    Current = new GlyphPlacement(r, face, at, baseline - face.RasterAscenderUnits * face.Scale(fontSize), adv);
                    return true;
                }
            }
            return false;
        }
    }
}

/// <summary>
/// The fonts shipped with the engine (Assets/Fonts beside the program), loaded once per process.
/// A <see cref="Font"/> is resolved by name; unknown names get the default family, so every text has
/// glyphs for all six game languages. A missing or damaged font file is logged and replaced by the next one.
/// </summary>
public static class FontLibrary
{
    public const string DefaultFamilyName = "Noto Sans";
    public const string BoldSuffix = " Bold";
    public const int DefaultFontSize = 14;

    private static readonly string[] RegularFiles = ["NotoSans-Regular.ttf", "NotoSansSymbols2-Regular.ttf", "DroidSansFallback.ttf"];
    private static readonly string[] BoldFiles = ["NotoSans-Bold.ttf", "NotoSansSymbols2-Regular.ttf", "DroidSansFallback.ttf"];

    private static readonly Lazy<(FontFamily Regular, FontFamily Bold)> families = new(LoadFamilies);

    public static string FontDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public static Font DefaultFont { get; } = new(DefaultFamilyName);
    public static Font DefaultBoldFont { get; } = new(DefaultFamilyName + BoldSuffix);

    public static FontFamily Regular => families.Value.Regular;
    public static FontFamily BoldFamily => families.Value.Bold;

    /// <summary>Every face a renderer may be asked to draw from.</summary>
    public static IEnumerable<TrueTypeFont> AllFaces => Regular.Faces.Concat(BoldFamily.Faces).Distinct();

    /// <summary>The family that draws a font: its bold variant when the name ends in " Bold".</summary>
    public static FontFamily Resolve(Font? font) =>
        font != null && font.name.EndsWith(BoldSuffix, StringComparison.OrdinalIgnoreCase) ? BoldFamily : Regular;

    /// <summary>The bold variant of a font, as rich text's &lt;b&gt; and bold styles ask for.</summary>
    public static Font Bold(Font? font) =>
        font == null ? DefaultBoldFont
        : font.name.EndsWith(BoldSuffix, StringComparison.OrdinalIgnoreCase) ? font
        : new Font(font.name + BoldSuffix);

    private static (FontFamily, FontFamily) LoadFamilies()
    {
        var cache = new Dictionary<string, TrueTypeFont?>();
        return (Family(DefaultFamilyName, RegularFiles, cache), Family(DefaultFamilyName + BoldSuffix, BoldFiles, cache));
    }

    private static FontFamily Family(string name, string[] files, Dictionary<string, TrueTypeFont?> cache)
    {
        var faces = new List<TrueTypeFont>();
        foreach (var file in files)
        {
            if (!cache.TryGetValue(file, out var face)) cache[file] = face = TryLoad(file);
            if (face != null) faces.Add(face);
        }
        if (faces.Count == 0) faces.Add(Fallback.Face);
        return new FontFamily(name, faces);
    }

    private static TrueTypeFont? TryLoad(string file)
    {
        var path = System.IO.Path.Combine(FontDirectory, file);
        try
        {
            return TrueTypeFont.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OverflowException)
        {
            Log.Warning($"font {path} not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>A face of fixed half-em advances so that text still lays out when no font file could be read.</summary>
    private static class Fallback
    {
        public static readonly TrueTypeFont Face = TrueTypeFont.Monospace("fallback");
    }
}
