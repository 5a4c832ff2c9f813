/*
 * Checks text measuring and placing against the advances of the font faces themselves.
 * FontLibrary.Regular holds several faces and gives each character to the first one that has it;
 * TextLayout adds up the advances, wraps and aligns. Layout tests take their widths from the same
 * faces, so expected positions follow the fonts instead of being typed in. Vertical positions grow
 * downwards from the top of the rectangle.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Text;

public sealed class TextMeasureTests
{
    private static TextFormat At(int size, bool bold = false) => new(null, size, Color.white, Bold: bold);

    // Expected widths are the fonts' own hmtx advances (read with fontTools), summed and scaled by size / unitsPerEm.
    [Theory]
    [InlineData("Нажмите, чтобы открыть меню «Купить»", 22, false, 20199 * 22 / 1000f)]
    [InlineData("等待玩家加入", 22, false, 6 * 22f)]
    [InlineData("Survived", 15, false, 4033 * 15 / 1000f)]
    [InlineData("Survived", 15, true, 4329 * 15 / 1000f)]
    public void Widths_are_the_advances_of_the_face_that_has_each_character(string text, int size, bool bold, float expected)
    {
        var measured = TextLayout.Measure(text, At(size, bold));
        Assert.Equal(expected, measured.X, 3);
        // The height is 1.362 times the size in every row, the Chinese one included, so a fallback
        // face does not change it. At size 22 that is 29.964.
        Assert.Equal((1069 + 293) * size / 1000f, measured.Y, 3);
    }

    [Fact]
    public void Mixed_text_takes_latin_advances_from_the_latin_face_and_hanzi_from_the_cjk_face()
    {
        var latin = FontLibrary.Regular.Primary;
        // The last term is the two hanzi, each 256 units wide in a face of 256 units per em, so 20
        // each at size 20 and 40 together.
        float expected = "Bob ".Sum(c => latin.Advance(c, 20)) + 2 * 20f * 256 / 256;
        Assert.Equal(expected, TextLayout.Measure("Bob 等待", At(20)).X, 3);
    }

    [Fact]
    public void Each_character_is_drawn_from_the_first_face_that_has_it_on_one_baseline()
    {
        var placed = FontLibrary.Regular.Place("Ж✓字", 20).ToList();
        Assert.Equal(["NotoSans-Regular", "NotoSansSymbols2-Regular", "DroidSansFallback"], placed.Select(p => p.Face.Name));
        Assert.Equal(0f, placed[0].X);
        // Each character starts where the one before it ends, even though the two come from
        // different faces.
        Assert.Equal(placed[0].Advance, placed[1].X, 4);
        // Each face's raster box top sits its own ascent above the shared baseline.
        float baseline = FontLibrary.Regular.Ascent(20);
        foreach (var p in placed) Assert.Equal(baseline, p.Y + p.Face.RasterAscenderUnits * p.Face.Scale(20), 3);
    }

    [Fact]
    public void The_fonts_cover_every_letter_of_the_six_languages_texts()
    {
        const string texts = "地图中没有玩家 等待玩家加入... 点按打开“购买”菜单 连接到房间 请稍候 Não há jogadores no mapa " +
            "Aucun joueur dans la carte, soyez le premier à créer Límite del jugador, menú, habitación Ожидание участия игроков «Купить» ✓ x";
        // Runes are whole code points, so a character stored as a surrogate pair would be looked
        // up once and not as two halves. Spaces need a glyph as well.
        foreach (var r in texts.EnumerateRunes())
            Assert.True(FontLibrary.Regular.Faces.Any(f => f.HasGlyph(r.Value)), $"no glyph for U+{r.Value:X4} '{r}'");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_hanzi_and_aligns_each_line()
    {
        var f = new TextFormat(null, 20, Color.white, TextAnchor.UpperRight, WordWrap: true);
        var latin = FontLibrary.Regular.Primary;
        float main = "Main".Sum(c => latin.Advance(c, 20)), menu = "Menu".Sum(c => latin.Advance(c, 20));
        // Room for the wider word and 5 more, too little for both words, so the line must break at
        // the space. The space itself belongs to neither run.
        float width = Math.Max(main, menu) + 5;
        var block = TextLayout.Layout("Main Menu", new Rect(0, 0, width, 100), f);
        Assert.Equal(["Main", "Menu"], block.Runs.Select(r => r.Text));
        Assert.Equal(width - main, block.Runs[0].Position.X, 3);
        Assert.Equal(width - menu, block.Runs[1].Position.X, 3);

        var cjk = TextLayout.Layout("目前没有创建房间", new Rect(0, 0, 70, 100), f with { Alignment = TextAnchor.UpperLeft });
        // Each hanzi is 20 wide, so three take 60 of the 70 available and a fourth would need 80.
        // Eight characters therefore break as 3, 3 and 2.
        Assert.Equal(["目前没", "有创建", "房间"], cjk.Runs.Select(r => r.Text));
        Assert.Equal(3, cjk.LineCount);
    }

    [Fact]
    public void Vertical_alignment_places_the_lines_box_in_the_rectangle()
    {
        float line = FontLibrary.Regular.LineHeight(22);
        var lower = TextLayout.Layout("a\nb", new Rect(10, 100, 200, 50), new TextFormat(null, 22, Color.white, TextAnchor.LowerLeft));
        // The bottom edge is at 100 + 50 = 150 and the two lines stack up from it. Nothing clamps
        // the result, so lines taller than the rectangle would rise above its top.
        Assert.Equal(150 - 2 * line, lower.Runs[0].Position.Y, 3);
        var middle = TextLayout.Layout("a", new Rect(10, 100, 200, 50), new TextFormat(null, 22, Color.white, TextAnchor.MiddleCenter));
        // 125 is the rectangle's middle, and half a line above it is where the run starts.
        Assert.Equal(125 - line / 2, middle.Runs[0].Position.Y, 3);
    }

    [Fact]
    public void A_text_laid_out_again_at_other_widths_breaks_as_it_would_afresh_and_keeps_its_place_in_each_rectangle()
    {
        var format = new TextFormat(null, 20, Color.white, TextAnchor.UpperRight, WordWrap: true);
        const string text = "aaa aaa aaa";
        // These are the widths at which the line count changes: from pair up to all it takes two
        // lines, from word up to pair three.
        float word = TextLayout.Measure("aaa", format).X, pair = TextLayout.Measure("aaa aaa", format).X, all = TextLayout.Measure(text, format).X;
        // Wide, narrow, wide again, in between, each at another place: every answer as for that width alone.
        foreach (var (width, lines) in new[] { (all + 5f, 1), (word + 1f, 3), (all + 40f, 1), (pair + 1f, 2), (word + 2f, 3), (pair + 3f, 2) })
        {
            // The place changes along with the width, so a result reused from an earlier rectangle
            // would show up in the right edge checked below.
            var rect = new Rect(width * 3f, width, width, 200f);
            var block = TextLayout.Layout(text, rect, format);
            Assert.Equal(lines, block.LineCount);
            var last = block.Runs[^1];
            Assert.Equal(rect.x + rect.width, last.Position.X + last.Width, 3);
        }
    }
}
