/*
 * Paints small textures pixel by pixel from line segments held in pixel coordinates. The strokes
 * come from Glyph for digits or from one of the icon methods, and Coverage turns a pixel's
 * distance to the nearest stroke into a blend weight or, for icons, an alpha. Signs, key caps and
 * icons are painted on first request through Lazy fields and then handed out again, so their
 * callers share one texture. Bar and Chalk keep nothing and paint anew on each call.
 */
namespace Brackwen.Game;

/// <summary>
/// The objectives' pictures, painted in code: the digit signs of the two codes (stencil digits, the
/// main code's dark red on bone in a red frame, the car code's black on amber in a hazard-striped
/// frame), the keypad keys, the buttons of the zones and the repair game's bars.
/// </summary>
internal static class ObjectivePictures
{
    public static readonly Color Bone = new(0.9f, 0.86f, 0.76f);
    public static readonly Color SignRed = new(0.62f, 0.05f, 0.04f);
    public static readonly Color Amber = new(0.95f, 0.68f, 0.12f);
    public static readonly Color Ink = new(0.06f, 0.05f, 0.05f);

    /// <summary>
    /// Asking for one digit paints the whole set of ten, since the Lazy holds the array. The index
    /// is the digit itself, so SignOf, like KeyCapOf, throws outside 0 to 9.
    /// </summary>
    private static readonly Lazy<Texture2D[]> mainSigns = new(() => Enumerable.Range(0, 10).Select(d => Sign(d, car: false)).ToArray());
    private static readonly Lazy<Texture2D[]> carSigns = new(() => Enumerable.Range(0, 10).Select(d => Sign(d, car: true)).ToArray());
    private static readonly Lazy<Texture2D[]> keyCaps = new(() => Enumerable.Range(0, 10).Select(KeyCap).ToArray());
    private static readonly Lazy<Texture2D> repair = new(() => Icon("repair", Wrench()));
    private static readonly Lazy<Texture2D> fixing = new(() => Icon("fixing", Pump()));
    private static readonly Lazy<Texture2D> inCar = new(() => Icon("in car", Wheel()));
    private static readonly Lazy<Texture2D> pickUp = new(() => Icon("pick up", Hand()));

    /// <summary>The sign of a digit of the main code (<paramref name="car"/> false) or of the car code.</summary>
    public static Texture2D SignOf(int digit, bool car) => (car ? carSigns : mainSigns).Value[digit];

    public static Texture2D KeyCapOf(int digit) => keyCaps.Value[digit];
    public static Texture2D RepairButton => repair.Value;
    public static Texture2D FixingButton => fixing.Value;
    public static Texture2D InCarButton => inCar.Value;
    public static Texture2D PickItButton => pickUp.Value;

    public static Sprite Bar(string name, Color bottom, Color top)
    {
        const int w = 8, h = 64;
        var t = new Texture2D(w, h, name);
        // Dividing by h - 1 lets row 63 reach the full top colour. Alpha is set last, so neither
        // the darkened outer columns nor a see-through input leaves the bar transparent.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, (Color.Lerp(bottom, top, y / (h - 1f)) * (x == 0 || x == w - 1 ? 0.7f : 1f)).WithAlpha(1f));
        t.Apply();
        return Sprite.Create(t, name);
    }

