namespace Brackwen.Engine;

/// <summary>
/// A sound output fed by the world's <see cref="AudioSystem"/>: once a frame it receives the mix of
/// that frame as interleaved stereo floats at its own sample rate.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Output sample rate in Hz.</summary>
    int SampleRate { get; }

    /// <summary>Takes one frame's mix (left, right, left, right ...); the span is reused after the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
