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

    /// <summary>
    /// Twice as wide as high, so that shown at the screen's height it covers any screen up to 2:1;
    /// the lens is a circle of the picture's height, its rim smoothed over a pixel and a half.
    /// </summary>
    private static Sprite PaintScope()
    {
        const int h = 512, w = 2 * h;
        var t = new Texture2D(w, h, "scope");
        var black = new Color(0f, 0f, 0f, 1f);
        var glass = new Color(0.6f, 0.8f, 0.6f, 0.06f);
        var ink = new Color(0f, 0f, 0f, 0.95f);
        float cx = w / 2f - 0.5f, cy = h / 2f - 0.5f;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                float dx = x - cx, dy = y - cy, r = MathF.Sqrt(dx * dx + dy * dy);
                float outside = Mathf.Clamp01((r - h * 0.46f) / 1.5f);
                bool rim = r > h * 0.44f;
                bool cross = (MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f) && r > 12f;
                bool thick = (MathF.Abs(dx) < 4f || MathF.Abs(dy) < 4f) && r > h * 0.3f;
                bool mark = MathF.Abs(dx) < 1.2f && dy < 0 && MathF.Abs(dy) % 32f < 10f && MathF.Abs(dy) % 32f > 6f && r < h * 0.3f;
                var inside = rim ? new Color(0.05f, 0.05f, 0.05f, 0.9f) : cross || thick || mark ? ink : glass;
                t.SetPixel(x, y, Color.Lerp(inside, black, outside));
            }
        t.Apply();
        return Sprite.Create(t, "scope");
    }
}
