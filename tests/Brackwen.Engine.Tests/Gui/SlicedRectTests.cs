/*
 * Checks how DrawList2D.AddSlicedRect cuts a bordered rectangle into separate commands, working on
 * a bare draw list with no world or GUI.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

public class SlicedRectTests
{
    [Fact]
    public void Corners_keep_their_pixel_size_while_the_middle_stretches()
    {
        var list = new DrawList2D();
        var tex = new Texture2D(32, 32);
        list.AddSlicedRect(new Rect(10, 20, 200, 100), Color.white, tex, new RectOffset(8, 8, 8, 8));
        // Three rows of three pieces are stored from the top left, so index 0 is the top left
        // corner, 4 the middle and 8 the bottom right.
        Assert.Equal(9, list.Count);
        var topLeft = list.Commands[0];
        Assert.Equal(new Rect(10, 20, 8, 8), topLeft.Rect);
        // Texture v runs upwards while the rectangle's y runs downwards, so the top 8 of 32 pixels
        // start at v = 0.75 and the bottom row at 0.
        Assert.Equal(new Rect(0, 1 - 8f / 32, 8f / 32, 8f / 32), topLeft.Uv); // the texture's top row
        var middle = list.Commands[4];
        // The borders take 8 from each side: 200 - 16 = 184 and 100 - 16 = 84.
        Assert.Equal(new Rect(18, 28, 184, 84), middle.Rect);
        var bottomRight = list.Commands[8];
        Assert.Equal(new Rect(202, 112, 8, 8), bottomRight.Rect);
        Assert.Equal(0f, bottomRight.Uv.y);
    }

    [Fact]
    public void A_rectangle_smaller_than_its_borders_shrinks_them_and_no_border_draws_one_rect()
    {
        var list = new DrawList2D();
        var tex = new Texture2D(16, 16);
        list.AddSlicedRect(new Rect(0, 0, 8, 8), Color.white, tex, new RectOffset(8, 8, 8, 8));
        Assert.Equal(4, list.Count); // the middle row and column have no size left
        // Borders of 8 + 8 do not fit into a width of 8, so each shrinks to 4 and the four corners
        // cover the rectangle.
        Assert.All(list.Commands, c => Assert.Equal(4f, c.Rect.width));

        list.Clear();
        list.AddSlicedRect(new Rect(0, 0, 8, 8), Color.white, tex, new RectOffset());
        Assert.Single(list.Commands);
    }
}
