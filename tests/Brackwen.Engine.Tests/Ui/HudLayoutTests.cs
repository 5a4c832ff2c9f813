/*
 * Places images and texts on a live canvas, runs a frame, and compares where they land with
 * rectangles worked out in pixels. The constructor sets the display size and builds the canvas,
 * Element adds one graphic to it, and Frames(1) brings layout and draw list up to date before a
 * test reads them. Two vertical directions are in play: transforms and screenRect count up from
 * the bottom of the screen, the draw list counts down from the top. Expected draw positions are
 * therefore flipped by subtracting from the screen height.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Ui;

using Text = Brackwen.Engine.Text;

/// <summary>The match HUD's construction steps on a 1920 x 1080 screen: elements made at the origin,
/// parented to the canvas keeping their screen position, sized and anchored, then placed absolutely.</summary>
public sealed class HudLayoutTests : EngineFixture
{
    /// <summary>
    /// Constants, so that the InlineData rows can use them in their expressions.
    /// </summary>
    private const int W = 1920, H = 1080;
    private readonly Canvas canvas;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with its own canvas at
    /// this size, even after a test that changes the display.
    /// </summary>
    public HudLayoutTests()
    {
        World.Display.Width = W;
        World.Display.Height = H;
        var go = new GameObject("Canvas");
        canvas = go.AddComponent<Canvas>();
        canvas.pixelPerfect = true;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        Frames(1);
    }

    /// <summary>
    /// The position comes last because it says where the pivot lands on the screen; size, anchors
    /// and pivot must be settled by then. One value serves as both anchors and the pivot, so an
    /// element at (1, 0) is held by its bottom right corner to that corner of the canvas.
    /// </summary>
    private T Element<T>(string name, Vector2 size, Vector2 anchorAndPivot, Vector2 position, float rotation = 0) where T : Graphic, new()
    {
        var go = new GameObject(name);
        var g = go.AddComponent<T>();
        go.transform.SetParent(canvas.transform, true);
        var rt = g.rectTransform;
        rt.sizeDelta = size;
        rt.anchorMin = rt.anchorMax = anchorAndPivot;
        rt.pivot = anchorAndPivot;
        go.transform.localRotation = Rotation.Euler(0, 0, rotation);
        go.transform.position = new Vector3(position, 0);
        return g;
    }

    private static Rect Screen(Graphic g) => g.rectTransform.screenRect;

    [Fact]
    public void The_fire_button_background_covers_1725_to_1825_by_100_to_200_and_its_icon_sits_inside()
    {
        // The pivot is the bottom right corner, so X = 1825 is the right edge and the button runs
        // 100 to the left of it and 100 up from Y = 100.
        var fire = Element<Image>("Fire button background", new(100, 100), new(1, 0), new(W - 95, 100));
        // The offset moves the pivot to (1793, 132), and the 35 pixel icon spans 1758 to 1793 and
        // 132 to 167.
        var icon = Element<Image>("Fire button icon", new(35, 35), new(1, 0), new Vector2(W - 95, 100) + new Vector2(-32, 32));
        var jump = Element<Image>("Jump button background", new(100, 100), new(1, 0), new Vector2(W - 95, 100) + new Vector2(0, 100));
        Frames(1);

        Assert.Equal(Rect.MinMaxRect(1725, 100, 1825, 200), Screen(fire));
        // Works back from the pivot to the distance from the right edge: 1920 - 1825 = 95.
        var mainArea = new Rect(W - fire.transform.position.X, fire.transform.position.Y, 100, 100);
        Assert.Equal(new Rect(95, 100, 100, 100), mainArea);
        Assert.Equal(Rect.MinMaxRect(1758, 132, 1793, 167), Screen(icon));
        Assert.Equal(Rect.MinMaxRect(1725, 200, 1825, 300), Screen(jump));

        // Drawn in the top-left space of the draw list, background before icon.
        var rects = World.Module<GuiSystem>().DrawList.Commands.Where(c => c.Kind == Draw2DKind.Rect).ToList();
        // A draw list rectangle starts at its top, which is the screen height less the upper edge:
        // 1080 - 200 = 880.
        Assert.Equal(new Rect(1725, 1080 - 200, 100, 100), rects[0].Rect);
        Assert.Equal(new Rect(1758, 1080 - 167, 35, 35), rects[1].Rect);
    }

    /// <summary>
    /// Each row gives size, pivot, position and the expected edges. WeaponAndAmmo has its bottom
    /// right corner at (1910, 10) and is 350 x 50, so it covers 1560 to 1910 by 10 to 60.
    /// </summary>
    [Theory]
    [InlineData("RoundTimeText", 100, 50, 0.5f, 1f, W / 2, H - 10, 910, 1020, 1010, 1070)]
    [InlineData("CashText", 200, 50, 0f, 0f, 115, 10, 115, 10, 315, 60)]
    [InlineData("AddMoreCashText", 200, 50, 0f, 0f, 115, 35, 115, 35, 315, 85)]
    [InlineData("WeaponAndAmmo", 350, 50, 1f, 0f, W - 10, 10, 1560, 10, 1910, 60)]
    [InlineData("BuyMenuText", 400, 50, 0.5f, 0f, W / 2, 100, 760, 100, 1160, 150)]
    [InlineData("RrespawnTimeText", 350, 25, 0f, 1f, 10, H - 55, 10, 1000, 360, 1025)]
    public void Texts_cover_the_rectangles_their_anchor_pivot_and_position_give(string name, float w, float h, float ax, float ay,
        float px, float py, float x0, float y0, float x1, float y1)
    {
        var text = Element<Text>(name, new(w, h), new(ax, ay), new(px, py));
        Frames(1);
        Assert.Equal(Rect.MinMaxRect(x0, y0, x1, y1), Screen(text));
    }

    /// <summary>
    /// Unrotated, the mark stands on its bottom centre at (960, 696) and covers 896 to 1024 by 696
    /// to 727. Turned by 90 degrees its height runs to the left, so from X = 804 it reaches 773,
    /// and its width of 128 spans 476 to 604 in Y.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, W / 2, H / 2 + 156, 896, 696, 1024, 727)]
    [InlineData(1, 180f, W / 2, H / 2 - 156, 896, 353, 1024, 384)]
    [InlineData(2, 90f, W / 2 - 156, H / 2, 773, 476, 804, 604)]
    [InlineData(3, -90f, W / 2 + 156, H / 2, 1116, 476, 1147, 604)]
    public void Hit_marks_point_away_from_the_centre_with_their_inner_edge_156_pixels_out(int index, float rotation, float px, float py,
        float x0, float y0, float x1, float y1)
    {
        var mark = Element<Image>("HitDetector " + index, new(128, 31), new(0.5f, 0.5f), new(px, py), rotation);
        mark.rectTransform.pivot = new Vector2(0.5f, 0);
        // The pivot has just moved from the middle to the bottom edge, so the position is set
        // again to put that edge, and not the old centre, on the given point.
        mark.transform.position = new Vector3(px, py, 0);
        Frames(1);
        var r = Screen(mark);
        Assert.Equal(x0, r.xMin, 3);
        Assert.Equal(y0, r.yMin, 3);
        Assert.Equal(x1, r.xMax, 3);
        Assert.Equal(y1, r.yMax, 3);

        // The draw list gets the unrotated rectangle about the same centre, rotated clockwise-positive.
        var cmd = World.Module<GuiSystem>().DrawList.Commands.Last(c => c.Kind == Draw2DKind.Rect);
        Assert.Equal((x0 + x1) / 2, cmd.Rect.center.X, 3);
        Assert.Equal(H - (y0 + y1) / 2, cmd.Rect.center.Y, 3);
        Assert.Equal((128f, 31f), (cmd.Rect.width, cmd.Rect.height));
        // The sum must be a whole number of turns, so for a rotation of 90 both -90 and 270 are
        // accepted. This also pins the opposite sign of the two rotations.
        Assert.True(Math.Abs(Math.IEEERemainder(cmd.Rotation + rotation, 360)) < 1e-3, $"rotation {cmd.Rotation}");
    }

    [Theory]
    [InlineData("WAITING", false)]
    [InlineData("EN ATTENTE DE JOUEURS", true)]
    public void A_best_fit_text_shrinks_only_until_it_fits_its_rectangle(string heading, bool shrinks)
    {
        var text = Element<Text>("Title", new(480, 60), new(0.5f, 1), new(W / 2, H));
        text.text = heading;
        text.fontSize = 40;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.resizeTextForBestFit = true;
        Frames(1);

        var runs = World.Module<GuiSystem>().DrawList.Commands.Where(c => c.Kind == Draw2DKind.Text).ToList();
        // However many runs the heading is drawn in, they must share one font size.
        int size = Assert.Single(runs.Select(r => r.FontSize).Distinct());
        Assert.Equal(shrinks, size < 40);
        var needed = TextLayout.Measure(heading, text.Format with { FontSize = size });
        Assert.True(needed.X <= 480 && needed.Y <= 60, $"{needed} at {size}");
        // One size larger must overflow in width or height, which proves that the chosen size is
        // the largest that fits. The var pattern matches whatever is measured and only gives it a
        // name.
        if (shrinks) Assert.True(TextLayout.Measure(heading, text.Format with { FontSize = size + 1 }) is var bigger && (bigger.X > 480 || bigger.Y > 60));
    }

    [Fact]
    public void A_shadow_copy_carries_its_main_text_one_pixel_left_and_up()
    {
        var main = Element<Text>("BuyMenuText", new(400, 50), new(0.5f, 0), new(W / 2, 100));
        main.text = "Buy Menu Text";
        main.alignment = TextAnchor.MiddleCenter;
        // The clone is taken before the main text is moved under it, and the shadow is placed
        // before it gets its child, since moving a parent would carry the child along.
        var shadow = EngineObject.Instantiate(main.gameObject, Vector3.Zero, Quaternion.Identity).GetComponent<Text>()!;
        shadow.gameObject.name = "BuyMenuTextShadow";
        shadow.transform.SetParent(canvas.transform, true);
        shadow.color = Color.black;
        shadow.transform.position = new Vector3(W / 2 + 1, 99, 0);
        main.transform.SetParent(shadow.transform, true);
        // Set absolutely after the change of parent, so the main text sits at its own place, one
        // pixel left of and above the shadow.
        main.transform.position = new Vector3(W / 2, 100, 0);
        Frames(1);

        Assert.Equal(Rect.MinMaxRect(760, 100, 1160, 150), Screen(main));
        Assert.Equal(Rect.MinMaxRect(761, 99, 1161, 149), Screen(shadow));
        // The child draws over its parent: the shadow's runs come first.
        var texts = World.Module<GuiSystem>().DrawList.Commands.Where(c => c.Kind == Draw2DKind.Text).ToList();
        Assert.Equal([Color.black, Color.white], texts.Select(t => t.Color));
        Assert.Equal(1f, texts[0].Rect.x - texts[1].Rect.x, 3);
        // The shadow is one pixel lower on the screen, which is one more in the draw list, where Y
        // grows downwards.
        Assert.Equal(1f, texts[0].Rect.y - texts[1].Rect.y, 3);
    }

    [Fact]
    public void Switched_off_texts_exist_but_are_not_drawn()
    {
        var time = Element<Text>("RoundTimeText", new(100, 50), new(0.5f, 1), new(W / 2, H - 10));
        time.text = "00:00";
        time.enabled = false;
        Frames(1);
        Assert.DoesNotContain(World.Module<GuiSystem>().DrawList.Commands, c => c.Kind == Draw2DKind.Text);
        // The rectangle is still worked out for a disabled text, so it has its place as soon as it
        // is switched on.
        Assert.Equal(Rect.MinMaxRect(910, 1020, 1010, 1070), Screen(time));
    }

    [Fact]
    public void Elements_keep_their_anchored_position_when_the_screen_changes_size()
    {
        var fire = Element<Image>("Fire button background", new(100, 100), new(1, 0), new(W - 95, 100));
        Frames(1);
        // The anchored position is the offset of the pivot from the bottom right corner. At 1280
        // wide that puts the right edge at 1280 - 95 = 1185.
        Assert.Equal(new Vector2(-95, 100), fire.rectTransform.anchoredPosition);
        World.Display.Width = 1280;
        World.Display.Height = 720;
        Frames(1);
        Assert.Equal(Rect.MinMaxRect(1085, 100, 1185, 200), Screen(fire));
    }

    [Fact]
    public void A_stretched_element_takes_the_size_of_whichever_element_it_is_under()
    {
        var a = Element<Image>("a", new(200, 100), new(0, 0), new(0, 0));
        var b = Element<Image>("b", new(300, 50), new(0, 0), new(400, 0));
        var child = Element<Image>("child", Vector2.Zero, new(0, 0), Vector2.Zero);
        var rt = child.rectTransform;
        rt.anchorMin = Vector2.Zero;
        // Anchors at opposite corners with a zero sizeDelta make the element exactly as large as
        // its parent.
        rt.anchorMax = Vector2.One;
        // Passing false keeps the anchored values, so the size follows the new parent. Keeping the
        // screen placement instead would have to change them to hold the old size.
        child.transform.SetParent(a.transform, false);
        Frames(1);
        Assert.Equal(new Vector2(200, 100), rt.rect.size);

        child.transform.SetParent(b.transform, false);
        Frames(1);
        Assert.Equal(new Vector2(300, 50), rt.rect.size);

        child.transform.SetParent(canvas.transform, false);
        Frames(1);
        // Under the canvas the parent's size is the canvas's own, so the expected value is read
        // from its RectTransform.
        Assert.Equal(canvas.GetComponent<RectTransform>()!.rect.size, rt.rect.size);
    }
}
