namespace Brackwen.Game;

/// <summary>The menu's settings windows: the controls and the options, each opened from the main column.</summary>
public sealed partial class ConnectMenu
{
    /// <summary>The options and controls windows on this object (scene content), bound to this menu at start-up.</summary>
    public OptionsWindow? optionsWindow;
    public ControlsWindow? controlsWindow;

    /// <summary>The settings window the menu shows, if one is open.</summary>
    private SettingsWindow? OpenSettingsWindow => currentWindow switch
    {
        CurrentWindow.Options when optionsWindow => optionsWindow,
        CurrentWindow.Controls when controlsWindow => controlsWindow,
        _ => null,
    };

    /// <summary>Finds the windows, gives them the menu's way back and click, and applies what they stored last time.</summary>
    private void BindSettingsWindows()
    {
        optionsWindow ??= GetComponent<OptionsWindow>();
        controlsWindow ??= GetComponent<ControlsWindow>();
        foreach (var window in (SettingsWindow?[])[optionsWindow, controlsWindow])
        {
            if (!window) continue;
            window!.closed = () => currentWindow = CurrentWindow.Main;
            window.clickSource = buttonSource;
            window.click = ButtonSound;
        }
        KeyBindings.Load();
        PlayerOptions.ApplyMasterVolume();
    }
}