    /// <summary>
    /// The glyph box leaves 20 pixels at the sides and 22 above and below, so strokes of half width
    /// 7 stay clear of the 11 pixel border.
    /// </summary>
    private static Texture2D Sign(int digit, bool car)
    {
        const int w = 96, h = 128;
        var t = new Texture2D(w, h, (car ? "car code sign " : "code sign ") + digit);
        var board = car ? Amber : Bone;
        var ink = car ? Ink : SignRed;
        var glyph = Glyph(digit, new Vector2(20, 22), new Vector2(56, 84));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = board;
                // Steps in from the nearest side: 0 to 8 is frame, 9 and 10 a darker line, the
                // rest board. The car's stripes follow x + y in bands of ten: (4, 3) gives 7 / 10
                // = 0, Ink; (8, 5) gives 13 / 10 = 1, Amber.
                int edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
                if (edge < 9)
                    c = car ? (((x + y) / 10) % 2 == 0 ? Ink : Amber) : SignRed;
                else if (edge < 11) c = board * 0.75f;
                // Swings between 0.88 and 1, so the grain only darkens; alpha is then set back to
                // 1 so that the scaling cannot thin the sign.
                float grain = 0.94f + 0.06f * MathF.Sin(x * 0.9f + MathF.Sin(y * 0.37f) * 4f);
                c = (c * grain) with { a = 1f };
                float cover = Coverage(glyph, x + 0.5f, y + 0.5f, 7f);
                t.SetPixel(x, y, Color.Lerp(c, ink, cover));
            }
        t.Apply();
        return t;
    }

    /// <summary>A code chalked on a dark board, a little unevenly.</summary>
    public static Texture2D Chalk(string code)
    {
        const int w = 192, h = 96;
        var t = new Texture2D(w, h, "chalk " + code);
        var strokes = new List<(Vector2 A, Vector2 B)>();
        // A character takes a 42 pixel slot even when it is no digit, leaving a gap. Four fit: the
        // fourth box ends at 20 + 3 * 42 + 28 = 174 of 192. Odd positions sit 4 pixels higher.
        for (int i = 0; i < code.Length; i++)
            if (char.IsAsciiDigit(code[i]))
                strokes.AddRange(Glyph(code[i] - '0', new Vector2(20 + i * 42, 18 + (i % 2) * 4), new Vector2(28, 56)));
        var board = new Color(0.07f, 0.1f, 0.08f);
        var chalk = new Color(0.85f, 0.86f, 0.8f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float smear = 0.03f * MathF.Sin(x * 0.21f + y * 0.13f);
                // A fixed pattern from 0 to 10/11, which scales the stroke's cover by 0.75 to
                // about 0.98 and lets some board show through the chalk.
                float dust = ((x * 7 + y * 13) % 11) / 11f;
                t.SetPixel(x, y, Color.Lerp(new Color(board.r + smear, board.g + smear, board.b + smear), chalk, Coverage(strokes, x + 0.5f, y + 0.5f, 2.6f) * (0.75f + 0.25f * dust)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The 18 by 30 glyph box is centred on the cap, 15 in from the sides and 9 from top and
    /// bottom, which keeps the strokes off the three pixel rim.
    /// </summary>
    private static Texture2D KeyCap(int digit)
    {
        const int s = 48;
        var t = new Texture2D(s, s, "key " + digit);
        var glyph = Glyph(digit, new Vector2(15, 9), new Vector2(18, 30));
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(s - 1 - x, s - 1 - y));
                var c = edge < 3 ? new Color(0.55f, 0.55f, 0.58f) : new Color(0.22f, 0.22f, 0.24f);
                t.SetPixel(x, y, Color.Lerp(c, Color.white, Coverage(glyph, x + 0.5f, y + 0.5f, 3.2f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A button picture: a light stroke drawing on a clear ground (the button's own frame shows round it).</summary>
    private static Texture2D Icon(string name, List<(Vector2 A, Vector2 B)> strokes)
    {
        const int s = 64;
        var t = new Texture2D(s, s, name);
        var ink = new Color(0.95f, 0.92f, 0.86f);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Only alpha follows the strokes; the colour is the same on clear pixels too, so
                // soft edges fade without a dark fringe.
                float cover = Coverage(strokes, x + 0.5f, y + 0.5f, 3.4f);
                t.SetPixel(x, y, ink with { a = cover });
            }
        t.Apply();
        return t;
    }

    /// <summary>How much of a pixel a stroke of the given half width covers (anti-aliased over one pixel).</summary>
    private static float Coverage(List<(Vector2 A, Vector2 B)> strokes, float x, float y, float halfWidth)
    {
        var p = new Vector2(x, y);
        // Keeps the smallest distance, so crossing strokes do not add up. With no strokes it stays
        // at the maximum, which ends as no cover.
        float best = float.MaxValue;
        foreach (var (a, b) in strokes)
        {
            var ab = b - a;
            // This is the squared length, as the projection needs. u is the pixel's place along
            // the segment, held to 0..1 so that ends come out round; a stroke of no length skips
            // the division and counts as a dot.
            float len = ab.LengthSquared();
            float u = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
            best = Math.Min(best, Vector2.Distance(p, a + ab * u));
        }
        // Full up to half a pixel inside the stroke's edge, nothing from half a pixel outside it.
        // With half width 3.4, distance 2.5 gives 1.4, clamped to 1; 3.5 gives 0.4; 3.9 gives 0.
        return Math.Clamp(halfWidth + 0.5f - best, 0f, 1f);
    }

    /// <summary>The strokes of a digit in the box from <paramref name="origin"/> (bottom left) of <paramref name="size"/>.</summary>
    internal static List<(Vector2 A, Vector2 B)> Glyph(int digit, Vector2 origin, Vector2 size)
    {
        var lines = new List<(Vector2, Vector2)>();
        // Maps the unit box onto pixels, so one set of shapes serves all sizes: in a sign's box
        // (0.5, 1) becomes (20 + 28, 22 + 84) = (48, 106).
        Vector2 P(float x, float y) => origin + new Vector2(x * size.X, y * size.Y);
        void Line(params (float X, float Y)[] pts)
        {
            for (int i = 1; i < pts.Length; i++) lines.Add((P(pts[i - 1].X, pts[i - 1].Y), P(pts[i].X, pts[i].Y)));
        }
        // Takes degrees, counter-clockwise from the right; an end below the start sweeps
        // clockwise, as the 2's 160 to -30 does. A chord starts at the angle where the one before
        // it ended, so the curve has no gaps.
        void Arc(float cx, float cy, float rx, float ry, float from, float to)
        {
            const int steps = 14;
            for (int i = 0; i < steps; i++)
            {
                float a0 = (from + (to - from) * i / steps) * Mathf.Deg2Rad, a1 = (from + (to - from) * (i + 1) / steps) * Mathf.Deg2Rad;
                lines.Add((P(cx + rx * MathF.Cos(a0), cy + ry * MathF.Sin(a0)), P(cx + rx * MathF.Cos(a1), cy + ry * MathF.Sin(a1))));
            }
        }
        switch (digit)
        {
            case 0: Arc(0.5f, 0.5f, 0.42f, 0.48f, 0f, 360f); break;
            case 1: Line((0.22f, 0.78f), (0.55f, 1f), (0.55f, 0f)); Line((0.22f, 0f), (0.88f, 0f)); break;
            // The arc ends near (0.83, 0.585), where the line takes over, so the two have to be
            // moved together.
            case 2: Arc(0.5f, 0.72f, 0.38f, 0.27f, 160f, -30f); Line((0.83f, 0.58f), (0.1f, 0f), (0.92f, 0f)); break;
            case 3: Arc(0.48f, 0.75f, 0.34f, 0.25f, 150f, -90f); Arc(0.48f, 0.26f, 0.4f, 0.26f, 90f, -150f); break;
            case 4: Line((0.7f, 0f), (0.7f, 1f), (0.05f, 0.32f), (0.95f, 0.32f)); break;
            case 5: Line((0.86f, 1f), (0.2f, 1f), (0.14f, 0.56f)); Arc(0.5f, 0.32f, 0.4f, 0.32f, 130f, -145f); break;
            case 6: Arc(0.52f, 0.3f, 0.4f, 0.3f, 0f, 360f); Arc(0.62f, 0.5f, 0.5f, 0.5f, 95f, 185f); break;
            case 7: Line((0.08f, 1f), (0.92f, 1f), (0.35f, 0f)); break;
            case 8: Arc(0.5f, 0.76f, 0.32f, 0.24f, 0f, 360f); Arc(0.5f, 0.26f, 0.4f, 0.26f, 0f, 360f); break;
            // Draws the 9, and also any number outside 0 to 9.
            default: Arc(0.48f, 0.7f, 0.4f, 0.3f, 0f, 360f); Arc(0.38f, 0.5f, 0.5f, 0.5f, -5f, -85f); break;
        }
        return lines;
    }

    /// <summary>
    /// Written directly in Icon's 64 pixel grid, not in a unit box: a shaft up to (40, 36), where
    /// two bent prongs open the jaw.
    /// </summary>
    private static List<(Vector2 A, Vector2 B)> Wrench() =>
    [
        (new(18, 14), new(40, 36)),
        (new(40, 36), new(36, 46)), (new(36, 46), new(42, 54)), (new(40, 36), new(50, 40)), (new(50, 40), new(54, 34)),
    ];

    /// <summary>A bar being filled, with a plus beside it.</summary>
    private static List<(Vector2 A, Vector2 B)> Pump() =>
    [
        (new(14, 8), new(14, 56)), (new(14, 56), new(28, 56)), (new(28, 56), new(28, 8)), (new(28, 8), new(14, 8)),
        (new(14, 20), new(28, 20)), (new(14, 30), new(28, 30)),
        (new(46, 22), new(46, 46)), (new(34, 34), new(58, 34)),
    ];

    /// <summary>
    /// The rim is twenty chords of 18 degrees, the last ending at a full turn and so closing it.
    /// Three spokes run from the centre, two slightly upwards and one straight down.
    /// </summary>
    private static List<(Vector2 A, Vector2 B)> Wheel()
    {
        var lines = new List<(Vector2, Vector2)>();
        var c = new Vector2(32, 32);
        for (int i = 0; i < 20; i++)
        {
            float a0 = i * MathF.Tau / 20, a1 = (i + 1) * MathF.Tau / 20;
            lines.Add((c + 20 * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + 20 * new Vector2(MathF.Cos(a1), MathF.Sin(a1))));
        }
        lines.Add((c, c + new Vector2(-19, 4)));
        lines.Add((c, c + new Vector2(19, 4)));
        lines.Add((c, c + new Vector2(0, -20)));
        return lines;
    }

    /// <summary>An arrow down into a tray: take it.</summary>
    private static List<(Vector2 A, Vector2 B)> Hand() =>
    [
        (new(14, 10), new(50, 10)), (new(14, 10), new(10, 26)), (new(50, 10), new(54, 26)),
        (new(32, 56), new(32, 20)), (new(32, 20), new(22, 30)), (new(32, 20), new(42, 30)),
    ];
}
