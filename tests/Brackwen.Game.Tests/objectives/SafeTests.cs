/*
 * Drives Ravenmoor's two safes, the gate lock and the car key safe, through their keypads. Most
 * tests stand the body in a pad's zone, tap digit keys, run frames so that the safe takes them,
 * and then let time pass for the delayed opening. The codes are static fields of Safe filled by
 * the placement, so tests read them rather than assume digits. Opening shows in the door's
 * animator flag, the static objective flags and the open calls the other player receives.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The keypad safes of a real map: typed at by a survivor standing at them, on the desktop's digit keys.</summary>
public sealed class SafeTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Ravenmoor.MapName);

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The map has exactly one safe of each kind, and Single fails if that changes.
    /// </summary>
    private static Safe SafeOf(bool car) => ObjectiveMatch.All<Safe>().Single(s => s.IsCarKey == car);
    private static KeyPad PadOf(Safe safe) => safe.GetComponentInChildren<KeyPad>(true)!;

    /// <summary>Taps the digits' keys; each reaches the safe within two frames of its tap.</summary>
    private void Type(string digits)
    {
        foreach (char c in digits) m.H.Tap(KeyCode.Alpha0 + (c - '0'));
        m.H.Frames(2);
    }

    /// <summary>
    /// Counted at the other player, so it shows what was really sent and not just what this client
    /// did.
    /// </summary>
    private int OpensSent => m.Other.CallsOf(RemoteCalls.open).Count();

    [Fact]
    public void The_main_code_typed_at_the_gate_lock_opens_the_gate_a_second_later_marks_the_route_and_empties_the_display()
    {
        var safe = SafeOf(car: false);
        var pad = PadOf(safe);
        string code = Safe.KeyChiffre!;
        Assert.Equal(3, code.Length);
        Assert.False(pad.KeyPadUI!.activeSelf);
        // The zone belongs to the keypad and not to the safe, so the body is stood in the pad's
        // trigger.
        m.StandIn(pad);
        Assert.True(pad.KeyPadUI.activeSelf, "the keypad shows while the survivor stands at it");
        Assert.True(ObjectiveZone.ButtonsShown);
        Assert.Equal(CursorLockMode.None, Cursor.lockState); // free for the keypad's buttons

        Type(code);
        // A right code stays on the display, in green, until the opening about a second later
        // clears it.
        Assert.Equal(code, safe.input);
        Assert.Equal(Color.green, safe.Text1!.color);
        Assert.False(safe.Door!.GetBool(Safe.OpenFlag));
        m.H.RunSeconds(1.1);
        Assert.True(safe.Door.GetBool(Safe.OpenFlag));
        Assert.True(EscapeWaysUI.IsDoorOpened);
        Assert.Equal("", safe.input);
        m.H.RunSeconds(3);
        Assert.Equal(1, OpensSent); // once, not on every physics step while the code stood
        // The gate's leaves have swung into the map.
        var gate = safe.Door.transform;
        // Euler angles may come back as 0 to 360, so a leaf swung to -90 can read 270; DeltaAngle
        // turns that into -90, and its size passes 80.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, gate.Find("GateLeft")!.localEulerAngles.Y)) > 80f);
    }

    [Fact]
    public void The_car_code_opens_the_car_key_safe_shows_the_key_and_its_keypad_stays_away_while_it_is_open()
    {
        var safe = SafeOf(car: true);
        var pad = PadOf(safe);
        Assert.False(safe.Carkey!.activeSelf);
        m.StandIn(pad);
        // The canvas and the key change only with the opening, so the delay has to run out before
        // they are checked.
        Type(Safe.KeyChiffreCar!);
        m.H.RunSeconds(1.2);
        Assert.True(Safe.keyBankOpened);
        Assert.True(safe.Carkey.activeSelf);
        Assert.False(safe.CarkeyCanvas!.activeSelf);
        Assert.False(safe.KeyPadCanvas!.activeSelf);
        Assert.False(pad.KeyPadUI!.activeSelf);
        Assert.True(safe.Door!.GetBool(Safe.OpenFlag));
    }

    [Theory]
    [InlineData("digits past the longest input clear it", 4, "")]
    [InlineData("a wrong start clears on the fourth digit, then the code types", 4, "code")]
    public void Typing_more_digits_than_the_keypad_keeps_empties_its_input(string _, int wrong, string then)
    {
        var safe = SafeOf(car: false);
        m.StandIn(PadOf(safe));
        string code = Safe.KeyChiffre!;
        // The wrong digits are 9s, or 8s when the code starts with 9, so their first digit never
        // matches the code. For code "251" this types "999", which stays, and a fourth 9 that
        // empties the input.
        string miss = new(Enumerable.Range(0, wrong).Select(i => code[0] == '9' ? '8' : '9').ToArray());
        Type(miss[..3]);
        m.H.Frames(2);
        Assert.Equal(miss[..3], safe.input);
        Type(miss[3..]);
        m.H.Frames(2);
        Assert.Equal("", safe.input);
        // The first case ends at the empty input; the second goes on to show that a cleared keypad
        // takes the right code.
        if (then.Length == 0) return;
        Type(code);
        m.H.RunSeconds(1.2);
        Assert.True(EscapeWaysUI.IsDoorOpened);
    }

    [Fact]
    public void Two_key_presses_in_one_frame_count_as_one_the_later()
    {
        var safe = SafeOf(car: false);
        // Both calls come before a frame runs, so the second digit replaces the first instead of
        // following it.
        safe.KeyPad(4);
        safe.KeyPad(7);
        m.H.Frames(1);
        Assert.Equal("7", safe.input);
    }

    [Fact]
    public void Before_any_placement_nothing_opens_a_safe_even_with_nothing_typed()
    {
        // A code typed before the placement arrived: both codes are still unknown here.
        Safe.KeyChiffre = Safe.KeyChiffreCar = null;
        var main = SafeOf(car: false);
        main.KeyPad(1);
        m.H.Frames(1);
        // The input is emptied by hand so that nothing typed meets a code that is unknown; the two
        // seconds after it are longer than the opening delay.
        main.input = "";
        m.H.RunSeconds(2);
        Assert.Equal(0, OpensSent);
        Assert.False(EscapeWaysUI.IsDoorOpened);
        Assert.False(Safe.keyBankOpened);
    }

    [Fact]
    public void The_round_restart_shuts_the_safes_and_lowers_the_objective_flags()
    {
        var safe = SafeOf(car: true);
        m.StandIn(PadOf(safe));
        Type(Safe.KeyChiffreCar!);
        m.H.RunSeconds(1.2);
        Assert.True(Safe.keyBankOpened);
        (GameSettings.mobilePicked, GameSettings.mobilePickedFuel, GameSettings.mobileCarRepaired, GameSettings.mobileCarDrive) = (true, true, true, true);
        EscapeWaysUI.IsDoorOpened = EscapeWaysUI.IsCarKeytaken = true;
        m.H.Frames(2);

        // The flag is held up for a second while the safes shut and the shared flags fall, and the
        // test lowers it again at its end.
        RoomController.MatchStartAgain = true;
        m.H.RunSeconds(1);
        Assert.False(Safe.keyBankOpened);
        Assert.False(safe.Door!.GetBool(Safe.OpenFlag));
        Assert.True(safe.CarkeyCanvas!.activeSelf);
        Assert.True(safe.KeyPadCanvas!.activeSelf);
        Assert.False(safe.Carkey!.activeSelf); // not to be taken through the shut door
        Assert.False(GameSettings.mobilePicked || GameSettings.mobilePickedFuel || GameSettings.mobileCarRepaired || GameSettings.mobileCarDrive || GameSettings.mobileRepairing);
        Assert.False(EscapeWaysUI.IsDoorOpened || EscapeWaysUI.IsCarKeytaken);
        RoomController.MatchStartAgain = false;
    }

    [Fact]
    public void A_survivor_whose_body_goes_while_at_a_keypad_no_longer_sees_it()
    {
        var pad = PadOf(SafeOf(car: false));
        m.StandIn(pad);
        Assert.True(pad.KeyPadUI!.activeSelf);
        // The body vanishes inside the zone instead of walking out of it, so the pad has to notice
        // that its survivor is gone.
        m.Rc.PrepareRespawn(Teams.A, false, false); // the body is removed, as at a death or an escape
        m.H.Frames(3);
        Assert.False(pad.KeyPadUI.activeSelf);
        Assert.False(pad.inZoneKeyPad);
    }
}
