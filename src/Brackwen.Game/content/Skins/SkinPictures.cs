namespace Brackwen.Game;

/// <summary>The pictures of the skins, drawn in code: framed panels and the close button's cross.</summary>
internal static class SkinPictures
{
    /// <summary>A square panel of <paramref name="fill"/> with an <paramref name="edgeWidth"/>-pixel frame, for nine-slice drawing.</summary>
    public static Texture2D Panel(string name, Color fill, Color edge, int size = 16, int edgeWidth = 2)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                t.SetPixel(x, y, d < edgeWidth ? edge : fill);
            }
        t.Apply();
        return t;
    }

    /// <summary>A cross of two anti-aliased strokes on a round backing.</summary>
    public static Texture2D Cross(string name, Color stroke, Color backing, int size = 48)
    {
        var t = new Texture2D(size, size, name);
        float c = (size - 1) / 2f, half = size * 0.5f, arm = size * 0.28f, width = size * 0.07f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float disc = Math.Clamp(half - 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Distance to the nearer diagonal, limited to the arm length along it.
                float along1 = Math.Abs(dx + dy) / MathF.Sqrt(2), across1 = Math.Abs(dx - dy) / MathF.Sqrt(2);
                float along2 = across1, across2 = along1;
                float d1 = along1 <= arm ? across1 : float.MaxValue;
                float d2 = along2 <= arm ? across2 : float.MaxValue;
                float ink = Math.Clamp(width + 0.5f - Math.Min(d1, d2), 0f, 1f);
                var under = backing.WithAlpha(backing.a * disc);
                var px = Color.Lerp(under, stroke, ink);
                t.SetPixel(x, y, px.WithAlpha(Math.Max(under.a, stroke.a * ink)));
            }
        t.Apply();
        return t;
    }
}
