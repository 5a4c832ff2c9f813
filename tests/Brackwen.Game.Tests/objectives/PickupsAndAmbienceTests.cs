/*
 * Runs Blackpine with its real content and checks three things that act by time: a coin's pickup
 * and removal, the mist's rhythm and the music's sequence. The tests move the body or set the
 * weather and flags by hand, then run the simulated clock and look at the scene or at what the
 * other player received.
 */
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The money pickups, the mist round the player and the music of a real map.</summary>
public sealed class PickupsAndAmbienceTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Blackpine.MapName);

    public void Dispose() => m.Dispose();

    [Fact]
    public void Walking_into_money_credits_it_once_plays_its_sound_and_it_goes_for_everyone_once_the_sound_ends()
    {
        var coin = Net.GetView(ObjectiveViews.Money[1])!.GetComponent<Coin_add>()!;
        int before = m.Rc.GetCash();
        m.StandIn(coin);
        Assert.Equal(before + 100, m.Rc.GetCash());
        Assert.True(coin.audiosource!.isPlaying);
        // Out and in again while the sound plays adds nothing.
        m.StandAway();
        m.StandIn(coin);
        Assert.Equal(before + 100, m.Rc.GetCash());
        // A destroyed engine object tests as false, so this waits for the removal, which comes
        // only after the sound.
        m.H.RunUntil(() => !coin, 3, "the money did not go");
        m.H.RunUntil(() => m.Other.CallsOf(RemoteCalls.destroythisobject).Count() == 1, 2);
        Assert.Equal(ObjectiveViews.Money[1], m.Other.CallsOf(RemoteCalls.destroythisobject).Single().ViewId);
    }

    [Theory]
    [InlineData(0.7f, 0.5f, ObjectiveProps.MistTemplate)]
    [InlineData(0.55f, 1f, ObjectiveProps.MistTemplate)]
    [InlineData(0.4f, 1.5f, ObjectiveProps.MistLowTemplate)]
    public void Mist_drifts_round_the_player_as_often_as_the_humidity_says(float humidity, float every, string kind)
    {
        var weather = ObjectiveMatch.One<MistController>();
        var wind = weather.GetComponent<Wind>()!;
        // With the wind component off, the humidity set next stays as the test chose it.
        wind.enabled = false;
        wind.humidity = humidity;
        m.H.RunSeconds(2);
        var body = m.Body.transform;
        int Drifts() => body.Children.Count(c => c.name == kind);
        int start = Drifts();
        // Four intervals should bring four drifts; 3 to 5 allows for where in an interval the
        // count began.
        m.H.RunSeconds(every * 4);
        Assert.InRange(Drifts() - start, 3, 5);
        Assert.DoesNotContain(body.Children, c => c.name == (kind == ObjectiveProps.MistTemplate ? ObjectiveProps.MistLowTemplate : ObjectiveProps.MistTemplate) && start == 0);
        foreach (var drift in body.Children.Where(c => c.name == kind))
        {
            // The offsets are taken from the body, and the clear radius is measured on the ground
            // plane only, leaving height out.
            var offset = drift.position - body.position;
            Assert.InRange(offset.X, -31f, 30f);
            Assert.InRange(offset.Z, -31f, 30f);
            Assert.True(new Vector2(offset.X, offset.Z).Length() >= MistController.ClearRadius - 0.01f, "no puff before the eyes");
        }
        // Each drift fades and goes by itself.
        m.H.RunSeconds(20);
        // At 0.5 seconds apart 40 drifts come in 20 seconds, so the limit is 41; drifts from
        // before that span would exceed it if they stayed.
        Assert.InRange(Drifts(), 0, (int)(20 / every) + 1);
    }

    [Fact]
    public void The_music_waits_for_the_language_choice_and_then_plays_its_tracks_one_after_another()
    {
        var music = ObjectiveMatch.One<RandomAudio>();
        var source = music.MusicMenue!;
        ConnectMenu.TruePlayMusic = false;
        source.Stop();
        m.H.Frames(3);
        Assert.False(source.isPlaying);
        ConnectMenu.TruePlayMusic = true;
        m.H.Frames(2);
        Assert.True(source.isPlaying);
        Assert.Contains(source.clip!.name, GameSounds.Soundtrack);
        // One second past the clip's end, a source that is still playing must have been started
        // again.
        m.H.RunSeconds(source.clip.length + 1);
        Assert.True(source.isPlaying);
    }
}
