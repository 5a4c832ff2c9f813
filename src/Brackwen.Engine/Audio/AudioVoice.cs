namespace Brackwen.Engine;

/// <summary>One playing sound of a source: its main clip or a one-shot.</summary>
internal sealed class AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
{
    public AudioSource Source { get; } = source;
    public AudioClip Clip { get; } = clip;
    public float VolumeScale { get; } = volumeScale;
    public bool OneShot { get; } = oneShot;

    /// <summary>Playback position in sample frames of the clip.</summary>
    public double Position;
    public bool Paused;
    public bool Finished;

    public bool Loops => !OneShot && Source.loop;
}
