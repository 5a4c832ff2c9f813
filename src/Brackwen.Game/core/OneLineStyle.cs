using System.Runtime.CompilerServices;

namespace Brackwen.Game;

/// <summary>
/// One-line copies of GUI styles, for short texts in narrow rectangles (table cells, name tags):
/// the text runs on past its rectangle instead of wrapping inside a word. One copy per source style.
/// </summary>
public static class OneLineStyle
{
    private static readonly ConditionalWeakTable<GUIStyle, GUIStyle> left = new();
    private static readonly ConditionalWeakTable<GUIStyle, GUIStyle> centred = new();

    public static GUIStyle Of(GUIStyle source) => left.GetValue(source, static s => new GUIStyle(s) { wordWrap = false, clipping = false });

    /// <summary>The one-line copy centred on its rectangle, so text wider than the rectangle spills evenly to both sides.</summary>
    public static GUIStyle Centred(GUIStyle source) =>
        centred.GetValue(source, static s => new GUIStyle(s) { wordWrap = false, clipping = false, alignment = TextAnchor.UpperCenter });
}
