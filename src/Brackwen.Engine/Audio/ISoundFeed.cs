namespace Brackwen.Engine;

/// <summary>
/// Sound made while it plays (a voice, say) rather than held in a clip: an <see cref="AudioSource"/>
/// whose <see cref="AudioSource.feed"/> is set asks it for the next samples each frame, on the frame
/// clock, whether or not anything is heard, so that the feed keeps time even with no sound device.
/// </summary>
public interface ISoundFeed
{
    /// <summary>Sample rate of the feed in Hz.</summary>
    int Frequency { get; }

    /// <summary>Fills <paramref name="into"/> with the next mono samples (-1..1); silence where there is nothing to play.</summary>
    void Read(Span<float> into);
}
