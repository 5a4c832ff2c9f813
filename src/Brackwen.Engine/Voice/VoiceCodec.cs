using Concentus;
using Concentus.Enums;

namespace Brackwen.Engine;

/// <summary>Encodes 20 ms frames of speech with Opus (Concentus, in managed code) for a lossy network.</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder encoder;

    static VoiceEncoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    public VoiceEncoder(int bitrate = VoiceFormat.Bitrate, int expectedLossPercent = 10)
    {
        encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = bitrate;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        // Each frame carries a coarse copy of the one before, which a receiver uses when that one was lost.
        encoder.UseInbandFEC = true;
        encoder.PacketLossPercent = expectedLossPercent;
        encoder.Complexity = 3;
    }

    /// <summary>Encodes one frame of <see cref="VoiceFormat.FrameSamples"/> samples; returns the packet's length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet) =>
        encoder.Encode(frame[..VoiceFormat.FrameSamples], VoiceFormat.FrameSamples, packet, Math.Min(packet.Length, VoiceFormat.MaxFrameBytes));
}

/// <summary>Decodes one speaker's Opus frames, rebuilding lost ones from the next frame or by concealment.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder decoder;

    static VoiceDecoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    public VoiceDecoder() => decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);

    /// <summary>Decodes a frame into <paramref name="into"/>; false (and silence) when the packet is not valid Opus.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<float> into) => Run(packet, into, fec: false);

    /// <summary>Rebuilds the frame before <paramref name="nextPacket"/> from the copy that packet carries.</summary>
    public bool Recover(ReadOnlySpan<byte> nextPacket, Span<float> into) => Run(nextPacket, into, fec: true);

    /// <summary>Makes up a frame that never came, continuing the voice's last sound and fading it.</summary>
    public void Conceal(Span<float> into) => Run(ReadOnlySpan<byte>.Empty, into, fec: false);

    private bool Run(ReadOnlySpan<byte> packet, Span<float> into, bool fec)
    {
        var frame = into[..VoiceFormat.FrameSamples];
        try
        {
            int n = decoder.Decode(packet, frame, VoiceFormat.FrameSamples, fec);
            if (n == VoiceFormat.FrameSamples) return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bytes from the network that are not a frame of ours (the decoder may fail in any way on
            // them); heard as a moment of silence.
        }
        frame.Clear();
        return false;
    }
}
