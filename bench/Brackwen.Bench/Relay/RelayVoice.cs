using System.Buffers.Binary;

namespace Brackwen.Bench.Relay;

/// <summary>The benchmark's voice frames: the size of 20 ms of speech at 20 kbit/s, sent every 20 ms, carrying their send time.</summary>
internal static class RelayVoice
{
    public const int FrameBytes = 60;
    private const double Interval = 0.02;

    /// <summary>True when a frame is due; a speaker that fell behind sends on from now rather than in a burst.</summary>
    public static bool Due(ref double next, double now)
    {
        if (now < next) return false;
        next = next == 0 ? now + Random.Shared.NextDouble() * Interval : Math.Max(next + Interval, now - Interval);
        return true;
    }

    public static byte[] Stamp(byte[] frame)
    {
        BinaryPrimitives.WriteInt32LittleEndian(frame, Recorder.NowMicros);
        return frame;
    }

    public static int SentAt(ReadOnlySpan<byte> frame) => frame.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(frame) : 0;
}
