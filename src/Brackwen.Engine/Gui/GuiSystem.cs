namespace Brackwen.Engine;

/// <summary>A control as drawn in the last repaint: what it is, its text and its screen rectangle (top-left origin).</summary>
public readonly record struct GuiControl(string Kind, string Text, Rect ScreenRect, bool Enabled);

/// <summary>
/// The immediate-mode GUI of a world. Each frame it clears <see cref="DrawList"/>, lets the canvas UI draw
/// first (<see cref="CanvasStage"/>), then runs the OnGUI callbacks once per pass: a layout pass before
/// each input event (mouse down, drag, up, wheel, key down) and before the final repaint.
/// A button click is a press and a release of the primary button, both inside the button.
/// </summary>
public sealed class GuiSystem : IWorldModule
{
    private readonly List<GuiControl> controls = new();
    private readonly List<(Vector2 Offset, Rect Clip)> clips = new();
    private readonly List<LayoutGroup> roots = new();
    private readonly Stack<LayoutGroup> groups = new();
    private readonly Stack<Stack<LayoutGroup>> rootScopes = new();
    private readonly Stack<Stack<LayoutGroup>> freeScopes = new();
    private readonly LayoutPool layoutPool = new();
    private readonly GUIContent temp = new();
    private int rootCursor;
    private int nextId;
    private World world = null!;

    /// <summary>Until its first frame (made from inside an OnGUI call), the GUI sees an event no control acts on.</summary>
    public GuiSystem() => CurrentEvent = new Event(this) { type = EventType.Used };

    public DrawList2D DrawList { get; } = new();

    /// <summary>Controls drawn by the last repaint, in drawing order.</summary>
    public IReadOnlyList<GuiControl> Controls => controls;

    /// <summary>Draws the canvas UI into <see cref="DrawList"/> before the immediate GUI, which lies on top.</summary>
    public Action? CanvasStage { get; set; }

    public GUISkin DefaultSkin { get; } = GuiDefaults.CreateSkin();

    internal Event CurrentEvent { get; }
    internal GUISkin Skin = null!;
    internal Color Tint, BackgroundTint, ContentTint;
    internal bool Enabled;
    internal int Depth;
    internal int HotControl;
    internal int KeyboardControl;
    internal Rect LastRect;
    internal Vector2 MouseScreen;

    public void Attach(World w)
    {
        world = w;
        w.Hooks.GuiPasses = RunPasses;
        ResetState();
    }

    /// <summary>The last drawn control of a kind ("Button", "Label", ...) with exactly this text, if any.</summary>
    public GuiControl? FindControl(string text, string? kind = null)
    {
        for (int i = controls.Count - 1; i >= 0; i--)
            if (controls[i].Text == text && (kind == null || controls[i].Kind == kind)) return controls[i];
        return null;
    }

    private void RunPasses(World w)
    {
        DrawList.Clear();
        CanvasStage?.Invoke();
        controls.Clear();
        var input = w.Input;
        MouseScreen = new Vector2(input.MousePosition.X, w.Display.Height - input.MousePosition.Y);
        var mouseDelta = new Vector2(input.MouseDelta.X, -input.MouseDelta.Y);

        if (input.WentDown(KeyCode.Mouse0)) RunEvent(EventType.MouseDown);
        if (input.Held(KeyCode.Mouse0) && mouseDelta != Vector2.Zero) RunEvent(EventType.MouseDrag, delta: mouseDelta);
        if (input.WentUp(KeyCode.Mouse0))
        {
            RunEvent(EventType.MouseUp);
            HotControl = 0;
        }
        if (input.Scroll != Vector2.Zero) RunEvent(EventType.ScrollWheel, delta: new Vector2(input.Scroll.X, -input.Scroll.Y));
        bool backspace = input.WentDown(KeyCode.Backspace) && !input.Text.Contains('\b');
        if (input.Text.Length > 0 || backspace || input.WentDown(KeyCode.Return))
            RunEvent(EventType.KeyDown, input.Text, backspace ? KeyCode.Backspace : input.WentDown(KeyCode.Return) ? KeyCode.Return : KeyCode.None);
        RunEvent(EventType.Repaint);
    }

    private void RunEvent(EventType type, string characters = "", KeyCode key = KeyCode.None, Vector2 delta = default)
    {
        RunPass(EventType.Layout, "", KeyCode.None, default);
        foreach (var root in roots) root.Layout();
        RunPass(type, characters, key, delta);
    }

