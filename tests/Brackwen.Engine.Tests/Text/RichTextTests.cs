/*
 * Checks rich text at two levels: RichText.Parse and RemoveTags, which turn markup into spans or
 * plain text, and TextLayout, which turns it into positioned, coloured runs. A span without a
 * colour tag has a null colour, and the layout then uses the format's. The parser tests join span
 * texts with a bar, so one string shows both the content and where it was cut.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Text;

public sealed class RichTextTests
{
    [Fact]
    public void Colour_tags_make_separate_coloured_runs_on_one_line()
    {
        var f = new TextFormat(null, 20, new Color(1, 1, 1, 0.5f), RichText: true);
        var block = TextLayout.Layout("<color=#FF0000>Bob</color> ( Android ) <color=yellow>(Jason)</color>", new Rect(0, 0, 800, 40), f);

        Assert.Equal(["Bob", " ( Android ) ", "(Jason)"], block.Runs.Select(r => r.Text));
        // The tag is opaque red, yet the run ends up with the format's alpha of 0.5, so faded text
        // fades its tagged parts too.
        Assert.Equal(new Color(1, 0, 0, 0.5f), block.Runs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), block.Runs[1].Color);
        Assert.Equal(new Color(1, 1, 0, 0.5f), block.Runs[2].Color);
        Assert.Equal(block.Runs[0].Width, block.Runs[1].Position.X, 3);
        Assert.Equal(block.Runs[0].Width + block.Runs[1].Width, block.Runs[2].Position.X, 3);
    }

    [Fact]
    public void A_text_laid_out_again_in_another_colour_takes_that_colour_and_keeps_its_tags_own()
    {
        const string markup = "<color=#FF0000>Bob</color> 150 $";
        var rect = new Rect(0, 0, 800, 40);
        TextLayout.Layout(markup, rect, new TextFormat(null, 20, Color.white, RichText: true));
        // Same markup and rectangle as the call before, only the colour differs. A result that
        // kept the white of the first call would fail on the untagged run.
        var block = TextLayout.Layout(markup, rect, new TextFormat(null, 20, new Color(0, 1, 0, 0.25f), RichText: true));

        Assert.Equal(new Color(1, 0, 0, 0.25f), block.Runs[0].Color);
        Assert.Equal(new Color(0, 1, 0, 0.25f), block.Runs[1].Color);
        var list = new DrawList2D();
        TextLayout.Draw(list, markup, rect, new TextFormat(null, 20, Color.blue, RichText: true));
        Assert.Equal([Color.red, Color.blue], list.Commands.Select(c => c.Color));
    }

    /// <summary>
    /// In the bold column each span gives B or nothing, so "B|" means two spans with the first
    /// bold. An unclosed colour tag still applies, while unknown tags, bad colours and stray
    /// closing tags stay as text.
    /// </summary>
    [Theory]
    [InlineData("<b>Kills</b> 3", "Kills| 3", "B|")]
    [InlineData("<color=#00FF0080>a<color=red>b</color>c</color>", "a|b|c", "||")]
    [InlineData("a < b > c", "a < b > c", "")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "")]
    [InlineData("</color>x</b>", "</color>x</b>", "")]
    [InlineData("<color=red>open", "open", "")]
    [InlineData("<size=30>big</size>", "<size=30>big</size>", "")]
    public void Tags_are_taken_out_only_when_understood_and_balanced(string markup, string runs, string bold)
    {
        var spans = RichText.Parse(markup);
        Assert.Equal(runs, string.Join("|", spans.Select(s => s.Text)));
        Assert.Equal(bold, string.Join("|", spans.Select(s => s.Bold ? "B" : "")));
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("<color=#00000000>Ann", "Ann")]
    [InlineData("</color><color=red>fake</color> kill", "fake kill")]
    [InlineData("<<b>color=red>x", "color=red>x")]
    [InlineData("<b><i>x</i></b>", "x")]
    [InlineData("a<3", "a<3")]
    [InlineData("a < b > c", "a  c")]
    [InlineData("<color=red", "<color=red")]
    public void Text_from_outside_keeps_its_own_colour_inside_markup_put_around_it(string outside, string plain)
    {
        // What is left after removal must not form a new tag: "<<b>color=red>x" loses its inner
        // tag and becomes "color=red>x". Removal also takes more than Parse would, as "a < b > c"
        // loses its middle.
        string clean = RichText.RemoveTags(outside);
        Assert.Equal(plain, clean);

        var spans = RichText.Parse("<color=#00FF00>" + clean + "</color> joined");
        // The cleaned text must stay a single green span and the closing tag must end it, leaving
        // " joined" uncoloured.
        Assert.Equal(clean + "| joined", string.Join("|", spans.Select(s => s.Text)));
        Assert.Equal(new Color(0, 1, 0), spans[0].Color);
        Assert.False(spans[0].Bold);
        Assert.Null(spans[1].Color);
    }

    [Fact]
    public void Bold_runs_use_the_bold_font_and_plain_text_ignores_markup()
    {
        var f = new TextFormat(null, 20, Color.white, RichText: true);
        var runs = TextLayout.Layout("<b>Buy</b> now", new Rect(0, 0, 500, 40), f).Runs;
        Assert.Same(FontLibrary.BoldFamily, FontLibrary.Resolve(runs[0].Font));
        Assert.Same(FontLibrary.Regular, FontLibrary.Resolve(runs[1].Font));

        var plain = TextLayout.Layout("<b>Buy</b>", new Rect(0, 0, 500, 40), f with { RichText = false }).Runs;
        Assert.Equal("<b>Buy</b>", Assert.Single(plain).Text);
    }
}
