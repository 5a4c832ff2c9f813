/*
 * Paints small night landscapes pixel by pixel and keeps each finished texture for reuse. A
 * request goes through For or Default to Painted, which returns the stored picture or has Paint
 * make it. Paint works from back to front: sky and moon, hills, landmarks, then mist over them.
 * Draw builds each landmark from a few shape helpers, which count y upwards from the ground line.
 */
namespace Brackwen.Game;

/// <summary>
/// The room browser's map previews, painted in code from each map's <see cref="Skyline"/> (the moon,
/// the hills, the buildings and trees that mark it), and a plain moor for a map without one.
/// </summary>
public enum LandmarkKind { House, Barn, Silo, Pine, DeadTree, Cross, Hall, Tower, Cabin }

/// <summary>One landmark on a skyline: its centre across the picture and its size, as parts of the picture's width and height.</summary>
public readonly record struct Landmark(LandmarkKind Kind, float X, float W, float H);

/// <summary>A map's preview picture: the colours of its night, the hills' seed, where the moon stands (part of the width) and the landmarks.</summary>
public sealed record Skyline(Color Sky, Color Horizon, Color Ground, int Seed, float MoonX, Landmark[] Landmarks);

internal static class MapPreviews
{
    public const int Width = 300;
    public const int Height = 150;

    /// <summary>
    /// With no landmarks, only sky, hills and mist are drawn; the moon stands at x = 210 of 300.
    /// </summary>
    private static readonly Skyline Plain = new(new Color(0.03f, 0.03f, 0.05f), new Color(0.16f, 0.16f, 0.19f), new Color(0.05f, 0.05f, 0.06f), 1, 0.7f, []);

    /// <summary>
    /// Holds one texture per map name, handed to every caller that asks for it, so changing a
    /// returned texture changes it for all of them.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> painted = new(StringComparer.Ordinal);

    /// <summary>The preview of a map of this game; null for a name it does not know or a map without a picture.</summary>
    public static Texture2D? For(string map) => Maps.ByName(map)?.Preview is { } skyline ? Painted(map, skyline) : null;

    /// <summary>The preview shown for a map without one of its own.</summary>
    public static Texture2D Default => Painted("", Plain);

    /// <summary>
    /// The name alone is the key: once a picture is stored, a different skyline under the same name
    /// is ignored.
    /// </summary>
    private static Texture2D Painted(string map, Skyline look)
    {
        if (painted.TryGetValue(map, out var done)) return done;
        var t = Paint(look, "preview " + (map.Length == 0 ? "default" : map));
        painted[map] = t;
        return t;
    }

