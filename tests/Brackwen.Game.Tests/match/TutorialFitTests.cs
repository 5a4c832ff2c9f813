using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.match;

/// <summary>The tutorial's key columns at the reference layout: every line of each language fits its own column.</summary>
public sealed class TutorialFitTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { Overlay = true });

    public void Dispose()
    {
        Language.Index = 1;
        h.Dispose();
    }

    [Fact]
    public void Every_key_line_fits_its_column_in_all_six_languages()
    {
        h.SetUpMatch();
        var screens = OverlayScreens.InScene()!;
        var misfits = new List<string>();
        for (int language = 0; language < 6; language++)
        {
            Language.Index = language;
            foreach (var (action, keys) in TutorialTexts.Lines())
            {
                Check(screens.KeyActions, action, language, misfits);
                Check(screens.KeyNames, keys, language, misfits);
            }
        }
        Assert.Empty(misfits);
    }

    private static void Check(Text column, string line, int language, List<string> misfits)
    {
        // The design size: the canvas scales fonts and rectangles alike.
        float width = TextLayout.Measure(line, column.Format with { FontSize = 24 }).X;
        if (width > column.rectTransform.sizeDelta.X) misfits.Add($"{language}: \"{line}\" needs {width:0} of {column.rectTransform.sizeDelta.X:0}");
    }
}

/// <summary>The result panel at the reference layout: each language's result shrinks to fit its box, clear of the button under it, and stays readable.</summary>
public sealed class ResultFitTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { Overlay = true });

    public void Dispose() => h.Dispose();

    [Fact]
    public void Every_result_fits_its_box_in_all_six_languages_at_a_readable_size()
    {
        h.SetUpMatch();
        var text = h.Rc.ResultText!;
        var box = text.rectTransform.sizeDelta;
        var format = text.Format with { FontSize = 52 };
        var misfits = new List<string>();
        foreach (var results in new[] { MatchTexts.win_lang, MatchTexts.lose_lang })
            for (int language = 0; language < 6; language++)
            {
                int size = TextLayout.LargestFittingSize(results[language], box.X, box.Y, format, text.resizeTextMinSize);
                var needed = TextLayout.Height(results[language], box.X, format with { FontSize = size });
                if (!text.resizeTextForBestFit || size < 32 || needed > box.Y) misfits.Add($"{language}: \"{results[language]}\" at {size} needs {needed:0} of {box.Y:0}");
            }
        Assert.Empty(misfits);
    }
}
