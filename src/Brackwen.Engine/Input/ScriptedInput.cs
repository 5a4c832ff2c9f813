namespace Brackwen.Engine;

/// <summary>Input for tests and bots: set what is held and where the pointer is before a frame runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> held = new();
    private readonly List<Touch> touches = new();
    private Vector2 mouseDelta;
    private Vector2 scroll;
    private string text = "";

    public Vector2 MousePosition { get; set; }

    public void Press(KeyCode k) => held.Add(k);
    public void Release(KeyCode k) => held.Remove(k);
    public void ReleaseAll() => held.Clear();
    public void MoveMouse(Vector2 delta) => mouseDelta += delta;
    public void ScrollBy(Vector2 delta) => scroll += delta;
    public void Type(string s) => text += s;

    /// <summary>Adds a touch for the next frame only.</summary>
    public void AddTouch(Touch t) => touches.Add(t);

    public void Fill(InputState.InputFrame frame)
    {
        frame.ReleaseAll();
        foreach (var k in held) frame.SetKey(k, true);
        frame.SetMouse(MousePosition, mouseDelta);
        frame.SetScroll(scroll);
        if (text.Length > 0) frame.AddText(text);
        foreach (var t in touches) frame.AddTouch(t);
        mouseDelta = Vector2.Zero;
        scroll = Vector2.Zero;
        text = "";
        touches.Clear();
    }
}
