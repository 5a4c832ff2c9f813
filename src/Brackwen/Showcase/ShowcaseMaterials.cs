/*
 * Makes the surface looks that ShowcaseScene puts on its objects. The field initialisers do all
 * the work, so constructing an instance paints the textures and sets up the shaders, and the scene
 * hands its one instance to its builders. Each painter reads a square noise array laid out row by
 * row like the texture's pixels, fills the pixels, then calls Apply once.
 */
using Brackwen.Engine;

namespace Brackwen.Showcase;

/// <summary>The showcase's materials and the pictures they use, made in code.</summary>
internal sealed class ShowcaseMaterials
{
    public readonly Material Concrete = Lit("Concrete", new Color(0.55f, 0.55f, 0.52f), Stained(128, new Color(0.62f, 0.6f, 0.56f), 3), 0.35f);
    public readonly Material Brick = Lit("Brick", new Color(0.7f, 0.55f, 0.48f), Bricks(128), 0.45f);
    public readonly Material Wood = Lit("Wood", new Color(0.62f, 0.46f, 0.3f), Planks(64), 0.9f);
    public readonly Material Metal = Lit("Metal", new Color(0.18f, 0.18f, 0.2f), null, 0f);
    public readonly Material Cloth = Lit("Cloth", new Color(0.32f, 0.22f, 0.2f), null, 0f);
    public readonly Material Skin = Lit("Skin", new Color(0.65f, 0.55f, 0.5f), null, 0f);
    /// <summary>
    /// LampFlicker changes only the Light's intensity, so this colour stays constant while the lamp
    /// wavers.
    /// </summary>
    public readonly Material Bulb = new(Shader.Unlit) { name = "Bulb", color = new Color(1f, 0.8f, 0.5f) };
    public readonly Material Dissolve = DissolveMaterial();
    public readonly Material XRay = XRayMaterial();

    private static Material Lit(string name, Color color, Texture2D? texture, float tilesPerMetre)
    {
        var m = new Material(Shader.Standard) { name = name, color = color, mainTexture = texture };
        // The untextured materials pass 0 here, the textured ones a positive density.
        m.SetFloat("_WorldUV", tilesPerMetre);
        return m;
    }

    private static Material DissolveMaterial()
    {
        // "_DissolveValue" is not set here: DissolveCycle writes it each frame, swinging between 0
        // and 0.6.
        var m = new Material(Shader.Dissolve) { name = "Dissolving", color = new Color(0.55f, 0.6f, 0.65f) };
        m.SetColor("_DissolveEdgeColor", new Color(1f, 0.4f, 0.08f));
        return m;
    }

    private static Material XRayMaterial()
    {
        var m = new Material(Shader.XRay) { name = "See-through" };
        m.SetColor("_XrayInverseColor", new Color(0.95f, 0.12f, 0.08f, 0.7f));
        return m;
    }

    /// <summary>A base colour mottled by noise.</summary>
    private static Texture2D Stained(int size, Color tint, int seed)
    {
        var n = TextureGenerator.NoiseValues(size, seed, 4);
        var t = new Texture2D(size, size, "stained");
        for (int i = 0; i < n.Length; i++) t.Pixels[i] = (tint * (0.55f + 0.6f * n[i])).WithAlpha(1f).ToColor32();
        t.Apply();
        return t;
    }

    /// <summary>Four courses of bricks with dark mortar, every other course shifted by half a brick.</summary>
    private static Texture2D Bricks(int size)
    {
        var n = TextureGenerator.NoiseValues(size, 11, 8);
        var t = new Texture2D(size, size, "bricks");
        // A size below 4 would make the course height zero and the division by it throw. At 128 a
        // course is 32 pixels high and a brick 64 wide.
        int course = size / 4, brick = size / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int row = y / course;
                // Odd rows shift by 32 of 64 pixels: in row 1, x = 32 gives bx = 0, which starts a
                // mortar joint.
                int bx = (x + (row % 2) * brick / 2) % brick;
                bool mortar = y % course < 3 || bx < 3;
                // The last term gives each brick its own tint, because the integer division yields
                // one number for the whole brick. In row 1, x = 40 gives (40 + 32) / 64 = 1, then
                // (7 + 3) % 5 = 0 and no lift; x = 10 gives 7 % 5 = 2 and a lift of 0.04.
                float shade = mortar ? 0.35f : 0.75f + 0.35f * n[y * size + x] + 0.08f * ((row * 7 + (x + row * brick / 2) / brick * 3) % 5) / 4f;
                var c = mortar ? new Color(0.45f, 0.43f, 0.4f) : new Color(0.62f, 0.32f, 0.24f);
                t.Pixels[y * size + x] = (c * shade).WithAlpha(1f).ToColor32();
            }
        t.Apply();
        return t;
    }

    /// <summary>Vertical planks with grain and dark gaps.</summary>
    private static Texture2D Planks(int size)
    {
        var n = TextureGenerator.NoiseValues(size, 5, 2);
        var t = new Texture2D(size, size, "planks");
        int plank = size / 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool gap = x % plank < 2 || y < 3 || y >= size - 3;
                // Neighbouring pixel rows read noise rows five apart, so the shade changes faster
                // along y than along x. The modulo keeps the row inside the array: at size 64, y =
                // 13 reads row 1.
                float grain = 0.7f + 0.4f * n[((y * 5) % size) * size + x];
                t.Pixels[y * size + x] = (new Color(0.6f, 0.42f, 0.25f) * (gap ? 0.25f : grain)).WithAlpha(1f).ToColor32();
            }
        t.Apply();
        return t;
    }
}
