namespace Brackwen.Engine;

/// <summary>
/// One remote speaker's voice as it is heard: frames arrive out of time (late, early, reordered,
/// twice or never) and wait in a small jitter buffer; playback takes one frame every 20 ms of the
/// frame clock. A lost frame is rebuilt from the error-correction copy in the frame after it when
/// that has come, otherwise concealed; frames that come after their turn are dropped, so the voice
/// runs in sequence. Playback starts once <see cref="TargetFrames"/> frames wait (60 ms), and a
/// speaker who falls silent for <see cref="EndAfterMissing"/> frames ends the talk spurt.
/// </summary>
public sealed class VoiceReceiver : ISoundFeed
{
    /// <summary>Frames that wait before a talk spurt plays: 60 ms absorbs the jitter of a busy network.</summary>
    public const int TargetFrames = 4;

    /// <summary>Beyond this much waiting sound (100 ms), the oldest frames are skipped so the delay cannot grow.</summary>
    public const int MaxFrames = 6;

    /// <summary>A spurt that waits this long without its first frames complete starts anyway.</summary>
    public const double MaxStartWaitSeconds = 0.1;

    /// <summary>Consecutive missing frames (with nothing later waiting) after which the speaker is taken as silent.</summary>
    public const int EndAfterMissing = 5;

    private const int Slots = 32;

    private readonly VoiceDecoder decoder = new();
    private readonly byte[][] packets = new byte[Slots][];
    private readonly int[] lengths = new int[Slots];
    private readonly ushort[] sequences = new ushort[Slots];
    private readonly bool[] held = new bool[Slots];
    private readonly float[] frame = new float[VoiceFormat.FrameSamples];
    private int frameUsed = VoiceFormat.FrameSamples;
    private bool playing;
    private ushort next;
    private int missingRun;
    private double waitedSeconds;

    public VoiceReceiver()
    {
        for (int i = 0; i < Slots; i++) packets[i] = new byte[VoiceFormat.MaxFrameBytes];
    }

    public int Frequency => VoiceFormat.SampleRate;

    /// <summary>True while a talk spurt plays.</summary>
    public bool IsPlaying => playing;

    /// <summary>Counts since creation, for tests and the readout.</summary>
    public int FramesDecoded { get; private set; }
    public int FramesRecovered { get; private set; }
    public int FramesConcealed { get; private set; }
    public int FramesDropped { get; private set; }

    /// <summary>Takes a frame from the network; a late, repeated or oversized one is dropped.</summary>
    public void Push(ushort sequence, ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || packet.Length > VoiceFormat.MaxFrameBytes)
        {
            FramesDropped++;
            return;
        }
        if (playing)
        {
            int ahead = (short)(sequence - next);
            if (ahead < 0 || ahead >= Slots)
            {
                FramesDropped++;
                return;
            }
        }
        else if (!AnyHeld()) waitedSeconds = 0;
        int slot = sequence % Slots;
        if (held[slot] && sequences[slot] == sequence)
        {
            FramesDropped++;
            return;
        }
        packet.CopyTo(packets[slot]);
        lengths[slot] = packet.Length;
        sequences[slot] = sequence;
        held[slot] = true;
    }

    public void Read(Span<float> into)
    {
        while (!into.IsEmpty)
        {
            if (frameUsed == frame.Length) NextFrame();
            int n = Math.Min(into.Length, frame.Length - frameUsed);
            frame.AsSpan(frameUsed, n).CopyTo(into);
            frameUsed += n;
            into = into[n..];
        }
    }

    private void NextFrame()
    {
        frameUsed = 0;
        if (!playing && !TryStart())
        {
            Array.Clear(frame);
            return;
        }
        SkipExcess();
        int slot = next % Slots;
        bool decoded = false;
        if (Holds(next))
        {
            held[slot] = false;
            decoded = decoder.Decode(packets[slot].AsSpan(0, lengths[slot]), frame);
            if (decoded) FramesDecoded++;
            else FramesDropped++;
        }
        if (decoded) missingRun = 0;
        else
        {
            ushort after = (ushort)(next + 1);
            if (Holds(after) && decoder.Recover(packets[after % Slots].AsSpan(0, lengths[after % Slots]), frame)) FramesRecovered++;
            else
            {
                decoder.Conceal(frame);
                FramesConcealed++;
            }
            // Bytes that were no frame count as missing, so they cannot keep a spurt going.
            if (++missingRun >= EndAfterMissing && !AnyHeld())
            {
                playing = false;
                missingRun = 0;
            }
        }
        next++;
    }

    /// <summary>Starts a spurt once enough frames wait, or the first has waited long enough.</summary>
    private bool TryStart()
    {
        int count = 0;
        ushort oldest = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (!held[i]) continue;
            if (count == 0 || (short)(sequences[i] - oldest) < 0) oldest = sequences[i];
            count++;
        }
        if (count == 0) return false;
        waitedSeconds += VoiceFormat.FrameSeconds;
        if (count < TargetFrames && waitedSeconds < MaxStartWaitSeconds) return false;
        playing = true;
        next = oldest;
        missingRun = 0;
        DropStale();
        return true;
    }

    /// <summary>Skips the oldest frames while more than <see cref="MaxFrames"/> wait, so the delay stays short.</summary>
    private void SkipExcess()
    {
        int newest = -1;
        for (int i = 0; i < Slots; i++)
            if (held[i]) newest = Math.Max(newest, (short)(sequences[i] - next));
        int excess = newest + 1 - MaxFrames;
        if (excess <= 0) return;
        next = (ushort)(next + excess);
        DropStale();
    }

    /// <summary>Frees the slots of frames whose turn has passed.</summary>
    private void DropStale()
    {
        for (int i = 0; i < Slots; i++)
        {
            if (!held[i] || (short)(sequences[i] - next) >= 0) continue;
            held[i] = false;
            FramesDropped++;
        }
    }

    private bool Holds(ushort sequence)
    {
        int slot = sequence % Slots;
        return held[slot] && sequences[slot] == sequence;
    }

    private bool AnyHeld()
    {
        for (int i = 0; i < Slots; i++)
            if (held[i]) return true;
        return false;
    }
}
