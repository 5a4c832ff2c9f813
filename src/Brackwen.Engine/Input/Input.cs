namespace Brackwen.Engine;

/// <summary>The current frame's input as scripts read it.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static bool GetKey(KeyCode k) => State.Held(k);
    public static bool GetKeyDown(KeyCode k) => State.WentDown(k);
    public static bool GetKeyUp(KeyCode k) => State.WentUp(k);
    public static bool GetMouseButton(int button) => State.Held(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => State.WentDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => State.WentUp(MouseKey(button));
    public static bool anyKey => State.AnyHeld;
    public static bool anyKeyDown => State.AnyDown;

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public static Vector2 mousePosition => State.MousePosition;

    /// <summary>Pointer movement this frame in pixels (+Y up).</summary>
    public static Vector2 mouseDelta => State.MouseDelta;
    public static Vector2 mouseScrollDelta => State.Scroll;
    public static string inputString => State.Text;

    public static int touchCount => State.Touches.Count;
    public static IReadOnlyList<Touch> touches => State.Touches;
    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>-1, 0 or 1 from the movement keys: "Horizontal" (A/D, arrows) and "Vertical" (W/S, arrows).</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => State.MouseDelta.X * MouseAxisScale,
        "Mouse Y" => State.MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => State.Scroll.Y * 0.1f,
        _ => 0f,
    };

    public static float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>Pixels of pointer movement per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    public static KeyCode MouseKey(int button) =>
        button is >= 0 and <= 6 ? KeyCode.Mouse0 + button : throw new ArgumentOutOfRangeException(nameof(button));

    private static float Axis(KeyCode pos, KeyCode pos2, KeyCode neg, KeyCode neg2) =>
        (State.Held(pos) || State.Held(pos2) ? 1f : 0f) - (State.Held(neg) || State.Held(neg2) ? 1f : 0f);
}
