/*
 * Checks TrueTypeFont.Parse on shipped font files, first whole, then cut short, then with random
 * bytes overwritten. The whole files pin known metrics and glyph lookups; the spoiled ones must
 * end in an expected exception or a normal return.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Text;

public sealed class TrueTypeFontTests
{
    private static byte[] Shipped(string file) => File.ReadAllBytes(Path.Combine(FontLibrary.FontDirectory, file));

    [Fact]
    public void Both_character_map_formats_are_read()
    {
        var latin = TrueTypeFont.Parse(Shipped("NotoSans-Regular.ttf"), "latin");   // format 4 only
        var cjk = TrueTypeFont.Parse(Shipped("DroidSansFallback.ttf"), "cjk");       // format 12 preferred
        Assert.Equal(1000, latin.UnitsPerEm);
        Assert.Equal(256, cjk.UnitsPerEm);
        Assert.Equal(741, latin.AdvanceUnits(latin.GlyphIndex('Н')));
        Assert.Equal(256, cjk.AdvanceUnits(cjk.GlyphIndex('等')));
        Assert.False(latin.HasGlyph('等'));
        // A character the font lacks maps to glyph 0, which is why HasGlyph is false for it.
        Assert.Equal(0, latin.GlyphIndex('等'));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(200)]
    [InlineData(5000)]
    public void Truncated_font_data_is_refused_with_a_reason(int length)
    {
        var data = Shipped("NotoSans-Regular.ttf").AsSpan(0, length).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(data, "cut"));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void Damaged_tables_are_refused_rather_than_read_out_of_range()
    {
        // The fixed seed makes every run damage the same bytes, so a failure can be repeated.
        var rng = new Random(7);
        var original = Shipped("NotoSans-Regular.ttf");
        for (int i = 0; i < 200; i++)
        {
            // A fresh copy each round keeps the damage from piling up.
            var data = (byte[])original.Clone();
            // Scribble over the table directory and the start of the tables.
            for (int k = 0; k < 8; k++) data[rng.Next(12, 600)] = (byte)rng.Next(256);
            // Damage may go unnoticed, so returning normally passes too. Any other exception, such
            // as an index out of range, fails the test.
            try { TrueTypeFont.Parse(data, "damaged"); }
            catch (InvalidDataException) { }
            catch (OverflowException) { }
        }
    }
}
