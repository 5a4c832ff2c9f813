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
