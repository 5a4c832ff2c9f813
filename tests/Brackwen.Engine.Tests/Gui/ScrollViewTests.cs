/*
 * Checks the geometry and scrolling of a GUILayout scroll view holding a row of boxes, each 200 by
 * 230. Show installs the callback, which hands the scroll field to BeginScrollView and stores the
 * result, so the offset lives from pass to pass. The tests then compare the recorded control
 * rectangles, and one drags the horizontal bar to its end.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

public sealed class ScrollViewTests : GuiFixture
{
    private Vector2 scroll;
    private Rect lastItem;

    private void Show(int items, bool always)
    {
        var s = new GUIStyle { fixedHeight = 230, fixedWidth = 200, margin = new RectOffset() };
        Add<GuiProbe>().Draw = () =>
        {
            GUILayout.BeginArea(new Rect(100, 100, 850, 350));
            GUILayout.Space(75);
            scroll = GUILayout.BeginScrollView(scroll, always, always, GUILayout.Height(255));
            GUILayout.BeginHorizontal();
            for (int i = 0; i < items; i++) GUILayout.Box("item " + i, s);
            GUILayout.EndHorizontal();
            // Taken after EndHorizontal, so this is the rectangle of the whole row and not of the
            // last box.
            lastItem = GUILayoutUtility.GetLastRect();
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        };
    }

    [Fact]
    public void Both_bars_always_shown_take_their_room_from_the_view_even_when_the_content_fits()
    {
        Show(items: 2, always: true);
        Frames(1);

        // The area starts at y 100 and the space adds 75, so the view starts at 175.
        Assert.Equal(new Rect(100, 175, 850, 255), RectOf("", "ScrollView"));
        // The bars are 15 thick and each gives up the corner to the other: 850 - 15 = 835 wide
        // here, and 255 - 15 = 240 high for the vertical one.
        Assert.Equal(new Rect(100, 415, 835, 15), RectOf("", "HorizontalScrollbar"));
        Assert.Equal(new Rect(935, 175, 15, 240), RectOf("", "VerticalScrollbar"));
        // The content spans the view's width; the items keep their own sizes.
        Assert.Equal(new Rect(0, 0, 835, 230), lastItem);
        Assert.Equal(new Rect(300, 175, 200, 230), RectOf("item 1", "Box"));
    }

    [Fact]
    public void Bars_are_left_out_when_not_asked_for_and_not_needed()
    {
        Show(items: 2, always: false);
        Frames(1);
        // Two items need 400 by 230, which fits into 850 by 255.
        Assert.Null(Gui.FindControl("", "HorizontalScrollbar"));
        Assert.Null(Gui.FindControl("", "VerticalScrollbar"));
    }

    [Fact]
    public void Wide_content_scrolls_with_the_bar_and_stops_at_its_end()
    {
        Show(items: 6, always: true);
        Frames(1);
        Assert.Equal(new Rect(100, 175, 200, 230), RectOf("item 0", "Box"));

        // Drag the horizontal thumb to the far right: the content ends at the view's right edge.
        PointAt(new Vector2(120, 420));
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        PointAt(new Vector2(2000, 420));
        // The movement matches the change of position, 2000 - 120 = 1880. It goes far past the
        // bar, so the offset has to be limited.
        Input.MoveMouse(new Vector2(1880, 0));
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);

        // Six items are 1200 wide and the view shows 835, so the offset ends at 365. Vertically,
        // 230 fits into 240 and nothing scrolls.
        Assert.Equal(1200 - 835, scroll.X);
        Assert.Equal(0, scroll.Y);
        // Item 5 starts at 1000 in the content, which puts it at 100 + 1000 - 365 = 735 on the
        // screen.
        Assert.Equal(new Rect(100 + 1000 - 365, 175, 200, 230), RectOf("item 5", "Box"));
    }
}
