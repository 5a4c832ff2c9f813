/*
 * Holds the game's sound clips to limits on loudness, length and looping by fetching them by name
 * and reading their raw samples.
 */
using Xunit;

namespace Brackwen.Game.Tests.content;

public sealed class GameSoundsTests
{
    [Fact]
    public void Every_named_sound_exists_is_audible_and_stays_within_full_scale()
    {
        string[] named =
        [
            GameSounds.MachineGunShot, GameSounds.PistolShot, GameSounds.ShotgunShot, GameSounds.SniperShot,
            GameSounds.KnifeSwing, GameSounds.Reload, GameSounds.WeaponDraw, GameSounds.Hit, GameSounds.DeathGroan,
            GameSounds.DeathScream, GameSounds.KillerSting, GameSounds.RepairHum, GameSounds.KeypadClick,
            GameSounds.SafeOpen, GameSounds.PhoneRing, GameSounds.PoliceVoice, GameSounds.PhoneNoSignal, GameSounds.Siren,
            GameSounds.ButtonClick, GameSounds.PickupChime, GameSounds.Buy, GameSounds.CashRegister,
            .. GameSounds.FootstepsGround, .. GameSounds.FootstepsMetal, .. GameSounds.FootstepsWood,
            .. GameSounds.LadderSteps, .. GameSounds.Soundtrack,
        ];
        // Both lists are sorted and compared whole, so a sound added to the game but not listed
        // here fails, and so does a name held twice on one side.
        Assert.Equal(named.Order(), GameSounds.Names.Order());
        foreach (var clip in GameSounds.Get(named))
        {
            // The samples property counts per channel, so the buffer is multiplied by the channels
            // to hold the whole clip.
            var data = new float[clip.samples * clip.channels];
            clip.GetData(data, 0);
            float peak = data.Max(Math.Abs);
            Assert.InRange(peak, 0.2f, 1f);
            // Music may last up to 10 seconds, any other sound 2.5.
            Assert.InRange(clip.length, 0.02f, GameSounds.Soundtrack.Contains(clip.name) ? 10f : 2.5f);
        }
    }

    [Fact]
    public void Music_tracks_are_long_enough_to_loop_and_start_where_they_end()
    {
        foreach (var clip in GameSounds.Get(GameSounds.Soundtrack))
        {
            Assert.True(clip.length >= 4f, clip.name);
            var first = new float[1];
            var last = new float[1];
            clip.GetData(first, 0);
            // Reads one value at the last sample position. A track that ends at 0.05 and starts at
            // -0.02 jumps by 0.07 and passes; 0.1 or more would be heard as a click on each loop.
            clip.GetData(last, clip.samples - 1);
            Assert.True(Math.Abs(first[0] - last[0]) < 0.1f, $"{clip.name} jumps by {first[0] - last[0]} at its loop point");
        }
    }

    [Fact]
    public void Unknown_names_are_refused_clearly() =>
        Assert.Contains("'nope'", Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("nope")).Message);
}
