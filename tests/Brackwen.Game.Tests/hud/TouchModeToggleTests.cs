/*
 * Clicks the menu's touch-mode switch with simulated mouse input and checks that TouchMode and the
 * stored setting follow.
 */
using Xunit;

namespace Brackwen.Game.Tests.hud;

public sealed class TouchModeToggleTests : HudWorld
{
    /// <summary>
    /// ToggleRect measures y from the top and the mouse from the bottom, hence the flip. Press and
    /// release get a frame each to make a full click.
    /// </summary>
    private void Click()
    {
        var at = TouchModeToggle.ToggleRect(Width, Height).center;
        Input.MousePosition = new Vector2(at.X, Height - at.Y);
        Input.Press(KeyCode.Mouse0);
        Frames(1);
        Input.Release(KeyCode.Mouse0);
        Frames(1);
    }

    [Fact]
    public void The_menus_switch_stores_touch_mode_and_switching_it_off_ends_the_runs_touch_option_too()
    {
        ConnectMenu.SelectMode = false;
        new GameObject("menu").AddComponent<TouchModeToggle>();
        Frames(1);
        Assert.True(Host.World.Module<GuiSystem>().FindControl(TouchModeToggle.touchControls_lang[1], "Toggle") is { Enabled: true });

        Click();
        Assert.True(TouchMode.enabled);
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.TouchControls));
        Click();
        Assert.False(TouchMode.enabled);

        // With enabled already false, the click must act on the combined state: forced makes the
        // switch count as on, so clicking turns both off.
        TouchMode.forced = true;
        Frames(1);
        Click();
        Assert.False(TouchMode.enabled);
        Assert.False(TouchMode.forced);
        Assert.Equal(0, SettingsStore.GetInt(SettingsKeys.TouchControls));
    }
}
