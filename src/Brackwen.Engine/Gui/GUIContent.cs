namespace Brackwen.Engine;

/// <summary>What a control shows: a text, a picture, or both (picture left of the text).</summary>
public sealed class GUIContent
{
    public GUIContent() { }
    public GUIContent(string? text) => this.text = text ?? "";
    public GUIContent(Texture2D? image) => this.image = image;
    public GUIContent(string? text, Texture2D? image) => (this.text, this.image) = (text ?? "", image);

    public string text = "";
    public Texture2D? image;
    public string tooltip = "";

    public static GUIContent none => new();

    /// <summary>The look of <see cref="none"/> for the engine's own calls, which only read it.</summary>
    internal static readonly GUIContent Empty = new();

    public static implicit operator GUIContent(string? text) => new(text);
}

public enum EventType
{
    MouseDown,
    MouseUp,
    MouseDrag,
    ScrollWheel,
    KeyDown,
    Repaint,
    Layout,
    Used,
}

/// <summary>
/// The GUI event being processed. Every frame the GUI runs a layout pass before each event: mouse down,
/// mouse drag, mouse up, scroll wheel and key down when they happened, and always a final repaint.
/// <see cref="mousePosition"/> is in the coordinates of the current group, window or scroll view.
/// </summary>
public sealed class Event
{
    internal Event(GuiSystem system) => this.system = system;

    private readonly GuiSystem system;

    public EventType type { get; internal set; }
    public int button { get; internal set; }
    public KeyCode keyCode { get; internal set; }
    /// <summary>The text typed this frame (key-down events).</summary>
    public string characters { get; internal set; } = "";
    public Vector2 delta { get; internal set; }
    public Vector2 mousePosition => system.MouseLocal;

    public static Event current => World.Current.Module<GuiSystem>().CurrentEvent;

    /// <summary>Marks the event handled so that later controls ignore it.</summary>
    public void Use()
    {
        if (type is not (EventType.Repaint or EventType.Layout)) type = EventType.Used;
    }
}
