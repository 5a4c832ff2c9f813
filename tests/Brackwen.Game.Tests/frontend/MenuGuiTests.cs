/*
 * Tests the menu as a player meets it: a frame is drawn, a control is looked up by its text, and a
 * press is sent to the middle of its rectangle. Changes to the menu's fields show in the controls
 * after another frame, so tests run frames between setting a state and looking at the screen. Most
 * start from a menu with language and name already stored, which opens on the main window once the
 * SelectMode guard is lowered.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>The menu driven through its immediate GUI: pointer presses on the drawn rectangles.</summary>
public sealed class MenuGuiTests : FrontendFixture
{
    private readonly GuiSystem gui;

    public MenuGuiTests()
    {
        // The rectangles asserted below are worked out for this size, so changing it breaks their
        // numbers.
        World.Display.Width = 1000;
        World.Display.Height = 562;
        gui = World.Module<GuiSystem>();
    }

    /// <summary>
    /// Throws when the control was not drawn, so a test fails with the missing text named instead
    /// of pressing at a wrong place.
    /// </summary>
    private Rect RectOf(string text, string kind = "Button") =>
        gui.FindControl(text, kind)?.ScreenRect ?? throw new Xunit.Sdk.XunitException($"no {kind} \"{text}\" was drawn");

    private void Click(string text) => ClickAt(RectOf(text).center);

    private ConnectMenu ReturningPlayersMenu()
    {
        // Language and name must be stored before the scene loads, because the menu picks its
        // first window from them when it starts.
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 1);
        SettingsStore.SetString(SettingsKeys.PlayerName, "Ann ( Android )");
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, _ => NewMenu());
        SceneManager.LoadScene(SceneLoading.MainMenuIndex);
        Frames(2); // loaded, then started
        var menu = GameObject.FindWithTag(ConnectMenu.MenuTag)!.GetComponent<ConnectMenu>()!;
        // Nothing is drawn while this guard is up, so it is lowered by hand and one more frame
        // draws the controls.
        ConnectMenu.SelectMode = false;
        Frames(1);
        return menu;
    }

    [Fact]
    public void Nothing_is_drawn_while_the_guard_is_up()
    {
        NewMenu();
        Frames(3);
        Assert.True(ConnectMenu.SelectMode);
        Assert.Empty(gui.Controls);
    }

    /// <summary>
    /// With 1000x562, a quarter of the width less 250 is 0, and half the height, 281, less 140
    /// gives the first button's 141. The steps down are 40, 40, 45 and 40.
    /// </summary>
    [Fact]
    public void The_main_column_stands_at_a_quarter_width_less_250_around_half_the_height()
    {
        ReturningPlayersMenu();
        Assert.Equal(new Rect(0, 141, 350, 50), RectOf("Quick Game"));
        Assert.Equal(new Rect(0, 181, 350, 50), RectOf("Find Game"));
        Assert.Equal(new Rect(0, 221, 350, 50), RectOf("Characters"));
        Assert.Equal(new Rect(0, 266, 350, 50), RectOf("Change Name"));
        Assert.Equal(new Rect(0, 306, 350, 50), RectOf("Language"));
    }

    [Fact]
    public void First_launch_name_window_saves_the_typed_name_with_the_suffix()
    {
        var menu = NewMenu();
        Frames(1);
        menu.AcceptLangue();
        ConnectMenu.SelectMode = false;
        Frames(1);
        // The window's corner is worked back from the save button, which sits 160 in and 160 down.
        // A 300x200 window centred on 1000x562 starts at 350 and 181.
        Assert.Equal(new Rect(350, 181, 300, 200), new Rect(RectOf("save").x - 160, RectOf("save").y - 160, 300, 200));

        var field = gui.Controls.Last(c => c.Kind == "TextField");
        ClickAt(field.ScreenRect.center);
        // Emptied after the press has given the field the focus, so the saved name consists of the
        // typed letters and the suffix alone.
        menu.tmpPlayerName = "";
        Input.Type("Mara");
        Frames(1);
        Click("save");

        Assert.Equal("Mara ( PC )", menu.playerName);
        Assert.Equal("Mara ( PC )", SettingsStore.GetString(SettingsKeys.PlayerName));
        Assert.Equal(CurrentWindow.Main, menu.currentWindow);
    }

    [Fact]
    public void Find_Game_opens_the_browser_and_a_clicked_row_joins_with_connect()
    {
        PeerInRoom("Crypt", 4);
        var menu = ReturningPlayersMenu();
        RunUntil(() => Me.IsConnected && Me.RoomList.Count == 1);
        Click("Find Game");
        // The browser draws from a copy of the list that lags the service, so the row needs this
        // time to appear.
        Seconds(1);
        Assert.Equal(CurrentWindow.PlayNow, menu.currentWindow);
        Assert.True(menu.BrowsewinProtector!.activeSelf);
        Assert.Contains(gui.Controls, c => c.Kind == "Label" && c.Text.StartsWith("Browse Rooms - 2 players - 1 rooms - ", StringComparison.Ordinal));

        // The row is a label, and a press on it selects index 0 without joining; the join starts
        // with the connect button.
        var row = RectOf("\u2713  Crypt", "Label");
        ClickAt(row.center);
        Assert.Equal(0, menu.selectedRoom);
        Click("connect");
        Assert.True(menu.loadingMap);
        RunUntil(() => Me.InRoom);
        Assert.Equal("Crypt", Me.Room!.Name);
    }

    [Fact]
    public void A_listed_rooms_cells_stay_on_one_line_in_the_games_skin()
    {
        new GameObject("styles").AddComponent<SetupGUIStyles>();
        PeerInRoom("Crypt", 4, ListedProps("Ravenmoor", 600f, 50));
        ReturningPlayersMenu();
        RunUntil(() => Me.IsConnected && Me.RoomList.Count == 1);
        Click("Find Game");
        Seconds(1);
        // A wrapped cell is drawn as several shorter runs, the map name broken inside the word.
        Assert.Contains(gui.DrawList.Commands, c => c.Kind == Draw2DKind.Text && c.Text == "Ravenmoor");
    }

    [Fact]
    public void The_create_forms_arrows_are_disabled_at_the_ends()
    {
        var menu = ReturningPlayersMenu();
        Click("Find Game");
        Click("Create Room");
        Assert.True(menu.createRoom);
        menu.selectedPlayerLimit = 0;
        Frames(1);
        // The form has several "<" buttons. The one for the player limit is told apart by its
        // place, 325 to the right of Back.
        var lower = gui.Controls.First(c => c.Kind == "Button" && c.Text == "<" && c.ScreenRect.x == RectOf("Back").x + 325);
        Assert.False(lower.Enabled);
        // The limit is already at its lowest index, so a press that got through would take it to
        // -1.
        ClickAt(lower.ScreenRect.center);
        Assert.Equal(0, menu.selectedPlayerLimit);

        Click("Back");
        Assert.False(menu.createRoom);
    }

    [Fact]
    public void The_join_overlay_shows_the_error_and_its_button_returns_to_the_menu()
    {
        var menu = ReturningPlayersMenu();
        // The failed state is set directly, so the overlay is tested without a join having to
        // fail.
        GameSettings.errorText = ConnectMenu.CreateJoinFailedText;
        menu.loadingMap = true;
        Frames(1);
        Assert.Equal(new Rect(350, 266, 700, 30), RectOf(ConnectMenu.CreateJoinFailedText, "Label"));
        Assert.DoesNotContain(gui.Controls, c => c.Text == "Quick Game");

        Click("Main Menu");
        Assert.False(menu.loadingMap);
        Assert.Equal("", GameSettings.errorText);
        Assert.Contains(gui.Controls, c => c.Text == "Quick Game");
    }

    /// <summary>
    /// Known texts are swapped for the chosen language's version. When a reason follows after a
    /// line break, the first line is translated and the reason kept; language 1 gives the English
    /// text back.
    /// </summary>
    [Theory]
    [InlineData(5, ConnectMenu.CreateJoinFailedText, "Не удалось создать / войти в комнату, попробуйте ещё раз")]
    [InlineData(0, ConnectMenu.ConnectionProblemText + "\n服务器没有及时回应", "连接出现问题，请重试\n服务器没有及时回应")] // the reason comes localized already
    [InlineData(2, ConnectMenu.NoMapText, "Esta versão não tem mapa para jogar")]
    [InlineData(1, ConnectMenu.NotConnectedText, ConnectMenu.NotConnectedText)]
    [InlineData(3, "the server said no", "the server said no")] // a text of the server's own stays as it came
    public void The_join_overlay_shows_its_errors_in_the_players_language(int language, string error, string shown)
    {
        ConnectMenu.select_lang = language;
        Assert.Equal(shown, ConnectMenu.ShownError(error));
    }
}
