/*
 * Follows a player's looks from the selection screen to the bodies seen in a room.
 * CharacterSceneTests builds a selector by hand, steps it with next and prev, and reads the stored
 * settings after done. CosmeticTests puts a second client in the same room and checks whose hat
 * flag a body obeys. The choices live in static members of selector and ConnectMenu and so outlast
 * a scene; the tests set them on purpose before a scene or body is made.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class CharacterSceneTests : FrontendFixture
{
    /// <summary>
    /// True opens the scene for survivors, false for killers; the choice is static and must be set
    /// before the selector is created.
    /// </summary>
    private selector Scene(bool survivors)
    {
        ConnectMenu.menuplayer = survivors;
        // Stays open until the method returns, so the arrays, buttons and character lists are
        // filled in while construction is still going on.
        using var _ = World.BeginConstruction();
        var s = new GameObject("selector").AddComponent<selector>();
        s.players = Enumerable.Range(0, selector.SurvivorCount).Select(i => (GameObject?)Hidden("survivor" + i)).ToArray();
        s.Monsters = Enumerable.Range(0, selector.KillerCount).Select(i => (GameObject?)Hidden("killer" + i)).ToArray();
        s.Hat = [Hidden("hat0"), Hidden("hat1")];
        s.Mask = [Hidden("mask0"), Hidden("mask1")];
        s.addbutton = new GameObject("addbutton");
        s.addhatbutton = new GameObject("addhatbutton");
        s.survivorInfo = Characters.Survivors;
        s.killerInfo = Characters.Killers;
        return s;
    }

    /// <summary>
    /// The place in the survivor list and the stored number differ after the first: places 0, 1, 2
    /// and 3 are stored as 0, 3, 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    public void A_survivor_is_stored_in_the_template_numbering_and_shown_again_on_return(int survivor, int stored)
    {
        var s = Scene(true);
        Frames(1);
        for (int i = 0; i < survivor; i++) s.next();
        Frames(1);
        Assert.True(s.players[survivor]!.activeSelf);
        Assert.Equal(1, s.players.Count(p => p!.activeSelf));
        s.done();
        Assert.Equal(stored, SettingsStore.GetInt(SettingsKeys.SelectedPlayer, -1));
        // Choosing a survivor must leave the killer's settings untouched, so that each side keeps
        // its own choice.
        Assert.False(SettingsStore.HasKey(SettingsKeys.SelectedMonster));
        Assert.False(SettingsStore.HasKey(SettingsKeys.IsHaveMask));
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.SurvivorOwned(3)));

        // Wipes the static choice, so the second scene can only get the survivor from the store,
        // turning for example 3 back into 1.
        selector.SelectedPlayer = 0;
        var again = Scene(true);
        Frames(1);
        Assert.Equal(survivor, selector.SelectedPlayer);
        Assert.True(again.players[survivor]!.activeSelf);
        Assert.Equal(Characters.Survivors[survivor].Name, again.ShownName);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void Killers_without_a_mask_hide_the_mask_button_and_switch_the_mask_off(int killer, bool keepsMask)
    {
        var s = Scene(false);
        Frames(1);
        s.next(); // killer 1 takes a mask
        Frames(1);
        s.AddMask();
        Assert.True(selector.IsHaveMask);
        Assert.All(s.Mask, m => Assert.True(m!.activeSelf));

        while (selector.SelectedMonster != killer) s.next();
        // The steps above run without a frame between them. On the way to killer 8 they pass 6 and
        // 7, which have no mask, and the mask is still on at 8, so passing by does not remove it;
        // stopping on 6 does.
        Frames(1);
        Assert.Equal(keepsMask, s.addbutton!.activeSelf);
        Assert.Equal(keepsMask, selector.IsHaveMask);
        s.done();
        Assert.Equal(keepsMask ? 1 : 0, SettingsStore.GetInt(SettingsKeys.IsHaveMask, -1));
        Assert.Equal(killer, SettingsStore.GetInt(SettingsKeys.SelectedMonster, -1));
        Assert.False(SettingsStore.HasKey(SettingsKeys.SelectedPlayer));
        Assert.False(SettingsStore.HasKey(SettingsKeys.IsHaveHat));
        Assert.False(s.addhatbutton!.activeSelf);
    }

    [Fact]
    public void Stepping_wraps_at_both_ends_and_labels_follow_the_shown_character()
    {
        var s = Scene(false);
        Frames(1);
        int last = Characters.Killers.Count - 1;
        // From the first killer, one step back lands on Count - 1, and the next step forward
        // returns to 0.
        s.prev();
        Frames(1);
        Assert.Equal(last, selector.SelectedMonster);
        Assert.Equal($"Cost {Characters.Killers[last].Price}$", s.PriceLabel);
        s.next();
        Assert.Equal(0, selector.SelectedMonster);
        Assert.False(s.Monsters[last]!.activeSelf);

        // The label is expected in the new language after one frame, without another step through
        // the characters.
        ConnectMenu.select_lang = 5;
        Frames(1);
        Assert.Equal("Стоимость 0$", s.PriceLabel);
    }

    [Fact]
    public void With_the_hat_on_AddHat_hides_every_hat_and_turns_the_flag_off()
    {
        // Written before the scene is built, which takes the flag from the store when it starts.
        SettingsStore.SetInt(SettingsKeys.IsHaveHat, 1);
        var s = Scene(true);
        Frames(1);
        Assert.True(selector.IsHaveHat);
        Assert.All(s.Hat, h => Assert.True(h!.activeSelf));

        s.AddHat();
        // No frame runs after AddHat, so the flag and the hats must change within the call itself.
        Assert.False(selector.IsHaveHat);
        Assert.All(s.Hat, h => Assert.False(h!.activeSelf));
        Assert.True(s.addhatbutton!.activeSelf);
    }

    /// <summary>
    /// 99 and -4 fit no survivor and fall back to 0 instead of reaching outside the array. 2 is not
    /// among the numbers done stores, yet it is accepted and opens survivor 2.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(-4, 0)]
    [InlineData(2, 2)]
    public void A_stored_survivor_that_names_no_survivor_opens_on_the_first(int stored, int shown)
    {
        SettingsStore.SetInt(SettingsKeys.SelectedPlayer, stored);
        Scene(true);
        Frames(1);
        Assert.Equal(shown, selector.SelectedPlayer);
    }

    [Fact]
    public void Entering_destroys_the_menu_and_leaving_loads_the_main_menu()
    {
        var menu = NewMenu();
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, _ => new GameObject("menu scene"));
        var s = Scene(true);
        s.DOneSelection = Hidden("done");
        Frames(1);
        // A destroyed engine object compares equal to null although the variable still holds a
        // reference, so the == operator is needed here and Assert.Null would not do.
        Assert.True(menu == null);

        s.done();
        // The done object shows at once, while the main menu becomes the active scene only later,
        // hence the wait.
        Assert.True(s.DOneSelection.activeSelf);
        RunUntil(() => SceneManager.GetActiveScene().name == SceneLoading.MainMenuName);
    }
}

public sealed class CosmeticTests : FrontendFixture
{
    /// <summary>
    /// Null until Meet has run, so each test calls Meet first.
    /// </summary>
    private RoomClient peer = null!;

    private void Meet()
    {
        // The hat object is active in this template, which is the state a body keeps when its
        // owner has published nothing.
        Templates.SetNetworked("body", () =>
        {
            var root = new GameObject("body");
            root.AddComponent<NetworkView>();
            var hat = new GameObject("hat");
            hat.transform.SetParent(root.transform, false);
            hat.AddComponent<Hat>();
            return root;
        });
        Me.Connect(GameVersion.Value);
        RunUntil(() => Me.IsConnected);
        Me.JoinOrCreateRoom("r", new Rooms.RoomOptions { MaxPlayers = 4 });
        RunUntil(() => Me.InRoom);
        peer = Service.NewPeer("peer", "u-peer");
        peer.Connect(GameVersion.Value);
        RunUntil(() => peer.IsConnected);
        peer.JoinOrCreateRoom("r", new Rooms.RoomOptions());
        // Waits for both views of the room: the peer must be in it, and our copy must count two
        // players, since the tests look the peer up there.
        RunUntil(() => peer.InRoom && Me.Room!.PlayerCount == 2);
    }

    /// <summary>
    /// The peer creates the body, and the hat returned belongs to our copy of it. The extra frame
    /// gives the Hat component time to apply the owner's flag.
    /// </summary>
    private GameObject PeersBody()
    {
        var info = peer.Instantiate("body", new NetVector3(0, 0, 0), NetQuaternion.Identity)!;
        RunUntil(() => Net.GetView(info.ViewId) != null);
        Frames(1);
        return Net.GetView(info.ViewId)!.transform.Find("hat")!.gameObject;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_shows_the_hat_as_its_owner_published_it(bool ownerHat)
    {
        Meet();
        peer.SetPlayerProperties(peer.LocalPlayer!.ActorNumber, new PropertyChanges().With(PlayerProps.IsHaveHat, ownerHat).Values);
        // This has to hold for a published false too, so it waits for the property to be present
        // and not for it to be true.
        RunUntil(() => PlayerProps.IsHaveHat.In(Me.Room!.GetPlayer(peer.LocalPlayer!.ActorNumber)!.Properties));
        // Our flag is the opposite of the owner's, so a body that followed the wrong player would
        // show it.
        selector.IsHaveHat = !ownerHat;

        var hat = PeersBody();

        Assert.Equal(ownerHat, hat.activeSelf);
        // The fallback is the wrong answer on purpose: if our flag had not been published, Or
        // would give ownerHat and the check would fail.
        Assert.Equal(!ownerHat, PlayerProps.IsHaveHat.Or(Me.LocalPlayer!.Properties, ownerHat)); // our own flag, published
    }

    [Fact]
    public void A_body_whose_owner_published_nothing_keeps_the_templates_state()
    {
        Meet();
        // Our own hat is off, so a hat that stays on shows that our flag is not applied to a body
        // of the peer.
        selector.IsHaveHat = false;
        var hat = PeersBody();
        Assert.True(hat.activeSelf);
    }

    [Fact]
    public void Our_own_body_follows_our_own_flag()
    {
        Meet();
        selector.IsHaveHat = false;
        // Made by our own client, so the flag set above is the one that counts, and it overrides
        // the template's active hat.
        var mine = Net.Instantiate("body", Vector3.Zero, Quaternion.Identity)!;
        Frames(1);
        Assert.False(mine.transform.Find("hat")!.gameObject.activeSelf);
    }
}
