/*
 * Exercises the main menu from start-up to the create form, using stored settings as its input and
 * output. A test writes the settings or display size first, builds the menu, and runs a frame so
 * that start-up reads them; only then does it call the menu's button methods. Several tests also
 * add a connection screen, because the static SelectMode guard is held by both that screen and the
 * menu's own panels. Expected values are read from the menu's fields, the statics and the settings
 * store.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed partial class MainMenuTests : FrontendFixture
{
    [GeneratedRegex(@"^Player (\d{3}) \( PC \)$")]
    private static partial Regex DefaultName();

    /// <summary>
    /// The screen reads the same Text object that the menu holds as its online count, so the two
    /// work together as they would in one scene.
    /// </summary>
    private connecting ConnectionScreen(ConnectMenu menu)
    {
        using var _ = World.BeginConstruction();
        var screen = new GameObject("connecting").AddComponent<connecting>();
        screen.connectingText = screen.gameObject.AddComponent<Text>();
        screen.ConnectPlayers = menu.PlayerOnline;
        return screen;
    }

    [Fact]
    public void First_launch_shows_the_language_panel_then_the_name_window_with_a_default_name()
    {
        var menu = NewMenu();
        var screen = ConnectionScreen(menu);
        Frames(2);

        Assert.True(menu.LangueBlock!.activeSelf);
        Assert.True(ConnectMenu.SelectMode);
        Assert.Equal(CurrentWindow.Profile, menu.currentWindow);
        var m = DefaultName().Match(menu.tmpPlayerName);
        Assert.True(m.Success, menu.tmpPlayerName);
        // Both ends are inclusive, so the default number always has three digits, as the pattern
        // demands.
        Assert.InRange(int.Parse(m.Groups[1].Value), 111, 998);

        RunUntil(() => !screen.gameObject.activeSelf); // players online: the screen lets go...
        Frames(2);
        Assert.True(ConnectMenu.SelectMode); // ...but the language panel still holds the guard

        menu.AcceptLangue();
        Frames(2);
        Assert.False(ConnectMenu.SelectMode);
        Assert.False(menu.LangueBlock.activeSelf);
        Assert.True(ConnectMenu.TruePlayMusic);
        // The default of -1 is no language index, so a missing key cannot pass for a stored
        // choice.
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.SelectedLanguage, -1));
        Assert.Equal(CurrentWindow.Profile, menu.currentWindow);
    }

    [Fact]
    public void A_returning_player_starts_on_the_main_column_in_the_stored_language_with_the_stored_name()
    {
        // Both settings must be stored before the menu's first frame, since that is when it picks
        // its language, name and opening window.
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 5);
        SettingsStore.SetString(SettingsKeys.PlayerName, "Вася ( Android )");
        var menu = NewMenu();
        menu.victimstxt = new GameObject("v").AddComponent<Text>();
        ConnectionScreen(menu);
        Frames(1);

        Assert.Equal(5, ConnectMenu.select_lang);
        Assert.False(menu.LangueBlock!.activeSelf);
        Assert.Equal(CurrentWindow.Main, menu.currentWindow);
        Assert.Equal("Вася ( Android )", menu.playerName);
        Assert.Equal("Жертвы", menu.victimstxt.text);
        Assert.Equal("Russian", menu.text_lang!.text);
        Assert.True(ConnectMenu.SelectMode); // until the connection screen lets go
        RunUntil(() => !ConnectMenu.SelectMode);
    }

    /// <summary>
    /// A tag counts anywhere in the name, but only with its exact case and spacing: "Eve( PC )"
    /// lacks the space before the bracket and "Carl ( pc )" is in lower case, so both gain a second
    /// tag. An empty name is accepted and becomes the tag alone.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice ( PC )")]
    [InlineData("", " ( PC )")]
    [InlineData("Bob ( PC )", "Bob ( PC )")]
    [InlineData("x ( PC ) y", "x ( PC ) y")]
    [InlineData("Bob ( Android )", "Bob ( Android )")] // saved on a phone once: kept as it is
    [InlineData("Eve( PC )", "Eve( PC ) ( PC )")]
    [InlineData("Carl ( pc )", "Carl ( pc ) ( PC )")]
    public void Saving_a_name_on_the_desktop_adds_the_pc_tag_unless_it_holds_a_tag_already(string typed, string stored)
    {
        var menu = NewMenu();
        Frames(1);
        menu.tmpPlayerName = typed;
        menu.SaveName();

        Assert.Equal(stored, menu.playerName);
        Assert.Equal(stored, SettingsStore.GetString(SettingsKeys.PlayerName));
        Assert.Equal(CurrentWindow.Main, menu.currentWindow);
    }

    [Fact]
    public void Closing_the_name_window_stores_the_default_name_on_first_launch_only()
    {
        var menu = NewMenu();
        Frames(1);
        var first = menu.playerName;
        menu.CloseNameWindow();
        Assert.Equal(first, SettingsStore.GetString(SettingsKeys.PlayerName));

        menu.OpenNameWindow();
        Assert.Equal(first, menu.tmpPlayerName);
        // Both the current and the typed name now differ from the stored one, so the check below
        // would notice either being written on this second close.
        menu.playerName = "Changed";
        menu.tmpPlayerName = "Typed";
        menu.CloseNameWindow();
        Assert.Equal(first, SettingsStore.GetString(SettingsKeys.PlayerName));
        Assert.Equal(CurrentWindow.Main, menu.currentWindow);
    }

    /// <summary>
    /// There are six languages, 0 to 5. Only a step of 1 moves forward, with 5 wrapping to 0; the
    /// rows with -1, 0 and 7 all move one back, so 0 becomes 5. The argument is a direction and not
    /// an amount.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0)]
    [InlineData(0, -1, 5)]
    [InlineData(0, 0, 5)]
    [InlineData(0, 7, 5)]
    [InlineData(2, 1, 3)]
    public void Language_steps_wrap_around_and_are_lost_unless_accepted(int from, int x, int to)
    {
        var menu = NewMenu();
        Frames(1);
        // Set after the first frame, so start-up cannot replace it; the label follows on the next
        // frame.
        ConnectMenu.select_lang = from;
        menu.change_lang(x);
        Frames(1);

        Assert.Equal(to, ConnectMenu.select_lang);
        Assert.Equal(menu.lang[to], menu.text_lang!.text);
        Assert.False(SettingsStore.HasKey(SettingsKeys.SelectedLanguage));
    }

    [Fact]
    public void The_character_and_language_buttons_take_the_guard_and_the_exit_gives_it_back()
    {
        // With a language stored, the language panel stays closed and the connection screen alone
        // holds the guard, which the wait below sees released.
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 1);
        var menu = NewMenu();
        ConnectionScreen(menu);
        RunUntil(() => !ConnectMenu.SelectMode);
        // A non-zero choice, so that the reset on opening the character panel can be seen.
        selector.SelectedMonster = 4;

        menu.OpenCharacterModes();
        Frames(1);
        Assert.True(ConnectMenu.SelectMode);
        Assert.True(menu.menucharacter!.activeSelf);
        Assert.False(menu.mainmenu!.activeSelf);
        Assert.Equal(0, selector.SelectedMonster);

        menu.characterexit();
        Frames(1);
        Assert.False(ConnectMenu.SelectMode);
        Assert.True(menu.mainmenu.activeSelf && menu.messagebox!.activeSelf);

        menu.OpenLanguagePanel();
        Frames(1);
        Assert.True(ConnectMenu.SelectMode);
    }

    [Fact]
    public void A_stored_error_raises_the_join_overlay_at_start_up()
    {
        // The text must be there before the menu starts: an error left by an earlier scene is what
        // raises the overlay.
        GameSettings.errorText = ConnectMenu.ConnectionProblemText;
        var menu = NewMenu();
        Frames(1);
        Assert.True(menu.loadingMap);
    }

    /// <summary>
    /// The limit is an index into three entries, and one out of range falls back to the middle
    /// entry, 1, rather than the nearest end: both -1 and 3 give 1. Mode 1 goes back to 0. With
    /// five maps, index 9 becomes 0 while 4, the last, is kept.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 1, 0, 0)]
    [InlineData(2, 0, 1, 2, 0, 1)]
    [InlineData(3, 1, 9, 1, 0, 0)]
    [InlineData(0, 0, 4, 0, 0, 4)]
    public void Stored_create_form_selections_are_corrected_into_range(int limit, int mode, int map, int limitAfter, int modeAfter, int mapAfter)
    {
        SettingsStore.SetInt(SettingsKeys.SelectedPlayerLimit, limit);
        SettingsStore.SetInt(SettingsKeys.SelectedGameMode, mode);
        SettingsStore.SetInt(SettingsKeys.SelectedMap, map);
        var menu = NewMenu("m0", "m1", "m2", "m3", "m4");
        Frames(1);

        Assert.Equal((limitAfter, modeAfter, mapAfter), (menu.selectedPlayerLimit, menu.selectedGameMode, menu.selectedMap));
    }

    [Fact]
    public void The_create_forms_arrows_stop_at_both_ends_and_create_stores_the_selections()
    {
        var menu = NewMenu();
        Frames(1);
        Assert.Equal(5, menu.playerLimits[menu.selectedPlayerLimit]); // the middle limit without a stored one

        // Five steps are more than either list needs, so the extra ones show that the index stops
        // at the end instead of wrapping as the language does.
        for (int i = 0; i < 5; i++) menu.StepPlayerLimit(-1);
        Assert.Equal(3, menu.playerLimits[menu.selectedPlayerLimit]);
        for (int i = 0; i < 5; i++) menu.StepPlayerLimit(1);
        Assert.Equal(7, menu.playerLimits[menu.selectedPlayerLimit]);
        for (int i = 0; i < 5; i++) menu.StepMap(1);
        Assert.Equal(1, menu.selectedMap);
        for (int i = 0; i < 5; i++) menu.StepMap(-1);
        Assert.Equal(0, menu.selectedMap);

        menu.StepMap(1);
        menu.CreateFromForm();
        // Indexes are stored, not values: 2 stands for the limit of 7 players, and 1 for the
        // second map.
        Assert.Equal(2, SettingsStore.GetInt(SettingsKeys.SelectedPlayerLimit, -1));
        Assert.Equal(0, SettingsStore.GetInt(SettingsKeys.SelectedGameMode, -1));
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.SelectedMap, -1));
        Assert.True(menu.loadingMap);
    }

    /// <summary>
    /// Width and height share one scale, 1000 over the longer side: 720 * 1000 / 1280 is 562.5,
    /// which becomes 562. A smaller display is scaled up, as 800 by 800 shows.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1000, 562)]
    [InlineData(720, 1280, 562, 1000)]
    [InlineData(800, 800, 1000, 1000)]
    public void Start_up_fits_the_longer_side_to_a_thousand_pixels(int w, int h, int fitW, int fitH)
    {
        World.Display.Width = w;
        World.Display.Height = h;
        NewMenu();
        Frames(1);
        Assert.Equal((fitW, fitH, true), (Screen.width, Screen.height, Screen.fullScreen));
    }
}
