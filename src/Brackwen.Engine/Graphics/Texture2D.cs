namespace Brackwen.Engine;

/// <summary>
/// A picture in memory. Pictures are made in code; the renderer uploads a texture again whenever
/// its <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        this.name = name;
        Pixels = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }

    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] Pixels { get; }

    public int Version { get; private set; }

    public bool Smooth { get; set; } = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) Pixels[y * width + x] = c.ToColor32();
    }

    public Color GetPixel(int x, int y) =>
        (uint)x < (uint)width && (uint)y < (uint)height ? Pixels[y * width + x].ToColor() : Color.clear;

    public void Fill(Color c)
    {
        Array.Fill(Pixels, c.ToColor32());
    }

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply() => Version++;

    public static Texture2D Solid(Color c, string name = "")
    {
        var t = new Texture2D(1, 1, name);
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>A part of a texture drawn as a picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public string name { get; set; }

    public static Sprite Create(Texture2D texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), name);
}