    private static Texture2D Paint(Skyline look, string name)
    {
        var t = new Texture2D(Width, Height, name);
        // Whole-number division gives 37, so rows 0 to 36 are ground and the sky begins at row 37.
        int horizon = Height / 4;
        var moon = new Vector2(Width * look.MoonX, Height * 0.8f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Height above the horizon from 0 to 1. The square root below makes the sky darken
                // quickly near the horizon: a quarter of the way up, the blend is already at one
                // half.
                float up = Mathf.Clamp01((y - horizon) / (float)(Height - horizon));
                var sky = Color.Lerp(look.Horizon, look.Sky, MathF.Sqrt(up));
                float d = Vector2.Distance(new Vector2(x, y), moon);
                // Solid moon up to a distance of 10, then a soft edge one pixel wide: 10.5 gives
                // half. Outside it a faint halo falls from under 12% to nothing at 40.
                if (d < 11f) sky = Color.Lerp(sky, new Color(0.86f, 0.86f, 0.78f), Mathf.Clamp01(11f - d));
                else if (d < 40f) sky = Color.Lerp(sky, new Color(0.5f, 0.52f, 0.5f), 0.12f * (1f - d / 40f));
                t.SetPixel(x, y, y < horizon ? look.Ground : sky);
            }

        var far = Color.Lerp(look.Horizon, look.Ground, 0.55f);
        for (int x = 0; x < Width; x++)
        {
            // The seed shifts both waves, giving each map its own ridge. The height lies between
            // 33 and 61; where it drops below the horizon at 37, the inner loop draws nothing.
            float hill = horizon + 10f + 9f * MathF.Sin(x * 0.021f + look.Seed) + 5f * MathF.Sin(x * 0.057f + 2f * look.Seed);
            for (int y = horizon; y < hill; y++) t.SetPixel(x, y, far);
        }

        var shadow = Ui.Shade(look.Ground, 0.55f);
        var window = new Color(0.85f, 0.62f, 0.25f);
        // Later landmarks in the array paint over earlier ones.
        foreach (var l in look.Landmarks) Draw(t, l, horizon, shadow, window);

        // Mist along the ground.
        for (int y = 0; y < horizon + 14; y++)
            for (int x = 0; x < Width; x++)
            {
                // Strongest at the horizon and zero 14 rows away, at 23 and 51; farther down the
                // value is negative and the pixel is skipped. The wave varies the peak between
                // 0.14 and 0.35. Painted after the landmarks so that their feet fade into it.
                float mist = 0.35f * (1f - Math.Abs(y - horizon) / 14f) * (0.7f + 0.3f * MathF.Sin(x * 0.05f + y * 0.3f));
                if (mist > 0f) t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), look.Horizon, mist));
            }
        t.Apply();
        return t;
    }

    private static void Draw(Texture2D t, Landmark l, int ground, Color shadow, Color window)
    {
        // Turns fractions into pixels, with minimums that keep tiny landmarks visible: X 0.5 with
        // W 0.1 and H 0.2 gives centre 150, width 30, height 30 and left edge 135.
        int cx = (int)(l.X * Width), w = Math.Max(2, (int)(l.W * Width)), h = Math.Max(3, (int)(l.H * Height));
        int left = cx - w / 2;
        switch (l.Kind)
        {
            case LandmarkKind.House or LandmarkKind.Cabin:
                int walls = h * 3 / 5;
                Box(t, left, ground, w, walls, shadow);
                Roof(t, left - 2, ground + walls, w + 4, h - walls, shadow);
                Windows(t, left, ground, w, walls, window, l.Kind == LandmarkKind.House ? 2 : 1);
                break;
            case LandmarkKind.Barn:
                int sides = h / 2;
                Box(t, left, ground, w, sides, shadow);
                Roof(t, left - 3, ground + sides, w + 6, h - sides, shadow);
                Box(t, cx - w / 8, ground, w / 4, sides * 3 / 4, Ui.Shade(shadow, 0.6f));
                break;
            case LandmarkKind.Silo:
                // The body stops half a width short so that the dome ends at the full height: for
                // w = 10 and h = 30, 25 rows of body and a dome of radius 5.
                Box(t, left, ground, w, h - w / 2, shadow);
                Dome(t, cx, ground + h - w / 2, w / 2, shadow);
                break;
            case LandmarkKind.Hall:
                Box(t, left, ground, w, h, shadow);
                // Here the roof comes on top of h, unlike the house and barn, which divide h
                // between walls and roof.
                Roof(t, left - 2, ground + h, w + 4, h / 3, shadow);
                Windows(t, left, ground, w, h, window, 4);
                break;
            case LandmarkKind.Tower:
                Box(t, left + 1, ground, 2, h * 2 / 3, shadow);
                Box(t, left + w - 3, ground, 2, h * 2 / 3, shadow);
                Box(t, left, ground + h * 2 / 3, w, h / 3, shadow);
                break;
            case LandmarkKind.Pine:
                for (int y = 0; y < h; y++)
                {
                    float part = y / (float)h;
                    // Narrows to the tip, while the sine takes off up to a fifth for a ragged
                    // outline.
                    int half = (int)(w / 2f * (1f - part) * (0.8f + 0.2f * MathF.Abs(MathF.Sin(y * 0.45f))));
                    Box(t, cx - half, ground + y, half * 2 + 1, 1, shadow);
                }
                break;
            case LandmarkKind.DeadTree:
                Box(t, cx - 1, ground, 3, h, shadow);
                for (int b = 0; b < 4; b++)
                {
                    // Branches alternate right and left; for h = 30 they start 10, 15, 20 and 25
                    // above the ground and rise one pixel for every two outward.
                    int at = ground + h / 3 + b * h / 6, dir = b % 2 == 0 ? 1 : -1;
                    for (int s = 0; s < w / 2; s++) t.SetPixel(cx + dir * s, at + s / 2, shadow);
                }
                break;
            case LandmarkKind.Cross:
                Box(t, cx - 1, ground, 2, h, shadow);
                // The arms reach w to each side, so the cross is twice as wide as its W says.
                Box(t, cx - w, ground + h * 2 / 3, w * 2, 2, shadow);
                break;
        }
    }

    private static void Box(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) t.SetPixel(x, y, c);
    }

    private static void Roof(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = 0; y < h; y++)
        {
            // Each row is narrower by the same slope: w = 34 and h = 12 starts at 34 pixels and
            // ends at 4.
            int inset = (int)(w / 2f * y / h);
            Box(t, x0 + inset, y0 + y, w - 2 * inset, 1, c);
        }
    }

    private static void Dome(Texture2D t, int cx, int y0, int r, Color c)
    {
        for (int y = 0; y <= r; y++)
        {
            int half = (int)MathF.Sqrt(r * r - y * y);
            Box(t, cx - half, y0 + y, half * 2 + 1, 1, c);
        }
    }

    /// <summary>A row of lit windows, some dark.</summary>
    private static void Windows(Texture2D t, int x0, int y0, int w, int h, Color lit, int count)
    {
        // Sized to fit both the spacing and the wall: two windows in a wall 30 by 18 are 4 pixels
        // square, centred 10 and 20 from its left edge.
        int size = Math.Max(2, Math.Min(w / (count * 3), h / 4));
        for (int i = 0; i < count; i++)
        {
            // The dark windows follow from the position, so a map's picture comes out the same
            // each time.
            if ((i + x0) % 3 == 2) continue;
            int x = x0 + (i + 1) * w / (count + 1) - size / 2;
            Box(t, x, y0 + h / 2, size, size, lit);
        }
    }
}
