/*
 * Feeds encoded frames to a VoiceReceiver turn by turn and checks its counts of decoded,
 * recovered, concealed and dropped frames. Frames makes the payloads, a plan names those arriving
 * on each turn, and Play pushes them and then reads one frame of sound, so a turn stands for one
 * frame of playback. Play is given more turns than the arrivals need, which lets the buffer drain
 * before the counts are compared. Tests whose sequence numbers don't follow the frame index run
 * their own loop.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Voice;

public sealed class VoiceReceiverTests
{
    /// <summary>Encoded frames of a steady tone, so that every frame decodes to sound.</summary>
    private static byte[][] Frames(int count)
    {
        var encoder = new VoiceEncoder();
        // The sweep's envelope never falls below 0.15, a peak of about 1800 of 32768 or 0.055, so
        // no stretch of it is silent.
        var tone = Speech.Sweep(count * VoiceFormat.FrameSeconds);
        var packet = new byte[VoiceFormat.MaxFrameBytes];
        var frames = new byte[count][];
        // One encoder takes the frames in order, since a lost frame is rebuilt from what the next
        // one carries. The packet buffer is reused, so each result is copied out at its encoded
        // length.
        for (int i = 0; i < count; i++)
            frames[i] = packet.AsSpan(0, encoder.Encode(tone.AsSpan(i * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet)).ToArray();
        return frames;
    }

    /// <summary>
    /// Returns the peak, not an average, and moves playback on by one frame; some tests call it for
    /// that step alone.
    /// </summary>
    private static float Loudness(VoiceReceiver r)
    {
        var frame = new float[VoiceFormat.FrameSamples];
        r.Read(frame);
        return frame.Max(Math.Abs);
    }

    /// <summary>Plays <paramref name="turns"/> frames, pushing on each turn the frames the plan gives it.</summary>
    private static (VoiceReceiver Receiver, List<float> Loudness) Play(byte[][] frames, Func<int, IEnumerable<int>> arrivingAtTurn, int turns, ushort first = 0)
    {
        var r = new VoiceReceiver();
        var heard = new List<float>();
        for (int turn = 0; turn < turns; turn++)
        {
            // The index picks both the payload and the sequence number, so a plan can leave out,
            // repeat or reorder frames. The cast wraps past 65535.
            foreach (var i in arrivingAtTurn(turn)) r.Push((ushort)(first + i), frames[i]);
            heard.Add(Loudness(r));
        }
        return (r, heard);
    }

    private static IEnumerable<int> OnTime(int turn, int count) => turn < count ? [turn] : [];

    [Fact]
    public void Frames_in_order_wait_for_the_buffer_then_all_decode_in_sequence()
    {
        var frames = Frames(20);
        var (r, heard) = Play(frames, t => OnTime(t, 20), 30);
        Assert.All(heard.Take(VoiceReceiver.TargetFrames - 1), l => Assert.Equal(0f, l));
        Assert.True(heard[VoiceReceiver.TargetFrames + 2] > 0.05f);
        // Concealed frames are left out here because the end of the spurt adds some even when
        // nothing is lost.
        Assert.Equal((20, 0, 0), (r.FramesDecoded, r.FramesRecovered, r.FramesDropped));
        Assert.False(r.IsPlaying);
    }

    [Theory]
    [InlineData(new[] { 8 }, 1, 0)]        // lost, the next one came: rebuilt from its error correction
    [InlineData(new[] { 8, 9 }, 1, 1)]     // two in a row: the first is concealed, the second rebuilt
    [InlineData(new[] { 8, 12, 16 }, 3, 0)]
    public void A_lost_frame_is_rebuilt_from_the_next_or_concealed(int[] lost, int recovered, int concealed)
    {
        var frames = Frames(24);
        var (r, heard) = Play(frames, t => OnTime(t, 24).Where(i => !lost.Contains(i)), 34);
        // The speaker's end is concealed too, fading out, until the spurt is taken as over.
        Assert.Equal((24 - lost.Length, recovered, concealed + VoiceReceiver.EndAfterMissing), (r.FramesDecoded, r.FramesRecovered, r.FramesConcealed));
        // The window opens after the buffer's initial wait and closes before the final fade, so it
        // covers the lost frames but not the speaker's end.
        Assert.True(heard.Skip(VoiceReceiver.TargetFrames + 1).Take(20).All(l => l > 0.01f), "a lost frame made a gap of silence");
    }

    [Fact]
    public void Reordered_frames_within_the_buffer_all_play_and_late_or_repeated_ones_are_dropped()
    {
        var frames = Frames(20);
        // Frames 5 and 6 swap places; frame 10 comes twice; frame 14 comes long after its turn.
        var plan = new Dictionary<int, int[]> { [5] = [6], [6] = [5], [10] = [10, 10], [14] = [], [19] = [19, 14] };
        var (r, _) = Play(frames, t => plan.TryGetValue(t, out var p) ? p : OnTime(t, 20), 30);
        // Of 20 frames only 14 misses its turn and is rebuilt from 15. The two drops are the
        // second copy of 10 and the late 14; the swap of 5 and 6 costs nothing.
        Assert.Equal(19, r.FramesDecoded);
        Assert.Equal(1, r.FramesRecovered);
        Assert.Equal(2, r.FramesDropped);
    }

    [Fact]
    public void A_burst_beyond_the_buffer_skips_the_oldest_so_the_delay_stays_short()
    {
        var frames = Frames(30);
        // Nothing for a while, then everything at once.
        var (r, _) = Play(frames, t => t == 12 ? Enumerable.Range(0, 30) : [], 50);
        Assert.Equal(VoiceReceiver.MaxFrames, r.FramesDecoded);
        Assert.Equal(30 - VoiceReceiver.MaxFrames, r.FramesDropped);
    }

    [Fact]
    public void A_speaker_who_stops_ends_the_spurt_and_the_next_spurt_starts_afresh_across_the_sequence_wrap()
    {
        var frames = Frames(10);
        var r = new VoiceReceiver();
        // The first spurt uses 65530 to 65535 and then 0 to 3, so it crosses the wrap; the second
        // goes on at 4 after 15 turns without a push.
        ushort seq = 65530;
        for (int turn = 0; turn < 40; turn++)
        {
            if (turn < 10 || turn is >= 25 and < 35) r.Push(seq++, frames[turn % 10]);
            Loudness(r);
            // The last push was on turn 9, so the spurt must have ended by now; turn 30 is the
            // sixth of the next one.
            if (turn == 22) Assert.False(r.IsPlaying);
            if (turn == 30) Assert.True(r.IsPlaying);
        }
        Assert.Equal(20, r.FramesDecoded);
        Assert.Equal(0, r.FramesDropped);
    }

    [Fact]
    public void Bytes_that_are_no_frame_are_heard_as_silence_and_break_nothing()
    {
        // The fixed seed repeats the same junk on each run, with lengths from 0 to 259 and so
        // possibly empty packets.
        var random = new Random(5);
        var r = new VoiceReceiver();
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(0, 260)];
            random.NextBytes(junk);
            r.Push((ushort)random.Next(), junk);
            Loudness(r);
        }
        var good = Frames(30);
        for (int i = 0; i < 30; i++)
        {
            r.Push((ushort)(1000 + i), good[i]);
            Loudness(r);
        }
        Assert.True(r.FramesDecoded >= 20, $"{r.FramesDecoded} of 30 good frames decoded after the junk");
    }
}
