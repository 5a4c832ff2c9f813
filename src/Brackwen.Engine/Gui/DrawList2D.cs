namespace Brackwen.Engine;

/// <summary>
/// Screen-space drawing produced by the immediate GUI and the canvas UI, consumed by the renderer.
/// Coordinates are pixels with the origin at the top left. Text arrives laid out: each run is one
/// line segment of one colour at its baseline-free top-left position.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<Draw2D> commands = new(256);

    public IReadOnlyList<Draw2D> Commands => commands;
    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>
    /// A filled rectangle, optionally textured (uv in 0..1 texture space, v up), rotated about its centre;
    /// positive degrees turn it clockwise on screen (the canvas's counter-clockwise angles arrive negated).
    /// </summary>
    public void AddRect(Rect rect, Color color, Texture2D? texture = null, Rect? uv = null, float rotationDegrees = 0f) =>
        commands.Add(new Draw2D(Draw2DKind.Rect, rect, color, texture, uv ?? new Rect(0, 0, 1, 1), null, null, 0, rotationDegrees));

    /// <summary>
    /// A textured rectangle whose corners keep their pixel size while the edges and middle stretch
    /// (nine-slice); <paramref name="border"/> is in texture pixels.
    /// </summary>
    public void AddSlicedRect(Rect rect, Color color, Texture2D texture, RectOffset border)
    {
        if (border.horizontal <= 0 && border.vertical <= 0)
        {
            AddRect(rect, color, texture);
            return;
        }
        float tw = texture.width, th = texture.height;
        // Borders wider than the rectangle shrink together so the corners still meet.
        float sx = Math.Min(1f, rect.width / Math.Max(1f, border.horizontal));
        float sy = Math.Min(1f, rect.height / Math.Max(1f, border.vertical));
        float l = border.left * sx, r = border.right * sx, t = border.top * sy, b = border.bottom * sy;
        Span<float> xs = [rect.x, rect.x + l, rect.xMax - r, rect.xMax];
        Span<float> ys = [rect.y, rect.y + t, rect.yMax - b, rect.yMax];
        Span<float> us = [0f, border.left / tw, 1f - border.right / tw, 1f];
        // Screen rows run downwards, texture rows upwards.
        Span<float> vs = [1f, 1f - border.top / th, border.bottom / th, 0f];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0f || h <= 0f) continue;
                var uv = new Rect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                AddRect(new Rect(xs[col], ys[row], w, h), color, texture, uv);
            }
    }

    /// <summary>
    /// One run of text of one colour, its top-left corner at <paramref name="position"/>. Draw it glyph by
    /// glyph as <see cref="FontLibrary"/>.Resolve(font).Place(text, fontSize) says: that gives each
    /// character's face (font file), x advance and the offset of the face's raster box from the run's top.
    /// </summary>
    public void AddText(Vector2 position, string text, Font? font, int fontSize, Color color) =>
        commands.Add(new Draw2D(Draw2DKind.Text, new Rect(position.X, position.Y, 0, 0), color, null, default, text, font, fontSize, 0f));

    /// <summary>Limits later commands to the rectangle (intersected with the current clip) until the matching pop.</summary>
    public void PushClip(Rect rect) =>
        commands.Add(new Draw2D(Draw2DKind.PushClip, rect, default, null, default, null, null, 0, 0f));

    public void PopClip() =>
        commands.Add(new Draw2D(Draw2DKind.PopClip, default, default, null, default, null, null, 0, 0f));
}

public enum Draw2DKind : byte
{
    Rect,
    Text,
    PushClip,
    PopClip,
}

public readonly record struct Draw2D(
    Draw2DKind Kind, Rect Rect, Color Color, Texture2D? Texture, Rect Uv, string? Text, Font? Font, int FontSize, float Rotation);
