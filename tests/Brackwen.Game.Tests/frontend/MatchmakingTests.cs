/*
 * Drives the connect menu against a room service the tests control, and checks which room the
 * player lands in, with which settings, and what the menu shows when a join fails or is called
 * off. A test puts peers into rooms first, then opens a menu and waits until the room list has the
 * expected length, then starts a join. The handler hooked up in the constructor copies the joined
 * room's data into the fields, and a non-null joinedRoom is the usual sign that the join has
 * arrived. Later frames then show whether the map loads, the room is left or message delivery
 * resumes.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class MatchmakingTests : FrontendFixture
{
    /// <summary>
    /// Stays null until a join arrives, so tests wait on it before they read the other joined
    /// fields.
    /// </summary>
    private string? joinedRoom;
    private Dictionary<string, RoomValue> joinedProps = new();
    private byte joinedMax;
    /// <summary>
    /// Starts as true, the opposite of what a quick game room must show, so the check for an
    /// unlisted room passes once the handler has copied the real value.
    /// </summary>
    private bool joinedVisible = true;

    public MatchmakingTests()
    {
        // Takes a snapshot at the moment of joining, with the properties in a dictionary of their
        // own, so the assertions still hold after the room is left or its properties change.
        Me.JoinedRoom += () =>
        {
            if (Me.Room == null) return; // left again by a handler before this one
            joinedRoom = Me.Room.Name;
            joinedProps = new Dictionary<string, RoomValue>(Me.Room.Properties);
            joinedMax = Me.Room.MaxPlayers;
            joinedVisible = Me.Room.IsVisible;
        };
    }

    /// <summary>Lays out listed rooms: "full", "open" (space left) or "closed" (space left but closed), in list order.</summary>
    private void ListRooms(string layout)
    {
        // Splitting an empty string still yields one empty entry, and reading its kind at index 1
        // would throw, so the empty layout ends here.
        if (layout.Length == 0) return;
        foreach (var entry in layout.Split(','))
        {
            var (name, kind) = (entry.Split(':')[0], entry.Split(':')[1]);
            // The peer itself takes a place: with a limit of 1 the room is full, with a limit of 3
            // two places are left. "A:full,B:open" thus makes two peers, each alone in its room.
            var peer = PeerInRoom(name, kind == "full" ? 1 : 3);
            if (kind == "closed") peer.SetRoomOpen(false);
        }
    }

    /// <summary>
    /// Waits for the exact number of listed rooms, so the rooms must be set up before the call and
    /// the number must match. A join started earlier would choose from an incomplete list.
    /// </summary>
    private ConnectMenu ConnectedMenu(int listed)
    {
        var menu = NewMenu();
        RunUntil(() => Me.IsConnected && Me.RoomList.Count == listed);
        return menu;
    }

    /// <summary>
    /// A created room is named "Room" plus the number of listed rooms plus one: none listed gives
    /// Room1, two give Room3. A closed room is passed over but still counted, as "A:full,B:closed"
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("", "Room1")]
    [InlineData("A:full,B:open,C:full", "B")]
    [InlineData("A:open", "A")]
    [InlineData("A:full,B:full", "Room3")]
    [InlineData("A:closed,B:open", "B")]
    [InlineData("A:open,B:open", "A")]
    [InlineData("A:full,B:closed", "Room3")]
    public void Quick_game_joins_the_first_room_with_space_else_creates_one(string layout, string expected)
    {
        ListRooms(layout);
        // The empty layout needs its own case because splitting it would count one room instead of
        // none.
        var menu = ConnectedMenu(layout.Length == 0 ? 0 : layout.Split(',').Length);

        menu.JoinServer();
        // The overlay flag is up as soon as JoinServer returns, before any answer from the
        // service.
        Assert.True(menu.loadingMap);
        RunUntil(() => joinedRoom != null);

        Assert.Equal(expected, joinedRoom);
    }

    /// <summary>A listed room on <paramref name="map"/>; with a status when its master has set its match up.</summary>
    private void TrapOrRoom(string name, string map, int? status)
    {
        var props = new Dictionary<string, RoomValue>(ListedProps(map, 600f, 50));
        // Without a status the key is left out altogether, which is how a room looks whose master
        // has not set its match up.
        if (status is { } s) props[RoomProps.GameStatus.Name] = s;
        PeerInRoom(name, 7, props);
    }

    /// <summary>
    /// Trap is listed first each time, so joining Real shows that Trap was passed over and not
    /// merely met later. In "unknown map" and "left as stuck" it is Trap that has a status and Real
    /// that has none, so a status does not outweigh a missing map or an avoided room.
    /// </summary>
    [Theory]
    [InlineData("unknown map", "Real")]
    [InlineData("no set-up", "Real")]
    [InlineData("left as stuck", "Real")]
    [InlineData("only traps", "Room3")]
    public void Quick_game_passes_over_rooms_it_cannot_play_and_prefers_a_master_that_set_its_match_up(string trap, string expected)
    {
        TrapOrRoom("Trap", trap == "unknown map" ? "Nowhere" : MapA, trap is "no set-up" or "only traps" ? null : GameStatuses.Waiting);
        if (trap == "only traps") TrapOrRoom("Trap2", "Nowhere", GameStatuses.Waiting);
        else TrapOrRoom("Real", MapB, trap == "no set-up" ? GameStatuses.Waiting : null);
        // With Trap avoided and Trap2 on an unknown map nothing is left to join, so a room is
        // created; two listed rooms make its name Room3.
        if (trap == "only traps") QuickGame.Avoid("Trap", 0);
        if (trap == "left as stuck") QuickGame.Avoid("Trap", 0);
        var menu = ConnectedMenu(2);

        menu.JoinServer();
        RunUntil(() => joinedRoom != null);

        Assert.Equal(expected, joinedRoom);
        Assert.True(QuickGame.InQuickRoom);
    }

    [Fact]
    public void A_created_quick_game_room_carries_the_quick_game_settings_and_stays_unlisted()
    {
        var menu = ConnectedMenu(0);
        // Set before the join, because the nickname checked below must be the one the menu carried
        // when it joined.
        menu.playerName = "Zed ( Android )";
        menu.JoinServer();
        RunUntil(() => joinedRoom != null);

        Assert.Equal("Room1", joinedRoom);
        Assert.Equal(7, joinedMax);
        Assert.False(joinedVisible);
        Assert.Equal(MapA, RoomProps.MapName.Get(joinedProps)); // the last of the two maps is never drawn
        Assert.Equal(GameModes.FFA, RoomProps.GameMode.Get(joinedProps));
        Assert.Equal(600f, RoomProps.RoundDuration.Get(joinedProps));
        Assert.Equal(50, RoomProps.KillLimit.Get(joinedProps));
        Assert.Equal("Zed ( Android )", Me.NickName);
        // The lobby lists the room's settings, and the status its master's set-up writes.
        Assert.Equal(["MapName", "GameMode", "RoundDuration", "KillLimit", "GameStatus"], Me.Room!.LobbyKeys);
    }

    [Fact]
    public void The_longest_name_the_name_window_saves_is_taken_by_the_room_server_with_the_killers_tag()
    {
        var menu = ConnectedMenu(0);
        menu.OpenNameWindow();
        menu.tmpPlayerName = new string('n', ConnectMenu.NameMaxLength);
        menu.SaveName();
        menu.JoinServer();
        RunUntil(() => joinedRoom != null);
        // Compared with playerName and not with the typed text, because saving appends a platform
        // suffix and makes the name longer.
        Assert.Equal(menu.playerName, Me.NickName);

        // A second client joins so that the name is read as the service hands it out, not from
        // this player's own copy.
        var peer = PeerInRoom("Room1", 7);
        Assert.Contains(peer.Room!.Players, p => p.NickName == menu.playerName);
        // The tag comes on top of a name already at full length. Once the peer sees the tagged
        // name the service has accepted it, and the last check shows that the connection survived.
        Me.NickName = RoomController.TaggedNickName(Me.NickName, killer: true);
        RunUntil(() => peer.Room.Players.Any(p => p.NickName == Me.NickName));
        Assert.True(Me.IsConnected);
    }

    /// <summary>
    /// Control characters are dropped without a space in their place, so "Tab\tand\nline" closes up
    /// to "Tabandline". The third name has 40 characters and is cut to its first 37.
    /// </summary>
    [Theory]
    [InlineData("Ann ( Android )", "Ann ( Android )")]
    [InlineData("Tab\tand\nline", "Tabandline")]
    [InlineData("0123456789012345678901234567890123456789", "0123456789012345678901234567890123456")]
    public void A_stored_name_goes_out_without_control_characters_and_no_longer_than_the_name_window_saves(string stored, string nick) =>
        Assert.Equal(nick, ConnectMenu.NickNameFor(stored));

    [Fact]
    public void TryCreateRoom_joins_a_listed_room_that_already_has_the_generated_name()
    {
        PeerInRoom("Room2", 5); // one room counted: the generated name is "Room2"
        var menu = ConnectedMenu(1);

        menu.TryCreateRoom();
        RunUntil(() => joinedRoom != null);

        Assert.Equal("Room2", joinedRoom);
        // A count of one shows that the name clash ended in a join of the listed room and not in a
        // second room.
        Assert.Equal(1, Service.Server.Stats.Rooms);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(75, true)]
    public void A_listed_room_is_joined_with_its_own_settings_and_no_kill_limit_means_none_is_sent(int killLimit, bool expectLimit)
    {
        var peer = PeerInRoom("Listed", 5, ListedProps(MapB, 900f, killLimit));
        var menu = ConnectedMenu(1);
        // The listing is kept before the peer goes, since the room list is empty by the time of
        // the join.
        var listing = Me.RoomList[0];
        // The room goes before the join arrives, so the join creates it from the listing's settings.
        Service.RemovePeer(peer);
        RunUntil(() => Me.RoomList.Count == 0);

        menu.JoinListedRoom(listing);
        RunUntil(() => joinedRoom != null);

        Assert.Equal("Listed", joinedRoom);
        Assert.Equal(5, joinedMax);
        Assert.Equal(MapB, RoomProps.MapName.Get(joinedProps));
        Assert.Equal(900f, RoomProps.RoundDuration.Get(joinedProps));
        // A limit of 0 must leave the key out of the room's properties, not store a zero; 75 is
        // stored as it is.
        Assert.Equal(expectLimit, RoomProps.KillLimit.In(joinedProps));
        if (expectLimit) Assert.Equal(killLimit, RoomProps.KillLimit.Get(joinedProps));
    }

    [Fact]
    public void Entering_a_room_pauses_delivery_and_loads_the_rooms_map_in_place_of_the_menu()
    {
        var menu = ConnectedMenu(0);
        menu.TryCreateRoom();
        RunUntil(() => joinedRoom != null);
        Assert.False(Net.isMessageQueueRunning);

        RunUntil(() => SceneManager.GetActiveScene().name == MapA);
        Frames(2);
        // The variable still holds the object; the engine's own comparison with null is true once
        // that object is destroyed, which a check of the bare reference would miss.
        Assert.True(menu == null); // set up and gone
        Assert.Null(GameObject.FindWithTag(ConnectMenu.MenuTag));
    }

    [Fact]
    public void Main_Menu_during_the_map_load_calls_the_load_off_leaves_the_room_and_resumes_delivery()
    {
        var menu = ConnectedMenu(0);
        menu.TryCreateRoom();
        RunUntil(() => joinedRoom != null);
        Assert.False(Net.isMessageQueueRunning);

        menu.LeaveJoinOverlay();
        // Gives a load that was not called off time to finish, so that the missing map object
        // below means something.
        Frames(10);

        Assert.True(Net.isMessageQueueRunning);
        Assert.False(Me.InRoom);
        Assert.Null(GameObject.Find("map A"));
        Assert.True(menu != null, "the menu was taken away by a match set-up");
        Assert.Null(GameSettings.rc);
        Assert.False(menu.loadingMap);
        // The leave has to travel to the service first, so the room count is waited for and not
        // asserted at once.
        RunUntil(() => Service.Server.Stats.Rooms == 0);
    }

    [Fact]
    public void A_join_that_arrives_after_Main_Menu_was_pressed_leaves_the_room_again()
    {
        var menu = ConnectedMenu(0);
        // Counts joins separately, because the constructor's handler records nothing when the room
        // has already been left, and a wait on joinedRoom might then not end.
        int joins = 0;
        Me.JoinedRoom += () => joins++;
        menu.TryCreateRoom();
        RunUntil(() => !Me.InLobby && !Me.InRoom); // the request is on its way

        menu.LeaveJoinOverlay();
        RunUntil(() => joins > 0);
        Frames(10);

        Assert.False(Me.InRoom);
        Assert.True(Net.isMessageQueueRunning);
        Assert.Null(GameObject.Find("map A"));
        // Calling a join off is the player's choice and no failure, so no error may be left
        // behind.
        Assert.Equal("", GameSettings.errorText);
        RunUntil(() => Service.Server.Stats.Rooms == 0);

        menu.JoinServer(); // and the menu still plays
        RunUntil(() => SceneManager.GetActiveScene().name == MapA);
    }

    [Fact]
    public void A_room_whose_map_is_not_in_the_build_is_left_and_the_overlay_says_so()
    {
        PeerInRoom("Odd", 5, ListedProps("NoSuchMap", 600f, 50));
        var menu = ConnectedMenu(1);

        // Quick Game passes such a room over; the room browser joins it as asked.
        menu.JoinListedRoom(Me.RoomList[0]);
        RunUntil(() => GameSettings.errorText.Length > 0);
        Frames(3);

        Assert.False(Me.InRoom);
        Assert.True(Net.isMessageQueueRunning);
        // The room is left but the overlay stays up, so the player can read the reason;
        // LeaveJoinOverlay then clears both the flag and the text.
        Assert.True(menu.loadingMap);
        Assert.Equal(ConnectMenu.MapMissingText("NoSuchMap"), GameSettings.errorText);
        Assert.Contains("NoSuchMap", GameSettings.errorText);

        menu.LeaveJoinOverlay();
        Assert.False(menu.loadingMap);
        Assert.Equal("", GameSettings.errorText);
        Assert.True(menu.mainmenu!.activeSelf);
    }

    [Fact]
    public void A_refused_join_puts_the_error_in_the_overlay_and_stops_the_menus_routines()
    {
        var peer = PeerInRoom("Tight", 1);
        var menu = ConnectedMenu(1);
        // The peer holds the one place while this copy shows 0 of 1 taken, so the menu sends a
        // join that the service turns down.
        var listing = Me.RoomList[0] with { PlayerCount = 0 }; // a stale copy that still shows space

        menu.JoinListedRoom(listing);
        RunUntil(() => GameSettings.errorText.Length > 0);

        Assert.Equal(ConnectMenu.CreateJoinFailedText, GameSettings.errorText);
        Assert.True(menu.loadingMap);
        Assert.False(Me.InRoom);
        Assert.True(peer.InRoom);
    }

    [Fact]
    public void The_refreshed_copy_lags_the_service_by_three_quarters_of_a_second()
    {
        var menu = ConnectedMenu(0);
        PeerInRoom("Late", 3);
        RunUntil(() => Me.RoomList.Count == 1);
        Assert.Empty(menu.availableRooms);

        // The live list already has the room while the menu's copy is empty; 0.8 seconds is just
        // past the 0.75 of the delay. The two players counted below are the peer and this one.
        Seconds(0.8);
        Assert.Single(menu.availableRooms);
        Assert.Equal(1, menu.totalRooms);
        Assert.Equal(2, menu.totalPlayers);
        Assert.True(menu.currentPing >= 0);
    }

    [Fact]
    public void Connect_does_nothing_without_a_selection_and_shows_the_notice_for_a_closed_room()
    {
        PeerInRoom("Shut", 3).SetRoomOpen(false);
        var menu = ConnectedMenu(1);
        // Lets the menu's delayed copy of the list take in the shut room, so that index 0 refers
        // to it further down.
        Seconds(1);

        menu.selectedRoom = -1;
        menu.ConnectSelected();
        Assert.False(menu.loadingMap);
        Assert.False(menu.RoomisLocked!.activeSelf);

        menu.selectedRoom = 0;
        menu.ConnectSelected();
        Assert.False(menu.loadingMap);
        Assert.True(menu.RoomisLocked.activeSelf);
        Assert.False(menu.mainmenu!.activeSelf);
        // The notice hides the main menu and raises the SelectMode guard; hideroomlockedUI has to
        // undo all three changes or the menu stays blocked.
        Assert.True(ConnectMenu.SelectMode);

        menu.hideroomlockedUI();
        Assert.False(menu.RoomisLocked.activeSelf);
        Assert.True(menu.mainmenu.activeSelf);
        Assert.False(ConnectMenu.SelectMode);
    }

    [Fact]
    public void A_selection_beyond_a_shorter_refreshed_list_does_nothing()
    {
        var menu = ConnectedMenu(0);
        Seconds(1);
        // Index 3 points past the end of an empty list; connecting must neither throw nor start a
        // join.
        menu.selectedRoom = 3;
        menu.ConnectSelected();
        Assert.False(menu.loadingMap);
    }

    [Fact]
    public void Choosing_a_region_reconnects_there_and_reopens_the_room_browser()
    {
        SettingsStore.SetString(SettingsKeys.PlayerName, "Ann ( Android )");
        // Registers the menu scene with a builder that makes a fresh menu, so the region change
        // can reload the scene and a second menu takes the first one's place.
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, _ => NewMenu());
        SceneManager.LoadScene(SceneLoading.MainMenuIndex);
        Frames(1);
        var first = GameObject.FindWithTag(ConnectMenu.MenuTag)!.GetComponent<ConnectMenu>()!;
        RunUntil(() => Me.IsConnected);
        Assert.Equal(CurrentWindow.Main, first.currentWindow);

        first.ChooseRegion(1); // Europe
        Frames(2);

        Assert.True(first == null);
        Assert.True(MapSettings.regionchanged);
        // Entry 1 of the region choice is stored as region 0, one lower than the menu's
        // indexNumber.
        Assert.Equal(0, Me.PreferredRegion);
        var second = GameObject.FindWithTag(ConnectMenu.MenuTag)!.GetComponent<ConnectMenu>()!;
        Assert.Equal(1, second.indexNumber);
        // The new menu opens on the browser, where the first one opened on Main; regionchanged is
        // the mark still set after the reload.
        Assert.Equal(CurrentWindow.PlayNow, second.currentWindow);
        Assert.False(second.createRoom);
        RunUntil(() => Me.IsConnected && Me.CurrentRegion?.Code == 0);
    }
}
