/*
 * Checks Blackpine's locker by putting the local body in its zone, entering digits by key and by
 * canvas button, and reading back its input, object and title. Typed digits show up only after
 * frames have run, so checks on the input follow a few frames. Each test gets a match of its own,
 * disposed after it.
 */
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>Blackpine's locker: a keypad of its own, typed by the digit keys or its screen's keys, that opens for this player alone.</summary>
public sealed class LockerTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Blackpine.MapName);

    public void Dispose() => m.Dispose();

    private static Standalone.Safe Locker => ObjectiveMatch.One<Standalone.Safe>();

    [Fact]
    public void Keys_and_taps_type_on_it_too_many_clear_it_and_the_code_opens_it_and_its_screen_goes()
    {
        var locker = Locker;
        m.StandIn(locker);
        Assert.True(locker.inZone);
        var title = ObjectiveMatch.All<Text>().Single(t => t.gameObject.name == "Title" && t.GetComponent<KeyedHint>()?.desktop == ObjectiveUi.lockerHint_lang);
        Assert.True(title.gameObject.activeInHierarchy);
        Assert.Equal("LOCKER - type the code on the digit keys or the buttons", title.text);
        m.H.Tap(KeyCode.Alpha1);
        m.H.ClickCanvasButton("Key2");
        m.H.Frames(1);
        Assert.Equal("12", locker.input);
        // With the 1 and 2 already typed these make five digits; the offset turns a character into
        // its key, so '3' gives Alpha0 + 3.
        foreach (var d in "345") m.H.Tap(KeyCode.Alpha0 + (d - '0'));
        m.H.Frames(2);
        Assert.Equal("", locker.input); // five digits: more than it keeps

        foreach (var d in locker.code) m.H.Tap(KeyCode.Alpha0 + (d - '0'));
        m.H.RunSeconds(1.5);
        Assert.True(locker.@object!.activeSelf);
        Assert.Null(locker.Text);
        Assert.False(title.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Away_from_it_nothing_types()
    {
        // The digit comes in both by direct call and through the shared mobile field, while the
        // body was never brought into the zone.
        Locker.Press(4);
        GameSettings.mobileKeypadDigit = 6;
        m.H.Frames(2);
        Assert.Equal("", Locker.input);
    }
}