    private void RunPass(EventType type, string characters, KeyCode key, Vector2 delta)
    {
        var e = CurrentEvent;
        e.type = type;
        e.button = 0;
        e.characters = characters;
        e.keyCode = key;
        e.delta = delta;
        ResetState();
        if (type == EventType.Layout)
        {
            roots.Clear();
            layoutPool.ReleaseAll();
        }
        rootCursor = 0;
        BeginRoot(new Rect(0, 0, world.Display.Width, world.Display.Height), null);
        world.RunGuiCallbacks();
        // Scripts that left groups open must not leak them into the next pass.
        if (clips.Count != 1 || rootScopes.Count != 1) Log.Warning("GUI groups were left open in OnGUI; closing them");
        while (rootScopes.Count > 0) EndRoot();
        clips.Clear();
    }

    private void ResetState()
    {
        Skin = DefaultSkin;
        Tint = BackgroundTint = ContentTint = Color.white;
        Enabled = true;
        Depth = 0;
        nextId = 0;
        NextControlName = null;
        LastRect = new Rect(0, 0, 1, 1);
        clips.Clear();
        clips.Add((Vector2.Zero, new Rect(0, 0, world?.Display.Width ?? 0, world?.Display.Height ?? 0)));
    }

    internal bool IsLayout => CurrentEvent.type == EventType.Layout;
    internal bool IsRepaint => CurrentEvent.type == EventType.Repaint;

    /// <summary>The name <see cref="GUI.SetNextControlName"/> gave the next control; taken by it.</summary>
    internal string? NextControlName;
    /// <summary>The control that <see cref="GUI.FocusControl"/> asked to focus, focused when it next comes.</summary>
    internal string? FocusRequest;
    /// <summary>The last named control seen holding the keyboard focus, and its id.</summary>
    internal string FocusedName = "";
    internal int FocusedNameId;

    internal int NextControlId()
    {
        int id = ++nextId;
        var name = NextControlName;
        NextControlName = null;
        if (name == null) return id;
        if (FocusRequest == name)
        {
            KeyboardControl = id;
            FocusRequest = null;
        }
        if (KeyboardControl == id)
        {
            FocusedName = name;
            FocusedNameId = id;
        }
        return id;
    }

    // ---- coordinates and clipping ----

    internal Vector2 Offset => clips[^1].Offset;
    internal Vector2 MouseLocal => MouseScreen - Offset;

    internal Rect ToScreen(Rect local) => local with { x = local.x + Offset.X, y = local.y + Offset.Y };

    /// <summary>Pointer over a screen rectangle and inside the current clip.</summary>
    internal bool MouseOver(Rect screen) => screen.Contains(MouseScreen) && clips[^1].Clip.Contains(MouseScreen);

    /// <summary>Starts a clipped area whose local origin lies at <paramref name="origin"/> (screen).</summary>
    internal void PushClip(Rect screenClip, Vector2 origin)
    {
        var parent = clips[^1].Clip;
        var clip = Rect.MinMaxRect(Math.Max(parent.xMin, screenClip.xMin), Math.Max(parent.yMin, screenClip.yMin),
            Math.Min(parent.xMax, screenClip.xMax), Math.Min(parent.yMax, screenClip.yMax));
        if (clip.width < 0 || clip.height < 0) clip = clip with { width = Math.Max(0, clip.width), height = Math.Max(0, clip.height) };
        clips.Add((origin, clip));
        if (IsRepaint) DrawList.PushClip(clip);
    }

    internal void PopClip()
    {
        if (clips.Count <= 1) { Log.Warning("GUI EndGroup without BeginGroup"); return; }
        clips.RemoveAt(clips.Count - 1);
        if (IsRepaint) DrawList.PopClip();
    }

    // ---- automatic layout ----

    /// <summary>A new layout root (the screen, an area, a window) filling <paramref name="localRect"/>.</summary>
    internal void BeginRoot(Rect localRect, GUIStyle? style)
    {
        LayoutGroup root;
        if (IsLayout || rootCursor >= roots.Count)
        {
            root = layoutPool.Rent<LayoutGroup>();
            root.Init(true, style, default);
            root.rect = localRect;
            if (IsLayout) roots.Add(root);
            else rootCursor++;
        }
        else
        {
            root = roots[rootCursor++];
            root.cursor = 0;
        }
        var scope = freeScopes.Count > 0 ? freeScopes.Pop() : new Stack<LayoutGroup>();
        scope.Push(root);
        rootScopes.Push(scope);
    }

    internal void EndRoot()
    {
        if (rootScopes.Count == 0) return;
        var scope = rootScopes.Pop();
        scope.Clear();
        freeScopes.Push(scope);
    }

    private Stack<LayoutGroup> Scope
    {
        get
        {
            if (rootScopes.Count == 0) BeginRoot(new Rect(0, 0, world.Display.Width, world.Display.Height), null);
            return rootScopes.Peek();
        }
    }
    internal LayoutGroup CurrentGroup => Scope.Peek();

