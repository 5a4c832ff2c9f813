namespace Brackwen.Engine;

/// <summary>
/// A capture device: mono 16-bit samples at its own rate, read as they are due. A device may hold
/// more than real time has produced (a file served as a microphone does), so readers pace themselves
/// on the frame clock rather than reading all that is there.
/// </summary>
public interface IMicrophone
{
    /// <summary>Sample rate in Hz.</summary>
    int SampleRate { get; }

    /// <summary>Samples that can be read now without waiting.</summary>
    int Available { get; }

    /// <summary>Reads up to <c>into.Length</c> samples; returns how many were read.</summary>
    int Read(Span<short> into);

    /// <summary>
    /// Discards what waits beyond <paramref name="keep"/> samples, so that what is read next was said
    /// just now. A device that holds more than it could have captured (a file served as a
    /// microphone) does not run in real time and keeps everything.
    /// </summary>
    void DropBacklog(int keep);
}
