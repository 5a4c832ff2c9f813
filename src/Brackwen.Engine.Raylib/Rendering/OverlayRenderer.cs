using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// Draws screen-space lists (origin top left) over the 3D view: textured or plain rectangles rotated
/// about their centres, text runs through an <see cref="ITextDrawer"/>, and nested clip rectangles as
/// scissor boxes.
/// </summary>
internal sealed class OverlayRenderer
{
    private readonly GpuResources gpu;
    private readonly List<Rect> clips = new(16);

    public OverlayRenderer(GpuResources gpu, ITextDrawer text)
    {
        this.gpu = gpu;
        Text = text;
    }

    public ITextDrawer Text { get; set; }

    public void Draw(IReadOnlyList<DrawList2D> lists)
    {
        for (int i = 0; i < lists.Count; i++) Draw(lists[i]);
    }

    public void Draw(DrawList2D list)
    {
        clips.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case Draw2DKind.Rect:
                    DrawRect(c);
                    break;
                case Draw2DKind.Text:
                    if (c.Text != null) Text.Draw(c.Text, c.Rect.position, c.Font, c.FontSize, c.Color);
                    break;
                case Draw2DKind.PushClip:
                    var clip = clips.Count > 0 ? Intersect(clips[^1], c.Rect) : c.Rect;
                    clips.Add(clip);
                    Scissor(clip);
                    break;
                case Draw2DKind.PopClip:
                    if (clips.Count == 0) break;
                    clips.RemoveAt(clips.Count - 1);
                    if (clips.Count > 0) Scissor(clips[^1]);
                    else RL.EndScissorMode();
                    break;
            }
        }
        // An unbalanced list must not leave its clip on whatever is drawn next.
        if (clips.Count > 0) RL.EndScissorMode();
    }

    private void DrawRect(in Draw2D c)
    {
        if (c.Rect.width <= 0f || c.Rect.height <= 0f || c.Color.a <= 0f) return;
        var tex = gpu.Texture(c.Texture);
        // Engine uv has v up with row 0 at the bottom, so the source rectangle runs upwards: a negative height flips it.
        var src = new Raylib_cs.Rectangle(c.Uv.x * tex.Width, c.Uv.y * tex.Height, c.Uv.width * tex.Width, -c.Uv.height * tex.Height);
        var centre = c.Rect.center;
        var dest = new Raylib_cs.Rectangle(centre.X, centre.Y, c.Rect.width, c.Rect.height);
        RL.DrawTexturePro(tex, src, dest, new Vector2(c.Rect.width / 2f, c.Rect.height / 2f), c.Rotation, c.Color.ToRaylib());
    }

    private static void Scissor(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
}
