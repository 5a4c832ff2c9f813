/*
 * Plays the weapon shop through a two-player match in which the local client is the survivor. The
 * constructor loads the map, runs the match set-up, fills the room with a peer, makes that peer
 * the killer and waits for the local body. Each test then moves the body in or out of a buy spot,
 * grants cash with rc.coins, and buys by clicking or by calling bm.Buy. Results are read back from
 * the controller, the weapon in hand and the HUD texts. xUnit builds a new instance per test, so
 * each one gets its own match and starts without cash.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Game.Tests.hud;
using Xunit;

namespace Brackwen.Game.Tests.content;

/// <summary>
/// The weapon shop of a real map and a real survivor: the buy spots the set-up places, the prompt,
/// the shop window driven by mouse and key, the purchase and the ammunition box.
/// </summary>
public sealed class ShopTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 2 });
    private readonly RoomController rc;
    private readonly BuyMenu bm;
    private readonly RoomUI hud;

    /// <summary>
    /// The steps depend on each other: the content is registered and the scene loaded before the
    /// set-up runs, and the menu and HUD components are fetched once doneSetup holds. The waits
    /// have a limit, so a match that does not start cannot hang the run.
    /// </summary>
    public ShopTests()
    {
        HudWorld.ResetShared();
        GameContent.RegisterMatchContent();
        SceneManager.LoadScene(Ravenmoor.MapName);
        h.Frames(1);
        rc = MatchSceneSetup.Run(MainMenuScene.RoomControllerTemplate, MainMenuScene.BuySpotTemplate, MainMenuScene.SurviveSpotTemplate)!;
        h.RunUntil(() => rc.doneSetup, 2);
        bm = rc.GetComponent<BuyMenu>()!;
        hud = rc.GetComponent<RoomUI>()!;
        h.AddPeer("amy"); // the room is full: the match starts at once
        h.RunUntil(() => rc.currentGameStatus == GameStatuses.Running, 2);
        // The peer hunts, this client survives ("u-amy" sorts first).
        RemoteCalls.make_monster.Send(rc.GetComponent<NetworkView>()!, new KillerPick(0, "u-amy"));
        // The body arrives some time after the pick is sent. The lines below and the tests use
        // rc.sp and rc.ourPlayer without a null check, so they must not run before it exists.
        h.RunUntil(() => rc.ourPlayer != null, 8);
        // What a player closes on arrival: the tutorial and the scoreboard.
        rc.sp!.CloseTutorial();
        if (rc.showScoreBoard) rc.ShowScoreboard();
        h.Frames(2);
    }

    public void Dispose()
    {
        HudWorld.ResetShared();
        h.Dispose();
    }

    /// <summary>
    /// Read anew from the controller on each use, so after a respawn these give the new body and
    /// its weapons; a test that needs the old body must keep its own reference.
    /// </summary>
    private PlayerNetwork Body => rc.ourPlayer!;
    private PlayerWeapons Weapons => Body.playerWeapons!;
    private FPSWeapon Held => Weapons.currentSelectedWeapon!;

    /// <summary>
    /// Takes the first spot found, whichever it is, and throws if the set-up placed none.
    /// </summary>
    private buyarea Spot => EngineObject.FindObjectsOfType<buyarea>()[0];

    /// <summary>Puts the body a step from the spot's ammunition box, inside the spot.</summary>
    private void StepIntoSpot()
    {
        // The body is set down there without walking, and the frames that follow let the game
        // notice the new position before canbuy or the prompt is read.
        Body.transform.position = Spot.transform.position + new Vector3(1f, 0f, 0f);
        h.Frames(3);
    }

    private void StepOut()
    {
        // Twelve units along the same axis is far enough to be outside the spot: canbuy is false
        // afterwards.
        Body.transform.position = Spot.transform.position + new Vector3(12f, 0f, 0f);
        h.Frames(3);
    }

    /// <summary>
    /// Needs a living body inside a buy spot and a closed shop. The frame after the key press lets
    /// the window be drawn, because Buttons and h.Draws look at what is on the screen.
    /// </summary>
    private void OpenShop()
    {
        h.Tap(KeyCode.B);
        Assert.True(rc.showBuyMenu);
        h.Frames(1);
    }

    /// <summary>
    /// Matches the whole caption. The filter runs when the result is enumerated, so take a ToList
    /// copy if the same buttons are needed after the screen has changed.
    /// </summary>
    private IEnumerable<GuiControl> Buttons(string text) => h.Gui.Controls.Where(c => c.Kind == "Button" && c.Text == text);

    private Text PromptText => rc.screens!.buytxt!;

    [Fact]
    public void The_set_up_places_every_buy_spot_with_its_ammunition_box_linked_to_the_controller()
    {
        var spots = EngineObject.FindObjectsOfType<buyarea>();
        // The expected number is the count of spot markers in the map itself, so adding a marker
        // needs no change here. The NotEmpty check keeps 0 = 0, and an Assert.All over nothing,
        // from passing.
        Assert.Equal(GameObject.Find(MatchSceneSetup.ReferencePoints)!.transform.Find(MatchSceneSetup.BuySpots)!.childCount, spots.Count);
        Assert.NotEmpty(spots);
        Assert.All(spots, s =>
        {
            Assert.Same(rc, s.rc);
            Assert.Same(s.transform, s.thisT);
            var box = s.GetComponentInChildren<AmmoSpot>()!;
            Assert.Same(rc, box.rc);
            Assert.Same(box.transform, box.thisT);
        });
        Assert.Same(bm, rc.bm);
    }

    [Fact]
    public void In_a_buy_spot_the_prompt_names_the_shop_key_and_B_opens_the_shop_on_its_primary_tab_with_the_survivors_weapons()
    {
        Assert.False(Body.canbuy);
        h.Tap(KeyCode.B);
        Assert.False(rc.showBuyMenu); // outside a buy spot the key does nothing

        StepIntoSpot();
        Assert.True(Body.canbuy);
        Assert.True(PromptText.enabled);
        Assert.Equal("Press B to open the Buy menu", PromptText.text);
        // Left on another tab on purpose, so that finding Primary afterwards proves that opening
        // the shop resets it.
        bm.buySection = BuySection.Special;
        OpenShop();
        Assert.True(bm.enabled);
        Assert.True(GameSettings.menuOpened);
        Assert.Equal(BuySection.Primary, bm.buySection);
        Assert.Equal(["Rifle", "Shotgun", "Hunting Rifle"], bm.primaryWeaponsTmp.Select(i => i.name));
        Assert.Equal([0, 1400, 2800], bm.primaryWeaponsTmp.Select(i => i.Price));
        Assert.Equal(["Pistol"], bm.secondaryWeaponsTmp.Select(i => i.name));
        Assert.Equal(["Knife", "Hands"], bm.specialWeaponsTmp.Select(i => i.name));
        // Weapon 1 is free and costs 0, so the -1 given for 4 cannot be mistaken for a price.
        Assert.Equal(0, bm.GetWeaponCost(1));
        Assert.Equal(-1, bm.GetWeaponCost(4));
        Assert.True(h.Draws("Buy Menu"));
        Assert.True(h.Draws("1400 $"));
        Assert.True(h.Draws("Fire Type: Shotgun"));
        Assert.True(h.Draws("Amm per clip: 6"));
        // Single also proves that just one weapon of the tab is marked as equipped.
        Assert.False(Buttons("Equipped").Single().Enabled);
        Assert.All(Buttons("Buy"), b => Assert.False(b.Enabled)); // no cash yet

        h.ClickAt(h.Gui.FindControl("Secondary", "Button")!.Value.ScreenRect.center);
        Assert.Equal(BuySection.Secondary, bm.buySection);
        // CloseRect is measured from the window's corner, so the window's own position on the 1280
        // by 720 screen is added to get the point to click.
        h.ClickAt(BuyMenu.WindowRect(1280, 720).position + BuyMenu.CloseRect.center);
        Assert.False(rc.showBuyMenu);

        StepOut();
        Assert.False(Body.canbuy);
        Assert.False(PromptText.enabled);
        h.Tap(KeyCode.B);
        Assert.False(rc.showBuyMenu);
    }

    [Fact]
    public void In_touch_mode_the_prompt_says_tap_in_the_players_language_and_the_shop_button_opens_the_shop()
    {
        // Touch mode and language are static, and are set before the step into the spot so that
        // the prompt appears under both.
        TouchMode.forced = true;
        Language.Index = 5;
        StepIntoSpot();
        Assert.Equal("Нажмите, чтобы открыть меню «Купить»", PromptText.text);
        h.ClickAt(RoomUI.ShopButtonRect(1280, 720).center);
        Assert.True(rc.showBuyMenu);
        h.Frames(1);
        Assert.True(h.Draws("Меню покупок"));
        Assert.True(h.Draws("Экипировано"));
    }

    [Fact]
    public void A_purchase_pays_its_price_and_a_moment_later_the_player_holds_the_weapon_with_its_rounds()
    {
        StepIntoSpot();
        rc.coins(1500);
        OpenShop();
        // The rifle in hand has a button that reads Equipped, so this list begins with the second
        // primary weapon. The copy keeps the buttons as drawn while the shop was open.
        var buy = Buttons("Buy").ToList();
        Assert.True(buy[0].Enabled);  // the shotgun, 1400
        Assert.False(buy[1].Enabled); // the hunting rifle, 2800
        h.ClickAt(buy[0].ScreenRect.center);

        Assert.False(rc.showBuyMenu);
        // The cash goes at once, 1500 - 1400 = 100, while the weapon follows only after
        // BuyMenu.ApplyDelay; the extra 0.1 seconds steps past that delay.
        Assert.Equal(100, rc.GetCash());
        Assert.Equal("1400", rc.scoreToAddTmp);
        h.RunSeconds(BuyMenu.ApplyDelay + 0.1);
        Assert.Equal("Shotgun", Held.weaponName);
        Assert.Equal(1, Weapons.selectedPrimary);
        Assert.Equal("6 / 36 Shotgun", hud.weaponAndAmmoText.text);
        Assert.Equal("100 $", hud.cashText.text);

        OpenShop();
        Assert.Equal(1, bm.selectedPrimary); // the weapon held shows as equipped, and is not sold again
        // The first argument is the place in the section's list, the second the section, with 1
        // for primary: (1, 1) is the shotgun, (0, 1) the rifle and (2, 1) the hunting rifle.
        Assert.False(bm.Buy(1, 1));
        Assert.Equal(100, rc.GetCash());
    }

    [Fact]
    public void The_shop_never_sells_without_the_cash_twice_in_a_frame_or_outside_a_buy_spot()
    {
        StepIntoSpot();
        // One short of the shotgun's 1400; the single coin added below makes the exact price,
        // which is enough and leaves 0.
        rc.coins(1399);
        OpenShop();
        Assert.False(bm.Buy(1, 1));
        Assert.True(rc.showBuyMenu); // too little cash leaves the shop open
        Assert.Equal(1399, rc.GetCash());

        rc.coins(1);
        Assert.True(bm.Buy(1, 1));
        Assert.False(bm.Buy(2, 1)); // the first purchase closed the shop
        Assert.False(bm.Buy(0, 2));
        Assert.Equal(0, rc.GetCash());

        h.RunSeconds(0.2);
        OpenShop();
        Assert.True(bm.Buy(0, 1)); // back to the rifle, free
        h.RunSeconds(0.2);
        Assert.Equal("Rifle", Held.weaponName);
        Assert.Equal(0, rc.GetCash());

        rc.coins(5000);
        StepOut();
        // Called directly instead of through the key, to show that the method itself refuses
        // outside a spot.
        rc.OpenBuyMenu();
        Assert.False(rc.showBuyMenu);
        rc.showBuyMenu = true; // even with the window up, nothing is sold out of a buy spot
        Assert.False(bm.Buy(1, 1));
        // 5000 would pay for the shotgun, so the refusal comes from the place and not from the
        // cash.
        Assert.Equal(5000, rc.GetCash());
    }

    [Fact]
    public void A_weapon_bought_again_comes_with_full_rounds()
    {
        StepIntoSpot();
        // Pays for the shotgun twice with the free rifle in between: 2800 - 1400 - 0 - 1400 = 0.
        rc.coins(2800);
        OpenShop();
        bm.Buy(1, 1);
        h.RunSeconds(0.2);
        // The two passes bring the clip from 6 down to 4. Without that loss the full clip at the
        // end would prove nothing.
        for (int i = 0; i < 2; i++)
        {
            GameSettings.mobileFiring = true;
            h.RunSeconds(1);
        }
        Assert.Equal(4, Held.bulletsLeft);
        OpenShop();
        bm.Buy(0, 1);
        h.RunSeconds(0.2);
        OpenShop();
        bm.Buy(1, 1);
        h.RunSeconds(0.2);
        Assert.Equal("Shotgun", Held.weaponName);
        Assert.Equal((6, 36), (Held.bulletsLeft, Held.reserveBulletsLeft));
        Assert.Equal(0, rc.GetCash());
    }

    [Fact]
    public void Holding_the_ammo_key_at_the_box_refills_a_clips_worth_once_a_second_for_100()
    {
        // Four clips fired and reloaded leave 30 of the rifle's 150 in reserve.
        while (Held.reserveBulletsLeft > 30)
        {
            GameSettings.mobileFiring = true;
            h.RunSeconds(0.5);
        }
        GameSettings.mobileFiring = false;
        // A reload moves rounds out of the reserve, so it has to be over before the reserve is
        // taken as the starting figure.
        h.RunUntil(() => !Held.isReloading, 5);
        Assert.Equal(30, Held.reserveBulletsLeft);

        StepIntoSpot();
        Assert.True(rc.eneteredBuySpot);
        Assert.Equal("Hold F to refill ammo", hud.refillAmmoText.mainText.text);
        // One short of the price of a refill: holding the key for 1.5 seconds changes neither the
        // rounds nor the cash.
        rc.coins(99);
        h.Input.Press(KeyCode.F);
        h.RunSeconds(1.5);
        Assert.Equal(30, Held.reserveBulletsLeft);
        Assert.Equal(99, rc.GetCash());

        // The key is still down from before. With 99 + 901 = 1000 in cash, four refills of 30 lift
        // the reserve from 30 to 150 and cost 400, which leaves 600.
        rc.coins(901);
        h.RunSeconds(3.5);
        h.Input.Release(KeyCode.F);
        h.RunSeconds(2);
        Assert.Equal(150, Held.reserveBulletsLeft);
        Assert.Equal(600, rc.GetCash());
        Assert.False(GameSettings.refillingAmmo);
    }

    [Fact]
    public void Dying_in_a_buy_spot_takes_the_prompt_the_refill_hint_and_the_open_shop_away()
    {
        StepIntoSpot();
        OpenShop();
        Assert.True(rc.eneteredBuySpot);
        // The body stays where it is, so what disappears below does so because of the death and
        // not because of a step out of the spot.
        RemoteCalls.KillPlayer.Send(Body.GetComponent<NetworkView>()!, new Kill(h["amy"].Actor));
        h.Frames(3);
        Assert.True(Body.playerKilled);
        Assert.False(PromptText.enabled);
        Assert.False(rc.showBuyMenu);
        Assert.False(rc.eneteredBuySpot);
        Assert.Equal("", hud.refillAmmoText.mainText.text);
    }

    [Fact]
    public void A_new_life_starts_from_the_templates_weapons_holding_the_first_slot()
    {
        StepIntoSpot();
        rc.coins(1400);
        OpenShop();
        bm.Buy(1, 1);
        h.RunSeconds(0.2);
        // Moved off the first slot so that the return to 1 can be seen.
        GameSettings.switchWeaponIndex = 3;
        var before = Body;

        // The choices are reset within this call, before the new body exists; the wait below
        // therefore looks for a body other than the old one.
        rc.PrepareRespawn(Teams.A, false, false);
        Assert.Equal((0, 0, 0), (bm.selectedPrimary, bm.selectedSecondary, bm.selectedSpecial));
        Assert.Equal(1, GameSettings.switchWeaponIndex);
        h.RunUntil(() => rc.ourPlayer != null && rc.ourPlayer != before, 8);
        h.RunSeconds(0.2);
        Assert.Equal(1, bm.lastSelectedWeapon);
        Assert.Equal("Rifle", Held.weaponName);
        // Back to the rifle at place 0: the shotgun bought in the last life is not carried over.
        Assert.Equal(0, Weapons.selectedPrimary);
        Assert.False(Body.canbuy || PromptText.enabled);
    }
}
