namespace Brackwen.Engine.Tests.Gui;

/// <summary>A world with a GUI on a known screen, and a pointer that tests move in top-left coordinates.</summary>
public abstract class GuiFixture : EngineFixture
{
    protected GuiFixture(int width = 1280, int height = 720)
    {
        World.Display.Width = width;
        World.Display.Height = height;
        Gui = World.Module<GuiSystem>();
    }

    protected GuiSystem Gui { get; }

    /// <summary>Puts the pointer at a top-left screen point.</summary>
    protected void PointAt(Vector2 topLeft) => Input.MousePosition = new Vector2(topLeft.X, World.Display.Height - topLeft.Y);

    /// <summary>Presses and releases the primary button at a screen point, one frame each.</summary>
    protected void ClickAt(Vector2 topLeft)
    {
        PointAt(topLeft);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    protected Rect RectOf(string text, string kind = "Button") =>
        Gui.FindControl(text, kind)?.ScreenRect ?? throw new Xunit.Sdk.XunitException($"no {kind} \"{text}\" was drawn");

    /// <summary>Clicks the centre of the control last drawn with this text.</summary>
    protected void Click(string text, string kind = "Button") => ClickAt(RectOf(text, kind).center);

    protected T Add<T>(string name = "gui") where T : Behaviour, new() => new GameObject(name).AddComponent<T>();
}

/// <summary>A behaviour whose OnGUI is given by the test.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    protected internal override void OnGUI() => Draw?.Invoke();
}
