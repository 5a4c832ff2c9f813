/*
 * Checks audio playback against frame time, from the state a source reports to the samples that
 * reach the output device. Tests make sources on fresh objects through Source, feed them
 * constant-level clips from Level, and advance the world with RunSeconds, which converts seconds
 * to whole frames. Most checks read isPlaying and time; the mix test installs CapturingDevice and
 * measures the loudest sample on each side. With a constant clip, that peak is the clip level
 * multiplied by the gain.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Audio;

public sealed class AudioTests : EngineFixture
{
    private sealed class CapturingDevice : IAudioDevice
    {
        public List<float> Samples { get; } = new();
        public int SampleRate => 8000;
        public void Write(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());

        /// <summary>
        /// Samples alternate left and right, so the loop steps by two. The peak is the largest
        /// magnitude, and an empty capture gives (0, 0).
        /// </summary>
        public (float Left, float Right) Peak()
        {
            float l = 0, r = 0;
            for (int i = 0; i + 1 < Samples.Count; i += 2)
            {
                l = Math.Max(l, Math.Abs(Samples[i]));
                r = Math.Max(r, Math.Abs(Samples[i + 1]));
            }
            return (l, r);
        }
    }

    /// <summary>A clip of constant level, so the mix's amplitude is the gain applied to it.</summary>
    private static AudioClip Level(float seconds, float level = 0.5f, int frequency = 8000) =>
        AudioClip.Create("level", Enumerable.Repeat(level, (int)(seconds * frequency)).ToArray(), 1, frequency);

    private AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        // Set before any frame runs, so the source stays silent until a test calls Play.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Rounding matters because a quotient such as 0.5 / (1/60) may land just below a whole number,
    /// and truncation would lose a frame.
    /// </summary>
    private void RunSeconds(double seconds) => Frames((int)Math.Round(seconds / Clock.FrameSeconds));

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(0.02)]
    [InlineData(0.1)]
    public void A_one_second_clip_plays_for_one_second_of_frame_time(double frame)
    {
        Clock.FrameSeconds = frame;
        var s = Source(Level(1f));
        Frames(1);
        s.Play();
        Assert.True(s.isPlaying);
        RunSeconds(0.5);
        Assert.True(s.isPlaying);
        // A float as third argument is a tolerance, unlike the whole number elsewhere, which
        // counts decimals.
        Assert.Equal(0.5f, s.time, 0.01f);
        RunSeconds(0.5);
        Assert.False(s.isPlaying);
        // A clip that has run out reports time 0, not its length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Sounds_played_again_and_again_start_afresh_and_allocate_nothing_once_warm()
    {
        var step = Level(0.05f);
        var s = Source(Level(1f));
        long playing = 0;
        // Counts the bytes allocated by the two play calls alone; the frames that follow are
        // outside the measurement. The 0.1 seconds outlast the 0.05-second one-shot, so one voice
        // is left, and its time of 0.1 shows that Play began again from the start.
        void Round()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Play();
            s.PlayOneShot(step);
            playing += GC.GetAllocatedBytesForCurrentThread() - before;
            RunSeconds(0.1);
            Assert.Equal(0.1f, s.time, 0.02f);
            Assert.Equal(1, World.Module<AudioSystem>().PlayingVoiceCount);
        }
        for (int i = 0; i < 5; i++) Round();
        // The five rounds before this may allocate while buffers fill, so their total is thrown
        // away.
        playing = 0;
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, playing);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var s = Source(Level(1f));
        s.loop = true;
        s.Play();
        RunSeconds(2.5);
        Assert.True(s.isPlaying);
        // After 2.5 seconds the one-second clip is half way through its third pass.
        Assert.Equal(0.5f, s.time, 0.02f);
    }

    [Fact]
    public void Pitch_scales_how_fast_the_clip_runs_out()
    {
        var s = Source(Level(1f));
        s.pitch = 2f;
        s.Play();
        // At double pitch 0.4 seconds use up 0.8 of the clip, and the next 0.1 finishes it.
        RunSeconds(0.4);
        Assert.Equal(0.8f, s.time, 0.02f);
        RunSeconds(0.1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_stop_rewinds_and_a_time_set_while_stopped_is_where_play_starts()
    {
        var s = Source(Level(2f));
        s.Play();
        RunSeconds(0.5);
        s.Pause();
        Assert.False(s.isPlaying);
        // A full second passes while paused and must not count: the time stays at 0.5, then
        // reaches 1.0 half a second after UnPause.
        RunSeconds(1.0);
        Assert.Equal(0.5f, s.time, 0.02f);
        s.UnPause();
        RunSeconds(0.5);
        Assert.Equal(1.0f, s.time, 0.02f);

        s.Stop();
        Assert.False(s.isPlaying);
        // The position is set after Stop, which would otherwise rewind it; a quarter second from
        // 1.5 gives 1.75.
        s.time = 1.5f;
        s.Play();
        RunSeconds(0.25);
        Assert.Equal(1.75f, s.time, 0.02f);
    }

    [Fact]
    public void One_shots_count_as_playing_until_they_end_and_stop_ends_them_too()
    {
        var s = Source(Level(1f));
        s.PlayOneShot(Level(0.5f));
        Assert.True(s.isPlaying);
        RunSeconds(0.5);
        Assert.False(s.isPlaying);

        // The source now has a one-shot and its main clip running together, and a single Stop must
        // leave no voice of either.
        s.PlayOneShot(Level(0.5f));
        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, World.Module<AudioSystem>().PlayingVoiceCount);
    }

    [Fact]
    public void Hiding_the_object_stops_its_sound_and_a_disabled_source_does_not_start()
    {
        var s = Source(Level(1f));
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Play on a source whose object is inactive has to be ignored, not remembered as playing.
        s.Play();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_whose_clip_was_set_after_it_was_added()
    {
        var go = new GameObject("music");
        var auto = go.AddComponent<AudioSource>();
        // The clip arrives after AddComponent, so starting has to wait for the first frame; a
        // start inside AddComponent would find no clip.
        auto.clip = Level(1f);
        var manual = go.AddComponent<AudioSource>();
        manual.playOnAwake = false;
        manual.clip = Level(1f);
        Frames(1);
        Assert.True(auto.isPlaying);
        Assert.False(manual.isPlaying);
    }

    /// <summary>
    /// Logarithmic gain is the minimum distance over the distance, so 8 units give 1/8. Linear gain
    /// falls evenly from 1 to 10 units: (10 - 5.5) / 9 is 0.5. A distance that is not a number must
    /// give silence, so that it cannot spread into the mix.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(2f, AudioRolloffMode.Logarithmic, 0.5f)]
    [InlineData(8f, AudioRolloffMode.Logarithmic, 0.125f)]
    [InlineData(100f, AudioRolloffMode.Logarithmic, 0.1f)]   // held at min / max beyond the maximum distance
    [InlineData(5.5f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(10f, AudioRolloffMode.Linear, 0f)]
    [InlineData(50f, AudioRolloffMode.Linear, 0f)]
    [InlineData(float.NaN, AudioRolloffMode.Linear, 0f)]
    public void Attenuation_follows_the_rolloff_between_one_and_ten_units(float distance, AudioRolloffMode mode, float expected) =>
        Assert.Equal(expected, Spatial.Attenuation(distance, 1f, 10f, mode), 4);

    [Fact]
    public void The_mix_fades_far_sources_and_pans_by_the_listener_right_hand()
    {
        var device = new CapturingDevice();
        World.Module<AudioSystem>().Device = device;
        // The listener stays at the origin unrotated, so positive x is its right-hand side.
        new GameObject("ears").AddComponent<AudioListener>();

        var right = Source(Level(1f), new Vector3(2f, 0, 0));
        right.spatialBlend = 1f;
        right.Play();
        RunSeconds(0.25);
        var (l, r) = device.Peak();
        Assert.Equal(0f, l, 3);
        Assert.Equal(0.25f, r, 3);   // level 0.5 at half volume (min 1 / distance 2)

        right.Stop();
        // Peaks cover everything captured so far, so the list is emptied before each new
        // measurement.
        device.Samples.Clear();
        var flat = Source(Level(1f), new Vector3(-50f, 0, 0));
        // Without spatial blend the position 50 units to the left has no effect: level 0.5 at
        // volume 0.5 gives 0.25 on both sides.
        flat.spatialBlend = 0f;
        flat.volume = 0.5f;
        flat.Play();
        RunSeconds(0.25);
        Assert.Equal((0.25f, 0.25f), device.Peak());
        Assert.InRange(device.Samples.Count / 2, 1990, 2010);   // a quarter second at 8 kHz

        flat.mute = true;
        device.Samples.Clear();
        RunSeconds(0.1);
        Assert.Equal((0f, 0f), device.Peak());
        // Muting silences the output but does not stop the voice.
        Assert.True(flat.isPlaying);
    }

    [Fact]
    public void Clips_reject_bad_shapes_and_clean_bad_samples()
    {
        // The refused shapes are, in turn, three channels, a rate of 10, five samples that do not
        // divide into two channels, and no samples.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[6], 3, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[6], 2, 10));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[5], 2, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", [], 1, 8000));
        // Values that are not numbers become 0 and the rest are clamped to the range -1 to 1. The
        // four values in two channels count as two samples, so the length is 2/8000 of a second.
        var c = AudioClip.Create("x", [float.NaN, 2f, -3f, 0.25f], 2, 8000);
        var back = new float[4];
        c.GetData(back, 0);
        Assert.Equal([0f, 1f, -1f, 0.25f], back);
        Assert.Equal(2, c.samples);
        Assert.Equal(2f / 8000f, c.length);
    }
}
