/*
 * Runs a match with its HUD on simulated time and checks that changes in the controller, the
 * player or the chat appear on screen. The constructor resets shared state, sets up the match and
 * takes RoomUI from the room controller's object; Dispose resets again. A test starts either from
 * that state, with no local body, or from Spawned, which fills the room and gives the body a
 * rifle. From there the pattern is to change state, run a frame and read the HUD's texts, colours
 * and positions.
 */
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.hud;

/// <summary>The HUD of a match on simulated time (1280 × 720) as the match state changes under it.</summary>
public sealed class HudRefreshTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 2, Hud = true });
    private readonly RoomUI hud;

    public HudRefreshTests()
    {
        // The tests write static members such as Language.Index and TouchMode.forced, so the
        // shared state is reset before the HUD is built and again on disposal.
        HudWorld.ResetShared();
        h.SetUpMatch();
        hud = h.Rc.GetComponent<RoomUI>()!;
    }

    public void Dispose()
    {
        HudWorld.ResetShared();
        h.Dispose();
    }

    private RoomController Rc => h.Rc;

    /// <summary>Starts the match (the room fills) and waits for the local body, which is given a held weapon.</summary>
    private PlayerNetwork Spawned()
    {
        h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 8);
        var body = Rc.ourPlayer!;
        var weapons = body.gameObject.AddComponent<PlayerWeapons>();
        // Disabled at once so that the component's own updates do not run; the HUD then reads just
        // the rifle and the counts set here.
        weapons.enabled = false;
        body.playerWeapons = weapons;
        var rifle = new GameObject("Rifle").AddComponent<FPSWeapon>();
        rifle.transform.SetParent(body.transform, false);
        rifle.wSettings = new WeaponSet { bulletsPerClip = 30, reserveBullets = 150 };
        rifle.weaponName = "Rifle";
        weapons.currentSelectedWeapon = rifle;
        h.Frames(1);
        return body;
    }

    /// <summary>
    /// The HUD only has to find an IVoiceRecorder on the right child, so this component records
    /// nothing.
    /// </summary>
    private sealed class Recorder : Behaviour, IVoiceRecorder
    {
        public bool TransmitEnabled { get; set; }
    }

    /// <summary>
    /// The tests set the list and both flags directly. messages returns that same list, so an added
    /// or changed message is there at once, but the HUD shows it only after updateChatMessages is
    /// raised.
    /// </summary>
    private sealed class Chat : IChatFeed
    {
        public List<ChatMessage> list = new();
        public IReadOnlyList<ChatMessage> messages => list;
        public bool isTyping { get; set; }
        public bool IsChatMuted { get; set; }
    }

    [Fact]
    public void Without_a_living_local_player_health_weapon_and_crosshair_are_blank_while_cash_hints_and_feeds_go_on()
    {
        Assert.Null(Rc.ourPlayer);
        Assert.Equal("", hud.HPText.text);
        Assert.Equal("", hud.weaponAndAmmoText.text);
        Assert.False(hud.crosshairRoot.activeSelf);
        Assert.Equal("0 $", hud.cashText.text);
        Assert.Equal(RoomUI.Money_lang[1] + "\n", hud.buyMenuText.mainText.text);
        Assert.Equal("me" + RoomController.joined_lang[1] + " ", hud.actionReports[0].textShadow.text);
        // The placeholder from construction must be gone from the unused feed lines as well, not
        // only from those that hold a message.
        Assert.False(h.Draws("Some text goes here"));
        Assert.False(hud.roundTimeText.enabled);

        var body = Spawned();
        // The body still exists here, so the blank health text and hidden crosshair come from the
        // flag alone: a dead player is treated like none.
        body.playerKilled = true;
        h.Frames(1);
        Assert.Equal("", hud.HPText.text);
        Assert.False(hud.crosshairRoot.activeSelf);
        Assert.Null(RoomUI.voice);
    }

    [Fact]
    public void A_living_player_sees_its_health_its_weapon_and_rounds_and_the_crosshair_unless_it_zooms()
    {
        var body = Spawned();
        Assert.Equal("100 HP", hud.HPText.text);
        Assert.Equal("30 / 150 Rifle", hud.weaponAndAmmoText.text);
        Assert.True(h.Draws("30 / 150 Rifle"));
        body.playerWeapons!.currentSelectedWeapon!.wSettings!.bulletsPerClip = 29;
        h.Frames(1);
        Assert.Equal("29 / 150 Rifle", hud.weaponAndAmmoText.text);
        // Only the fire type changes. The counts of 29 and 150 are still set, so their absence
        // from the text is due to the type.
        body.playerWeapons!.currentSelectedWeapon!.wSettings!.fireType = FireType.Knife;
        h.Frames(1);
        Assert.Equal("Rifle", hud.weaponAndAmmoText.text); // a melee weapon shows no rounds
        body.playerWeapons!.currentSelectedWeapon!.wSettings!.fireType = FireType.MachineGun;
        Assert.True(hud.crosshairRoot.activeSelf);
        // Zoom is read from the field of view, and a value of 14 counts as zoomed in.
        GameSettings.currentFOV = 14f;
        h.Frames(1);
        Assert.False(hud.crosshairRoot.activeSelf);
    }

    [Fact]
    public void A_scope_picture_shows_at_the_full_screen_height_in_its_own_proportions_and_goes_with_it()
    {
        Spawned();
        // At 200 × 100 the ratio is 2, so on a screen 720 high the picture is 1440 wide. That
        // exceeds the screen's 1280, and the picture is not squeezed to fit.
        var wide = new Texture2D(200, 100, "wide scope");
        GameSettings.currentScopeTexture = Sprite.Create(wide);
        h.Frames(1);
        Assert.True(hud.sniperScope.gameObject.activeSelf);
        Assert.Equal(2f, hud.scopeTextureRatio);
        Assert.Equal(new Vector2(1440, 720), hud.sniperScope.rectTransform.sizeDelta);
        Assert.Same(GameSettings.currentScopeTexture, hud.sniperScope.sprite);
        GameSettings.currentScopeTexture = null;
        h.Frames(1);
        Assert.False(hud.sniperScope.gameObject.activeSelf);
    }

    [Fact]
    public void A_hit_stretches_the_red_screen_over_the_screen_and_lights_its_side_until_the_fade_ends_in_the_same_frame()
    {
        Spawned();
        // The argument counts sides from 1 and hitDetectorSet from 0, so 2 is the bottom side and
        // lights element 1 with hitBottomFade.
        Rc.DoHitDetector(2);
        h.Frames(1);
        Assert.Equal(new Vector2(1280, 720), hud.redScreen.rectTransform.sizeDelta);
        // The red screen's alpha is a seventh of the fade, so a fade of 0.7 would give 0.1.
        Assert.Equal(Color.red.WithAlpha(Rc.redScreenFade / 7f), hud.redScreen.color);
        Assert.Equal(Rc.hitBottomFade, hud.hitDetectorSet[1].color.a);
        Assert.True(hud.hitDetectorSet[1].color.a > 0.5f);
        Assert.Equal(0f, hud.hitDetectorSet[0].color.a);
        Assert.True(hud.previousHitDetector);

        // No further frame runs after the flag drops, so the HUD must have cleared the alphas in
        // that same frame. The red screen keeps its stretched size and is merely invisible.
        h.RunUntil(() => !Rc.doingHitDetector, 5);
        Assert.Equal(0f, hud.redScreen.color.a);
        Assert.All(hud.hitDetectorSet, m => Assert.Equal(0f, m.color.a));
        Assert.Equal(new Vector2(1280, 720), hud.redScreen.rectTransform.sizeDelta);
        Assert.False(hud.previousHitDetector);
    }

    [Fact]
    public void Cash_countdown_and_hints_follow_the_controller_in_the_players_language()
    {
        var body = Spawned();
        // The argument selects a reward and is not an amount: 0 adds 150 here, while 1 adds 100 in
        // the hidden HUD test.
        Rc.AddKillCash(0);
        h.Frames(1);
        Assert.Equal("150 $", hud.cashText.text);
        Assert.Equal("150", hud.addMoreCashText.text);
        Assert.Equal(Rc.currentAddingCashColor, hud.addMoreCashText.color);
        Assert.Equal(Rc.currentTotalCashColor, hud.cashText.color);

        // Zero still counts as a running countdown and shows its text; -1 means there is none and
        // leaves the text empty.
        Rc.currentRespawnTime = 0;
        h.Frames(1);
        Assert.Equal("Game Start in: 0 seconds", hud.respawnTimeText.mainText.text);
        Assert.Equal("Game Start in: 0 seconds", hud.respawnTimeText.textShadow.text);
        Rc.currentRespawnTime = -1;
        h.Frames(1);
        Assert.Equal("", hud.respawnTimeText.mainText.text);

        Assert.True(Rc.timeToPurchase >= 1);
        Assert.Equal(RoomUI.Money_lang[1] + "\n", hud.buyMenuText.mainText.text);
        // The coroutines are stopped first so that none of them can change timeToPurchase before
        // the frame is drawn.
        Rc.StopAllCoroutines();
        Rc.timeToPurchase = 0;
        h.Frames(1);
        Assert.Equal("", hud.buyMenuText.mainText.text);

        Rc.eneteredBuySpot = true;
        h.Frames(1);
        Assert.Equal("Hold F to refill ammo", hud.refillAmmoText.mainText.text);
        // The language is looked up at each refresh, so the hint changes in the next frame without
        // the HUD being rebuilt.
        Language.Index = 5;
        h.Frames(1);
        Assert.Equal("Удерживайте F, чтобы пополнить патроны", hud.refillAmmoText.textShadow.text);
        TouchMode.forced = true;
        h.Frames(1);
        Assert.Equal(RoomUI.RefillHint, hud.refillAmmoText.mainText.text);
        Rc.eneteredBuySpot = false;
        h.Frames(1);
        Assert.Equal("", hud.refillAmmoText.mainText.text);
        Assert.NotNull(body);
    }

    [Fact]
    public void Feed_lines_colour_their_parts_stand_25_pixels_apart_from_the_top_right_and_empty_the_rest()
    {
        Rc.actionReports.Clear();
        // An empty first part leaves no leading space, but an empty last part leaves a trailing
        // one, as in "Ann joined ". The two numbers are the teams of the first and last name: 1
        // takes teamAColor and 2 takes teamBColor.
        Rc.PostActivityRemote(new ActivityLine("", "Ann joined", "", 0, 0));
        Rc.PostActivityRemote(new ActivityLine("Bob", "Rifle", "Cid", 1, 2));
        h.Frames(1);
        string red = GameSettings.ColorToHex(GameSettings.teamAColor), hudHex = GameSettings.ColorToHex(GameSettings.HUDColor), white = GameSettings.ColorToHex(GameSettings.teamBColor);
        Assert.Equal($"<color=#{hudHex}>Ann joined</color> ", hud.actionReports[0].mainText.text);
        Assert.Equal("Ann joined ", hud.actionReports[0].textShadow.text);
        Assert.Equal($"<color=#{red}>Bob</color> <color=#{hudHex}>Rifle</color> <color=#{white}>Cid</color>", hud.actionReports[1].mainText.text);
        Assert.Equal("Bob Rifle Cid", hud.actionReports[1].textShadow.text);
        Assert.All(hud.actionReports.Skip(2), line => Assert.Equal("", line.mainText.text));
        Assert.Equal(new Vector3(1270, 685, 0), hud.actionReports[1].mainText.transform.position);
        Assert.Equal(new Vector3(1271, 684, 0), hud.actionReports[1].textShadow.transform.position);
        Assert.True(h.Draws("Bob"));
    }

    [Fact]
    public void Chat_lines_show_running_messages_all_messages_while_typing_and_none_while_muted()
    {
        var chat = new Chat();
        hud.chat = chat;
        chat.list.Add(new ChatMessage { senderName = "Ann", senderTeamColor = Color.white, text = "run", timer = 5f });
        // A timer of 0 marks a message whose time has run out, which is shown only while the
        // player types.
        chat.list.Add(new ChatMessage { isTeamChat = "[Team]", senderName = "Bob", senderTeamColor = Color.red, text = "old", timer = 0f });
        // Chat lines are rebuilt only when this flag is raised, and the HUD lowers it again once
        // it has done so. Each change to the feed below therefore needs the flag anew.
        GameSettings.updateChatMessages = true;
        h.Frames(1);
        string hudHex = GameSettings.ColorToHex(GameSettings.HUDColor);
        Assert.Equal($"<color=#FFFFFF>Ann: </color><color=#{hudHex}>run</color>", hud.chatMessages[0].mainText.text);
        Assert.Equal("Ann: run", hud.chatMessages[0].textShadow.text);
        Assert.Equal(new Vector3(10, 300, 0), hud.chatMessages[0].mainText.transform.position);
        Assert.Equal(new Vector3(11, 299, 0), hud.chatMessages[0].textShadow.transform.position);
        Assert.Equal("", hud.chatMessages[1].mainText.text);
        Assert.False(GameSettings.updateChatMessages);

        chat.isTyping = true;
        GameSettings.updateChatMessages = true;
        h.Frames(1);
        Assert.Equal("[Team] Bob: old", hud.chatMessages[1].textShadow.text);
        Assert.Equal(new Vector3(10, 325, 0), hud.chatMessages[1].mainText.transform.position);

        chat.list[0].timer = 0f;
        chat.isTyping = false;
        h.Frames(1);
        Assert.Equal("Ann: run", hud.chatMessages[0].textShadow.text); // no update raised yet
        GameSettings.updateChatMessages = true;
        h.Frames(1);
        Assert.Equal("", hud.chatMessages[0].textShadow.text);

        // Typing alone would show both messages, so the empty lines can only come from the mute.
        chat.isTyping = true;
        chat.IsChatMuted = true;
        GameSettings.updateChatMessages = true;
        h.Frames(2);
        Assert.All(hud.chatMessages, line => Assert.Equal("", line.mainText.text + line.textShadow.text));
    }

    [Fact]
    public void The_voice_recorder_is_the_one_on_the_local_players_Talk_child_and_none_without_one()
    {
        var body = Spawned();
        Assert.Null(RoomUI.voice);
        var talk = new GameObject(RoomUI.VoiceChild);
        talk.transform.SetParent(body.transform, false);
        var recorder = talk.AddComponent<Recorder>();
        h.Frames(1);
        Assert.Same(recorder, RoomUI.voice);
        // The child and its recorder are still in place, so it is the player's death that drops
        // the reference.
        body.playerKilled = true;
        h.Frames(1);
        Assert.Null(RoomUI.voice);
    }

    [Fact]
    public void A_hidden_hud_is_not_refreshed()
    {
        Spawned();
        RoomUI.Show(false);
        // The cash changes while the HUD is hidden: its text must keep the old 0 and catch up in
        // the first frame after Show(true).
        Rc.AddKillCash(1);
        h.Frames(1);
        Assert.Equal("0 $", hud.cashText.text);
        Assert.False(h.Draws("100 HP"));
        RoomUI.Show(true);
        h.Frames(1);
        Assert.Equal("100 $", hud.cashText.text);
    }
}
