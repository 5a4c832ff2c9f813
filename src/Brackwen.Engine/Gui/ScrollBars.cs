/*
 * Works out where a scroll view's bars go, turns pointer and wheel events into a scroll position,
 * and draws the bars. Compute fixes the rectangles, and Handle and Draw then work from them with
 * the same content size. No scroll position is stored here: Handle returns the new one, and Draw
 * expects a position already within its limits. A drag is remembered between frames only through
 * the GUI system's HotControl.
 */
namespace Brackwen.Engine;

/// <summary>Geometry and input of a scroll view's bars, in screen coordinates.</summary>
internal readonly record struct ScrollBars(Rect View, Rect? Horizontal, Rect? Vertical)
{
    /// <summary>Pixels scrolled per wheel step.</summary>
    public const float WheelStep = 20f;

    public static float Thickness(GUIStyle s, bool horizontal)
    {
        float t = horizontal ? s.fixedHeight : s.fixedWidth;
        return t > 0 ? t : GuiDefaults.ScrollbarThickness;
    }

    public static ScrollBars Compute(Rect r, Vector2 content, bool alwaysH, bool alwaysV, GUIStyle hs, GUIStyle vs)
    {
        float hh = Thickness(hs, true), vw = Thickness(vs, false);
        bool needV = alwaysV || content.Y > r.height;
        bool needH = alwaysH || content.X > r.width - (needV ? vw : 0);
        // A horizontal bar takes height, which can force a vertical one. With a 100 by 100 area,
        // 10 pixel bars and content of 120 by 95, only the horizontal bar is needed at first, but
        // 95 exceeds the remaining 90, so both appear and the view is 90 by 90.
        if (needH && !needV) needV = content.Y > r.height - hh;
        var view = new Rect(r.x, r.y, Math.Max(0, r.width - (needV ? vw : 0)), Math.Max(0, r.height - (needH ? hh : 0)));
        Rect? h = needH ? new Rect(r.x, view.yMax, view.width, hh) : null;
        Rect? v = needV ? new Rect(view.xMax, r.y, vw, view.height) : null;
        return new ScrollBars(view, h, v);
    }

    public Vector2 Max(Vector2 content) => new(Math.Max(0, content.X - View.width), Math.Max(0, content.Y - View.height));

    public Vector2 Handle(GuiSystem sys, Vector2 pos, Vector2 content)
    {
        // Both ids are taken on every event, even for an absent bar, so that later controls keep
        // the same numbers from pass to pass.
        int hid = sys.NextControlId(), vid = sys.NextControlId();
        var max = Max(content);
        var e = sys.CurrentEvent;
        switch (e.type)
        {
            case EventType.ScrollWheel when sys.MouseOver(Rect.MinMaxRect(View.xMin, View.yMin, Vertical?.xMax ?? View.xMax, Horizontal?.yMax ?? View.yMax)):
                pos += e.delta * WheelStep;
                e.Use();
                break;
            case EventType.MouseDown when sys.Enabled && Vertical is { } v && sys.MouseOver(v):
                sys.HotControl = vid;
                pos.Y = Track(sys.MouseScreen.Y, v.y, v.height, View.height, content.Y);
                e.Use();
                break;
            case EventType.MouseDown when sys.Enabled && Horizontal is { } h && sys.MouseOver(h):
                sys.HotControl = hid;
                pos.X = Track(sys.MouseScreen.X, h.x, h.width, View.width, content.X);
                e.Use();
                break;
            // Checks the hot control, not the pointer position, so a drag goes on after the
            // pointer leaves the bar.
            case EventType.MouseDrag when sys.HotControl == vid && Vertical is { } v:
                pos.Y = Track(sys.MouseScreen.Y, v.y, v.height, View.height, content.Y);
                e.Use();
                break;
            case EventType.MouseDrag when sys.HotControl == hid && Horizontal is { } h:
                pos.X = Track(sys.MouseScreen.X, h.x, h.width, View.width, content.X);
                e.Use();
                break;
        }
        // Clamping on every event also pulls the position back when the content has shrunk. Max is
        // never negative, so the bounds stay in order.
        return new Vector2(Math.Clamp(pos.X, 0, max.X), Math.Clamp(pos.Y, 0, max.Y));
    }

    /// <summary>Scroll position that puts the thumb's centre under the pointer.</summary>
    private static float Track(float pointer, float start, float length, float view, float content)
    {
        float thumb = ThumbLength(length, view, content);
        float travel = length - thumb;
        if (travel <= 0) return 0;
        // With length 100, view 100 and content 400 the thumb is 25 and its travel 75; a pointer
        // 50 along the bar gives (50 - 12.5) / 75 = 0.5, so the position is 150.
        float t = Math.Clamp((pointer - start - thumb / 2f) / travel, 0f, 1f);
        return t * Math.Max(0, content - view);
    }

    /// <summary>
    /// Proportional to the visible share, but at least 10 pixels unless the bar itself is shorter;
    /// content that fits gives a full-length thumb.
    /// </summary>
    private static float ThumbLength(float length, float view, float content) =>
        content <= view || content <= 0 ? length : Math.Max(Math.Min(length, 10f), length * view / content);

    /// <summary>
    /// Does not check the event type, so call it only in the repaint pass, or the bars are drawn
    /// and recorded more than once a frame.
    /// </summary>
    public void Draw(GuiSystem sys, Vector2 pos, Vector2 content, GUIStyle hs, GUIStyle vs)
    {
        var skin = sys.Skin;
        var max = Max(content);
        if (Horizontal is { } h)
        {
            sys.DrawStyle(h, GUIContent.Empty, hs, false, false, false, false);
            sys.Record("HorizontalScrollbar", "", h);
            float len = ThumbLength(h.width, View.width, content.X);
            // The inverse of Track. The test avoids dividing by zero when a bar is shown though
            // nothing can scroll.
            float x = h.x + (max.X > 0 ? pos.X / max.X * (h.width - len) : 0);
            sys.DrawStyle(new Rect(x, h.y, len, h.height), GUIContent.Empty, skin.horizontalScrollbarThumb, false, false, false, false);
        }
        if (Vertical is { } v)
        {
            sys.DrawStyle(v, GUIContent.Empty, vs, false, false, false, false);
            sys.Record("VerticalScrollbar", "", v);
            float len = ThumbLength(v.height, View.height, content.Y);
            float y = v.y + (max.Y > 0 ? pos.Y / max.Y * (v.height - len) : 0);
            sys.DrawStyle(new Rect(v.x, y, v.width, len), GUIContent.Empty, skin.verticalScrollbarThumb, false, false, false, false);
        }
    }
}
