/*
 * Checks where GUILayout puts controls by comparing their rectangles with sums worked out by hand.
 * A test passes its layout to Show, whose callback calls Keep straight after a control or group to
 * store the rectangle just laid out, and reads the stored values after one frame. Kept rectangles
 * are relative to the enclosing area or window, while RectOf returns screen coordinates.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

public sealed class LayoutTests : GuiFixture
{
    /// <summary>
    /// A fixed height and a known margin make the expected numbers independent of font size and
    /// skin.
    /// </summary>
    private static GUIStyle Plain(int margin = 0) => new()
    {
        margin = new RectOffset(margin, margin, margin, margin),
        fixedHeight = 20,
        normal = { background = Texture2D.Solid(Color.gray) },
    };

    private readonly Dictionary<string, Rect> rects = new();

    private void Show(Action layout) => Add<GuiProbe>().Draw = layout;

    /// <summary>
    /// GetLastRect reports the latest control or closed group, so this must come directly after the
    /// one it names. Each GUI pass overwrites the entry, which leaves the rectangle of the last
    /// pass.
    /// </summary>
    private void Keep(string name) => rects[name] = GUILayoutUtility.GetLastRect();

    [Fact]
    public void Fixed_widths_and_a_flexible_space_push_the_last_control_to_the_far_edge()
    {
        var s = Plain();
        Show(() =>
        {
            GUILayout.BeginArea(new Rect(10, 20, 400, 300));
            GUILayout.BeginHorizontal();
            GUILayout.Button("a", s, GUILayout.Width(100)); Keep("a");
            GUILayout.FlexibleSpace();
            GUILayout.Button("b", s, GUILayout.Width(50)); Keep("b");
            GUILayout.EndHorizontal(); Keep("row");
            GUILayout.Space(15);
            GUILayout.Label("c", s, GUILayout.Width(70)); Keep("c");
            GUILayout.EndArea();
        });
        Frames(1);

        Assert.Equal(new Rect(0, 0, 100, 20), rects["a"]);
        // The flexible space takes 400 - 100 - 50 = 250, so b starts at 100 + 250 = 350.
        Assert.Equal(new Rect(350, 0, 50, 20), rects["b"]);
        Assert.Equal(new Rect(0, 0, 400, 20), rects["row"]);
        // The row is 20 high and the space adds 15, which puts c at 35.
        Assert.Equal(new Rect(0, 35, 70, 20), rects["c"]);
        // On the screen, the area's corner is added: 10 + 350 = 360 and 20 + 0 = 20.
        Assert.Equal(new Rect(360, 20, 50, 20), RectOf("b"));
    }

    [Fact]
    public void Stretching_controls_share_the_room_and_neighbouring_margins_collapse()
    {
        var s = Plain(margin: 4);
        Show(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 300));
            GUILayout.BeginHorizontal();
            GUILayout.Button("same", s); Keep("left");
            GUILayout.Button("same", s); Keep("right");
            GUILayout.EndHorizontal();
            GUILayout.Button("below", s); Keep("below");
            GUILayout.EndArea();
        });
        Frames(1);

        // 400 minus the outer margins (4 + 4) and the collapsed middle one (4), shared evenly.
        Assert.Equal(new Rect(4, 4, 194, 20), rects["left"]);
        // The right button starts after the outer margin, the left button and the shared margin: 4
        // + 194 + 4 = 202.
        Assert.Equal(new Rect(202, 4, 194, 20), rects["right"]);
        // The row's height plus its children's bottom and the next control's top margins, collapsed.
        Assert.Equal(new Rect(4, 32, 392, 20), rects["below"]);
    }

    [Fact]
    public void Vertical_groups_in_a_row_stack_their_contents_and_vertical_flexible_space_fills_the_rest()
    {
        var s = Plain();
        Show(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 200));
            GUILayout.BeginHorizontal();
            GUILayout.BeginVertical(GUILayout.Width(120));
            GUILayout.Box("1", s); Keep("1");
            GUILayout.Box("2", s); Keep("2");
            GUILayout.EndVertical();
            GUILayout.BeginVertical();
            GUILayout.Box("3", s, GUILayout.Height(45)); Keep("3");
            GUILayout.EndVertical();
            GUILayout.EndHorizontal();
            // Outside the horizontal group, the flexible space grows downwards instead of
            // sideways.
            GUILayout.FlexibleSpace(); Keep("gap");
            GUILayout.Label("foot", s); Keep("foot");
            GUILayout.EndArea();
        });
        Frames(1);

        Assert.Equal(new Rect(0, 0, 120, 20), rects["1"]);
        Assert.Equal(new Rect(0, 20, 120, 20), rects["2"]);
        // The second column gets what the first leaves of the width, 300 - 120 = 180, and its box
        // keeps the requested height of 45.
        Assert.Equal(new Rect(120, 0, 180, 45), rects["3"]);
        // The row is as high as its taller column, 45 against 20 + 20. The gap then fills 200 - 45
        // - 20 = 135, and the foot starts at 180.
        Assert.Equal((45f, 135f), (rects["gap"].y, rects["gap"].height));
        Assert.Equal(new Rect(0, 180, 300, 20), rects["foot"]);
    }

    [Fact]
    public void A_layout_button_is_pressed_by_its_laid_out_rectangle_and_rows_report_the_pointer()
    {
        var s = Plain();
        int pressed = 0;
        bool overRow = false;
        Show(() =>
        {
            GUI.Window(3, new Rect(200, 100, 400, 300), _ =>
            {
                GUILayout.Space(50);
                GUILayout.BeginHorizontal();
                GUILayout.Label("name", s, GUILayout.Width(200));
                GUILayout.Space(18);
                if (GUILayout.Button("Go", s, GUILayout.Width(60))) pressed++;
                GUILayout.EndHorizontal();
                // Only the Repaint pass writes the flag, so the value read after a frame belongs
                // to the rectangle as it was drawn.
                if (Event.current.type == EventType.Repaint) overRow = GUILayoutUtility.GetLastRect().Contains(Event.current.mousePosition);
            }, "", GUIStyle.none);
        });
        Frames(1);
        // GUIStyle.none adds no padding, so x is 200 + 200 + 18 = 418 and y is 100 + 50 = 150.
        Assert.Equal(new Rect(418, 150, 60, 20), RectOf("Go"));

        Click("Go");
        Assert.Equal(1, pressed);
        // The click left the pointer at the button's centre, (448, 160), inside the row that runs
        // from y 150 to 170. The next point, at y 300, is well below it.
        Assert.True(overRow);
        PointAt(new Vector2(300, 300));
        Frames(1);
        Assert.False(overRow);
    }
}
