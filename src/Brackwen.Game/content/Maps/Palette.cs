/*
 * Makes the shared materials that map builders hand to boxes, walls and posts, and turns a
 * material back into a surface tag for shots. The static fields are filled once, when the class is
 * first used, through Plain, Unlit or Textured; the grey pictures come from Noise, PlankTexture
 * and BrickTexture, and the tint given to Textured colours them. Fixed random seeds make the
 * pictures repeat from run to run. SurfaceTag compares a material with these very fields, so a new
 * wood or metal material stays untagged until it is added there too.
 */
namespace Brackwen.Game;

/// <summary>
/// The shared materials of the maps. One instance per material and process, so the static batcher
/// can merge every piece that uses it; textures are painted in code.
/// </summary>
internal static class Palette
{
    /// <summary>
    /// The last argument of Noise is its seed, different for each noise material so that no two
    /// share a pattern. The last argument of Textured is repeats per metre: 0.25 here repeats the
    /// grass every 4 m.
    /// </summary>
    public static readonly Material Grass = Textured("Grass", new Color(0.16f, 0.2f, 0.12f), Noise(64, 0.55f, 1f, 11), 0.25f);
    public static readonly Material Mud = Textured("Mud", new Color(0.2f, 0.15f, 0.1f), Noise(64, 0.6f, 1f, 12), 0.35f);
    public static readonly Material Gravel = Textured("Gravel", new Color(0.3f, 0.29f, 0.27f), Noise(32, 0.5f, 1f, 13), 0.6f);
    /// <summary>
    /// At 0.5 repeats per metre the plank picture covers 2 m, so its four boards are 0.5 m wide;
    /// Roof, Bark and Log use 1 and get boards of 0.25 m.
    /// </summary>
    public static readonly Material Planks = Textured("Planks", new Color(0.36f, 0.26f, 0.18f), PlankTexture(), 0.5f);
    public static readonly Material DarkPlanks = Textured("DarkPlanks", new Color(0.2f, 0.14f, 0.1f), PlankTexture(), 0.5f);
    public static readonly Material RedBarn = Textured("RedBarn", new Color(0.38f, 0.1f, 0.08f), PlankTexture(), 0.5f);
    public static readonly Material Brick = Textured("Brick", new Color(0.42f, 0.25f, 0.2f), BrickTexture(), 0.5f);
    public static readonly Material Stone = Textured("Stone", new Color(0.35f, 0.35f, 0.36f), Noise(32, 0.7f, 1f, 14), 0.5f);
    public static readonly Material Plaster = Textured("Plaster", new Color(0.55f, 0.52f, 0.45f), Noise(32, 0.8f, 1f, 15), 0.5f);
    public static readonly Material Roof = Textured("Roof", new Color(0.16f, 0.16f, 0.18f), PlankTexture(), 1f);
    public static readonly Material Rust = Textured("Rust", new Color(0.4f, 0.22f, 0.12f), Noise(32, 0.5f, 1f, 16), 0.5f);
    public static readonly Material Metal = Plain("Metal", new Color(0.3f, 0.31f, 0.33f));
    public static readonly Material Bark = Textured("Bark", new Color(0.2f, 0.15f, 0.11f), PlankTexture(), 1f);
    public static readonly Material PineNeedles = Textured("PineNeedles", new Color(0.07f, 0.13f, 0.08f), Noise(32, 0.5f, 1f, 17), 0.5f);
    public static readonly Material DeadLeaves = Textured("DeadLeaves", new Color(0.18f, 0.16f, 0.08f), Noise(32, 0.5f, 1f, 18), 0.5f);
    public static readonly Material Hay = Textured("Hay", new Color(0.5f, 0.42f, 0.2f), Noise(32, 0.6f, 1f, 19), 1f);
    public static readonly Material Log = Textured("Log", new Color(0.32f, 0.22f, 0.14f), PlankTexture(), 1f);
    public static readonly Material Cloth = Plain("Cloth", new Color(0.3f, 0.08f, 0.07f));
    public static readonly Material BlackWater = Plain("BlackWater", new Color(0.02f, 0.03f, 0.04f));
    /// <summary>
    /// Unlit, so the pane keeps this colour in the dark; DarkWindow uses the lit shader and dims
    /// with its surroundings.
    /// </summary>
    public static readonly Material Window = Unlit("Window", new Color(0.55f, 0.4f, 0.15f));
    public static readonly Material DarkWindow = Plain("DarkWindow", new Color(0.03f, 0.04f, 0.06f));
    public static readonly Material LampGlow = Unlit("LampGlow", new Color(1f, 0.78f, 0.45f));
    public static readonly Material RedGlow = Unlit("RedGlow", new Color(0.9f, 0.15f, 0.1f));

