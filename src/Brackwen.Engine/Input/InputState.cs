using System.Text;

namespace Brackwen.Engine;

/// <summary>
/// The input snapshot of one frame. A source fills what is held and where the pointer is; went-down
/// and went-up follow from the previous frame. Screen positions have their origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private const int Keys = (int)KeyCode.Count;
    private readonly bool[] held = new bool[Keys];
    private readonly bool[] previous = new bool[Keys];
    private readonly bool[] down = new bool[Keys];
    private readonly bool[] up = new bool[Keys];
    private readonly List<Touch> touches = new();
    private readonly StringBuilder text = new();

    /// <summary>Fills the snapshot at the start of every frame; none means no input (headless).</summary>
    public IInputSource? Source { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Scroll { get; private set; }
    public string Text { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => touches;

    public bool Held(KeyCode k) => held[(int)k];
    public bool WentDown(KeyCode k) => down[(int)k];
    public bool WentUp(KeyCode k) => up[(int)k];

    public bool AnyHeld
    {
        get
        {
            for (int i = 1; i < Keys; i++) if (held[i]) return true;
            return false;
        }
    }

    public bool AnyDown
    {
        get
        {
            for (int i = 1; i < Keys; i++) if (down[i]) return true;
            return false;
        }
    }

    internal void BeginFrame()
    {
        Array.Copy(held, previous, Keys);
        var frame = new InputFrame(this);
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        text.Clear();
        touches.Clear();
        Source?.Fill(frame);
        for (int i = 0; i < Keys; i++)
        {
            down[i] = held[i] && !previous[i];
            up[i] = !held[i] && previous[i];
        }
        Text = text.Length == 0 ? "" : text.ToString();
    }

    /// <summary>What a source writes into during <see cref="IInputSource.Fill"/>.</summary>
    public readonly struct InputFrame
    {
        private readonly InputState state;
        internal InputFrame(InputState s) => state = s;

        public void SetKey(KeyCode key, bool isHeld) => state.held[(int)key] = isHeld;
        public void ReleaseAll() => Array.Clear(state.held);

        public void SetMouse(Vector2 position, Vector2 delta)
        {
            state.MousePosition = position;
            state.MouseDelta = delta;
        }

        public void SetScroll(Vector2 scroll) => state.Scroll = scroll;
        public void AddText(string s) => state.text.Append(s);
        public void AddText(char c) => state.text.Append(c);
        public void AddTouch(Touch t) => state.touches.Add(t);
    }
}

/// <summary>Something that reports the devices' state: the window backend, or a test script.</summary>
public interface IInputSource
{
    void Fill(InputState.InputFrame frame);
}
