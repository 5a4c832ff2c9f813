/*
 * Checks how mouse input reaches buttons on overlapping canvases, and where and in what order
 * images are drawn. The pointer tests build their buttons with MakeCanvas and MakeButton and drive
 * the mouse through PressAt. Handlers and click listeners append to one shared log, so its order
 * is the order of events across both. The drawing tests run a single frame and read the rectangles
 * from the GuiSystem draw list. Each change of input is followed by a frame, in which the engine
 * handles it.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Ui;

public sealed class PointerTests : EngineFixture
{
    private readonly List<string> log = new();

    public PointerTests()
    {
        // Expected values rest on this size: the draw list measures y down from the top, so a bar
        // 20 high at the bottom is expected at 600 - 20 = 580.
        World.Display.Width = 800;
        World.Display.Height = 600;
    }

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Null until MakeButton assigns it right after AddComponent, so no frame may run in
        /// between: a handler would throw.
        /// </summary>
        public List<string> Log = null!;
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + name);
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + name);
    }

    private Canvas MakeCanvas(int order)
    {
        var go = new GameObject("Canvas" + order);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    private Button MakeButton(Canvas c, string name, Rect bottomLeft)
    {
        var go = new GameObject(name);
        go.transform.SetParent(c.transform, true);
        var img = go.AddComponent<Image>();
        // Equal anchors make sizeDelta the whole size, and a zero pivot makes the position the
        // bottom left corner, so the given rect applies unchanged.
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = img.rectTransform.pivot = Vector2.Zero;
        img.rectTransform.sizeDelta = bottomLeft.size;
        go.transform.position = new Vector3(bottomLeft.position, 0);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add("click " + name));
        go.AddComponent<Recorder>().Log = log;
        return b;
    }

    /// <summary>
    /// The first frame puts the pointer over its target before the button goes down, which is why
    /// "enter" precedes "down". The move to the release point has a frame of its own, so the
    /// release is handled at the new position.
    /// </summary>
    private void PressAt(Vector2 down, Vector2 up)
    {
        Input.MousePosition = down;
        Frames(1);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Input.MousePosition = up;
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    [Fact]
    public void A_click_enters_presses_releases_and_clicks_and_leaving_exits()
    {
        MakeButton(MakeCanvas(0), "ok", new Rect(100, 100, 200, 50));
        PressAt(new(150, 120), new(160, 130));
        Input.MousePosition = new Vector2(700, 500);
        Frames(1);
        Assert.Equal(["enter ok", "down ok", "up ok", "click ok", "exit ok"], log);
    }

    [Fact]
    public void Releasing_elsewhere_does_not_click()
    {
        MakeButton(MakeCanvas(0), "ok", new Rect(100, 100, 200, 50));
        PressAt(new(150, 120), new(500, 500));
        Assert.DoesNotContain("click ok", log);
    }

    [Fact]
    public void The_higher_canvas_takes_the_pointer_and_non_targets_let_it_through()
    {
        var low = MakeButton(MakeCanvas(0), "low", new Rect(100, 100, 200, 50));
        var high = MakeButton(MakeCanvas(5), "high", new Rect(150, 100, 200, 50));
        // The buttons span x 100 to 300 and 150 to 350, so x = 200 lies on both and only the
        // sorting order decides.
        PressAt(new(200, 120), new(200, 120));
        Assert.Contains("click high", log);
        Assert.DoesNotContain("click low", log);

        log.Clear();
        // Stays off for the rest of the test, so the last press reaches the low button too and is
        // stopped by interactable alone.
        high.GetComponent<Image>()!.raycastTarget = false;
        PressAt(new(200, 120), new(200, 120));
        Assert.Contains("click low", log);
        Assert.DoesNotContain("click high", log);

        log.Clear();
        low.interactable = false;
        PressAt(new(200, 120), new(200, 120));
        Assert.DoesNotContain("click low", log);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_under_the_immediate_gui()
    {
        // Created in the reverse of the expected drawing order, so creation order alone would put
        // red first and fail.
        MakeButton(MakeCanvas(3), "top", new Rect(0, 0, 10, 10)).GetComponent<Image>()!.color = Color.red;
        MakeButton(MakeCanvas(-1), "bottom", new Rect(0, 0, 10, 10)).GetComponent<Image>()!.color = Color.blue;
        new GameObject("gui").AddComponent<Gui.GuiProbe>().Draw = () => GUI.Box(new Rect(0, 0, 5, 5), "");
        Frames(1);
        var rects = World.Module<GuiSystem>().DrawList.Commands.Where(c => c.Kind == Draw2DKind.Rect).ToList();
        Assert.Equal(Color.blue, rects[0].Color);
        Assert.Equal(Color.red, rects[1].Color);
        Assert.Equal(3, rects.Count);
    }

    /// <summary>
    /// The bar is 100 wide, so 0.25 fills 25 units: from x = 0 with origin 0, from 100 - 25 = 75
    /// with origin 1. Amounts outside 0 to 1 are clamped: 2 fills all 100 and -1 nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, 100f, 0f, 25f)]
    [InlineData(0.25f, 1, 100f, 75f, 25f)]
    [InlineData(2f, 0, 100f, 0f, 100f)]
    [InlineData(-1f, 0, 0f, 0f, 0f)]
    public void Horizontal_fill_shows_the_filled_part_from_its_origin(float amount, int origin, float _, float x, float width)
    {
        var c = MakeCanvas(0);
        var go = new GameObject("Bar1");
        go.transform.SetParent(c.transform, true);
        var img = go.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = img.rectTransform.pivot = Vector2.Zero;
        img.rectTransform.sizeDelta = new Vector2(100, 20);
        go.transform.position = Vector3.Zero;
        Frames(1);
        var rects = World.Module<GuiSystem>().DrawList.Commands.Where(c => c.Kind == Draw2DKind.Rect).ToList();
        // An empty bar must add no rectangle at all, not one of zero width.
        if (width == 0) { Assert.Empty(rects); return; }
        var r = Assert.Single(rects);
        Assert.Equal(new Rect(x, 580, width, 20), r.Rect);
        Assert.Equal(width / 100f, r.Uv.width, 4);
    }
}
