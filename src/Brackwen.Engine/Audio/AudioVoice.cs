namespace Brackwen.Engine;

/// <summary>
/// One playing sound of a source: its main clip or a one-shot. A source keeps the voices that ended
/// and starts them again, so footsteps and shots allocate nothing once warm.
/// </summary>
internal sealed class AudioVoice(AudioSource source)
{
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; private set; } = null!;
    /// <summary>Set for a voice that plays a feed; its <see cref="Clip"/> is then unused.</summary>
    public ISoundFeed? Feed { get; private set; }
    public float VolumeScale { get; private set; }
    public bool OneShot { get; private set; }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public double Position;
    public bool Paused;
    public bool Finished;

    public bool Loops => !OneShot && Source.loop;
    public int Frequency => Feed?.Frequency ?? Clip.frequency;

    /// <summary>Source frames read from the feed but not yet due, as a fraction of one frame.</summary>
    public double FeedCarry;

    public AudioVoice Start(AudioClip clip, float volumeScale, bool oneShot, double position)
    {
        Clip = clip;
        Feed = null;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Position = position;
        Paused = Finished = false;
        return this;
    }

    public AudioVoice Start(ISoundFeed feed)
    {
        Feed = feed;
        FeedCarry = 0;
        VolumeScale = 1f;
        OneShot = false;
        Position = 0;
        Paused = Finished = false;
        return this;
    }
}
