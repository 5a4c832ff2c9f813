/*
 * Covers the generators of a real map: the rounding arithmetic of the repair game, a full repair
 * seen by every client, steps made at the same moment, and the cases where a step or button must
 * have no effect. A test places the local body at a generator, which sets the static zone state
 * that GeneratorUi relies on, and then plays through Repair.Complete, raises request flags or
 * calls AddValue. Shared progress lives in the room property RoomProps.Generator, indexed by
 * generator number. Since changes travel through the room, frames are run before results are read.
 */
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The generators of a real map and their repair game, with progress shared through the room.</summary>
public sealed class GeneratorTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Ravenmoor.MapName);

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The car is a generator too and is left out; Single throws if the map has no generator of
    /// that number or more than one.
    /// </summary>
    private static generator Generator(int n) => ObjectiveMatch.All<generator>().Single(g => !g.IsCar && g.GeneratorNumb == n);

    [Theory]
    [InlineData(0.30f, 0.30f, true)]
    [InlineData(0.35f, 0.30f, true)] // the band's top edge is in it
    [InlineData(0.354f, 0.30f, true)] // rounded to 0.35
    [InlineData(0.356f, 0.30f, false)]
    [InlineData(0.29f, 0.30f, false)]
    [InlineData(0.62f, 0.604f, true)] // the band's edge is rounded too
    public void A_bar_is_in_the_band_from_its_edge_to_five_hundredths_above_each_rounded_to_two_decimals(float fill, float green, bool inBand) =>
        Assert.Equal(inBand, GeneratorUi.InBand(fill, green));

    /// <summary>
    /// Exact comparison of floats works here because Sum rounds its result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.34f, 0.34f)]
    [InlineData(0.34f, 0.34f, 0.68f)]
    [InlineData(0.68f, 0.34f, 1f)] // 1.02 capped
    [InlineData(0.5f, 0.5f, 1f)]
    public void A_completed_game_adds_its_step_rounded_and_capped(float before, float step, float after) =>
        Assert.Equal(after, GeneratorUi.Sum(before, step));

    [Fact]
    public void Three_games_repair_a_generator_which_then_runs_on_every_client_and_smokes_again_at_the_round_restart()
    {
        var g = Generator(1);
        m.StandBeside(g);
        Assert.True(g.Smoke!.activeSelf);
        Assert.False(g.Fixed!.activeSelf);
        Repair.Complete(m.H, games: 1);
        Assert.Equal(0.34f, RoomProps.Generator[1].Get());
        Assert.Equal(0.34f, Repair.Game.BigBar!.fillAmount);
        // Two more steps of 0.34 lead to 0.68 and then 1.02, which is capped at 1.
        Repair.Complete(m.H, games: 2);
        Assert.Equal(1f, RoomProps.Generator[1].Get());
        Assert.False(g.Smoke.activeSelf);
        Assert.True(g.Fixed.activeSelf);
        Assert.True(g.Fixed.GetComponent<AudioSource>()!.isPlaying); // its hum
        // Reads the other client's own copy of the room, to show that the progress reached it.
        Assert.Equal(1f, RoomProps.Generator[1].Get(m.Other.Client.Room!.Properties));

        RoomController.MatchStartAgain = true;
        m.H.Frames(2);
        Assert.True(g.Smoke.activeSelf);
        // The flag is static and would otherwise stay set after this test.
        RoomController.MatchStartAgain = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_repair_buttons_go_when_the_player_at_the_generator_dies_or_the_match_ends(bool matchEnds)
    {
        var g = Generator(1);
        m.StandBeside(g);
        m.H.Frames(1);
        Assert.True(ObjectiveZone.ButtonsShown);
        // The two cases reach the same clean-up by different routes: the match-end object becoming
        // active, or the player being marked as killed while still inside the zone.
        if (matchEnds) m.Rc.MatchEnd!.SetActive(true);
        else m.Body.playerKilled = true; // the body stays where it fell, in the zone
        m.H.Frames(3);
        Assert.False(g.inZoneGenerator1);
        Assert.False(generator.GuInput);
        Assert.False(ObjectiveZone.ButtonsShown);
    }

    [Fact]
    public void Steps_of_two_repairers_at_one_generator_at_once_both_count()
    {
        var g = Generator(2);
        m.StandBeside(g);
        // The other player's step and this client's leave before either has heard of the other.
        m.Other.SetRoomProperty(RoomProps.Generator[2], 0.34f);
        // No frame runs between the two writes, so this step is worked out without the other's
        // 0.34. If one overwrote the other, the room would stay at 0.34 instead of reaching 0.68.
        Assert.True(GeneratorUi.AddValue(GeneratorUi.GeneratorStep));
        m.H.RunUntil(() => RoomProps.Generator[2].Get() >= 0.68f, 2, "a step was lost");
        // Further frames show that the total stays at 0.68, so neither step is added twice.
        m.H.Frames(5);
        Assert.Equal(0.68f, RoomProps.Generator[2].Get());
    }

    [Fact]
    public void A_repair_step_from_a_player_at_no_generator_is_refused_and_one_made_as_the_round_ends_is_dropped()
    {
        m.StandBeside(Generator(3));
        // Going to the generator and away again makes sure the zone state was set and then
        // cleared, not merely unset from the beginning.
        m.StandAway();
        Assert.False(generator.GuInput);
        Assert.False(GeneratorUi.AddValue(GeneratorUi.GeneratorStep));
        m.H.Frames(5);
        // TryGet returning false means that no progress was written at all, which is stricter than
        // reading zero.
        Assert.False(RoomProps.Generator[3].TryGet(out _));

        m.StandBeside(Generator(3));
        // Set while the player is in the zone, so the round's end is what stops this step, not the
        // lack of a generator.
        RoomController.MatchStartAgain = true;
        GeneratorUi.AddValue(GeneratorUi.GeneratorStep);
        m.H.Frames(5);
        RoomController.MatchStartAgain = false;
        Assert.False(RoomProps.Generator[3].TryGet(out _));
    }

    [Fact]
    public void A_bar_in_the_band_is_not_locked_without_the_repair_button_and_the_button_outside_the_band_locks_nothing()
    {
        m.StandBeside(Generator(0));
        GameSettings.mobileUse = true;
        m.H.Frames(2);
        var game = Repair.Game;
        Assert.True(game.gameObject.activeSelf);
        // Placed 0.02 above the green edge, inside the band that reaches 0.05 above it, with no
        // repair request pending.
        game.Bar1!.fillAmount = game.GreenAmount + 0.02f;
        m.H.Frames(1);
        Assert.Same(game.GreenLight, game.Bar1.sprite);
        m.H.RunSeconds(3); // it sinks out of the band again, unlocked
        Assert.Equal(0, game.SwitchBars);
        Assert.Same(game.BlackLight, game.Bar1.sprite);

        // An empty bar lies below the band, so the press that follows must not move on to the next
        // bar.
        game.Bar1.fillAmount = 0f;
        GameSettings.mobileUse = true;
        m.H.Frames(2);
        Assert.Equal(0, game.SwitchBars);
        Assert.True(Generator(0).audiosource!.isPlaying); // the press still plays the repair sound
    }

    [Fact]
    public void Leaving_the_zone_hides_the_game_and_the_requests_made_for_it()
    {
        m.StandBeside(Generator(0));
        GameSettings.mobileUse = true;
        m.H.Frames(2);
        Assert.True(Repair.Game.gameObject.activeSelf);
        // Leaves a pump request pending on purpose, so that leaving the zone has something to
        // clear; otherwise it could act on the next game opened.
        GameSettings.mobileFixing = true;
        m.StandAway();
        Assert.False(Repair.Game.gameObject.activeSelf);
        Assert.False(generator.GuInput || GameSettings.mobileFixing);
    }
}
