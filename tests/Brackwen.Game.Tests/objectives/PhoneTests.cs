/*
 * Plays the phone call from generator repair to rescue on both maps. Tests build their own match,
 * because the map differs, then let the other player repair generators through room properties and
 * make the call from the phone's zone. What they check is the shared state that follows: the
 * vehicle, the arrival flag, the sound and text of the phone, and the rescue exit. The repairs
 * must have reached this client before the call, which is why the helpers run frames before they
 * return.
 */
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The phones of both maps: the police phone of Ravenmoor and the hospital phone of Blackpine, and the rescue they bring.</summary>
public sealed class PhoneTests : IDisposable
{
    private ObjectiveMatch m = null!;

    public void Dispose() => m?.Dispose();

    private static PhoneCall Phone => ObjectiveMatch.One<PhoneCall>();

    /// <summary>
    /// The other player writes the properties, so the values have to travel to this client; the
    /// wait ends once each listed generator reads 1 here, and two more frames let the scene react.
    /// </summary>
    private void Repaired(params int[] generators)
    {
        var changes = new PropertyChanges();
        foreach (var n in generators) changes.With(RoomProps.Generator[n], 1f);
        m.Other.SetRoomProperties(changes);
        m.H.RunUntil(() => generators.All(n => RoomProps.Generator[n].Get() >= 1f), 2);
        m.H.Frames(2);
    }

    private void Call()
    {
        m.StandIn(Phone);
        m.H.Tap(GameSettings.playerKeys[DesktopControls.Use]);
        m.H.Frames(2);
    }

    /// <summary>
    /// Ravenmoor's phone needs generators 1, 2 and 3, and generator 0 does not stand in for 3.
    /// Blackpine's needs 0 as well, so the set that is enough on Ravenmoor fails there.
    /// </summary>
    [Theory]
    [InlineData("Ravenmoor", new[] { 1, 2 }, false)]
    [InlineData("Ravenmoor", new[] { 1, 2, 3 }, true)]
    [InlineData("Ravenmoor", new[] { 0, 1, 2 }, false)]
    [InlineData("Blackpine", new[] { 1, 2, 3 }, false)]
    [InlineData("Blackpine", new[] { 0, 1, 2, 3 }, true)]
    public void A_call_brings_the_rescue_only_with_the_phones_generators_repaired(string map, int[] repaired, bool rescue)
    {
        m = new ObjectiveMatch(map);
        bool hospital = Phone is PhoneCallhospital;
        Assert.Equal(map == Blackpine.MapName, hospital);
        Assert.False(Phone.PoliceCar!.activeSelf);
        Repaired(repaired);
        Call();
        Assert.Equal(rescue, Phone.PoliceCar.activeSelf);
        Assert.Equal(rescue, GameSettings.PoliceArrived);
        Assert.Same(rescue ? Phone.PoliceVoice : Phone.PhoneNoSignal, Phone.PhoneSounds!.clip);
        Assert.True(Phone.PhoneSounds.isPlaying);
        // The hospital's answer leaves the panel's police mark as it was.
        Assert.Equal(rescue && !hospital, EscapeWaysUI.IsPoliceArrived);
    }

    [Fact]
    public void A_survivor_who_came_before_the_last_repair_reads_the_problem_but_gets_through()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName);
        Repaired(1, 2);
        m.StandIn(Phone);
        Assert.Equal("There is no signal, Please repair The 3 Generators", Phone.theText!.text);
        Assert.True(Phone.TextObj!.activeSelf);
        Repaired(3);
        // The text is not refreshed by a repair made while the survivor stands there, yet the call
        // itself goes by the current generator values.
        Assert.Equal("There is no signal, Please repair The 3 Generators", Phone.theText.text);
        Phone.CallButton!.onClick.Invoke();
        m.H.Frames(2);
        Assert.True(GameSettings.PoliceArrived);
        // Leaving the zone and entering it again is what brings the text up to date.
        m.StandAway();
        m.StandIn(Phone);
        Assert.Equal("Police in First gate, go fast to them to escape", Phone.theText.text);
    }

    [Fact]
    public void The_rescue_zone_lets_nobody_out_before_the_rescue_came_then_lets_survivors_out_by_it()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName);
        var zone = ObjectiveMatch.All<Survived>().Single(z => z.Way == EscapeWay.Rescue);
        // The same spot is used before and after the rescue, so only the rescue's arrival can
        // explain the different outcome.
        m.Stand(zone.transform.position + zone.transform.forward * 1.6f);
        m.H.RunSeconds(2);
        Assert.NotNull(m.Rc.ourPlayer);

        Repaired(1, 2, 3);
        Call();
        Assert.True(GameSettings.PoliceArrived);
        m.H.RunSeconds(6); // the vehicle drives in to its stop
        Assert.True(Vector3.Distance(Phone.PoliceCar!.transform.position, zone.transform.position) < 0.5f);
        m.Stand(zone.transform.position + zone.transform.forward * 1.6f);
        m.H.RunUntil(() => m.Rc.ourPlayer == null, 2, "the survivor was not let out by the rescue");
        Assert.Equal(EscapeWay.Rescue, EscapeWaysUI.EscapedBy);
    }

    [Fact]
    public void The_rescue_goes_again_when_the_round_end_resets_the_generators_and_the_restart_lowers_its_flag()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName);
        Repaired(1, 2, 3);
        Call();
        Assert.True(Phone.PoliceCar!.activeSelf);
        // The restart flag alone lowers PoliceArrived; the vehicle follows the generator values
        // instead and stays until they read 0 again.
        RoomController.MatchStartAgain = true;
        m.H.Frames(2);
        RoomController.MatchStartAgain = false;
        Assert.False(GameSettings.PoliceArrived);
        Assert.True(Phone.PoliceCar.activeSelf); // until the reset values arrive
        var reset = new PropertyChanges();
        foreach (var g in RoomProps.Generator) reset.With(g, 0f);
        reset.SetRoom();
        m.H.Frames(2);
        Assert.False(Phone.PoliceCar.activeSelf);
    }
}
