namespace Brackwen.Engine;

/// <summary>
/// The canvases of a world. Each frame, in the GUI stage and before the immediate GUI: fits every
/// canvas to the screen and lays its elements out again, delivers pointer events from the mouse, and
/// draws the canvases into the GUI's draw list. The pointer hits the topmost enabled graphic with
/// <see cref="Graphic.raycastTarget"/> on a canvas with a <see cref="GraphicRaycaster"/>; each event
/// goes to the nearest object from that graphic up its parents that handles it. A click is a press and
/// a release whose click handler is the same object.
/// </summary>
public sealed class CanvasSystem : IWorldModule
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> drawOrder = new();
    private readonly List<Canvas> sorted = new();
    private readonly PointerEventData pointer = new();
    private World world = null!;
    private GameObject? hovered;
    private GameObject? pressed;

    public void Attach(World w)
    {
        world = w;
        w.Module<GuiSystem>().CanvasStage = Run;
    }

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>Graphics in drawing order as of the last frame (the last one is on top).</summary>
    public IReadOnlyList<Graphic> DrawOrder => drawOrder;

    /// <summary>The topmost graphic that the pointer would hit at a screen point (bottom-left origin).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var g = drawOrder[i];
            if (g.raycastTarget && g.canvas?.GetComponent<GraphicRaycaster>() is { isActiveAndEnabled: true } && g.rectTransform.Contains(screenPoint))
                return g;
        }
        return null;
    }

    private void Run()
    {
        canvases.RemoveAll(c => c == null);
        CollectAndLayout();
        DeliverPointer();
        var list = world.Module<GuiSystem>().DrawList;
        float h = world.Display.Height;
        foreach (var g in drawOrder)
        {
            if (g == null || !g.isActiveAndEnabled) continue;
            try { g.Draw(list, h); }
            catch (Exception e) { Log.Exception(e, $"drawing {g.GetType().Name} on '{g.name}' failed"); }
        }
    }

    private void CollectAndLayout()
    {
        drawOrder.Clear();
        sorted.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled) InsertBySortingOrder(c);
        foreach (var c in sorted)
        {
            c.FitScreen();
            Visit(c.transform, c);
        }
    }

    /// <summary>Adds a canvas after every one of lower or equal order, so equal orders keep their enabling order.</summary>
    private void InsertBySortingOrder(Canvas c)
    {
        int at = sorted.Count;
        while (at > 0 && sorted[at - 1].sortingOrder > c.sortingOrder) at--;
        sorted.Insert(at, c);
    }

    private void Visit(Transform t, Canvas root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (t != root.transform) go.GetComponent<RectTransform>()?.Relayout();
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.enabled && !g.destroyed) drawOrder.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root);
    }

    private void DeliverPointer()
    {
        var input = world.Input;
        var pos = input.MousePosition;
        pointer.position = pos;
        pointer.button = 0;
        var hit = Raycast(pos)?.gameObject;
        pointer.pointerEnter = hit;

        var enterTarget = Handler<IPointerEnterHandler>(hit) ?? Handler<IPointerExitHandler>(hit);
        if (enterTarget != hovered)
        {
            if (hovered != null) Send<IPointerExitHandler>(hovered, h => h.OnPointerExit(pointer));
            hovered = enterTarget;
            if (hovered != null) Send<IPointerEnterHandler>(hovered, h => h.OnPointerEnter(pointer));
        }

        if (input.WentDown(KeyCode.Mouse0))
        {
            pointer.pressPosition = pos;
            var down = Handler<IPointerDownHandler>(hit);
            if (down != null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(pointer));
            pressed = Handler<IPointerClickHandler>(hit);
            pointer.pointerPress = pressed ?? down;
        }
        if (input.WentUp(KeyCode.Mouse0))
        {
            var up = pointer.pointerPress;
            if (up != null) Send<IPointerUpHandler>(up, h => h.OnPointerUp(pointer));
            var click = Handler<IPointerClickHandler>(hit);
            if (pressed != null && click == pressed) Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(pointer));
            pressed = null;
            pointer.pointerPress = null;
        }
    }

    private static GameObject? Handler<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && (components[i] is not Behaviour b || b.isActiveAndEnabled)) return t.gameObject;
        }
        return null;
    }

    private static void Send<T>(GameObject target, Action<T> call) where T : class
    {
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            try { call(h); }
            catch (Exception e) { Log.Exception(e, $"pointer event {typeof(T).Name} on '{target.name}' failed"); }
        }
    }
}
