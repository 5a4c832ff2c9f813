using System.Globalization;
using System.Text;

namespace Brackwen.Game;

/// <summary>
/// A chat line as it may be shown: text from another player is outside input, so it loses its
/// control characters, the marks that turn the direction of the text (which would reverse or hide
/// the rest of the line and the names drawn after it), and every rich-text tag (each "&lt;" up to
/// the next "&gt;"), and is cut to <see cref="MaxLength"/> without splitting a character.
/// </summary>
public static class ChatText
{
    /// <summary>The longest line: what the input line takes.</summary>
    public const int MaxLength = 100;

    // What is looked at of a longer text: tags and marks inside it may still shorten it to the cap.
    private const int MaxExamined = 16 * MaxLength;

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var span = text.AsSpan(0, Math.Min(text.Length, MaxExamined));
        var kept = new StringBuilder(span.Length);
        foreach (var rune in span.EnumerateRunes())
            if (!Rune.IsControl(rune) && !TurnsDirection(rune.Value) && rune != Rune.ReplacementChar) kept.Append(rune.ToString());
        return Cut(RichText.RemoveTags(kept.ToString()).Trim(), MaxLength);
    }

    /// <summary>Whether there is nothing to read in the text: blanks only, or nothing.</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>The marks of the bidirectional algorithm: embeddings, overrides, isolates and the direction marks.</summary>
    private static bool TurnsDirection(int c) =>
        c is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x2028 or 0x2029;

    /// <summary>At most <paramref name="max"/> UTF-16 units, ending on a whole character (a letter with its marks, a pair of surrogates).</summary>
    private static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        int end = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            int next = elements.ElementIndex + ((string)elements.Current).Length;
            if (next > max) break;
            end = next;
        }
        return text[..end];
    }
}