    /// <summary>
    /// Adds an entry (layout pass: a reset one, for the caller to set up) or takes the entry laid out
    /// for this call (other passes).
    /// </summary>
    internal T Next<T>() where T : LayoutEntry, new()
    {
        var group = CurrentGroup;
        if (IsLayout)
        {
            var e = layoutPool.Rent<T>();
            group.children.Add(e);
            return e;
        }
        if (group.cursor < group.children.Count && group.children[group.cursor] is T found)
        {
            group.cursor++;
            LastRect = found.rect;
            return found;
        }
        // The GUI changed between its layout pass and this one (a script branched on state it changed
        // meanwhile): give a harmless entry rather than failing the whole GUI.
        group.cursor++;
        var stray = layoutPool.Rent<T>();
        stray.rect = new Rect(0, 0, 1, 1);
        return stray;
    }

    internal void PushGroup(LayoutGroup g)
    {
        g.cursor = 0;
        Scope.Push(g);
    }

    internal void PopGroup()
    {
        if (Scope.Count <= 1)
        {
            Log.Warning("GUILayout End without Begin");
            return;
        }
        var g = Scope.Pop();
        if (!IsLayout) LastRect = (g.owner ?? g).rect;
    }

    // ---- drawing ----

    internal int FontSizeOf(GUIStyle s) => s.fontSize > 0 ? s.fontSize : FontLibrary.DefaultFontSize;

    internal TextFormat FormatOf(GUIStyle s, Color color) =>
        new(s.font ?? Skin.font, FontSizeOf(s), color, s.alignment, s.wordWrap, s.richText,
            s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);

    /// <summary>Size a control needs for its content: text and picture plus padding, or the style's fixed size.</summary>
    internal Vector2 CalcSize(GUIStyle s, GUIContent c)
    {
        var text = TextLayout.Measure(c.text, FormatOf(s, Color.white));
        float w = text.X, h = text.Y;
        if (c.image != null)
        {
            w += c.image.width;
            h = Math.Max(h, c.image.height);
        }
        w += s.padding.horizontal;
        h += s.padding.vertical;
        if (s.fixedWidth > 0) w = s.fixedWidth;
        if (s.fixedHeight > 0) h = s.fixedHeight;
        return new Vector2(w, h);
    }

    internal float CalcHeight(GUIStyle s, string text, Texture2D? image, float width)
    {
        if (s.fixedHeight > 0) return s.fixedHeight;
        float textWidth = width - s.padding.horizontal - (image?.width ?? 0);
        float h = TextLayout.Height(text, Math.Max(1f, textWidth), FormatOf(s, Color.white));
        return Math.Max(h, image?.height ?? 0) + s.padding.vertical;
    }

    /// <summary>This GUI's content for controls that take a plain text or picture and use it only during the call.</summary>
    internal GUIContent Temp(string? text, Texture2D? image = null)
    {
        temp.text = text ?? "";
        temp.image = image;
        temp.tooltip = "";
        return temp;
    }

    /// <summary>Draws a control's background and content in the look of its state.</summary>
    internal void DrawStyle(Rect screen, GUIContent c, GUIStyle s, bool on, bool hover, bool active, bool focused)
    {
        var state = active ? s.active : focused ? s.focused : hover ? s.hover : on ? s.onNormal : s.normal;
        if (state.background == null && (active || focused || hover || on)) state = s.normal;
        float fade = Enabled ? 1f : 0.5f;
        if (state.background != null)
        {
            var bg = BackgroundTint * Tint;
            DrawList.AddSlicedRect(screen, bg with { a = bg.a * fade }, state.background, s.border);
        }
        var inner = s.padding.Remove(screen);
        inner = inner with { x = inner.x + s.contentOffset.X, y = inner.y + s.contentOffset.Y };
        var content = ContentTint * Tint;
        content = content with { a = content.a * fade };
        if (c.image != null)
        {
            float iw = c.image.width, ih = c.image.height;
            if (ih > inner.height && ih > 0) (iw, ih) = (iw * inner.height / ih, inner.height);
            if (c.text.Length == 0)
            {
                var img = new Rect(inner.x + (inner.width - iw) / 2f, inner.y + (inner.height - ih) / 2f, iw, ih);
                DrawList.AddRect(img, content, c.image);
                return;
            }
            DrawList.AddRect(new Rect(inner.x, inner.y + (inner.height - ih) / 2f, iw, ih), content, c.image);
            inner = inner with { x = inner.x + iw, width = inner.width - iw };
        }
        if (c.text.Length > 0) TextLayout.Draw(DrawList, c.text, inner, FormatOf(s, state.textColor * content));
    }

    internal void Record(string kind, string text, Rect screen) => controls.Add(new GuiControl(kind, text, screen, Enabled));
}
