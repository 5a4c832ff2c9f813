/*
 * Exercises the multiplayer chat, the chat and voice mute buttons and the match-end banner in a
 * simulated room. A test first builds the harness, through Match() or by itself when it also needs
 * the HUD, since Chat and Say read the field h and fail before that. Lines then come in through
 * Say, as remote calls from a peer, or go out through keys, clicks and SendChat. Calls and input
 * take effect only as frames run, so the tests advance the harness before they read Chat.messages,
 * the drawn text or the calls a peer received. GameSettings.updateChatMessages is static and is
 * cleared before a test looks for it to be raised.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class ChatTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its match, which is why Dispose uses the conditional call: a test
    /// that fails before that still ends with its own error.
    /// </summary>
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    private MultiplayerChat Chat => h.Rc.mc!;

    /// <summary>A running match of three with the overlay on (the tutorial closed).</summary>
    private void Match(string mode = GameModes.FFA)
    {
        // This client and the two peers added below take up the three places.
        h = new MatchHarness(new MatchOptions { MaxPlayers = 3, Overlay = true, GameMode = mode });
        h.SetUpMatch();
        h.AddPeer("Bea");
        h.AddPeer("Cal");
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.Tap(KeyCode.Escape);
        // Cleared last, so that a test which later finds the flag true knows that its own lines
        // raised it.
        GameSettings.updateChatMessages = false;
    }

    /// <summary>
    /// Builds its own harness because Match() leaves the HUD off. The line is sent with bold tags
    /// and looked for without them, so the HUD is seen to draw the cleaned text.
    /// </summary>
    [Fact]
    public void The_HUD_draws_the_received_lines_and_none_while_the_chat_is_muted_and_the_menu_hides_the_HUD()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 3, Overlay = true, Hud = true });
        h.SetUpMatch();
        h.AddPeer("Bea");
        h.AddPeer("Cal");
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.Tap(KeyCode.Escape);
        Say("Bea", new ChatLine("Bea", "<b>behind</b> you", Teams.A, false));
        Assert.True(h.Draws("Bea: behind you"));

        h.ClickAt(MuteButtons.ChatRect(720).center);
        // The drawn text is that of the last frame, so the click shows only after another one has
        // run.
        h.Frames(1);
        Assert.False(h.Draws("Bea: behind you"));
        h.ClickAt(MuteButtons.ChatRect(720).center);
        h.Frames(1);
        Assert.True(h.Draws("Bea: behind you"));

        // The canvas is fetched once and kept, so both checks look at the same object before and
        // after the menu closes.
        var hud = h.Rc.GetComponent<RoomUI>()!.mainCanvas!;
        h.Rc.sp!.OpenMenu();
        Assert.False(hud.enabled);
        h.Rc.sp.resume();
        Assert.True(hud.enabled);
    }

    /// <summary>
    /// Sends the line as the named peer, whatever sender name the line itself carries, and runs
    /// three frames so that it has arrived when the method returns.
    /// </summary>
    private void Say(string peer, ChatLine line)
    {
        h[peer].CallController(RemoteCalls.SendChatRemote, line);
        h.Frames(3);
    }

    /// <summary>
    /// A null expectation means that nothing is stored, as for a line of blanks or of empty tags.
    /// Tags go even when unclosed, while the lone "&lt;" in "a &lt; b" stays. Direction marks and
    /// control characters are dropped without a space in their place, so "line\nbreak" becomes
    /// "linebreak".
    /// </summary>
    [Theory]
    [InlineData("<b>hi</b>", "hi")]
    [InlineData("a < b", "a < b")]
    [InlineData("<color=#00FF00>green</color> <size=90>big", "green big")]
    [InlineData("\u202Eevil\u202C twin \u200F\u2066x\u2069", "evil twin x")]
    [InlineData("line\nbreak\tand\u0007bell", "linebreakandbell")]
    [InlineData("   ", null)]
    [InlineData("<b></b>", null)]
    public void A_line_from_another_player_arrives_cleaned_under_the_name_the_room_knows(string sent, string? shown)
    {
        Match();
        Say("Bea", new ChatLine("The Admin", sent, Teams.B, false));
        if (shown == null)
        {
            Assert.Empty(Chat.messages);
            return;
        }
        var m = Assert.Single(Chat.messages);
        Assert.Equal(shown, m.text);
        Assert.Equal("Bea", m.senderName); // not the name the line claims
        Assert.Equal(Color.red, m.senderTeamColor); // Bea is in team 1, whatever the line says
        Assert.Equal("", m.isTeamChat);
        // The timer counts down from MessageSeconds and the frames run by Say have already taken a
        // little off it, hence the half second of tolerance.
        Assert.InRange(m.timer, MultiplayerChat.MessageSeconds - 0.5f, MultiplayerChat.MessageSeconds);
        Assert.True(GameSettings.updateChatMessages);
    }

    [Fact]
    public void A_line_of_ten_thousand_characters_goes_out_cut_and_one_sent_raw_reaches_nobody()
    {
        Match();
        Assert.True(Chat.SendChat("me", new string('x', 10_000), Teams.A, false));
        h.Frames(3);
        // Args[1] is the text as the peer received it, so this measures the cut made before
        // sending, not one made on arrival.
        Assert.Equal(ChatText.MaxLength, Assert.Single(h["Bea"].CallsOf(RemoteCalls.SendChatRemote)).Args[1].AsString.Length);
        // The sender's own line is listed here too; without clearing it the check for an empty
        // list below would fail.
        Chat.messages.Clear();

        // A client of its own making: the room service takes the string for malformed and sends that client away.
        Say("Bea", new ChatLine("Bea", new string('x', 10_000), Teams.A, false));
        h.Frames(5);
        Assert.Empty(Chat.messages);
        Assert.True(h.Me.InRoom);

        // The emoji takes two UTF-16 units, here the 100th and 101st of the text. A cut between
        // them would leave half a pair, so the expected result is the 99 letters alone.
        Say("Cal", new ChatLine("Cal", new string('y', 99) + "😀tail", Teams.A, false));
        Assert.Equal(new string('y', 99), Assert.Single(Chat.messages).text); // the pair that would cross the cap goes whole
    }

    [Fact]
    public void Newest_lines_come_first_and_each_fades_25_seconds_after_it_came()
    {
        Match();
        Say("Bea", new ChatLine("", "first", Teams.A, false));
        h.RunSeconds(10);
        Say("Cal", new ChatLine("", "second", Teams.A, false));
        Assert.Equal(["second", "first"], Chat.messages.Select(m => m.text));
        GameSettings.updateChatMessages = false;
        // The first line is now a little over 25 seconds old (10 + 15.2 and the frames of Say) and
        // the second a little over 15, so only the older one has run out. An expired line stays in
        // the list with its timer at -1.
        h.RunSeconds(15.2);
        Assert.Equal(-1f, Chat.messages[1].timer);
        Assert.True(Chat.messages[0].timer > 0f);
        Assert.True(GameSettings.updateChatMessages); // once, for the expiry
        // Cleared once more to show that a line already expired does not raise the flag again on
        // later frames.
        GameSettings.updateChatMessages = false;
        h.Frames(2);
        Assert.False(GameSettings.updateChatMessages);
    }

    [Fact]
    public void A_team_line_reaches_only_its_team()
    {
        Match(GameModes.TDM);
        // Moves Bea out of this client's team; the frames after it let the change arrive before
        // she speaks.
        h["Bea"].SetProperty(PlayerProps.Team, Teams.B);
        h.Frames(3);
        Say("Bea", new ChatLine("Bea", "team two only", Teams.B, true));
        Assert.Empty(Chat.messages);
        Say("Cal", new ChatLine("Cal", "team one", Teams.A, true));
        Assert.Equal("[T]", Assert.Single(Chat.messages).isTeamChat);
    }

    [Fact]
    public void The_chat_key_opens_the_input_line_Enter_sends_to_everyone_and_the_key_is_not_typed()
    {
        Match();
        Assert.True(h.Draws("[T]"));
        h.Tap(KeyCode.T);
        Assert.True(Chat.isTyping);
        Assert.True(GameSettings.menuOpened); // the keys are the chat's now
        Assert.True(h.Draws("Say:") && h.Draws("Send"));
        // Typed after the key that opened the line, so a stray "t" in front of the text would make
        // the comparison below fail.
        h.Input.Type("run to the gate");
        h.Frames(1);
        Assert.Equal("run to the gate", Chat.chatInput);
        h.Tap(KeyCode.Return);
        Assert.False(Chat.isTyping);
        h.Frames(3);
        Assert.Equal("", Chat.chatInput);
        Assert.Equal("run to the gate", Chat.messages[0].text);
        Assert.Equal("me", Chat.messages[0].senderName);
        var heard = Assert.Single(h["Bea"].CallsOf(RemoteCalls.SendChatRemote));
        Assert.Equal("run to the gate", heard.Args[1].AsString);

        // A line of blanks is not sent; Escape closes the line without sending.
        h.Tap(KeyCode.T);
        h.Input.Type("   ");
        h.Frames(1);
        h.Tap(KeyCode.Return);
        // Y opens the line for the team, where T opens it for everyone. It can do so only because
        // Return closed the blank line before it.
        h.Tap(KeyCode.Y);
        Assert.Equal(MultiplayerChat.ChatState.Team, Chat.chatState);
        h.Input.Type("never");
        h.Frames(1);
        h.Tap(KeyCode.Escape);
        Assert.False(Chat.isTyping);
        // The same Escape that closes the input must not open the menu as well.
        Assert.False(h.Rc.sp!.MenuOpen);
        h.Frames(3);
        // Still the one call from the first half: neither the blanks nor "never" went out.
        Assert.Single(h["Bea"].CallsOf(RemoteCalls.SendChatRemote));
    }

    [Fact]
    public void The_chat_button_opens_the_input_and_its_send_button_sends_and_the_scoreboard_button_shows_the_scoreboard()
    {
        Match();
        h.ClickAt(MultiplayerChat.ChatButtonRect(1280, 720).center);
        Assert.True(Chat.isTyping);
        h.Input.Type("hello");
        h.Frames(2);
        // The button is looked up among the drawn controls, so it has to be on screen with this
        // text before it can be clicked.
        var send = h.Gui.Controls.Single(c => c.Kind == "Button" && c.Text == "Send");
        h.ClickAt(send.ScreenRect.center);
        h.Frames(3);
        Assert.Equal("hello", Assert.Single(h["Cal"].CallsOf(RemoteCalls.SendChatRemote)).Args[1].AsString);

        h.ClickAt(MultiplayerChat.ScoreboardButtonRect(1280, 720).center);
        Assert.True(h.Rc.showScoreBoard);
    }

    [Fact]
    public void A_flood_of_a_hundred_lines_a_second_is_refused_past_the_rooms_limit_and_the_sender_stays()
    {
        Match();
        int refusals = 0;
        // Counted on Bea's own client, because a refusal is reported to the sender.
        h["Bea"].Client.RequestRefused += _ => refusals++;
        for (int i = 0; i < 100; i++)
        {
            h["Bea"].CallController(RemoteCalls.SendChatRemote, new ChatLine("Bea", "spam " + i, Teams.A, false));
            if (i % 5 == 4) h.Frames(1); // 100 lines over 20 frames: one second
        }
        h.Frames(5);
        // Allows one line above the burst, as the allowance can regain a place during the second
        // that the flood lasts.
        Assert.InRange(Chat.messages.Count, MatchRoom.ChatLimit.Burst, MatchRoom.ChatLimit.Burst + 1);
        Assert.True(refusals > 90);
        Assert.True(h["Bea"].Client.InRoom);

        // This client keeps itself to the limit and says so, keeping the line to send a moment later.
        for (int i = 0; i < MatchRoom.ChatLimit.Burst + 1; i++)
        {
            // Runs one round more than the burst allows, so the last Return is held back and its
            // input line stays open.
            h.Tap(KeyCode.T);
            h.Input.Type("go " + i);
            h.Frames(1);
            h.Tap(KeyCode.Return);
        }
        Assert.True(Chat.isTyping);
        Assert.True(h.Draws("Too fast: wait a moment"));
        h.RunSeconds(2.1);
        h.Tap(KeyCode.Return);
        Assert.False(Chat.isTyping);
        h.Frames(3);
        // Counted by sender because Cal also received lines from Bea's flood. Burst + 1 proves
        // that the held line went out once the wait was over.
        Assert.Equal(MatchRoom.ChatLimit.Burst + 1, h["Cal"].CallsOf(RemoteCalls.SendChatRemote).Count(c => c.SenderActor == h.Me.LocalPlayer!.ActorNumber));
    }

    [Fact]
    public void A_muted_chat_hides_its_button_while_lines_still_arrive_and_expire()
    {
        Match();
        h.ClickAt(MuteButtons.ChatRect(720).center);
        Assert.True(MuteButtons.IsChatMuted);
        Assert.True(Chat.IsChatMuted);
        h.Frames(1);
        // The button is recognised by its exact rectangle, so this finds it gone and not merely
        // without effect.
        Assert.DoesNotContain(h.Gui.Controls, c => c.ScreenRect == MultiplayerChat.ChatButtonRect(1280, 720));
        Assert.True(h.Draws("Chat muted"));
        h.Tap(KeyCode.T);
        Assert.False(Chat.isTyping);
        Say("Bea", new ChatLine("Bea", "still here", Teams.A, false));
        Assert.Equal("still here", Assert.Single(Chat.messages).text);
        // Longer than the life of a line, to show that the timers run on while the chat is muted.
        h.RunSeconds(25.2);
        Assert.Equal(-1f, Chat.messages[0].timer);

        h.ClickAt(MuteButtons.ChatRect(720).center);
        Assert.False(MuteButtons.IsChatMuted);
    }

    [Fact]
    public void The_voice_mute_silences_the_speakers_there_are_and_not_a_later_one()
    {
        Match();
        var speakers = Enumerable.Range(0, 2).Select(i =>
        {
            var go = new GameObject("voice" + i) { tag = VoiceChat.SpeakerTag };
            // ToList below makes the two speakers once; a lazy query would create new objects each
            // time it was walked.
            return go.AddComponent<AudioSource>();
        }).ToList();
        h.Frames(1);
        h.ClickAt(MuteButtons.VoicesRect(720).center);
        Assert.All(speakers, s => Assert.True(s.mute));
        Assert.True(h.Draws("Voices muted"));
        var later = new GameObject("voice later") { tag = VoiceChat.SpeakerTag }.AddComponent<AudioSource>();
        h.Frames(1);
        // Muting acts on the speakers found at the click. The second click clears the mute on all
        // three, the late one included.
        Assert.False(later.mute);

        h.ClickAt(MuteButtons.VoicesRect(720).center);
        Assert.All(speakers.Append(later), s => Assert.False(s.mute));
    }

    [Fact]
    public void An_ended_team_match_shows_its_banner()
    {
        Match(GameModes.TDM);
        Assert.False(h.Draws("Game Won"));
        // Set directly on the controller, so the banner is seen to follow the status alone.
        h.Rc.currentGameStatus = GameStatuses.TeamAWon;
        h.Frames(1);
        Assert.True(h.Draws("Game Won"));
        h.Rc.currentGameStatus = GameStatuses.KillLimitReached;
        h.Frames(1);
        Assert.True(h.Draws("Draw"));
    }
}
