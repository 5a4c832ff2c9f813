using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// Text in the shipped fonts (<see cref="FontLibrary"/>): characters are placed exactly as the engine's
/// layout measured them, each from the face of the fallback chain that has it. A face is rasterised by
/// raylib per pixel size with the characters met so far; a run with new characters reloads that face
/// and size once. Faces that came from no file (the stand-in when fonts are missing) use raylib's font.
/// </summary>
internal sealed unsafe class FontText : ITextDrawer
{
    /// <summary>Latin, Latin-1, Latin Extended-A and Cyrillic are rasterised up front; everything else (hanzi) as met.</summary>
    private static readonly (int From, int To)[] Preloaded = [(0x20, 0x7E), (0xA0, 0x17F), (0x400, 0x45F), (0x2010, 0x2026)];

    private readonly Dictionary<(TrueTypeFont Face, int Size), Atlas> atlases = new();
    private readonly List<int> missing = new();

    public void Draw(string text, Vector2 topLeft, Engine.Font? font, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int size = fontSize > 0 ? fontSize : FontLibrary.DefaultFontSize;
        var family = FontLibrary.Resolve(font);
        var tint = color.ToRaylib();
        foreach (var g in family.Place(text, size))
        {
            if (g.Face.Path == null || g.Rune.Value == ' ') continue;
            var atlas = AtlasFor(g.Face, size, text, family);
            RL.DrawTextCodepoint(atlas.Font, g.Rune.Value, new Vector2(MathF.Round(topLeft.X + g.X), MathF.Round(topLeft.Y + g.Y)), atlas.PixelSize, tint);
        }
        if (family.Primary.Path == null) RL.DrawTextEx(RL.GetFontDefault(), text, topLeft, size, size / 10f, tint);
    }

    /// <summary>The face's atlas at this size, reloaded first with any characters of the run it lacks.</summary>
    private Atlas AtlasFor(TrueTypeFont face, int size, string run, FontFamily family)
    {
        if (!atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new Atlas(face, (int)MathF.Round(face.RasterSize(size)));
            foreach (var (from, to) in Preloaded)
                for (int cp = from; cp <= to; cp++)
                    if (face.HasGlyph(cp)) atlas.Codepoints.Add(cp);
            atlases[(face, size)] = atlas;
            atlas.Loaded = false;
        }
        missing.Clear();
        foreach (var r in run.EnumerateRunes())
            if (!atlas.Codepoints.Contains(r.Value) && ReferenceEquals(family.FaceFor(r.Value), face)) missing.Add(r.Value);
        if (missing.Count > 0 || !atlas.Loaded)
        {
            foreach (var cp in missing) atlas.Codepoints.Add(cp);
            atlas.Reload();
        }
        return atlas;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Unload();
        atlases.Clear();
    }

    private sealed class Atlas(TrueTypeFont face, int pixelSize)
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly int PixelSize = Math.Max(1, pixelSize);
        public RlFont Font;
        public bool Loaded;

        public void Reload()
        {
            Unload();
            var list = new int[Codepoints.Count];
            Codepoints.CopyTo(list);
            Font = RL.LoadFontEx(face.Path!, PixelSize, list, list.Length);
            RL.SetTextureFilter(Font.Texture, Raylib_cs.TextureFilter.Bilinear);
            Loaded = true;
        }

        public void Unload()
        {
            if (Loaded) RL.UnloadFont(Font);
            Loaded = false;
        }
    }
}
