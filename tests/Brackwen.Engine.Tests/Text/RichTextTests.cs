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
        Assert.Equal(new Color(1, 0, 0, 0.5f), block.Runs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), block.Runs[1].Color);
        Assert.Equal(new Color(1, 1, 0, 0.5f), block.Runs[2].Color);
        Assert.Equal(block.Runs[0].Width, block.Runs[1].Position.X, 3);
        Assert.Equal(block.Runs[0].Width + block.Runs[1].Width, block.Runs[2].Position.X, 3);
    }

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
