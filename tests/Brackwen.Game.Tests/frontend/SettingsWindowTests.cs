/*
 * Drives the menu's Controls and Options windows with simulated clicks and key taps, then checks
 * both the live settings and the values left in SettingsStore. The window tests build the menu
 * through Menu, find buttons by caption among the controls of the GUI module, click their centres
 * and read the result. Captions depend on the language, so Menu stores it before the menu is
 * created. The tests for stored bindings and for music volume open no window: they write the store
 * first and then load the bindings or run the component.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>The menu's Controls and Options windows, driven through their buttons, and what they store.</summary>
public sealed class SettingsWindowTests : FrontendFixture
{
    private readonly GuiSystem gui;

    public SettingsWindowTests()
    {
        // Clicks aim at the centre of a control's screen rectangle, so the display size is fixed
        // before any window is laid out.
        World.Display.Width = 1280;
        World.Display.Height = 720;
        gui = World.Module<GuiSystem>();
    }

    /// <summary>
    /// Stores language and player name first, then adds the three components inside one
    /// construction scope. The last frame runs with SelectMode off, so a test can click the main
    /// column's buttons as soon as this returns.
    /// </summary>
    private ConnectMenu Menu(int language = 1)
    {
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, language);
        SettingsStore.SetString(SettingsKeys.PlayerName, "Ann ( PC )");
        var menu = NewMenu();
        using (World.BeginConstruction())
        {
            menu.gameObject.AddComponent<OptionsSettings>();
            menu.gameObject.AddComponent<OptionsWindow>();
            menu.gameObject.AddComponent<ControlsWindow>();
        }
        Frames(2);
        ConnectMenu.SelectMode = false;
        Frames(1);
        return menu;
    }

    /// <summary>
    /// The filter runs when the result is enumerated, in the order of gui.Controls. Tests that pick
    /// a button by position depend on that order.
    /// </summary>
    private IEnumerable<GuiControl> Buttons(string text) => gui.Controls.Where(c => c.Kind == "Button" && c.Text == text);

    private void Click(GuiControl control) => ClickAt(control.ScreenRect.center);

    /// <summary>
    /// Takes the first match, so a caption shared by several buttons, such as "+" or "Off", needs a
    /// position instead. With no match, First throws and the test fails.
    /// </summary>
    private void Click(string text) => Click(Buttons(text).First());

    [Fact]
    public void A_binding_takes_the_next_key_pressed_and_keeps_it_in_the_settings_file()
    {
        var menu = Menu();
        Click("Controls");
        Assert.Equal(CurrentWindow.Controls, menu.currentWindow);
        Assert.True(menu.BrowsewinProtector!.activeSelf);
        // A binding added without a name in Names_lang, or a name without a binding, fails here.
        Assert.Equal(GameSettings.playerKeys.Length, KeyBindings.Names_lang.Length);
        Assert.Contains(gui.Controls, c => c.Text == "Sprint/Slow Walk");

        Click("R"); // the reload binding's button
        Assert.NotEmpty(Buttons("Press a key..."));
        Tap(KeyCode.Escape); // cancels, binds nothing
        Assert.Empty(Buttons("Press a key..."));
        Assert.Equal(KeyCode.R, GameSettings.playerKeys[DesktopControls.Reload]);

        Click("R");
        Tap(KeyCode.G);
        Assert.Equal(KeyCode.G, GameSettings.playerKeys[DesktopControls.Reload]);
        Assert.NotEmpty(Buttons("G"));

        Click("W");
        Tap(KeyCode.S); // the key of another binding: the two swap
        Assert.Equal(KeyCode.S, GameSettings.playerKeys[DesktopControls.MoveFront]);
        Assert.Equal(KeyCode.W, GameSettings.playerKeys[DesktopControls.MoveBackward]);

        // The next start reads them back; the window's close button returns to the main column.
        Array.Copy(KeyBindings.Defaults, GameSettings.playerKeys, KeyBindings.Defaults.Length);
        // The defaults were just copied over the live bindings, so G and S can only come back from
        // the store.
        KeyBindings.Load();
        Assert.Equal(KeyCode.G, GameSettings.playerKeys[DesktopControls.Reload]);
        Assert.Equal(KeyCode.S, GameSettings.playerKeys[DesktopControls.MoveFront]);
        // The close button may carry an X or an empty caption, so either is accepted.
        Click(gui.Controls.First(c => c.Kind == "Button" && (c.Text == "X" || c.Text == "")));
        Assert.Equal(CurrentWindow.Main, menu.currentWindow);
    }

    /// <summary>
    /// The sixth entry is the one for reload, and a null expected key stands for its default, R.
    /// The five entries before it are the same in each non-empty row, so only the sixth decides the
    /// result: " K " is accepted despite its spaces, while an unknown name or the number 999 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1,G", KeyCode.G)]                     // a short list: the rest keep their defaults
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1,Escape", null)]                    // a key the game keeps for itself
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1,Mouse0", null)]                    // a key an earlier binding has
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1,Nope", null)]
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1,999", null)]
    [InlineData("Mouse0,Mouse1,Alpha3,Alpha2,Alpha1, K ", KeyCode.K)]
    public void Stored_bindings_that_cannot_be_used_keep_their_defaults(string stored, KeyCode? reload)
    {
        SettingsStore.SetString(SettingsKeys.KeyBindings, stored);
        KeyBindings.Load();
        Assert.Equal(reload ?? KeyCode.R, GameSettings.playerKeys[DesktopControls.Reload]);
        Assert.Equal(KeyCode.W, GameSettings.playerKeys[DesktopControls.MoveFront]);
        // No two bindings may end up on one key, whatever was stored. Accepting the second Mouse0
        // would leave two equal entries.
        Assert.Equal(GameSettings.playerKeys.Length, GameSettings.playerKeys.Distinct().Count());
    }

    [Fact]
    public void The_options_window_changes_and_stores_each_option_within_its_bounds()
    {
        var menu = Menu();
        Click("Options");
        Assert.Equal(CurrentWindow.Options, menu.currentWindow);
        var plus = Buttons("+").ToList(); // sensitivity, master, music
        var minus = Buttons("-").ToList();

        Click(plus[0]);
        Assert.Equal(3.75f, GameSettings.mouseSensitivity);
        Assert.Equal(3.75f, SettingsStore.GetFloat(SettingsKeys.MouseSensitivity));
        Assert.False(Buttons("+").ToList()[1].Enabled); // volumes start at full

        // Two steps down from 1 leave 0.8, so one step is 0.1. Comparing three decimals leaves
        // room for float rounding.
        Click(minus[1]);
        Click(minus[1]);
        Assert.Equal(0.8f, SettingsStore.GetFloat(SettingsKeys.MasterVolume), 3);
        Assert.Equal(0.8f, AudioListener.volume, 3);
        // At 0.1 a step, as for the master volume, ten clicks reach 0; the surplus clicks must not
        // push the value below it.
        for (int i = 0; i < 12; i++) Click(minus[2]);
        Assert.Equal(0f, PlayerOptions.MusicVolume);
        Assert.False(Buttons("-").ToList()[2].Enabled);
        Assert.Contains(gui.Controls, c => c.Text == "0%");

        // One click has to reach three places: the store, the engine's quality level and the
        // caption in the window.
        Click(">");
        Assert.Equal(2, SettingsStore.GetInt(SettingsKeys.Quality));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Contains(gui.Controls, c => c.Text == "Simple");

        Assert.True(PlayerOptions.FullScreen);
        // The caption shows the present state, so clicking "On" turns full screen off and the
        // button then reads "Off".
        Click("On");
        Assert.Equal(0, SettingsStore.GetInt(SettingsKeys.FullScreen));
        Assert.False(Screen.fullScreen);
        Assert.NotEmpty(Buttons("Off"));

        // The render scale, the last stepper: from every pixel down to a quarter, no further.
        Assert.False(Buttons("+").Last().Enabled);
        // In steps of 0.25 the scale passes 0.75 and 0.5 and reaches 0.25 after three clicks; the
        // other two must change nothing.
        for (int i = 0; i < 5; i++) Click(Buttons("-").Last());
        Assert.Equal(QualitySettings.MinRenderScale, QualitySettings.renderScale);
        Assert.Equal(QualitySettings.MinRenderScale, SettingsStore.GetFloat(SettingsKeys.RenderScale));
        Assert.False(Buttons("-").Last().Enabled);
        Assert.Contains(gui.Controls, c => c.Text == "25%");
        Click(Buttons("+").Last());
        Assert.Equal(0.5f, QualitySettings.renderScale);
    }

    [Fact]
    public void The_touch_controls_switch_stores_touch_mode_and_switching_it_off_ends_the_runs_touch_option_too()
    {
        var menu = Menu();
        Click("Options");
        TouchMode.forced = false;
        Frames(1);
        // Last picks the touch switch, because other switches in the window use the same captions.
        var touchRow = Buttons("Off").Last();
        Click(touchRow);
        Assert.True(TouchMode.enabled);
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.TouchControls));

        // Raised on top of the stored 1, so a click that only rewrote the store would leave forced
        // true and fail below.
        TouchMode.forced = true;
        Click(Buttons("On").Last());
        Assert.False(TouchMode.enabled);
        Assert.False(TouchMode.forced);
        Assert.Equal(0, SettingsStore.GetInt(SettingsKeys.TouchControls));
        Assert.Equal(CurrentWindow.Options, menu.currentWindow);
    }

    [Fact]
    public void The_windows_speak_the_players_language()
    {
        var menu = Menu(language: 5);
        Click("Управление");
        Assert.Contains(gui.Controls, c => c.Text == "Перезарядка");
        Assert.NotEmpty(Buttons("ЛКМ"));
        // The window is changed through the field and not by a click, so a frame must run before
        // its controls can be found.
        menu.currentWindow = CurrentWindow.Options;
        Frames(1);
        Assert.Contains(gui.Controls, c => c.Text == "Громкость музыки");
        Assert.NotEmpty(Buttons("Вкл."));
    }

    [Theory]
    [InlineData(0.6f, 1f, 0.6f)]
    [InlineData(0.6f, 0.5f, 0.3f)]
    [InlineData(1f, 0f, 0f)]
    public void Music_plays_at_its_own_volume_times_the_music_volume(float own, float music, float heard)
    {
        SettingsStore.SetFloat(SettingsKeys.MusicVolume, music);
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.volume = own;
        // The source's own volume is set before this component is added, and the product is
        // written back to the same field: 0.6 × 0.5 gives 0.3.
        go.AddComponent<MusicLevel>();
        Frames(1);
        Assert.Equal(heard, source.volume, 3);
    }
}
