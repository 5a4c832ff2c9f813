namespace Brackwen.Game;

/// <summary>
/// The pictures of the match HUD, painted in code: the plain white sprite of strokes and washes,
/// the hit mark, the movement stick, the round touch buttons with their icons, and the shop button.
/// Shapes are painted as distances to their outlines, four samples a pixel, so edges stay smooth.
/// </summary>
internal static class HudPictures
{
    private static readonly Color Ink = new(0.93f, 0.9f, 0.86f, 0.95f);
    private static readonly Color Blood = new(1f, 0.12f, 0.08f, 1f);

    private static readonly Lazy<Sprite> white = new(() => Paint("whiteTexture", 4, 4, (_, _) => Color.white));
    private static readonly Lazy<Sprite> hitMark = new(PaintHitMark);
    private static readonly Lazy<Sprite> stickCircle = new(() => Round("navigationCircle", 150, (d, r) =>
        Over(Disc(d, r - 4f, new Color(0.05f, 0.04f, 0.05f, 0.25f)), Ring(d, r - 4f, 3f, new Color(0.95f, 0.92f, 0.88f, 0.55f)))));
    private static readonly Lazy<Sprite> stickKnob = new(() => Round("MovementButton", 80, (d, r) =>
        Over(Disc(d, r - 3f, new Color(0.55f, 0.06f, 0.05f, 0.55f)), Ring(d, r - 3f, 2.5f, new Color(1f, 0.95f, 0.9f, 0.8f)))));
    private static readonly Lazy<Sprite> button = new(() => Round("navigationButton", 100, (d, r) =>
        Over(Disc(d, r - 3f, new Color(0.06f, 0.03f, 0.03f, 0.55f)), Ring(d, r - 3f, 2.5f, new Color(0.85f, 0.1f, 0.07f, 0.85f)))));
    // A round standing on its base: casing, rim and pointed nose.
    private static readonly Lazy<Sprite> fireIcon = new(() => Icon("gunFireIcon", (x, y) =>
    {
        float casing = Box(x, y + 0.2f, 0.24f, 0.42f);
        float rim = Box(x, y + 0.66f, 0.3f, 0.06f);
        float nose = y > 0.22f ? MathF.Sqrt(x * x + (y - 0.22f) * (y - 0.22f) * 0.35f) - 0.24f : float.MaxValue;
        return Math.Min(Math.Min(casing, rim), nose);
    }));
    private static readonly Lazy<Sprite> jumpIcon = new(() => Icon("jumpIcon", (x, y) =>
        Math.Min(Segment(x, y, 0f, -0.65f, 0f, 0.6f), Math.Min(Segment(x, y, 0f, 0.62f, -0.45f, 0.17f), Segment(x, y, 0f, 0.62f, 0.45f, 0.17f))) - 0.1f));
    private static readonly Lazy<Sprite> crouchIcon = new(() => Icon("CrouchIcon", (x, y) =>
        Math.Min(Math.Min(Segment(x, y, -0.5f, 0.35f, 0f, -0.1f), Segment(x, y, 0f, -0.1f, 0.5f, 0.35f)), Segment(x, y, -0.55f, -0.55f, 0.55f, -0.55f)) - 0.1f));
    private static readonly Lazy<Sprite> switchIcon = new(() => Icon("switchWeaponIcon", (x, y) =>
        Math.Min(
            Math.Min(Segment(x, y, -0.6f, 0.3f, 0.55f, 0.3f), Math.Min(Segment(x, y, 0.55f, 0.3f, 0.3f, 0.55f), Segment(x, y, 0.55f, 0.3f, 0.3f, 0.05f))),
            Math.Min(Segment(x, y, 0.6f, -0.3f, -0.55f, -0.3f), Math.Min(Segment(x, y, -0.55f, -0.3f, -0.3f, -0.05f), Segment(x, y, -0.55f, -0.3f, -0.3f, -0.55f))))
        - 0.08f));
    private static readonly Lazy<Sprite> reloadIcon = new(() => Icon("reloadIcon", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y), angle = MathF.Atan2(y, x);
        float arc = angle is > 0.35f and < 1.2f ? float.MaxValue : Math.Abs(r - 0.5f) - 0.08f;
        float head = Math.Min(Segment(x, y, 0.47f, 0.17f, 0.2f, 0.32f), Segment(x, y, 0.47f, 0.17f, 0.62f, 0.45f)) - 0.08f;
        return Math.Min(arc, head);
    }));
    private static readonly Lazy<Sprite> aimIcon = new(() => Icon("aimIcon", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ring = Math.Abs(r - 0.5f) - 0.06f;
        float ticks = Math.Min(Math.Min(Segment(x, y, 0f, 0.25f, 0f, 0.75f), Segment(x, y, 0f, -0.25f, 0f, -0.75f)),
            Math.Min(Segment(x, y, 0.25f, 0f, 0.75f, 0f), Segment(x, y, -0.25f, 0f, -0.75f, 0f))) - 0.05f;
        return Math.Min(ring, Math.Min(ticks, r - 0.08f));
    }));
    private static readonly Lazy<Texture2D> shop = new(PaintShopButton);

    public static Sprite WhiteTexture => white.Value;
    public static Sprite HitDetectorTexture => hitMark.Value;
    public static Sprite NavigationCircle => stickCircle.Value;
    public static Sprite MovementButton => stickKnob.Value;
    public static Sprite NavigationButton => button.Value;
    public static Sprite GunFireIcon => fireIcon.Value;
    public static Sprite JumpIcon => jumpIcon.Value;
    public static Sprite CrouchIcon => crouchIcon.Value;
    public static Sprite SwitchWeaponIcon => switchIcon.Value;
    public static Sprite ReloadIcon => reloadIcon.Value;
    public static Sprite AimIcon => aimIcon.Value;
    public static Texture2D BuyMenuTexture => shop.Value;

    /// <summary>A band bowed away from the screen centre, brightest in its middle: the picture's bottom edge faces the centre.</summary>
    private static Sprite PaintHitMark() => Paint("hitDetectorTexture", 128, 31, (x, y) =>
    {
        float u = (x - 64f) / 64f;
        float centre = 10f + 11f * (1f - u * u);
        float band = Math.Clamp(1.6f - Math.Abs(y - centre) / 5f, 0f, 1f);
        float ends = Math.Clamp((1f - Math.Abs(u)) * 2.2f, 0f, 1f);
        return Blood.WithAlpha(band * ends);
    });

    /// <summary>A round picture of <paramref name="size"/> pixels from its distance to the centre and its radius.</summary>
    private static Sprite Round(string name, int size, Func<float, float, Color> shade)
    {
        float c = size / 2f, r = size / 2f;
        return Paint(name, size, size, (x, y) => shade(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)), r));
    }

    /// <summary>An icon from the signed distance of its strokes, in units where the picture spans -1..1.</summary>
    private static Sprite Icon(string name, Func<float, float, float> distance)
    {
        const int size = 64;
        const float pixel = 2f / size;
        return Paint(name, size, size, (x, y) =>
        {
            float d = distance(x / size * 2f - 1f, y / size * 2f - 1f);
            return Ink.WithAlpha(Ink.a * Math.Clamp(0.5f - d / pixel, 0f, 1f));
        });
    }

    private static Color Disc(float d, float radius, Color c) => c.WithAlpha(c.a * Math.Clamp(radius - d, 0f, 1f));

    private static Color Ring(float d, float radius, float width, Color c) => c.WithAlpha(c.a * Math.Clamp(width / 2f + 0.5f - Math.Abs(d - radius), 0f, 1f));

    /// <summary>Signed distance from (x, y) to a box of half-size (hx, hy) centred on the origin.</summary>
    private static float Box(float x, float y, float hx, float hy)
    {
        float qx = MathF.Abs(x) - hx, qy = MathF.Abs(y) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f);
    }

    /// <summary>Distance from (x, y) to the segment from (ax, ay) to (bx, by).</summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - t * dx, ey = py - t * dy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>The shop button: a crate with a coin on it, on the round button backing.</summary>
    private static Texture2D PaintShopButton()
    {
        const int size = 100;
        var coin = new Color(0.95f, 0.74f, 0.2f, 1f);
        var crate = new Color(0.45f, 0.28f, 0.12f, 0.95f);
        return PaintTexture("buymenuTexture", size, size, (x, y) =>
        {
            float dx = x - 50f, dy = y - 50f, r = MathF.Sqrt(dx * dx + dy * dy);
            var c = Over(Disc(r, 47f, new Color(0.06f, 0.03f, 0.03f, 0.7f)), Ring(r, 47f, 3f, new Color(0.85f, 0.1f, 0.07f, 0.9f)));
            bool inCrate = Math.Abs(dx) < 24f && dy > -26f && dy < 6f;
            bool plank = Math.Abs(dx) > 20f || dy < -22f || dy > 2f || Math.Abs(dy + 10f) < 2f;
            if (inCrate) c = Over(c, plank ? new Color(crate.r * 0.6f, crate.g * 0.6f, crate.b * 0.6f, 1f) : crate);
            float cr = MathF.Sqrt(dx * dx + (dy - 16f) * (dy - 16f));
            c = Over(c, Disc(cr, 15f, coin));
            c = Over(c, Ring(cr, 10f, 2f, new Color(0.55f, 0.38f, 0.05f, 1f)));
            return c;
        });
    }

    private static Color Over(Color under, Color top)
    {
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f) return Color.clear;
        float wt = top.a / a, wu = under.a * (1f - top.a) / a;
        return new Color(top.r * wt + under.r * wu, top.g * wt + under.g * wu, top.b * wt + under.b * wu, a);
    }

    private static Sprite Paint(string name, int width, int height, Func<float, float, Color> shade) =>
        Sprite.Create(PaintTexture(name, width, height, shade), name);

    /// <summary>Each pixel is the mean of four samples of <paramref name="shade"/>, in pixel units with the origin at the bottom left.</summary>
    private static Texture2D PaintTexture(string name, int width, int height, Func<float, float, Color> shade)
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, alpha = 0f;
                foreach (var (ox, oy) in Samples)
                {
                    var s = shade(x + ox, y + oy);
                    r += s.r * s.a;
                    g += s.g * s.a;
                    b += s.b * s.a;
                    alpha += s.a;
                }
                t.SetPixel(x, y, alpha <= 0f ? Color.clear : new Color(r / alpha, g / alpha, b / alpha, alpha / Samples.Length));
            }
        t.Apply();
        return t;
    }

    private static readonly (float, float)[] Samples = [(0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)];
}
