namespace Brackwen.Engine;

/// <summary>The shape of voice on the wire: wideband mono speech in 20 ms Opus frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 16000;
    public const int FrameSamples = SampleRate / 50;
    public const double FrameSeconds = 0.02;

    /// <summary>About 2.5 KB a second of speech: clear, and small beside the game's own traffic.</summary>
    public const int Bitrate = 20000;

    /// <summary>The largest encoded frame this client sends; the room service refuses larger ones.</summary>
    public const int MaxFrameBytes = 200;

    /// <summary>Voice group that the whole room hears.</summary>
    public const byte RoomGroup = 0;
}
