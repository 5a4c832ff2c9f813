/*
 * Draws the menu afresh on each GUI pass from the class's fields and turns clicks into calls to
 * the matchmaking and settings methods. OnGUI chooses the view: no GUI in select mode, the join
 * overlay alone while loadingMap is set, otherwise what currentWindow names. The browser and name
 * windows are callbacks handed to GUI.Window, so their coordinates count from the window's own
 * corner. Many clicks only change a field, such as currentWindow or createRoom, and a later pass
 * draws the result. GUI.skin, GUI.color and GUI.enabled stay set for whatever is drawn next, so
 * drawing code must set them before use and put them back after.
 */
using System.Globalization;

namespace Brackwen.Game;

/// <summary>The menu's immediate GUI: the main column, the room browser with its create form and region chooser, the name window and the join overlay.</summary>
public sealed partial class ConnectMenu
{
    public const int BrowseWindowId = 0;
    public const int ProfileWindowId = 1;
    private const string OpenMark = "\u2713";
    /// <summary>
    /// White at 35% opacity, the tint of a row's box while the pointer is not on it.
    /// </summary>
    private static readonly Color RowIdle = new(1f, 1f, 1f, 0.35f);
    // The create form's map preview, 2:1 like the pictures, under the room name and clear of the bottom buttons.
    internal static readonly Rect MapPreviewRect = new(100, 235, 200, 100);

