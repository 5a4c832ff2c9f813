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
