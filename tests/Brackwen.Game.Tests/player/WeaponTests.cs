/*
 * Checks firing, reloading, refilling, switching and aiming by setting the shared requests in
 * GameSettings and running frames, as a touch button would. Arm comes first in the tests that hold
 * a weapon, because Weapons and Held read the player it builds. ShotsWhile counts shots by the
 * fall in the held weapon's clip. The weapon copies its counts into its WeaponSet, so several
 * tests check both places.
 */
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class WeaponTests : PlayerWorld
{
    private PlayerNetwork pn = null!;
    private PlayerWeapons Weapons => pn.playerWeapons!;
    /// <summary>
    /// Looked up at each use, so after a switch it gives the new weapon.
    /// </summary>
    private FPSWeapon Held => Weapons.currentSelectedWeapon!;

    /// <summary>
    /// Needs at least one set, and returns the first, which must be in hand after three frames.
    /// </summary>
    private WeaponSet Arm(params WeaponSet[] sets)
    {
        Floor();
        pn = Player(new Vector3(0, 0.1f, 0), "Player", sets);
        Frames(3);
        Assert.Same(sets[0].thirdPersonWeapon, Weapons.currentSelectedWeapon);
        return sets[0];
    }

    /// <summary>
    /// The count holds only while act neither reloads nor switches, since both change the clip
    /// being compared. It stays right below zero.
    /// </summary>
    private int ShotsWhile(Action act)
    {
        int before = Held.bulletsLeft;
        act();
        return before - Held.bulletsLeft;
    }

    [Fact]
    public void The_held_weapon_is_the_third_person_member_of_the_selected_set()
    {
        var set = Arm(Set(FireType.Pistol));
        Assert.Equal(0, Weapons.globalWeaponIndex);
        Assert.True(Held.isThirdPerson && Held.doneTaking);
        Assert.False(set.firstPersonWeapon!.gameObject.activeSelf);
        Assert.False(set.firstPersonWeapon.doneTaking); // a first-person member never becomes ready
    }

    [Fact]
    public void A_pistol_tapped_twice_within_its_fire_rate_fires_once_and_both_taps_are_consumed()
    {
        Arm(Set(FireType.Pistol, fireRate: 0.5f));
        int shots = ShotsWhile(() =>
        {
            GameSettings.mobileFiring = true;
            Frames(1);
            Assert.False(GameSettings.mobileFiring);
            RunSeconds(0.3);
            GameSettings.mobileFiring = true;
            Frames(1);
            Assert.False(GameSettings.mobileFiring);
        });
        Assert.Equal(1, shots);

        // The next tap comes about 0.64 s after the shot but only 0.32 s after the refused tap.
        // That it fires shows that a refused tap does not start the 0.5 s wait again.
        RunSeconds(0.3);
        Assert.Equal(1, ShotsWhile(() => { GameSettings.mobileFiring = true; Frames(1); }));
    }

    [Fact]
    public void A_machine_gun_fires_every_shot_that_fell_due_in_a_long_frame_while_the_request_is_held()
    {
        Arm(Set(FireType.MachineGun, fireRate: 0.1f));
        GameSettings.mobileFiring = true;
        RunSeconds(1);
        Assert.True(GameSettings.mobileFiring); // a machine gun keeps the request
        Assert.True(Weapons.isFiring);

        // Three whole intervals of 0.1 s fit into 0.35 s. The fourth shot falls due as well
        // because the next one was at most 0.05 s away when the long frame began.
        Clock.FrameSeconds = 0.35;
        Assert.Equal(4, ShotsWhile(() => Frames(1)));
        Clock.FrameSeconds = 0.02;

        GameSettings.mobileFiring = false;
        Frames(1);
        Assert.False(Weapons.isFiring);
        Assert.Equal(0, ShotsWhile(() => Frames(5)));
    }

    [Fact]
    public void Bare_hands_never_fire()
    {
        Arm(Set(FireType.Hands));
        Assert.Equal(0, ShotsWhile(() => { GameSettings.mobileFiring = true; Frames(3); }));
    }

    [Fact]
    public void An_empty_weapon_goes_on_firing_into_negative_counts()
    {
        // With no reserve there is nothing to reload, and the 0.1 s between taps is longer than
        // the fire rate, so three taps take the count from 1 through 0 and -1 to -2.
        var pistol = Arm(Set(FireType.Pistol, fireRate: 0.05f, clip: 1, reserve: 0));
        for (int i = 0; i < 3; i++)
        {
            GameSettings.mobileFiring = true;
            RunSeconds(0.1);
        }
        Assert.Equal(-2, Held.bulletsLeft);
        Assert.Equal(-2, pistol.bulletsPerClip); // what the HUD shows
    }

    /// <summary>
    /// The clip takes what it lacks or what the reserve has, whichever is less. From 5 of 30 with
    /// 100 in reserve, 25 move and 75 stay. A negative clip counts as zero, so -3 with 10 in
    /// reserve gives 10 and not 7.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 30, 15, 0)]   // a reserve too small to top up moves all it has
    [InlineData(0, 10, 30, 10, 0)]
    [InlineData(5, 100, 30, 30, 75)]
    [InlineData(0, 100, 30, 30, 70)]
    [InlineData(-3, 10, 30, 10, 0)]  // rounds fired from an empty clip were never there
    [InlineData(5, 25, 30, 30, 0)]
    public void Reload_moves_rounds_from_the_reserve_into_the_clip(int clip, int reserve, int capacity, int newClip, int newReserve) =>
        Assert.Equal((newClip, newReserve), FPSWeapon.ReloadedCounts(clip, reserve, capacity));

    [Fact]
    public void A_reload_request_takes_the_reload_time_and_refills_the_clip_while_a_full_clip_ignores_it()
    {
        var set = Arm(Set(FireType.Pistol, fireRate: 0.05f, clip: 30, reserve: 100, reloadTime: 1f));
        GameSettings.mobileReloading = true;
        Frames(1);
        Assert.False(GameSettings.mobileReloading);
        Assert.False(Held.isReloading); // full clip: ignored, request consumed all the same

        // Each tap gets three frames, 0.06 s, just over the fire rate, so 25 taps give 25 shots
        // and leave 5 rounds.
        for (int i = 0; i < 25; i++)
        {
            GameSettings.mobileFiring = true;
            RunSeconds(0.06);
        }
        Assert.Equal(5, Held.bulletsLeft);
        GameSettings.mobileReloading = true;
        Frames(1);
        Assert.True(Held.isReloading);
        GameSettings.mobileFiring = true;
        Assert.Equal(0, ShotsWhile(() => Frames(1))); // a reloading weapon does not fire
        // About 0.92 s of the one-second reload have passed after this, and about 1.12 s after the
        // next wait.
        RunSeconds(0.9);
        Assert.True(Held.isReloading);
        RunSeconds(0.2);
        Assert.False(Held.isReloading);
        Assert.Equal((30, 75), (Held.bulletsLeft, Held.reserveBulletsLeft));
        Assert.Equal((30, 75), (set.bulletsPerClip, set.reserveBullets));
    }

    [Fact]
    public void An_emptied_clip_reloads_by_itself_after_the_extra_delay()
    {
        Arm(Set(FireType.Pistol, fireRate: 0.05f, clip: 2, reserve: 10, reloadTime: 1f));
        GameSettings.mobileFiring = true;
        RunSeconds(0.1);
        GameSettings.mobileFiring = true;
        RunSeconds(0.1);
        Assert.Equal(0, Held.bulletsLeft);
        Assert.True(Held.isReloading);
        // The emptying shot was fired about 0.08 s before this wait, so the reload is still
        // running some 1.4 s after it, well past the reload time of 1 s. By about 1.7 s it has
        // ended.
        RunSeconds(1.3);
        Assert.True(Held.isReloading);
        RunSeconds(0.3);
        Assert.Equal((2, 8), (Held.bulletsLeft, Held.reserveBulletsLeft));
    }

    /// <summary>
    /// The capacity is the 150 the set starts with. A clip of 30 takes 100 to 130, but 140 only to
    /// 150, and a full reserve refuses the refill.
    /// </summary>
    [Theory]
    [InlineData(100, true, 130)]
    [InlineData(140, true, 150)]
    [InlineData(150, false, 150)]
    public void Refill_adds_a_clip_to_the_reserve_up_to_its_capacity(int reserveBefore, bool accepted, int reserveAfter)
    {
        var set = Arm(Set(FireType.MachineGun, clip: 30, reserve: 150));
        var w = Held;
        // Spend reserve by reloading after firing, until it reaches the wanted level.
        while (w.reserveBulletsLeft > reserveBefore)
        {
            // A reload draws as many rounds from the reserve as were fired, so going from 150 to
            // 100 takes one round of 30 and one of 20. If an emptied clip is still reloading after
            // the wait, the loop comes round with nothing to fire and waits again.
            int spend = Math.Min(30, w.reserveBulletsLeft - reserveBefore);
            GameSettings.mobileFiring = true;
            while (w.bulletsLeft > 30 - spend) Frames(1);
            GameSettings.mobileFiring = false;
            GameSettings.mobileReloading = true;
            RunSeconds(1.1);
        }
        Assert.Equal(reserveBefore, w.reserveBulletsLeft);
        Assert.Equal(accepted, w.RefillAmmo());
        Assert.Equal(reserveAfter, w.reserveBulletsLeft);
        Assert.Equal(reserveAfter, set.reserveBullets);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(2, 2)]
    public void A_switch_request_outside_the_three_slots_selects_slot_one_and_is_stored_back(int request, int slot)
    {
        var primary = Set(FireType.MachineGun);
        var secondary = Set(FireType.Pistol);
        Arm(primary);
        // Player creates weapon members only for primary sets, so the secondary gets its own here,
        // before QuickSetup takes in the enlarged list.
        secondary.firstPersonWeapon = Child(pn.gameObject, "fp2", Vector3.Zero).AddComponent<FPSWeapon>();
        secondary.thirdPersonWeapon = Child(pn.gameObject, "tp2", Vector3.Zero).AddComponent<FPSWeapon>();
        Weapons.secondaryWeapons.Add(secondary);
        Weapons.QuickSetup();
        // Starting from slot 2 makes a fall back to slot 1 a visible change.
        GameSettings.switchWeaponIndex = 2;
        Frames(2);
        Assert.Same(secondary.thirdPersonWeapon, Held);

        GameSettings.switchWeaponIndex = request;
        Frames(2);
        Assert.Equal(slot, GameSettings.switchWeaponIndex);
        Assert.Same((slot == 1 ? primary : secondary).thirdPersonWeapon, Held);
        // The index counts from 0 across the slots, and with one weapon in each it is the slot
        // less one.
        Assert.Equal(slot - 1, Weapons.globalWeaponIndex);
    }

    [Fact]
    public void Aiming_narrows_the_view_to_the_aim_field_of_view_and_a_reload_ends_it()
    {
        var set = Set(FireType.SniperRifle, fireRate: 0.05f, clip: 5, reserve: 20);
        set.aimType = AimType.CameraOnly;
        set.aimFOV = 20f;
        set.scopeTexture = new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4), Vector2.Zero);
        Arm(set);
        GameSettings.mobileAiming = true;
        Frames(1);
        Assert.False(GameSettings.mobileAiming);
        Assert.True(Weapons.isAimed);
        Assert.Equal(20f, GameSettings.currentFOV);
        Assert.Same(set.scopeTexture, GameSettings.currentScopeTexture);
        RunSeconds(0.5);
        // The wanted field of view changes at once, but the camera moves towards it over several
        // frames, hence the wait and the tolerance.
        Assert.Equal(20f, Weapons.mainPlayerCamera!.fieldOfView, 0.5f);

        // Fires one round first, because a reload request on a full clip is ignored and would
        // leave the aim in place.
        GameSettings.mobileFiring = true;
        Frames(1);
        GameSettings.mobileReloading = true;
        Frames(1);
        Assert.False(Weapons.isAimed);
        Assert.Equal(60f, GameSettings.currentFOV);
        Assert.Null(GameSettings.currentScopeTexture);
    }
}