    // The windows are drawn twice a frame with mostly the same texts: they are built when their values change.
    private readonly KeyedCache<(string Browse, int Players, string Between, int Rooms, string After, string Region), string> browseTitles =
        new(static k => k.Browse + k.Players.ToString(CultureInfo.InvariantCulture) + k.Between + k.Rooms.ToString(CultureInfo.InvariantCulture) + k.After + k.Region);
    /// <summary>
    /// The key holds both values the text depends on, so a room that closes gets a new text, "x" in
    /// place of the tick.
    /// </summary>
    private readonly KeyedCache<(bool Open, string Name), string> roomNames = new(static k => (k.Open ? OpenMark : "x") + "  " + k.Name);
    private readonly KeyedCache<(int Players, int Max), string> roomCounts =
        new(static k => k.Players.ToString(CultureInfo.InvariantCulture) + " / " + k.Max.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Made on first use and kept, so that drawing a window does not build a new delegate on every
    /// pass.
    /// </summary>
    private GUI.WindowFunction? browseRoomsWindow, profileWindow;
    /// <summary>
    /// The language is in the key although only the text is passed on: after a language switch the
    /// same error is looked up anew instead of showing the old wording.
    /// </summary>
    private readonly KeyedCache<(string Text, int Language), string> shownErrors = new(static k => ShownError(k.Text));

    private static GUISkin Skin(GUISkin? shared) => shared ?? World.Current.Module<GuiSystem>().DefaultSkin;

    protected override void OnGUI()
    {
        if (SelectMode)
        {
            // The cover only sits under this GUI's windows; left up it would dim and block the canvas panel in charge.
            BrowsewinProtector?.SetActive(false);
            return;
        }
        GUI.skin = Skin(GameSettings.MenuSkin);
        // Checked before any window, so a join under way or failed hides the column and windows
        // until LeaveJoinOverlay clears the flag.
        if (loadingMap)
        {
            DrawJoinOverlay();
            return;
        }
        int halfW = Screen.width / 2, halfH = Screen.height / 2;
        if (currentWindow == CurrentWindow.Main)
        {
            BrowsewinProtector?.SetActive(false);
            DrawMainColumn(halfH);
        }
        GUI.skin = Skin(GameSettings.guiSkin);
        if (currentWindow == CurrentWindow.PlayNow)
        {
            // Centres the window: 750 by 400 on a 1280 by 720 screen puts its corner at (265,
            // 160).
            var size = browseWindowSize;
            GUI.Window(BrowseWindowId, new Rect((Screen.width - size.X) / 2, (Screen.height - size.Y) / 2, size.X, size.Y), browseRoomsWindow ??= BrowseRoomsWindow, "");
            BrowsewinProtector?.SetActive(true);
        }
        else if (currentWindow == CurrentWindow.Profile)
        {
            GUI.Window(ProfileWindowId, new Rect(halfW - 150, halfH - 100, 300, 200), profileWindow ??= ProfileWindow, "");
            BrowsewinProtector?.SetActive(true);
        }
        else if (OpenSettingsWindow is { } settings)
        {
            settings.Draw();
            BrowsewinProtector?.SetActive(true);
        }
    }

    /// <summary>
    /// Lays the column out around the middle of the screen's height. A button whose feature is
    /// absent is left out and its place stays empty, as the other offsets are fixed.
    /// </summary>
    private void DrawMainColumn(int halfH)
    {
        float x = Screen.width / 4 - 250;
        if (RoomBots.Available && MainButton(x, halfH - 180, PlayWithBots_lang, Color.white)) PlayWithBots();
        if (MainButton(x, halfH - 140, QuickGame_lang, Color.white)) JoinServer();
        if (MainButton(x, halfH - 100, Menu_lang, Color.white)) OpenRoomBrowser();
        if (MainButton(x, halfH - 60, selector_lang, Color.red)) OpenCharacterModes();
        if (MainButton(x, halfH - 15, name_lang, Color.white)) OpenNameWindow();
        if (MainButton(x, halfH + 25, Language_lang, Color.white)) OpenLanguagePanel();
        // The window reference is tested first, so without a controls window there is neither a
        // button nor a way to select that view.
        if (controlsWindow && MainButton(x, halfH + 65, ControlsWindow.controls_lang, Color.white)) currentWindow = CurrentWindow.Controls;
        if (optionsWindow && MainButton(x, halfH + 105, OptionsWindow.options_lang, Color.white)) currentWindow = CurrentWindow.Options;
        GUI.color = Color.white;
    }

    /// <summary>
    /// Returns true only on the pass in which the button is clicked, after playing the click sound,
    /// so callers put the action straight behind the test.
    /// </summary>
    private bool MainButton(float x, float y, string[] text, Color colour)
    {
        GUI.color = colour;
        if (!GUI.Button(new Rect(x, y, 350, 50), Language.Pick(text))) return false;
        PlayClick();
        return true;
    }

    /// <summary>A close button in the shared close style; a plain "X" while that style has no picture.</summary>
    internal static bool CloseButton(Rect r) =>
        GameSettings.closeButtonStyle.normal.background != null ? GUI.Button(r, "", GameSettings.closeButtonStyle) : GUI.Button(r, "X");

    public void BrowseRoomsWindow(int windowID)
    {
        GUI.color = Color.red;
        if (createRoom) GUI.Label(new Rect(15, 0, 300, 35), Language.Pick(room_lang));
        else
            GUI.Label(new Rect(15, 0, 450, 35), browseTitles[(Language.Pick(browse_lang), totalPlayers, Language.Pick(browseplayers_lang),
                totalRooms, Language.Pick(browserooms_lang), Client?.CurrentRegionShortCode ?? "")]);
        GUI.color = Color.white;
        if (CloseButton(new Rect(720, 5, 25, 25))) currentWindow = CurrentWindow.Main;
        // The form replaces the list inside the same window; title and close button above are
        // common to both.
        if (createRoom)
        {
            CreateRoomForm();
            return;
        }

        if (GUI.Button(new Rect(190, 360, 165, 25), Language.Pick(room_lang)))
        {
            createRoom = true;
            PlayClick();
        }
        if (FittedStyle.Button(new Rect(450, 360, 75, 25), Language.Pick(connect_lang), GUI.skin.button)) ConnectSelected();

        // Header columns start 278 and then 108 apart (10, 288, 396, 504, 612), matching the rows'
        // cells of 260 + 18 and 90 + 18. Change the two together or the columns drift apart.
        var headers = GameSettings.roomBrowserHeadersStyle;
        FittedStyle.Label(new Rect(10, 39, 270, 21), Language.Pick(roomname_lang), headers);
        FittedStyle.Label(new Rect(288, 39, 100, 21), Language.Pick(mode_lang), headers);
        FittedStyle.Label(new Rect(396, 39, 100, 21), Language.Pick(players_lang), headers);
        FittedStyle.Label(new Rect(504, 39, 100, 21), Language.Pick(map_lang), headers);
        GUI.Label(new Rect(612, 39, 100, 21), "Ping", headers);

        GUILayout.Space(50);
        roomBrowserScroll = GUILayout.BeginScrollView(roomBrowserScroll, true, true, GUILayout.Height(browseWindowSize.Y - 115));
        if (availableRooms.Count == 0)
        {
            GUILayout.Space(15);
            GUILayout.BeginHorizontal();
            GUILayout.Space(15);
            GUI.color = Color.red;
            GUILayout.Label(Language.Pick(noroom_lang), GUILayout.Width(700));
            GUI.color = Color.white;
            GUILayout.EndHorizontal();
        }
        else
        {
            for (int i = 0; i < availableRooms.Count; i++) DrawRoomRow(i, availableRooms[i]);
            GUILayout.FlexibleSpace();
            // The flexible space is the last rectangle here, so a pointer in the empty area below
            // the rows clears the highlight.
            if (GUILayoutUtility.GetLastRect().Contains(Event.current.mousePosition)) roomFieldCurrentlyHovering = -1;
        }
        GUILayout.EndScrollView();
        // Rows leave their text colour set, so it is put back here.
        GUI.color = Color.white;

        var pointerY = Event.current.mousePosition.Y;
        // The list's band in window coordinates: it starts at 60 and is 400 - 115 = 285 high,
        // ending at 345. Outside it no row stays highlighted.
        if (pointerY < 60 || pointerY > 345) roomFieldCurrentlyHovering = -1;
        // Drawn last because its open list reaches up over the room rows.
        selectBestRegion(720, 360);
    }

    /// <summary>
    /// Draws one row and then tests the pointer against it. The rectangle is known only once the
    /// row is laid out, so the highlight uses the index found on an earlier pass.
    /// </summary>
    private void DrawRoomRow(int i, Rooms.RoomListing room)
    {
        GUI.color = i == roomFieldCurrentlyHovering ? Color.red : RowIdle;
        GUILayout.BeginHorizontal(GUI.skin.box);
        GUI.color = i == selectedRoom ? Color.yellow : Color.red;
        var cell = OneLineStyle.Of(GUI.skin.label); // cells run on into the gap after them rather than wrap inside a word
        GUILayout.Label(roomNames[(room.IsOpen, room.Name)], cell, GUILayout.Width(260), GUILayout.Height(20));
        GUILayout.Space(18);
        GUILayout.Label("Story", cell, GUILayout.Width(90), GUILayout.Height(20));
        GUILayout.Space(18);
        GUILayout.Label(roomCounts[(room.PlayerCount, room.MaxPlayers)], cell, GUILayout.Width(90), GUILayout.Height(20));
        GUILayout.Space(18);
        GUILayout.Label(RoomProps.MapName.Get(room.Properties), cell, GUILayout.Width(90), GUILayout.Height(20));
        GUILayout.Space(18);
        // The ping is this client's own, copied by RefreshRooms, hence the same number in each
        // row; it is -1 until the first refresh.
        GUILayout.Label(currentPing.ToString(CultureInfo.InvariantCulture), cell, GUILayout.Width(90), GUILayout.Height(20));
        GUILayout.EndHorizontal();
        if (!GUILayoutUtility.GetLastRect().Contains(Event.current.mousePosition)) return;
        roomFieldCurrentlyHovering = i;
        // A left press only marks the row; joining waits for the connect button, which reads
        // selectedRoom.
        if (Event.current.type == EventType.MouseDown && Event.current.button == 0) selectedRoom = i;
    }

    /// <summary>
    /// Edits the selections in place; CreateFromForm reads them when "create" is clicked, and
    /// "back" leaves them as they are.
    /// </summary>
    private void CreateRoomForm()
    {
        GUI.color = Color.red;
        GUI.Label(new Rect(100, 170, 300, 30), Language.Pick(roomname_lang));
        GUI.color = Color.white;
        roomName = GUI.TextField(new Rect(100, 200, 562, 25), roomName, 55);

        GUI.Label(new Rect(330, 230, 300, 30), Language.Pick(playerlimit_lang));
        // Each arrow is greyed at its end of the list. With limits 3, 5 and 7, index 0 shows 3 and
        // allows only ">".
        GUI.enabled = selectedPlayerLimit > 0;
        if (GUI.Button(new Rect(340, 260, 25, 25), "<")) StepPlayerLimit(-1);
        GUI.enabled = true;
        GUI.Label(new Rect(335, 260, 75, 25), playerLimits[selectedPlayerLimit].ToString(CultureInfo.InvariantCulture), GameSettings.createRoomOptionsStyle);
        GUI.enabled = selectedPlayerLimit < playerLimits.Length - 1;
        if (GUI.Button(new Rect(380, 260, 25, 25), ">")) StepPlayerLimit(1);
        GUI.enabled = true;

        GUI.Label(new Rect(325, 50, 300, 30), Language.Pick(Gamemap_lang));
        GUI.enabled = selectedMap > 0;
        if (GUI.Button(new Rect(275, 100, 25, 25), "<")) StepMap(-1);
        // With no maps the test is 0 < -1, so this arrow is disabled as well.
        GUI.enabled = selectedMap < availableMaps.Length - 1;
        if (GUI.Button(new Rect(425, 100, 25, 25), ">")) StepMap(1);
        GUI.enabled = true;
        // The unsigned comparison covers both ends at once: -1 turns into 4294967295 and fails, as
        // does index 0 of an empty list. The map is then null, giving an empty name and the
        // default preview.
        var map = (uint)selectedMap < (uint)availableMaps.Length ? availableMaps[selectedMap] : null;
        GUI.Label(new Rect(245, 100, 240, 30), map?.mapName ?? "", GameSettings.createRoomOptionsStyle);
        GUI.color = Color.white;
        if ((map?.mapPreview ?? defaultMapPreview) is { } preview) GUI.DrawTexture(MapPreviewRect, preview);

        if (FittedStyle.Button(new Rect(550, 360, 75, 25), Language.Pick(create_lang), GUI.skin.button)) CreateFromForm();
        if (FittedStyle.Button(new Rect(15, 360, 75, 25), Language.Pick(back_lang), GUI.skin.button))
        {
            createRoom = false;
            PlayClick();
        }
    }

    /// <summary>The region chooser: a toggle showing the region in use, and the list of regions when open.</summary>
    public void selectBestRegion(float x, float y)
    {
        // The button has no text; the label is drawn over it. A click flips the flag before it is
        // tested, so the list opens or closes in the same pass.
        GUI.color = Color.red;
        if (GUI.Button(new Rect(x - 100, y, 125, 25), "")) show = !show;
        if (!show) GUI.Label(new Rect(x - 95, y, 300, 25), list[indexNumber]);
        else
        {
            // Each region takes 25 in height, but the content is never shorter than the 300 high
            // view: 10 regions give 300, 14 give 350 and scroll.
            float height = Math.Max(300, 25 * list.Length);
            scrollViewVector = GUI.BeginScrollView(new Rect(x - 100, y - 300, 125, 300), scrollViewVector, new Rect(0, 0, 125, height));
            GUI.Box(new Rect(0, 0, 125, height), "");
            // The choice is only noted inside the loop and acted on after EndScrollView, so the
            // scroll view is closed before ChooseRegion destroys the menu object and loads the
            // menu scene.
            int chosen = -1;
            for (int i = 0; i < list.Length; i++)
            {
                if (GUI.Button(new Rect(0, 25 * i, 300, 25), "")) chosen = i;
                GUI.Label(new Rect(5, 25 * i, 300, 25), list[i]);
            }
            GUI.EndScrollView();
            if (chosen >= 0) ChooseRegion(chosen);
        }
        GUI.color = Color.white;
    }

    public void ProfileWindow(int windowID)
    {
        GUI.color = Color.red;
        GUI.Label(new Rect(15, 0, 300, 35), Language.Pick(name_lang));
        GUI.color = Color.white;
        if (CloseButton(new Rect(270, 5, 25, 25))) CloseNameWindow();
        GUI.color = Color.red;
        GUI.Label(new Rect(15, 40, 300, 30), Language.Pick(playername_lang));
        GUI.color = Color.white;
        // Typing changes only tmpPlayerName, cut at NameMaxLength; the save button hands over to
        // SaveName.
        tmpPlayerName = GUI.TextField(new Rect(15, 70, 270, 25), tmpPlayerName, NameMaxLength);
        if (GUI.Button(new Rect(160, 160, 125, 25), Language.Pick(save_lang))) SaveName();
    }

    /// <summary>
    /// An empty errorText means the join is still under way; any other text is the reason it
    /// stopped. The button below is offered in both cases, so the player can leave a wait as well
    /// as an error.
    /// </summary>
    private void DrawJoinOverlay()
    {
        int halfW = Screen.width / 2, halfH = Screen.height / 2;
        if (string.IsNullOrEmpty(GameSettings.errorText))
        {
            GUI.Label(new Rect(halfW - 150, halfH - 15, 300, 30), Language.Pick(connecting_lang), GameSettings.createRoomOptionsStyle);
            ShowMainPanels(false);
        }
        else
        {
            GUI.color = Color.red;
            GUI.Label(new Rect(halfW - 150, halfH - 15, 700, 30), shownErrors[(GameSettings.errorText, Language.Index)], GameSettings.createRoomOptionsStyle);
        }
        GUI.color = Color.red;
        // Shown while the menu scene is loaded at all: on first launch it sits beside the active start scene.
        if (SceneLoading.MainMenuLoaded() && GUI.Button(new Rect(Screen.width - 265, Screen.height - 45, 250, 30), Language.Pick(MainMenu_lang)))
            LeaveJoinOverlay();
        GUI.color = Color.white;
    }
}
