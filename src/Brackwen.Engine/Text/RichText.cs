using System.Globalization;

namespace Brackwen.Engine;

/// <summary>A piece of text with one look: its colour (null = the base colour) and weight.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold);

/// <summary>
/// Markup of texts: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; … &lt;/color&gt;, &lt;b&gt; … &lt;/b&gt;
/// and &lt;i&gt; … &lt;/i&gt; (accepted, drawn upright). Tags nest. A tag that is not understood, or a closing
/// tag without its opening one, stays in the text as typed; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.red, ["green"] = new(0, 0.5f, 0), ["blue"] = Color.blue, ["white"] = Color.white,
        ["black"] = Color.black, ["yellow"] = new(1, 1, 0), ["cyan"] = Color.cyan, ["aqua"] = Color.cyan,
        ["magenta"] = Color.magenta, ["fuchsia"] = Color.magenta, ["grey"] = Color.gray, ["gray"] = Color.gray,
        ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["lime"] = new(0, 1, 0), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0), ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["teal"] = new(0, 0.5f, 0.5f), ["maroon"] = new(0.5f, 0, 0), ["lightblue"] = new(0.678f, 0.847f, 0.902f),
        ["darkblue"] = new(0, 0, 0.627f),
    };

    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        int bold = 0, italic = 0;
        var run = new System.Text.StringBuilder();

        void Flush()
        {
            if (run.Length == 0) return;
            spans.Add(new TextSpan(run.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            run.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > 0 && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var color)
                && (tag is Tag.Color or Tag.Bold or Tag.Italic
                    || (tag == Tag.EndColor && colors.Count > 0) || (tag == Tag.EndBold && bold > 0) || (tag == Tag.EndItalic && italic > 0)))
            {
                Flush();
                switch (tag)
                {
                    case Tag.Color: colors.Push(color); break;
                    case Tag.EndColor: colors.Pop(); break;
                    case Tag.Bold: bold++; break;
                    case Tag.EndBold: bold--; break;
                    case Tag.Italic: italic++; break;
                    case Tag.EndItalic: italic--; break;
                }
                i = close + 1;
                continue;
            }
            run.Append(text[i++]);
        }
        Flush();
        return spans;
    }

    /// <summary>The text as it reads with its tags taken out.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        return string.Concat(Parse(text).Select(s => s.Text));
    }

    /// <summary>
    /// Text from outside with everything that looks like a tag ("&lt;" up to the next "&gt;") taken out,
    /// understood or not, so that it reads as typed wherever markup is put around it.
    /// </summary>
    public static string RemoveTags(string text)
    {
        int open = text.IndexOf('<');
        if (open < 0) return text;
        var plain = new System.Text.StringBuilder(text.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('>', open + 1);
            if (close < 0) break;
            plain.Append(text, from, open - from);
            from = close + 1;
            open = text.IndexOf('<', from);
        }
        return plain.Append(text, from, text.Length - from).ToString();
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }

    private enum Tag { Color, EndColor, Bold, EndBold, Italic, EndItalic }

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag, out Color color)
    {
        color = default;
        tag = default;
        if (body.SequenceEqual("b")) tag = Tag.Bold;
        else if (body.SequenceEqual("/b")) tag = Tag.EndBold;
        else if (body.SequenceEqual("i")) tag = Tag.Italic;
        else if (body.SequenceEqual("/i")) tag = Tag.EndItalic;
        else if (body.SequenceEqual("/color")) tag = Tag.EndColor;
        else if (body.StartsWith("color="))
        {
            var value = body["color=".Length..].Trim('"');
            if (!TryParseColor(value, out color)) return false;
            tag = Tag.Color;
        }
        else return false;
        return true;
    }
}
