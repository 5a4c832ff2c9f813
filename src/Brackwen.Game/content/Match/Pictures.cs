namespace Brackwen.Game;

/// <summary>Pictures of the match, painted in code: screen vignettes and the sniper scope.</summary>
internal static class Pictures
{
    private static readonly Lazy<Sprite> scope = new(PaintScope);

    /// <summary>The sniper's scope: black all round a clear circle with a fine cross and range marks.</summary>
    public static Sprite Scope => scope.Value;

    /// <summary>A full-screen wash of <paramref name="tint"/>, darkest at the edges, see-through in the middle.</summary>
    public static Sprite Vignette(string name, Color tint, float centreAlpha, float edgeAlpha)
    {
        const int w = 96, h = 54;
        var t = new Texture2D(w, h, name);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float r = Mathf.Clamp01(MathF.Sqrt(dx * dx + dy * dy) / 1.4142f);
                float streak = 0.08f * MathF.Sin(x * 1.7f + MathF.Sin(y * 0.9f) * 3f);
                t.SetPixel(x, y, tint with { a = Mathf.Clamp01(Mathf.Lerp(centreAlpha, edgeAlpha, r * r) + streak * r) });
            }
        t.Apply();
        return Sprite.Create(t, name);
    }

    private static Sprite PaintScope()
    {
        const int size = 256;
        var t = new Texture2D(size, size, "scope");
        var black = new Color(0f, 0f, 0f, 1f);
        float c = size / 2f - 0.5f;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                bool outside = r > size * 0.46f;
                bool rim = r > size * 0.44f;
                bool cross = (MathF.Abs(dx) < 0.8f || MathF.Abs(dy) < 0.8f) && r > 6f;
                bool thick = (MathF.Abs(dx) < 2.5f || MathF.Abs(dy) < 2.5f) && r > size * 0.3f;
                bool mark = MathF.Abs(dx) < 0.8f && dy < 0 && MathF.Abs(dy) % 16f < 5f && MathF.Abs(dy) % 16f > 3f && r < size * 0.3f;
                var px = outside ? black
                    : rim ? new Color(0.05f, 0.05f, 0.05f, 0.9f)
                    : cross || thick || mark ? new Color(0f, 0f, 0f, 0.95f)
                    : new Color(0.6f, 0.8f, 0.6f, 0.06f);
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return Sprite.Create(t, "scope");
    }
}