    /// <summary>The tag shots read to pick their impact: wood and metal splinter and spark, the rest raises dust.</summary>
    public static string SurfaceTag(Material m) =>
        m == Planks || m == DarkPlanks || m == RedBarn || m == Log || m == Bark || m == Roof ? "Wood"
        : m == Metal || m == Rust ? "Metal"
        : GameObject.Untagged;

    private static Material Plain(string name, Color c) => new(Shader.Standard) { name = name, color = c };

    private static Material Unlit(string name, Color c) => new(Shader.Unlit) { name = name, color = c };

    /// <summary>A lit material whose texture repeats every 1/<paramref name="perMetre"/> metres in world space.</summary>
    private static Material Textured(string name, Color tint, Texture2D texture, float perMetre)
    {
        var m = Plain(name, tint);
        m.mainTexture = texture;
        // Scaling in world space lets pieces of different sizes share one material without
        // stretching the picture.
        m.SetFloat("_WorldUV", perMetre);
        return m;
    }

    /// <summary>Grey value noise between <paramref name="low"/> and <paramref name="high"/>, tiling.</summary>
    internal static Texture2D Noise(int size, float low, float high, int seed)
    {
        var t = new Texture2D(size, size, "noise" + seed);
        var random = new Random(seed);
        // One random grid value for every 8 pixels: 32 pixels give 4 cells, 64 give 8. The size
        // must be a multiple of 8, and at least 8, for the wrap below to join the edges.
        int cells = size / 8;
        var grid = new float[cells, cells];
        // The grid is drawn before the per-pixel grain from the same generator, so changing the
        // size or the loop order changes the whole picture for a given seed.
        for (int x = 0; x < cells; x++)
            for (int y = 0; y < cells; y++) grid[x, y] = (float)random.NextDouble();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                float fx = x / 8f, fy = y / 8f;
                // The right and upper neighbours wrap to cell 0, which makes the picture tile: at
                // x = 63 of 64, fx is 7.875, so x0 is 7, x1 is 0 and tx is 0.875.
                int x0 = (int)fx % cells, y0 = (int)fy % cells, x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                float tx = fx - MathF.Floor(fx), ty = fy - MathF.Floor(fy);
                float smooth = Mathf.Lerp(Mathf.Lerp(grid[x0, y0], grid[x1, y0], tx), Mathf.Lerp(grid[x0, y1], grid[x1, y1], tx), ty);
                float grain = (float)random.NextDouble();
                // Both parts lie between 0 and 1 and their weights sum to 1, so v stays between
                // low and high.
                float v = Mathf.Lerp(low, high, 0.7f * smooth + 0.3f * grain);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Vertical boards with dark seams and grain.</summary>
    private static Texture2D PlankTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "planks");
        var random = new Random(7);
        // One shade from 0.75 to 1 per board, stored in an array so that all pixels of a board use
        // the same draw.
        var boardShade = Enumerable.Range(0, 4).Select(_ => 0.75f + 0.25f * (float)random.NextDouble()).ToArray();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                int board = x / 16;
                bool seam = x % 16 == 0;
                // Ranges from 0.8 to 1. The board term shifts the waves, so the grain does not run
                // on across a seam.
                float grain = 0.9f + 0.1f * MathF.Sin(y * 0.7f + board * 3f + MathF.Sin(x * 0.9f) * 2f);
                float v = seam ? 0.35f : boardShade[board] * grain;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Staggered courses of bricks with light mortar.</summary>
    private static Texture2D BrickTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "bricks");
        var random = new Random(9);
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                int row = y / 8;
                // Odd rows move by half a 16-pixel brick, so their upright joints fall at x = 8,
                // 24, 40 and 56 instead of 0, 16, 32 and 48.
                int bx = (x + (row % 2) * 8) % size;
                bool mortar = y % 8 == 0 || bx % 16 == 0;
                // Drawn per pixel, so bricks are speckled. After the factor 0.7 below, mortar is
                // 0.98 and brick 0.56 to 0.7.
                float v = mortar ? 1.4f : 0.8f + 0.2f * (float)random.NextDouble();
                t.SetPixel(x, y, new Color(v * 0.7f, v * 0.7f, v * 0.7f));
            }
        t.Apply();
        return t;
    }
}
