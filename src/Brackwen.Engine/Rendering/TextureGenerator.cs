namespace Brackwen.Engine;

/// <summary>Pictures made in code: smooth tiling noise (dissolve masks, stains, grain) and a soft round dot (particles).</summary>
public static class TextureGenerator
{
    private const int LatticeSize = 16;

    /// <summary>Grey noise of <see cref="NoiseValues"/> as a texture.</summary>
    public static Texture2D Noise(int size, int seed = 7, int cells = 4)
    {
        var values = NoiseValues(size, seed, cells);
        var t = new Texture2D(size, size, "noise");
        for (int i = 0; i < values.Length; i++)
        {
            byte b = (byte)Math.Clamp((int)(values[i] * 255f), 0, 255);
            t.Pixels[i] = new Color32(b, b, b, 255);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Tiling value noise of three octaves in 0..1, row-major with row 0 at the bottom; the coarsest
    /// octave has <paramref name="cells"/> (1..16) cells across, each next one twice as many.
    /// </summary>
    public static float[] NoiseValues(int size, int seed, int cells)
    {
        if (size is <= 0 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), "noise is 1 to 4096 pixels across");
        if (cells is < 1 or > LatticeSize) throw new ArgumentOutOfRangeException(nameof(cells), "noise has 1 to 16 cells across");
        var lattice = new float[LatticeSize * LatticeSize * 3];
        var rng = new Random(seed);
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rng.NextDouble();
        var result = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0f, amp = 0.5f, total = 0f;
                for (int octave = 0, c = cells; octave < 3; octave++, c *= 2, amp *= 0.5f)
                {
                    v += amp * Sample(lattice, octave, (float)x / size * c, (float)y / size * c, c);
                    total += amp;
                }
                result[y * size + x] = v / total;
            }
        return result;
    }

    /// <summary>A white round dot whose opacity fades to nothing at its rim.</summary>
    public static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size, "dot");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = c <= 0f ? 0f : MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Mathf.Clamp01(1f - d);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Bilinear, smoothstepped lookup in one octave's lattice; cells wrap so the noise tiles.</summary>
    private static float Sample(float[] lattice, int octave, float x, float y, int cells)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int wrap = Math.Min(cells, LatticeSize);
        int baseIndex = octave * LatticeSize * LatticeSize;
        float At(int ix, int iy) => lattice[baseIndex + (iy % wrap) * LatticeSize + (ix % wrap)];
        float bottom = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float top = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return bottom + (top - bottom) * fy;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
