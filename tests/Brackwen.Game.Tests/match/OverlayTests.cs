/*
 * Drives a simulated client through its in-match overlay: the tutorial, the pause menu, the
 * microphone button, the spectator bar and the generator, police and gate notices. Most tests call
 * MatchOfFour, which builds the harness, fills the room and waits for this client's body. They
 * then press keys or click buttons, step frames, and read back flags, menu state and drawn text.
 * Three static switches, read together through FlagsOn and FlagsOff, tell whether the overlay is
 * drawing. The voice recorder and the gate flag, which tests set directly, are static too, so
 * Dispose resets them.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class OverlayTests : IDisposable
{
    private MatchHarness h = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, but static fields outlive it: a recorder or an
    /// open gate left behind would reach the next test. The harness is still null when a test fails
    /// before building it, hence the conditional call.
    /// </summary>
    public void Dispose()
    {
        RoomUI.voice = null;
        EscapeWaysUI.IsDoorOpened = false;
        h?.Dispose();
    }

    private Spectator Overlay => h.Rc.sp!;
    /// <summary>
    /// FlagsOn and FlagsOff are not opposites: when the three switches disagree both are false.
    /// Asserting either one therefore also proves that the switches move together.
    /// </summary>
    private static bool FlagsOn => Spectator.DrawMode && MuteButtons.draw && KillerPower.keepdrawingPowerButtons;
    private static bool FlagsOff => !Spectator.DrawMode && !MuteButtons.draw && !KillerPower.keepdrawingPowerButtons;

    /// <summary>Four players fill the room, so the match starts at once and this client spawns.</summary>
    private void MatchOfFour(bool closeTutorial = true)
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 4, Overlay = true });
        h.SetUpMatch();
        Assert.True(Overlay.TutorialOpen);
        Assert.True(FlagsOff);
        foreach (var nick in new[] { "a", "b", "c" }) h.AddPeer(nick);
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.Frames(2);
        // Escape closes the tutorial, so a caller that keeps the default starts with the overlay
        // drawing and no screen over it.
        if (closeTutorial) h.Tap(KeyCode.Escape);
    }

    [Fact]
    public void The_tutorial_open_at_the_start_holds_the_overlay_and_the_keys_until_it_is_closed()
    {
        MatchOfFour(closeTutorial: false);
        Assert.True(h.Rc.onetimeofspectact); // the waiting panel went: the controller asked for the overlay
        Assert.True(Overlay.TutorialOpen);
        Assert.True(FlagsOff);
        Assert.True(GameSettings.menuOpened);
        Assert.False(h.Rc.sb!.enabled);

        h.ClickCanvasButton("GotIt");
        h.Frames(1);
        Assert.False(Overlay.TutorialOpen);
        Assert.True(FlagsOn);
        Assert.False(GameSettings.menuOpened);

        // The menu's Tutorial button swaps one screen for the other. The flags must stay off after
        // the swap, since the tutorial holds them just as the menu did.
        Overlay.OpenMenu();
        h.Frames(1);
        h.ClickCanvasButton("Tutorial");
        Assert.True(Overlay.TutorialOpen && !Overlay.MenuOpen);
        Assert.True(FlagsOff);
        h.Frames(1);
        Assert.True(h.Draws("W A S D"));
        h.Tap(KeyCode.Escape);
        Assert.True(FlagsOn);

        // In touch mode the screen's buttons do it all: the tutorial names no keys.
        TouchMode.forced = true;
        Overlay.Tutorial();
        h.Frames(1);
        Assert.False(h.Draws("W A S D"));
        Assert.StartsWith("Hunt them all down before they get away. The buttons at the left", OverlayScreens.InScene()!.KillerText.text);
    }

    [Fact]
    public void Closed_while_the_waiting_panel_shows_the_tutorial_and_the_menu_leave_the_overlay_off_until_the_panel_goes()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 4, Overlay = true });
        h.SetUpMatch();
        // Two of four places are taken, so the waiting panel stays up and no body spawns yet.
        h.AddPeer("a");
        h.RunUntil(() => h.Rc.WaitingPanelShown, 4);
        h.ClickCanvasButton("GotIt");
        Assert.False(Overlay.TutorialOpen);
        Assert.True(FlagsOff); // the mute and settings buttons would sit on the panel's heading
        h.Tap(KeyCode.Escape);
        Assert.True(Overlay.MenuOpen);
        h.ClickCanvasButton("Resume");
        Assert.True(FlagsOff);

        // The last two players fill the room. The overlay must now come on without a key press,
        // although the tutorial and the menu were both closed while the panel still held it back.
        foreach (var nick in new[] { "b", "c" }) h.AddPeer(nick);
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.Frames(2);
        Assert.False(h.Rc.WaitingPanelShown);
        Assert.True(FlagsOn);
    }

    [Fact]
    public void The_settings_button_and_Escape_open_the_menu_whose_buttons_resume_open_the_options_and_leave()
    {
        MatchOfFour();
        h.ClickAt(Spectator.SettingsRect(720).center);
        h.Frames(1);
        Assert.True(Overlay.MenuOpen);
        Assert.True(FlagsOff);
        Assert.True(GameSettings.menuOpened);
        Assert.True(h.Draws("Resume") && h.Draws("Leave the room") && h.Draws("Coins: 0$"));
        h.ClickCanvasButton("Resume");
        Assert.False(Overlay.MenuOpen);
        Assert.True(FlagsOn);

        // Escape toggles the menu: the first press opens it, the second closes it, and the third
        // below opens it again for the Settings button.
        h.Tap(KeyCode.Escape);
        Assert.True(Overlay.MenuOpen);
        h.Tap(KeyCode.Escape);
        Assert.False(Overlay.MenuOpen);

        h.Tap(KeyCode.Escape);
        h.ClickCanvasButton("Settings");
        Assert.False(Overlay.MenuOpen);
        Assert.True(h.Rc.showOptions);
        Assert.True(FlagsOn);
        Assert.True(h.Draws("Mouse sensitivity"));
        // With the options open, Escape closes them instead of opening the menu. It takes the next
        // press to bring up the menu that holds the LeaveRoom button.
        h.Tap(KeyCode.Escape);
        Assert.False(h.Rc.showOptions);

        h.Tap(KeyCode.Escape);
        h.ClickCanvasButton("LeaveRoom");
        // The flag is set by the click itself, while the client is out of the room only some
        // frames later, hence the wait.
        Assert.True(h.Rc.leavingRoom);
        h.RunUntil(() => !h.Me.InRoom, 2);
    }

    /// <summary>
    /// Only remembers the last value set, so the test can tell whether the button wrote to the
    /// recorder.
    /// </summary>
    private sealed class Microphone : IVoiceRecorder
    {
        public bool TransmitEnabled { get; set; }
    }

    [Fact]
    public void The_microphone_is_shown_as_not_available_without_a_voice_service_and_toggles_only_for_a_living_player()
    {
        MatchOfFour();
        Overlay.OpenMenu();
        h.Frames(1);
        Assert.True(h.Draws("Voice chat is not available"));
        h.ClickCanvasButton("Microphone");
        Assert.True(h.Draws("Voice chat is not available"));

        var microphone = new Microphone();
        RoomUI.voice = microphone; // what the HUD finds on the body once a voice service gives it one
        // The label is checked after the menu is opened again with the recorder in place. It reads
        // MIC OFF because TransmitEnabled starts as false.
        Overlay.OpenMenu();
        h.Frames(1);
        Assert.True(h.Draws("MIC OFF"));
        h.ClickCanvasButton("Microphone");
        Assert.True(microphone.TransmitEnabled);
        Assert.True(h.Draws("MIC ON"));
        Assert.Same(Overlay.micon, Overlay.MIC!.sprite);

        // Transmission is on at this point, so a working toggle would turn it off. That it stays
        // true shows the click is ignored once the player is dead.
        h.Rc.ourPlayer!.playerKilled = true;
        h.ClickCanvasButton("Microphone");
        Assert.True(microphone.TransmitEnabled);
    }

    [Fact]
    public void A_room_left_alone_and_the_round_end_hide_the_overlay_and_Escape_opens_the_menu_but_not_over_the_result()
    {
        MatchOfFour();
        foreach (var nick in new[] { "a", "b", "c" }) h.RemovePeer(nick);
        h.RunSeconds(5.5); // the master's next scan
        Assert.True(h.Rc.TheyLeaved!.activeSelf);
        Assert.True(FlagsOff);
        h.Tap(KeyCode.Escape); // the way out of a room left alone
        Assert.True(Overlay.MenuOpen);
        h.ClickCanvasButton("Resume");

        h.Rc.matchended(0);
        Assert.True(FlagsOff);
        h.Tap(KeyCode.Escape); // the result panel's own: back to the menu
        Assert.False(Overlay.MenuOpen);
        Assert.True(h.Rc.leavingRoom);
    }

    [Fact]
    public void A_dead_player_steps_through_the_other_bodies_and_round_both_ends_dropping_those_that_went()
    {
        MatchOfFour();
        int i = 0;
        foreach (var nick in new[] { "a", "b", "c" }) h[nick].Spawn(MatchHarness.Character(0), new Vector3(30 + 5 * i++, 0, 30));
        Assert.Equal(3, h.Rc.otherPlayers.Count);
        Assert.DoesNotContain(h.Gui.Controls, c => c.Kind == "Button" && c.ScreenRect == Spectator.NextRect(1280, 720));

        // The killer's actor number is passed negated. The camera then starts on that killer's
        // body, as the Watching line below shows.
        h.Rc.PrepareRespawn(-h["a"].Actor, false, false); // killed
        h.Frames(1);
        Assert.True(Overlay.SpectatorControlsShown);
        Assert.True(h.Draws("Watching: " + h.PlayerOf(h["a"]).NickName)); // the camera starts on the body of the one named
        var look = h.Rc.cameraMouseLook!;
        var next = Spectator.NextRect(1280, 720).center;
        var previous = Spectator.PreviousRect(1280, 720).center;
        Assert.True(h.Draws("Next  [Right]") && h.Draws("Previous  [Left]"));

        // Starting from index 0 of three bodies, next gives 1, 2 and then wraps to 0; previous
        // wraps to 2 and then gives 1. The camera target is compared each time, so the index and
        // the body watched cannot drift apart.
        foreach (var (press, expected) in new[] { (next, 1), (next, 2), (next, 0), (previous, 2), (previous, 1) })
        {
            h.ClickAt(press);
            Assert.Equal(expected, Overlay.next);
            Assert.Same(h.Rc.otherPlayers[expected].transform, look.target);
        }
        h.Tap(KeyCode.LeftArrow);
        Assert.Equal(0, Overlay.next);
        Assert.True(h.Draws("Watching: " + h.Rc.otherPlayers[0].name));

        h.Tap(KeyCode.RightArrow); // 1
        h.Tap(KeyCode.RightArrow); // 2, the last
        // The selection stands on 2 when this peer goes. The list shrinks to two bodies, index 2
        // no longer exists, and the next step has to land on 0.
        h.RemovePeer("c");
        h.Tap(KeyCode.RightArrow);
        Assert.Equal(2, h.Rc.otherPlayers.Count);
        Assert.Equal(0, Overlay.next);

        // With no bodies left, a step must neither throw nor move the index away from 0.
        h.RemovePeer("a");
        h.RemovePeer("b");
        h.Tap(KeyCode.LeftArrow);
        Assert.Empty(h.Rc.otherPlayers);
        Assert.Equal(0, Overlay.next);
    }

    [Fact]
    public void The_result_panel_takes_the_place_of_a_dead_players_spectator_bar()
    {
        MatchOfFour();
        h["a"].Spawn(MatchHarness.Character(0), new Vector3(30, 0, 30));
        h.Rc.PrepareRespawn(-h["a"].Actor, false, false); // killed
        h.Frames(1);
        Assert.True(Overlay.SpectatorControlsShown);

        // The spectator bar was just seen to be up, so its absence after this call is the result
        // panel's doing. Both the bar's object and its drawn button are checked.
        h.Rc.matchended(1);
        h.Frames(1);
        Assert.True(h.Rc.MatchEnd!.activeSelf);
        Assert.False(h.Rc.SpectatorCamControl!.activeSelf);
        Assert.DoesNotContain(h.Gui.Controls, c => c.Kind == "Button" && c.ScreenRect == Spectator.NextRect(1280, 720));
    }

    /// <summary>
    /// Writes all the given generators in one room change, so that several repairs arrive together,
    /// then runs a frame for the overlay to notice them.
    /// </summary>
    private void Repair(params int[] generators)
    {
        var changes = new PropertyChanges();
        foreach (var g in generators) changes.With(RoomProps.Generator[g], 1f);
        changes.SetRoom();
        h.Frames(1);
    }

    /// <summary>
    /// Looks for text that was really drawn, where the activeSelf checks only look at the notice's
    /// object.
    /// </summary>
    private bool NoticeShows(string text) => h.TextRuns(text).Count > 0;

    [Fact]
    public void Repaired_generators_are_announced_one_at_a_time_then_the_police_call_and_the_open_gate()
    {
        MatchOfFour();
        Assert.False(Overlay.GENFIXEDUI!.activeSelf);
        // Two repairs arrive at once but are shown in turn. A notice lasts about three seconds:
        // the first is still up after 2.5 s and has given way to the second at 3.1 s.
        Repair(2, 0);
        Assert.True(NoticeShows("1/3FIXED"));
        Assert.True(NoticeShows("A GENERATOR IS RUNNING"));
        h.RunSeconds(2.5);
        Assert.True(NoticeShows("1/3FIXED"));
        h.RunSeconds(0.6);
        Assert.True(NoticeShows("2/3FIXED"));

        h.RunSeconds(1);
        Repair(1);
        Assert.True(NoticeShows("2/3FIXED")); // the next waits for this one to close
        h.RunSeconds(2.2);
        Assert.True(NoticeShows("3/3FIXED"));
        // About 6.3 s have passed and 3/3 has just opened. The police notice follows at about 9 s,
        // the gate at about 12 s, and all are closed by 15.6 s, so the gate has to wait its turn
        // behind the police.
        EscapeWaysUI.IsDoorOpened = true; // the gate opens while the notices are busy
        h.RunSeconds(3.1);
        Assert.True(Overlay.PoliceUI!.activeSelf);
        Assert.Equal("Enough generators are running: call the police from a phone!", Overlay.PoliceUI.GetComponentsInChildren<Text>()[0].text);
        Assert.False(Overlay.GateUI!.activeSelf);
        h.RunSeconds(3.1);
        Assert.True(Overlay.GateUI.activeSelf);
        Assert.True(NoticeShows("THE GATE IS OPEN!"));
        h.RunSeconds(3.1);
        Assert.False(Overlay.GENFIXEDUI.activeSelf || Overlay.PoliceUI.activeSelf || Overlay.GateUI.activeSelf);

        // Three is the number needed and not a cap, so a fourth repair is announced as 4/3.
        Repair(3); // each generator is announced once, and the police and the gate once
        Assert.True(NoticeShows("4/3FIXED"));
        h.RunSeconds(3.1);
        Assert.False(Overlay.PoliceUI.activeSelf || Overlay.GateUI.activeSelf);
    }
}
