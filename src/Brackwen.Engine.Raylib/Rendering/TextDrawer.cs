using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>Draws one laid-out run of text; the overlay hands every text command of a draw list to one of these.</summary>
public interface ITextDrawer : IDisposable
{
    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/> (screen pixels, origin top left).</summary>
    void Draw(string text, Vector2 topLeft, Engine.Font? font, int fontSize, Color color);
}

/// <summary>Text in raylib's built-in bitmap font: ASCII only, for when no font files are available.</summary>
internal sealed unsafe class DefaultFontText : ITextDrawer
{
    private int[] codepoints = new int[256];

    public void Draw(string text, Vector2 topLeft, Engine.Font? font, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int size = fontSize > 0 ? fontSize : 14;
        int n = TextCodepoints.Fill(text, ref codepoints);
        var f = RL.GetFontDefault();
        fixed (int* p = codepoints) RL.DrawTextCodepoints(f, p, n, topLeft, size, size / 10f, color.ToRaylib());
    }

    public void Dispose() { }
}

internal static class TextCodepoints
{
    /// <summary>Writes the text's codepoints into the buffer (grown when short); returns their number.</summary>
    public static int Fill(string text, ref int[] buffer)
    {
        if (buffer.Length < text.Length) Array.Resize(ref buffer, Math.Max(text.Length, buffer.Length * 2));
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                buffer[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                buffer[n++] = char.IsSurrogate(c) ? 0xFFFD : c;
            }
        }
        return n;
    }
}
