/*
 * Drives GUI.Button with a simulated pointer and checks clicks, the enabled flag, the chosen look
 * and the recorded rectangles. Each test installs a GuiProbe callback, runs a frame so that its
 * controls are recorded, then moves or presses the pointer and runs more frames. The callbacks
 * raise the shared clicks counter when the button reports a click.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

public sealed class ButtonTests : GuiFixture
{
    private int clicks;

    private void ShowWindowWithButton()
    {
        Add<GuiProbe>().Draw = () =>
            GUI.Window(0, new Rect(100, 50, 300, 200), _ =>
            {
                if (GUI.Button(new Rect(20, 40, 120, 30), "Press")) clicks++;
            }, "");
    }

    [Fact]
    public void A_press_and_release_inside_clicks_once_at_the_window_relative_rectangle()
    {
        ShowWindowWithButton();
        Frames(1);
        // The window's corner is added to the button's offset: 100 + 20 = 120 and 50 + 40 = 90.
        Assert.Equal(new Rect(120, 90, 120, 30), RectOf("Press"));

        Click("Press");
        Assert.Equal(1, clicks);
        // Further frames without input show that the click is reported once and not repeated while
        // the pointer rests there.
        Frames(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(130f, 100f, 400f, 400f)] // pressed on it, released elsewhere
    [InlineData(400f, 400f, 130f, 100f)] // pressed elsewhere, released on it
    [InlineData(119f, 100f, 119f, 100f)] // just left of it
    [InlineData(240f, 105f, 240f, 105f)] // right edge is outside
    public void Anything_but_press_and_release_on_the_button_does_not_click(float downX, float downY, float upX, float upY)
    {
        ShowWindowWithButton();
        Frames(1);
        PointAt(new Vector2(downX, downY));
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        PointAt(new Vector2(upX, upY));
        Input.Release(KeyCode.Mouse0);
        Frames(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_neither_clicks_nor_blocks_and_enabled_returns_each_pass()
    {
        bool enabledSeenAtStart = false;
        Add<GuiProbe>().Draw = () =>
        {
            // The callback switches the flag off and never restores it. Reading true here after
            // three frames means that it is set again before each callback.
            enabledSeenAtStart = GUI.enabled;
            GUI.enabled = false;
            if (GUI.Button(new Rect(0, 0, 100, 40), "Off")) clicks++;
        };
        Frames(1);
        Click("Off");
        Assert.Equal(0, clicks);
        Assert.True(enabledSeenAtStart);
        Assert.False(Gui.FindControl("Off")!.Value.Enabled);
    }

    [Fact]
    public void Hover_uses_the_hover_look_and_the_draw_list_is_top_left()
    {
        var hover = Texture2D.Solid(Color.red);
        var normal = Texture2D.Solid(Color.blue);
        var style = new GUIStyle { normal = { background = normal }, hover = { background = hover } };
        Add<GuiProbe>().Draw = () => GUI.Button(new Rect(10, 10, 50, 20), "H", style);
        PointAt(new Vector2(30, 20));
        Frames(1);
        // The style has no border, so its background is a single Rect command. Filtering by kind
        // leaves out the command for the text.
        var rect = Assert.Single(Gui.DrawList.Commands, c => c.Kind == Draw2DKind.Rect);
        Assert.Same(hover, rect.Texture);
        Assert.Equal(new Rect(10, 10, 50, 20), rect.Rect);

        PointAt(new Vector2(300, 300));
        Frames(1);
        Assert.Same(normal, Assert.Single(Gui.DrawList.Commands, c => c.Kind == Draw2DKind.Rect).Texture);
    }

    [Fact]
    public void A_gui_first_used_from_inside_a_callback_neither_fails_nor_clicks_until_its_own_passes_run()
    {
        // This world is run by a host and an input source of its own, and nobody asks it for
        // GuiSystem beforehand, so the callback is what first touches the GUI.
        World.Reset();
        var world = World.Current;
        // MousePosition is measured from the bottom: on a screen 720 high, 700 lies 20 below the
        // top, which is within the button.
        var input = new ScriptedInput { MousePosition = new Vector2(20, 700) };
        world.Input.Source = input;
        input.Press(KeyCode.Mouse0);
        var probe = new GameObject("late").AddComponent<GuiProbe>();
        probe.Draw = () =>
        {
            GUILayout.Label("x");
            if (GUI.Button(new Rect(0, 0, 100, 100), "b")) clicks++;
        };
        var host = new GameHost(new SimulatedClock(1 / 60.0), world);
        host.RunFrame();
        // Press and release fall in successive frames over the button, which is otherwise a full
        // click, yet none may be counted here.
        input.Release(KeyCode.Mouse0);
        host.RunFrame();
        Assert.Equal(0, clicks);
    }
}
